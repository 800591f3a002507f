using System.Numerics;
using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>
/// Watches a headless screen frame by frame on the game clock: when named conditions first hold,
/// where followed values were after each frame, which sounds played and which log lines came.
/// Timings are then compared with their design values within a frame.
/// </summary>
internal sealed class Timeline : IDisposable
{
    /// <summary>A wait ends in the first frame at or past its deadline: up to one frame late.</summary>
    public const float SLACK = Driver.FRAME + 0.002f;

    readonly Driver d;
    readonly List<(string Name, Func<bool> When)> marks = new();
    readonly Dictionary<string, float> at = new();
    readonly Dictionary<string, (Func<Vector2> Read, List<(float T, Vector2 V)> Samples)> paths = new();
    readonly List<(float T, string Clip)> sounds = new();
    readonly List<(float T, LogLevel Level, string Text)> lines = new();
    int playCount;

    public Timeline(Driver d)
    {
        this.d = d;
        playCount = d.Engine.Audio.PlayCount;
        d.Framed += Sample;
        d.Engine.Log.LineWritten += OnLine;
    }

    public float Now => d.Engine.Clock.Time;

    /// <summary>Records the time <paramref name="when"/> first holds (now, if it already does).</summary>
    public Timeline Mark(string name, Func<bool> when)
    {
        marks.Add((name, when));
        if (when()) at.TryAdd(name, Now);
        return this;
    }

    /// <summary>Samples <paramref name="read"/> now and after every frame.</summary>
    public Timeline Follow(string name, Func<Vector2> read)
    {
        paths[name] = (read, new() { (Now, read()) });
        return this;
    }

    public bool Has(string mark) => at.ContainsKey(mark);

    public float this[string mark] => at.TryGetValue(mark, out float t) ? t : throw new Xunit.Sdk.XunitException($"'{mark}' never happened");

    public IReadOnlyList<(float T, Vector2 V)> Samples(string path) => paths[path].Samples;

    /// <summary>When each play of <paramref name="clip"/> happened.</summary>
    public List<float> Played(string clip) => sounds.Where(s => s.Clip == clip).Select(s => s.T).ToList();

    public List<(float T, LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines) return lines.ToList();
        }
    }

    /// <summary>When the first line with exactly this text was written.</summary>
    public float Logged(string text) => Lines.First(l => l.Text == text).T;

    /// <summary><paramref name="later"/> came <paramref name="seconds"/> after <paramref name="earlier"/>, within a frame.</summary>
    public static void Gap(float earlier, float later, float seconds, string what)
    {
        float gap = later - earlier;
        Assert.True(MathF.Abs(gap - seconds) <= SLACK, $"{what}: {gap:0.000} s where {seconds:0.000} s were due");
    }

    public void Gap(string earlier, string later, float seconds) => Gap(this[earlier], this[later], seconds, $"from '{earlier}' to '{later}'");

    /// <summary>
    /// The followed value slid from <paramref name="from"/> to <paramref name="to"/> in
    /// <paramref name="seconds"/> along <paramref name="ease"/>, starting from the last frame it sat
    /// at <paramref name="from"/> at or after <paramref name="after"/> (a tween moves its target from
    /// the frame after it is made). Gives that start time.
    /// </summary>
    public float Slide(string path, Vector2 from, Vector2 to, float seconds, Ease ease = Ease.OutQuad, float after = float.MinValue)
    {
        var s = paths[path].Samples;
        int i = s.FindIndex(x => x.T >= after && Vector2.Distance(x.V, from) < 0.01f);
        Assert.True(i >= 0, $"{path} never stood at {from}; it went {Trace(s, after)}");
        while (i + 1 < s.Count && Vector2.Distance(s[i + 1].V, from) < 0.001f) i++;
        float start = s[i].T;
        float tolerance = 0.5f + 0.002f * Vector2.Distance(from, to);
        for (int k = i + 1; k < s.Count; k++)
        {
            float x = (s[k].T - start) / seconds;
            var due = from + (to - from) * Easing.Evaluate(ease, MathF.Min(x, 1f));
            Assert.True(Vector2.Distance(due, s[k].V) <= tolerance,
                $"{path} at {s[k].T - start:0.000} s into its slide stood at {s[k].V}, not {due}; it went {Trace(s, start)}");
            if (x >= 1f) break;
        }
        Assert.True(s[^1].T - start >= seconds, $"{path} was followed only {s[^1].T - start:0.000} s into its slide");
        return start;
    }

    static string Trace(List<(float T, Vector2 V)> s, float after) =>
        string.Join(" ", s.Where(x => x.T >= after).Take(40).Select(x => $"{x.T:0.000}:({x.V.X:0.##},{x.V.Y:0.##})"));

    void Sample()
    {
        float now = Now;
        foreach (var (name, when) in marks)
            if (!at.ContainsKey(name) && when()) at[name] = now;
        foreach (var (read, samples) in paths.Values) samples.Add((now, read()));
        var audio = d.Engine.Audio;
        for (int n = audio.PlayCount - playCount; n > 0; n--) sounds.Add((now, n == 1 ? audio.LastPlayed ?? "" : "(several in one frame)"));
        playCount = audio.PlayCount;
    }

    void OnLine(LogLevel level, string text)
    {
        float now = Now;
        lock (lines) lines.Add((now, level, text));
    }

    public void Dispose()
    {
        d.Framed -= Sample;
        d.Engine.Log.LineWritten -= OnLine;
    }
}
