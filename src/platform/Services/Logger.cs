using System.Globalization;
using System.Text;

namespace Brindle.Platform;

/// <summary>
/// Writes log lines to the console (at or above <see cref="ConsoleLevel"/>) and to a log file (every
/// line). Each run starts a fresh file; the previous run's file is kept as "&lt;name&gt;.prev&lt;ext&gt;".
/// Safe to call from any thread.
/// </summary>
public sealed class Logger : IDisposable
{
    private const string STAMP_FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    private const int STAMP_LENGTH = 24;
    // Longer lines (a stack trace, say) are put together on the heap.
    private const int MAX_STACK_LINE = 512;

    private readonly object gate = new();
    private readonly string? filePath;
    private StreamWriter? file;

    public Logger(string? logFilePath, LogLevel consoleLevel = LogLevel.Info)
    {
        ConsoleLevel = consoleLevel;
        if (logFilePath == null)
            return;
        filePath = logFilePath;
        try
        {
            string fullPath = Path.GetFullPath(logFilePath);
            DataFiles.CreateFolder(Path.GetDirectoryName(fullPath)!);
            if (File.Exists(fullPath))
                File.Move(fullPath, PreviousPath(fullPath), overwrite: true);
            var stream = DataFiles.Open(fullPath, FileMode.Append);
            file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            string warning = $"Log file {logFilePath} cannot be opened ({ex.Message}); logging to the console only";
            Emit(LogLevel.Warning, warning, warning, toConsole: true);
        }
    }

    /// <summary>Raised after every line, whatever its level, with the message (no time or level prefix).</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <summary>Lowest level printed on the console; the file always gets every level.</summary>
    public LogLevel ConsoleLevel { get; set; }

    public void Write(LogLevel level, string message) => Emit(level, message, message, toConsole: level >= ConsoleLevel);

    /// <summary>A line the caller put together in a buffer of its own, so it costs no string.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message) => Emit(level, message, null, toConsole: level >= ConsoleLevel);

    /// <summary>A line of two parts, put together without a string of its own (the game logs these while it plays).</summary>
    public void Write(LogLevel level, string prefix, string? suffix)
    {
        suffix ??= "";
        int length = prefix.Length + suffix.Length;
        Span<char> text = length <= MAX_STACK_LINE ? stackalloc char[length] : new char[length];
        prefix.CopyTo(text);
        suffix.CopyTo(text[prefix.Length..]);
        Emit(level, text, null, toConsole: level >= ConsoleLevel);
    }

    /// <summary>A line of a text and a number, put together without a string of its own.</summary>
    public void Write(LogLevel level, string prefix, long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        int length = prefix.Length + written;
        Span<char> text = length <= MAX_STACK_LINE ? stackalloc char[length] : new char[length];
        prefix.CopyTo(text);
        digits[..written].CopyTo(text[prefix.Length..]);
        Emit(level, text, null, toConsole: level >= ConsoleLevel);
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    internal static string PreviousPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".prev" + Path.GetExtension(path));

    // <paramref name="whole"/> is the message as a string when the caller has one; a listener gets
    // one made only when there is a listener.
    private void Emit(LogLevel level, ReadOnlySpan<char> message, string? whole, bool toConsole)
    {
        // The line is put together on the stack: a string per line would be garbage on every
        // line the game writes while it plays.
        string word = LevelWord(level);
        int length = STAMP_LENGTH + word.Length + 4 + message.Length;
        Span<char> line = length <= MAX_STACK_LINE ? stackalloc char[length] : new char[length];
        Format(DateTime.UtcNow, word, message, line);
        string? writeFailure = null;
        lock (gate)
        {
            if (toConsole)
                (level >= LogLevel.Warning ? Console.Error : Console.Out).WriteLine(line);
            if (file != null)
            {
                try
                {
                    file.WriteLine(line);
                    // Flushed per line so a crash loses nothing already logged.
                    file.Flush();
                }
                catch (Exception ex) when (IsFileProblem(ex))
                {
                    writeFailure = ex.Message;
                    DropFile();
                }
            }
        }
        // Raised outside the lock so a handler that waits on another logging thread cannot deadlock.
        LineWritten?.Invoke(level, whole ?? message.ToString());
        if (writeFailure != null)
        {
            string warning = $"Log file {filePath} cannot be written ({writeFailure}); logging to the console only";
            Emit(LogLevel.Warning, warning, warning, toConsole: true);
        }
    }

    private void DropFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            // The file is already failing; closing it is best effort.
        }
        file = null;
    }

    // "2024-05-01T12:00:00.000Z [INFO] message"
    private static void Format(DateTime utcNow, string levelWord, ReadOnlySpan<char> message, Span<char> line)
    {
        utcNow.TryFormat(line, out int at, STAMP_FORMAT, CultureInfo.InvariantCulture);
        " [".CopyTo(line[at..]);
        at += 2;
        levelWord.CopyTo(line[at..]);
        at += levelWord.Length;
        "] ".CopyTo(line[at..]);
        message.CopyTo(line[(at + 2)..]);
    }

    private static string LevelWord(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };

    private static bool IsFileProblem(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
