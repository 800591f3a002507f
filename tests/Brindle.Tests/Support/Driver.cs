using System.Numerics;
using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>Drives a headless engine the way a player would: taps through the pointer router, frames at 1/60 s.</summary>
public sealed class Driver : IDisposable
{
    public const float FRAME = 1f / 60f;

    public Driver(int seed = 1, IUrlLauncher? urls = null)
    {
        Engine = Engine.CreateTest(seed, urlLauncher: urls);
        Engine.Log.LineWritten += (level, line) =>
        {
            lock (lines) lines.Add((level, line));
        };
    }

    public Engine Engine { get; }

    // Worker threads of the local services log too: the list is only touched under its lock.
    readonly List<(LogLevel Level, string Text)> lines = new();

    /// <summary>The log so far, as a copy a test can search while workers go on logging.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines) return lines.ToArray();
        }
    }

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

    /// <summary>Taps the centre of the node's rectangle and runs the frame that handles it.</summary>
    public void Tap(Node node) => Tap(node.WorldCenter);

    public void Tap(Vector2 canvasPoint)
    {
        Engine.Pointer.Tap(canvasPoint);
        Frame();
    }

    /// <summary>Presses a key for one frame, as a tap of the key.</summary>
    public void Press(Key key)
    {
        Engine.Keyboard.Press(key);
        Frame();
        Engine.Keyboard.Release(key);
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
