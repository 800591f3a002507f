using Brindle.Play;

namespace Brindle.Tests.Support;

/// <summary>
/// A level as it went: the play screen's log lines from its replay's start line to its end line,
/// and what a caller read after each of its frames.
/// </summary>
internal sealed class LevelLog
{
    // The lines of the services the level only meets, and the window's first drawn frame: their
    // timing is theirs, not the level's. And the pulses of presses on the last level's panel while
    // it closes over the new level's first frames: a replay starts on a screen without that panel.
    static readonly string[] SERVICE_LINES = ["RemoteConfig", "Replay ", "Games service:", "[CloudAnalytics]", "Crash reporting", "Haptic ", "First frame drawn"];

    public readonly List<string> Frames = new(), Lines = new();
    public bool Open { get; private set; }

    /// <summary>A line, kept with the count of the level's frames read so far.</summary>
    public void Hear(string line) => Hear(line, Frames.Count);

    /// <summary>A line, kept with <paramref name="frame"/> (the level's frame it came in), or alone when null.</summary>
    public void Hear(string line, int? frame)
    {
        if (line.StartsWith(LevelRecorder.BEGINS) && Lines.Count == 0) Open = true;
        if (Open && !Array.Exists(SERVICE_LINES, line.StartsWith)) Lines.Add(frame is int f ? f + ": " + line : line);
        if (line.StartsWith(LevelRecorder.ENDS)) Open = false;
    }
}
