/*
 * Collects what its own logger reports through LineWritten, under a lock shared with the reads by
 * level.
 */
using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>A console-only logger whose lines the test can inspect.</summary>
internal sealed class LogCapture
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public LogCapture()
    {
        Logger = new Logger(null, LogLevel.Error);
        Logger.LineWritten += (level, message) =>
        {
            lock (lines)
                lines.Add((level, message));
        };
    }

    public Logger Logger { get; }

    public IReadOnlyList<string> At(LogLevel level)
    {
        // ToList runs the lazy query while the lock is held; returned unevaluated, it would read
        // the list unguarded later.
        lock (lines)
            return lines.Where(line => line.Level == level).Select(line => line.Message).ToList();
    }
}
