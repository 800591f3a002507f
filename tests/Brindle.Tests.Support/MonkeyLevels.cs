using Brindle.Platform;
using Brindle.Play;

namespace Brindle.Tests.Support;

/// <summary>
/// Levels the monkey plays, as they went (the play screen's log lines from a level's start to its
/// end, and what a caller reads after each frame), with the replays the game kept of them.
/// </summary>
internal static class MonkeyLevels
{
    /// <summary>A level played and the replay kept of it, copied to a folder of the caller's.</summary>
    public sealed record Played(LevelLog Level, string File);

    /// <summary>
    /// Plays <paramref name="inputs"/> inputs from <paramref name="startLevel"/> (the connection and
    /// the fill rate left alone), closes the game and copies the replays it kept into
    /// <paramref name="keepIn"/>: each with its level, oldest first.
    /// </summary>
    /// <param name="frame">Read after each frame of a level, into its <see cref="LevelLog.Frames"/>.</param>
    public static List<Played> Play(int seed, int startLevel, int inputs, string keepIn, Func<Engine, string> frame)
    {
        var levels = new List<LevelLog>();
        var files = new List<string>();
        using (var monkey = new Monkey(seed, startLevel, weather: false))
        {
            monkey.Engine.Log.LineWritten += (_, line) =>
            {
                if (line.StartsWith(LevelRecorder.BEGINS)) levels.Add(new LevelLog());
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
