using System.Numerics;
using Brindle.Core;
using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>
/// Drives a headless engine the way a player would: taps through the pointer router, frames at
/// 1/60 s. Its work off the frame runs in line, or waits for the test with <see cref="WorkMode.Held"/>.
/// </summary>
public sealed class Driver : IDisposable
{
    public const float FRAME = 1f / 60f;

    public Driver(int seed = 1, IUrlLauncher? urls = null, IAudioDevice? audio = null, WorkMode work = WorkMode.InLine)
        : this(Engine.CreateTest(seed, urlLauncher: urls, audioDevice: audio, work: work)) { }

    /// <summary>A driver on a data directory of the test's own, which outlives it: what a second run on the same directory finds.</summary>
    public Driver(string dataDirectory, IUrlLauncher? urls = null, IAudioDevice? audio = null)
        : this(new Engine(OptionsOn(dataDirectory, 1, urls, audio))) { }

    Driver(Engine engine)
    {
        Engine = engine;
        log = new LogCapture(Engine.Log);
    }

    public Engine Engine { get; }

    /// <summary>An engine on a data directory of the test's own, which outlives it: what a second run on the same directory finds.</summary>
    public static Engine EngineOn(string dataDirectory, int seed = 1) => new(OptionsOn(dataDirectory, seed, null, null));

    static EngineOptions OptionsOn(string dataDirectory, int seed, IUrlLauncher? urls, IAudioDevice? audio) => new()
    {
        DataDirectory = dataDirectory, Seed = seed, ConsoleLevel = LogLevel.Error, Work = WorkMode.InLine,
        UrlLauncher = urls, AudioDevice = audio,
    };

    readonly LogCapture log;

    /// <summary>The log so far, as a copy a test can search while workers go on logging.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines => log.Lines;

    /// <summary>Raised after every frame the driver runs, for watchers that sample the screen.</summary>
    public event Action? Framed;

    public void Frame()
    {
        Engine.Tick(FRAME);
        Framed?.Invoke();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames for that many seconds of real time.</summary>
    public void Step(float seconds) => Frames((int)MathF.Ceiling(seconds / FRAME - 0.001f));

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void Until(Func<bool> condition, float maxSeconds = 10f)
    {
        for (int i = 0; i < maxSeconds / FRAME; i++)
        {
            if (condition()) return;
            Frame();
        }
        var recent = Lines.Where(l => l.Level >= LogLevel.Warning).TakeLast(5).Select(l => l.Text);
        Assert.Fail($"Condition not met within {maxSeconds} s; last warnings and errors: {string.Join(" | ", recent)}");
    }

    /// <summary>
    /// <see cref="Until"/>, with the work off the frame let through in every frame: held work runs
    /// at once, work in line when it falls due.
    /// </summary>
    public void UntilAnswered(Func<bool> condition, float maxSeconds = 10f) => Until(() =>
    {
        if (Engine.Workers.Mode == WorkMode.Held) Engine.Workers.RunHeld();
        return condition();
    }, maxSeconds);

    /// <summary>Taps the centre of the node's rectangle and runs the frame that handles it.</summary>
    public void Tap(Node node) => Tap(node.WorldCenter);

    public void Tap(Vector2 canvasPoint)
    {
        Engine.Pointer.Tap(canvasPoint);
        Frame();
    }

    /// <summary>Presses a key for one frame, as a tap of the key, with <paramref name="held"/> (Shift, say) held round it.</summary>
    public void Press(Key key, params Key[] held)
    {
        var keys = Engine.Keyboard;
        foreach (var modifier in held) keys.Press(modifier);
        keys.Press(key);
        Frame();
        keys.Release(key);
        foreach (var modifier in held) keys.Release(modifier);
    }

    /// <summary>Holds a button of the connected controller for one frame, as a press of it.</summary>
    public void Press(PadButton button)
    {
        Engine.Gamepad.SetButton(button, true);
        Frame();
        Engine.Gamepad.SetButton(button, false);
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Keeps the URLs the game hands to the opener instead of opening them.</summary>
public sealed class RecordingUrls : IUrlLauncher
{
    public List<string> Opened { get; } = new();

    public void Launch(string url) => Opened.Add(url);
}

/// <summary>The lines a logger writes, kept for the test to read while worker threads go on logging.</summary>
public sealed class LogCapture
{
    // Worker threads of the local services log too: the list is only touched under its lock.
    readonly List<(LogLevel Level, string Text)> lines = new();

    /// <summary>A console-only logger of the test's own, showing errors only.</summary>
    public LogCapture() : this(new Logger(null, LogLevel.Error)) { }

    public LogCapture(Logger logger)
    {
        Logger = logger;
        logger.LineWritten += (level, text) =>
        {
            lock (lines) lines.Add((level, text));
        };
    }

    public Logger Logger { get; }

    /// <summary>Every line so far, as a copy.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines) return lines.ToArray();
        }
    }

    /// <summary>Forgets the lines so far, so that each case of a long run reads only its own.</summary>
    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    /// <summary>The texts of the lines so far at exactly that level, as a copy.</summary>
    public IReadOnlyList<string> At(LogLevel level)
    {
        lock (lines) return lines.Where(line => line.Level == level).Select(line => line.Text).ToList();
    }
}

/// <summary>Frames of a bare engine, as the driver runs them.</summary>
public static class EngineFrames
{
    /// <summary>Runs 1/60 s frames until the condition holds; fails after <paramref name="maxSeconds"/> of them.</summary>
    public static void Until(this Engine engine, Func<bool> condition, string what, float maxSeconds = 10f)
    {
        for (int i = 0; i < maxSeconds / Driver.FRAME; i++)
        {
            if (condition()) return;
            engine.Tick(Driver.FRAME);
        }
        Assert.Fail($"{what}: not within {maxSeconds} s of frames");
    }
}

/// <summary>Waits for what another process, or a test engine's threaded work, does.</summary>
public static class Wait
{
    /// <summary>Waits for a worker thread's effect, at most ten seconds.</summary>
    public static void For(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "timed out waiting for " + what);
}

/// <summary>A fresh directory under the system temp folder, removed with everything in it on dispose.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = Directory.CreateTempSubdirectory("brindle-test-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>The repository the tests run in: Brindle.sln's folder above the test binaries, and the committed content in it.</summary>
public static class Repository
{
    public static readonly string Root = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    public static string Sprite(string name) => Path.Combine(Content, "sprites", name + ".png");

    public static string Sound(string name) => Path.Combine(Content, "sounds", name + ".wav");

    /// <summary>The shipped level catalogue's text.</summary>
    public static string CatalogueText => File.ReadAllText(Path.Combine(Content, "Level_Map.json"));

    /// <summary>The shipped levels, read afresh.</summary>
    public static List<Map> Levels() => MapRoot.ReadFromJson(CatalogueText).maps!;

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brindle.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Brindle.sln above " + AppContext.BaseDirectory);
    }
}
