/*
 * Forwards calls to services of `Engine.Current`, looked up anew at each call, so nothing is
 * cached and a newly created engine takes over at once. The classes hold no state of their own.
 * With no engine created, or after the current one is disposed, every member throws
 * `InvalidOperationException`. The engine's constructor makes itself current before it builds its
 * services, so code run from there can find a service still null.
 */
namespace Brindle.Platform;

// Static doors to the current engine, the way the game's code reaches its platform.

public static class Log
{
    public static void Debug(string message) => Engine.Current.Log.Debug(message);
    public static void Info(string message) => Engine.Current.Log.Info(message);
    public static void Warning(string message) => Engine.Current.Log.Warning(message);
    public static void Error(string message) => Engine.Current.Log.Error(message);
    // Two-part lines of the play loop, put together without garbage.
    public static void Info(ReadOnlySpan<char> message) => Engine.Current.Log.Write(LogLevel.Info, message);
    public static void Debug(string prefix, string? suffix) => Engine.Current.Log.Write(LogLevel.Debug, prefix, suffix);
    public static void Info(string prefix, string? suffix) => Engine.Current.Log.Write(LogLevel.Info, prefix, suffix);
    /// <summary>
    /// An int argument widens to long and lands here: `Info("Score ", 12)` hands over the prefix
    /// and 12 separately, with no string built by the caller.
    /// </summary>
    public static void Info(string prefix, long value) => Engine.Current.Log.Write(LogLevel.Info, prefix, value);
    public static void Warning(string prefix, long value) => Engine.Current.Log.Write(LogLevel.Warning, prefix, value);
}

public static class Time
{
    /// <summary>
    /// `Engine.Tick` advances the clock before input, starts and updates, so those steps already
    /// see the new frame's values.
    /// </summary>
    public static float DeltaTime => Engine.Current.Clock.DeltaTime;
    public static float UnscaledDeltaTime => Engine.Current.Clock.UnscaledDeltaTime;
    public static float Now => Engine.Current.Clock.Time;
    public static float UnscaledNow => Engine.Current.Clock.UnscaledTime;
    public static int FrameCount => Engine.Current.Clock.FrameCount;

    /// <summary>
    /// Scales the real wait for game time: 2 game seconds at scale 0.5 take 4 real seconds, and at
    /// 0 they never come. A change made between ticks counts as movement, so a resting engine asks
    /// for its next frame.
    /// </summary>
    public static float TimeScale
    {
        get => Engine.Current.Clock.TimeScale;
        set => Engine.Current.Clock.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => Engine.Current.Clock.TargetFrameRate;
        set => Engine.Current.Clock.TargetFrameRate = value;
    }
}

/// <summary>The persistent key-value store.</summary>
public static class Store
{
    public static int GetInt(string key, int defaultValue = 0) => Engine.Current.Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Engine.Current.Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Engine.Current.Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Engine.Current.Store.SetString(key, value);
    public static bool HasKey(string key) => Engine.Current.Store.HasKey(key);
    public static void DeleteKey(string key) => Engine.Current.Store.DeleteKey(key);
    /// <summary>
    /// `Engine.Quit` also flushes, after the components' `OnApplicationQuit`, so values set there
    /// are included.
    /// </summary>
    public static bool Flush() => Engine.Current.Store.Flush();
}

public static class Resources
{
    public static Sprite LoadSprite(string name) => Engine.Current.Content.LoadSprite(name);
    public static AudioClip LoadClip(string name) => Engine.Current.Content.LoadClip(name);
    /// <summary>
    /// Unlike the other two loaders, the result is nullable, so callers must handle null.
    /// </summary>
    public static string? LoadText(string name) => Engine.Current.Content.LoadText(name);
}

/// <summary>Loads a screen by the name its builder was registered under.</summary>
public static class SceneLoader
{
    /// <summary>
    /// `Engine.Tick` processes pending loads after the late updates and deferred destroys, then
    /// runs the new components' starts before anything is drawn.
    /// </summary>
    public static void Load(string name, bool additive = false) => Engine.Current.Scenes.Load(name, additive);
}

public static class Haptics
{
    public static void Light() => Engine.Current.Haptics.Light();
    public static void Medium() => Engine.Current.Haptics.Medium();
}

public static class Device
{
    public static string Model => Engine.Current.Device.Model;
    public static string OperatingSystem => Engine.Current.Device.OperatingSystem;
    public static string SystemLanguage => Engine.Current.Device.SystemLanguage;
    public static string UniqueId => Engine.Current.Device.UniqueId;
    /// <summary>
    /// The engine's constructor sets this to the opposite of `EngineOptions.Offline`.
    /// </summary>
    public static bool NetworkReachable => Engine.Current.Device.NetworkReachable;
}

public static class App
{
    public static string ProductName => Engine.Current.App.ProductName;
    public static string Version => Engine.Current.App.Version;
    public static string Identifier => Engine.Current.App.Identifier;
    public static bool OpenUrl(string url) => Engine.Current.Urls.Open(url);
    /// <summary>
    /// Goes to `AppInfo.Quit`, not to `Engine.Quit`, which is what notifies live components and
    /// flushes the store.
    /// </summary>
    public static void Quit() => Engine.Current.App.Quit();
}
