namespace Brindle.Platform;

/// <summary>Dependency status codes of the cloud services SDK.</summary>
public static class DependencyStatus
{
    public const int AVAILABLE = 0;
    /// <summary>Unavailable for a reason other than the named ones; also the "not checked yet" value.</summary>
    public const int UNAVAILABLE_OTHER = 7;
}

public enum CloudParameterType
{
    Text,
    Float,
    Int64,
}

/// <summary>One typed event parameter, as the analytics service takes it.</summary>
public readonly struct CloudParameter
{
    public CloudParameter(string name, string value)
    {
        Name = name;
        Type = CloudParameterType.Text;
        TextValue = value;
    }

    public CloudParameter(string name, double value)
    {
        Name = name;
        Type = CloudParameterType.Float;
        FloatValue = value;
    }

    public CloudParameter(string name, long value)
    {
        Name = name;
        Type = CloudParameterType.Int64;
        IntValue = value;
    }

    public string Name { get; }
    public CloudParameterType Type { get; }
    public string? TextValue { get; }
    public double FloatValue { get; }
    public long IntValue { get; }
}

/// <summary>The SDK's default application object: present once the dependency check succeeded.</summary>
public sealed class CloudApp(string name)
{
    public string Name { get; } = name;
}

/// <summary>A signed-in user.</summary>
public sealed record CloudUser(string UserId, string DisplayName);

/// <summary>
/// The cloud services SDK: a dependency check that must answer <see cref="DependencyStatus.AVAILABLE"/>
/// before analytics may be used, analytics, anonymous sign-in and remote configuration. Asynchronous
/// results complete on worker threads.
/// </summary>
public interface ICloudServicesSdk
{
    /// <summary>Checks, and where it can repairs, the SDK's dependencies; answers a <see cref="DependencyStatus"/> code.</summary>
    Task<int> CheckAndFixDependenciesAsync();

    CloudApp DefaultApp { get; }
    ICloudAnalyticsSdk Analytics { get; }
    ICloudAuthSdk Auth { get; }
    ICloudRemoteConfigSdk RemoteConfig { get; }
}

public interface ICloudAnalyticsSdk
{
    /// <summary>The SDK's predefined login event name.</summary>
    string EventLogin { get; }

    void SetUserId(string userId);
    void SetAnalyticsCollectionEnabled(bool enabled);
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<CloudParameter> parameters);
}

public interface ICloudAuthSdk
{
    Task<CloudUser> SignInAnonymouslyAsync();
}

public interface ICloudRemoteConfigSdk
{
    /// <summary>Remote configuration can be used; no values are fetched.</summary>
    bool IsReady { get; }
}
