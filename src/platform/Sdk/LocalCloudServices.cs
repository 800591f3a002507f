using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brindle.Platform;

/// <summary>
/// The cloud services SDK on a desktop, kept in the data directory: the dependency check answers
/// 0 when the directory is writable; analytics events go to analytics.jsonl, one JSON object a line,
/// which at <see cref="ANALYTICS_CAP_BYTES"/> becomes analytics.prev.jsonl and starts again; the
/// anonymous user id is made once and kept in cloud-user-id. Its asynchronous calls run on the
/// engine's workers.
/// </summary>
public sealed class LocalCloudServices : ICloudServicesSdk, ICloudAnalyticsSdk, ICloudAuthSdk, ICloudRemoteConfigSdk
{
    public const string ANALYTICS_FILE = "analytics.jsonl";
    public const string PREVIOUS_ANALYTICS_FILE = "analytics.prev.jsonl";
    /// <summary>The events file's size past which it is rotated: some thousands of events.</summary>
    public const int ANALYTICS_CAP_BYTES = 1 << 20;
    const int MAX_USER_ID_FILE_BYTES = 1024;
    public const string USER_ID_FILE = "cloud-user-id";
    public const string LOGIN_EVENT = "login";
    /// <summary>
    /// Also the length IsWellFormed demands, so changing it makes ids already on disk malformed and
    /// the next sign-in replaces them.
    /// </summary>
    const int USER_ID_LENGTH = 28;
    const string USER_ID_CHARS = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    readonly string dataDirectory;
    readonly Logger log;
    readonly Workers workers;
    // One lock for the analytics file and the state the worker threads share with the caller.
    readonly object gate = new();
    string userId = "";
    bool collectionEnabled;
    /// <summary>
    /// Volatile because a worker thread sets it and IsReady reads it without the lock. Nothing sets
    /// it back to false.
    /// </summary>
    volatile bool remoteConfigReady;

    public LocalCloudServices(string dataDirectory, Logger log, Workers workers)
    {
        this.dataDirectory = dataDirectory;
        this.log = log;
        this.workers = workers;
        DefaultApp = new CloudApp("[DEFAULT]");
    }

    public CloudApp DefaultApp { get; }
    public ICloudAnalyticsSdk Analytics => this;
    public ICloudAuthSdk Auth => this;
    public ICloudRemoteConfigSdk RemoteConfig => this;

    public string AnalyticsPath => Path.Combine(dataDirectory, ANALYTICS_FILE);
    public string PreviousAnalyticsPath => Path.Combine(dataDirectory, PREVIOUS_ANALYTICS_FILE);

    // ---- dependency check ------------------------------------------------------------------

    public Task<int> CheckAndFixDependenciesAsync() => workers.Start(() =>
    {
        int status = ProbeWritable(dataDirectory, out string? problem);
        if (problem != null) log.Warning($"Cloud services: data directory {dataDirectory} is not writable ({problem})");
        if (status == DependencyStatus.AVAILABLE) remoteConfigReady = true;
        return status;
    });

    static int ProbeWritable(string directory, out string? problem)
    {
        string probe = Path.Combine(directory, ".cloud-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            DataFiles.Open(probe, FileMode.CreateNew).Dispose();
            File.Delete(probe);
            problem = null;
            return DependencyStatus.AVAILABLE;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return DependencyStatus.UNAVAILABLE_OTHER;
        }
    }

    // ---- remote configuration --------------------------------------------------------------

    public bool IsReady => remoteConfigReady;

    // ---- analytics -------------------------------------------------------------------------

    public string EventLogin => LOGIN_EVENT;

