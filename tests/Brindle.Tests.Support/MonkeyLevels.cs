using Brindle.Platform;
using Brindle.Play;

namespace Brindle.Tests.Support;

/// <summary>
/// Levels the monkey plays, as they went (the play screen's log lines from a level's start to its
/// end, and what a caller reads after each frame), with the replays the game kept of them.
/// </summary>
internal static class MonkeyLevels
{
    // The lines of the services the level only meets: their timing is theirs, not the level's. And
    // the pulses of presses on the last level's panel while it closes over the new level's first
    // frames: a replay starts on a screen without that panel.
    static readonly string[] SERVICE_LINES = ["RemoteConfig", "Replay ", "Games service:", "[CloudAnalytics]", "Crash reporting", "Haptic "];

    /// <summary>A level as it went: what was read after each of its frames, and the play screen's lines.</summary>
    public sealed class Level
    {
        public readonly List<string> Frames = new(), Lines = new();
        public bool Open { get; private set; }

        /// <param name="framed">Whether each line is kept with the frame it came in.</param>
        public void Hear(string line, bool framed = true)
        {
            if (line.StartsWith(LevelRecorder.BEGINS) && Lines.Count == 0) Open = true;
            if (Open && !Array.Exists(SERVICE_LINES, line.StartsWith)) Lines.Add(framed ? Frames.Count + ": " + line : line);
            if (line.StartsWith(LevelRecorder.ENDS)) Open = false;
        }
    }

    /// <summary>A level played and the replay kept of it, copied to a folder of the caller's.</summary>
    public sealed record Played(Level Level, string File);

    /// <summary>
    /// Plays <paramref name="inputs"/> inputs from <paramref name="startLevel"/> (the connection and
    /// the fill rate left alone), closes the game and copies the replays it kept into
    /// <paramref name="keepIn"/>: each with its level, oldest first.
    /// </summary>
    /// <param name="frame">Read after each frame of a level, into its <see cref="Level.Frames"/>.</param>
    public static List<Played> Play(int seed, int startLevel, int inputs, string keepIn, Func<Engine, string> frame)
    {
        var levels = new List<Level>();
        var files = new List<string>();
        using (var monkey = new Monkey(seed, startLevel, weather: false))
        {
            monkey.Engine.Log.LineWritten += (_, line) =>
            {
                if (line.StartsWith(LevelRecorder.BEGINS)) levels.Add(new Level());
                if (levels.Count > 0) levels[^1].Hear(line);
            };
            monkey.Ticked += () =>
            {
                if (levels.Count > 0 && levels[^1].Open) levels[^1].Frames.Add(frame(monkey.Engine));
            };
            monkey.Run(inputs);
            // The level in play ends as the game closes; the replays kept off the frame are written.
            monkey.Engine.Quit();
            monkey.Engine.Workers.RunHeld();
            foreach (var file in ReplayFolder.List(monkey.Engine.DataDirectory))
            {
                string copy = Path.Combine(keepIn, Path.GetFileName(file));
                File.Copy(file, copy);
                files.Add(copy);
            }
        }
        Assert.Equal(Math.Min(levels.Count, ReplayFolder.KEPT), files.Count);
        var played = new List<Played>();
        for (int k = 0; k < files.Count; k++) played.Add(new Played(levels[levels.Count - files.Count + k], files[k]));
        return played;
    }
}
