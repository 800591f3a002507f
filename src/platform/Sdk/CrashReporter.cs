using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brindle.Platform;

/// <summary>
/// Crash reporting of the cloud services SDK, started by its own component: once the SDK's dependency
/// check answers available, unhandled exceptions and unobserved task exceptions are written as report
/// files to "&lt;data dir&gt;/crashes/". <see cref="WriteReport"/> serves the engine's own error path.
/// </summary>
public sealed class CrashReporter : Component
{
    public const string CRASH_FOLDER = "crashes";

    string dataDirectory = "";
    Logger? log;
    volatile bool handlersOn;
    readonly object gate = new();

    public bool Started => handlersOn;

    /// <summary>A report has been written, with its path: what the crash broke into can be written beside it.</summary>
    public static event Action<string>? ReportWritten;

    protected override void Awake()
    {
        dataDirectory = Engine.DataDirectory;
        log = Engine.Log;
        var logger = log;
        Sdks.Cloud.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            int status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UNAVAILABLE_OTHER;
            if (status != DependencyStatus.AVAILABLE)
            {
                logger.Error($"Crash reporting not started: cloud services dependencies unavailable ({status})");
                return;
            }
            lock (gate)
            {
                if (IsDestroyed || handlersOn) return;
                AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
                TaskScheduler.UnobservedTaskException += OnUnobserved;
                handlersOn = true;
            }
            logger.Info("Crash reporting started");
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    protected override void OnDestroy()
    {
        lock (gate)
        {
            if (!handlersOn) return;
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
            handlersOn = false;
        }
    }

    void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) Report(ex);
    }

    void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => Report(e.Exception);

    /// <summary>Writes a report of <paramref name="exception"/>; answers its path, or null when it could not be written.</summary>
    public string? Report(Exception exception) => log == null ? null : WriteReport(dataDirectory, exception, log);

    /// <summary>
    /// Writes a report (time, exception type, message, stack) to the crash folder of
    /// <paramref name="dataDirectory"/>; answers its path, or null (with a warning) when it cannot be written.
    /// </summary>
    public static string? WriteReport(string dataDirectory, Exception exception, Logger log)
    {
        DateTime now = DateTime.UtcNow;
        string folder = Path.Combine(dataDirectory, CRASH_FOLDER);
        string path = Path.Combine(folder, "crash-" + now.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture)
            + "-" + RandomNumberGenerator.GetHexString(6, lowercase: true) + ".txt");
        var text = new StringBuilder()
            .Append("time: ").AppendLine(now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append("type: ").AppendLine(exception.GetType().FullName)
            .Append("message: ").AppendLine(exception.Message)
            .AppendLine("stack:")
            .AppendLine(exception.ToString());
        try
        {
            DataFiles.CreateFolder(folder);
            using (var file = DataFiles.Open(path, FileMode.CreateNew))
                file.Write(new UTF8Encoding(false).GetBytes(text.ToString()));
            log.Error($"Crash report written: {path}");
            ReportWritten?.Invoke(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Crash report could not be written to {folder}: {e.Message}");
            return null;
        }
    }
}