    public void SetUserId(string id)
    {
        lock (gate) userId = id;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (gate) collectionEnabled = enabled;
    }

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, IReadOnlyList<CloudParameter> parameters)
    {
        lock (gate)
        {
            if (!collectionEnabled)
            {
                log.Debug($"Analytics collection is off; event \"{name}\" not recorded");
                return;
            }
            byte[] line = EventLine(name, parameters, DateTime.UtcNow, userId);
            try
            {
                Append(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Analytics event \"{name}\" could not be written to {AnalyticsPath}: {e.Message}");
            }
        }
    }

    // Called under gate. A line cut off by a crash is ended before the next one, so no event is
    // glued onto it; a file at its cap goes aside as the previous one (the one before that is dropped).
    void Append(byte[] line)
    {
        string path = AnalyticsPath;
        var kind = DataFiles.KindOf(path);
        if (kind is FileKind.Directory or FileKind.Other) throw new IOException($"{path} is not a regular file");
        if (kind == FileKind.Regular && new FileInfo(path).Length + line.Length > ANALYTICS_CAP_BYTES)
            File.Move(path, PreviousAnalyticsPath, overwrite: true);
        using var stream = DataFiles.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        if (stream.Length > 0)
        {
            stream.Position = stream.Length - 1;
            int last = stream.ReadByte();
            if (last != '\n') stream.WriteByte((byte)'\n');
        }
        stream.Write(line);
    }

    /// <summary>
    /// Builds one event without touching shared state. An event "login" with no parameters becomes
    /// {"name":"login","params":[],"time":...,"user":...} and a newline. The time is formatted as
    /// given with a literal Z, so the caller must pass UTC.
    /// </summary>
    internal static byte[] EventLine(string name, IReadOnlyList<CloudParameter> parameters, DateTime utc, string user)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is measured, since disposing flushes its
        // pending bytes there.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartArray("params");
            for (int i = 0; i < parameters.Count; i++)
            {
                var p = parameters[i];
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Type)
                {
                    case CloudParameterType.Float:
                        w.WriteString("type", "float");
                        // JSON has no NaN or infinities; those go as their text.
                        if (double.IsFinite(p.FloatValue)) w.WriteNumber("value", p.FloatValue);
                        else w.WriteString("value", p.FloatValue.ToString(CultureInfo.InvariantCulture));
                        break;
                    case CloudParameterType.Int64:
                        w.WriteString("type", "int64");
                        w.WriteNumber("value", p.IntValue);
                        break;
                    // Takes every type other than Float and Int64; null text is written as an
                    // empty string.
                    default:
                        w.WriteString("type", "text");
                        w.WriteString("value", p.TextValue ?? "");
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("time", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("user", user);
            w.WriteEndObject();
        }
        // One byte more than the JSON, for the newline: 80 bytes of JSON give an array of 81 with
        // the newline at index 80. Newlines inside values are escaped by the writer, so each event
        // stays on one line.
        var bytes = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        return bytes;
    }

    // ---- anonymous sign-in -----------------------------------------------------------------

    public Task<CloudUser> SignInAnonymouslyAsync() => workers.Start(() =>
    {
        lock (gate) return new CloudUser(LoadOrCreateUserId(), "");
    });

    // Throws IOException or UnauthorizedAccessException when no id can be kept: the sign-in fails.
    string LoadOrCreateUserId()
    {
        string path = Path.Combine(dataDirectory, USER_ID_FILE);
        if (File.Exists(path))
        {
            string stored = Encoding.ASCII.GetString(DataFiles.ReadAll(path, MAX_USER_ID_FILE_BYTES)).Trim();
            if (IsWellFormed(stored)) return stored;
            log.Warning($"Cloud user id file {path} is malformed; making a new id");
        }
        string id = RandomNumberGenerator.GetString(USER_ID_CHARS, USER_ID_LENGTH);
        AtomicFile.Write(path, Encoding.ASCII.GetBytes(id + "\n"));
        return id;
    }

    /// <summary>
    /// Accepts the same 62 characters as USER_ID_CHARS; the two must change together, or new ids
    /// would be rejected when next read.
    /// </summary>
    static bool IsWellFormed(string id)
    {
        if (id.Length != USER_ID_LENGTH) return false;
        foreach (char c in id)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }
}
