using System.Numerics;

namespace Brindle.Platform;

public enum ScriptState { Running, Finished, Quit, Failed }

/// <summary>
/// Plays a <see cref="Script"/> on an engine, the same way in the window and headless. The host
/// calls <see cref="Advance"/> once per frame, before <see cref="Engine.Tick"/>: it runs steps until
/// one has to wait. An input step (tap, tap-node, key) ends the frame's steps, so the next step
/// sees what the input did; so does a screenshot, which the host takes of the frame it draws next.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Real seconds of the engine clock a <c>wait-node</c> (unless it gives its own), <c>wait-text</c> or <c>wait-log</c> waits before it fails.</summary>
    public const float WAIT_LIMIT = 60f;

    readonly Engine engine;
    readonly Script script;
    readonly Action<string>? screenshot;
    readonly List<Key> heldKeys = new();
    int index;
    bool waiting;
    double waitStartTime;
    int waitStartFrame;
    // Passes of the host's loop that did not tick the engine, and their seconds.
    int idleFrames;
    double idleSeconds;
    // Where the awaited node stood the frame before: it is ready once it stops moving.
    Vector2? lastCentre;
    // The texts the script's wait-log steps wait for, and those some line has held since the script
    // began; lines are written on any thread.
    readonly List<string> awaitedLines = new();
    readonly HashSet<string> linesSeen = new();
    readonly Action<LogLevel, string>? onLine;

    /// <param name="screenshot">Saves a PNG of the frame being drawn; null where there is no window.</param>
    public ScriptRunner(Engine engine, Script script, Action<string>? screenshot)
    {
        this.engine = engine;
        this.script = script;
        this.screenshot = screenshot;
        foreach (var step in script.Steps)
            if (step.Op == ScriptOp.WaitLog && !awaitedLines.Contains(step.Text)) awaitedLines.Add(step.Text);
        if (awaitedLines.Count == 0) return;
        onLine = OnLine;
        engine.Log.LineWritten += onLine;
    }

    public ScriptState State { get; private set; }

    /// <summary>
    /// A pass of the host's loop that did not tick the engine (a replay holding its last frame): the
    /// script's waits on frames and time count it, so they still end.
    /// </summary>
    public void Idle(float realSeconds)
    {
        idleFrames++;
        idleSeconds += realSeconds;
    }

    int Frame => engine.Clock.FrameCount + idleFrames;
    double Now => engine.Clock.UnscaledTimeExact + idleSeconds;

    /// <summary>Why the script failed: source, line number and reason.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Real seconds until the script needs the next frame: none while a step counts frames, looks
    /// at the screen or has yet to begin; what is left of a <c>wait</c>; infinity once it has ended.
    /// A host that rests between frames still runs every frame a script counts on.
    /// </summary>
    public double NextStepIn
    {
        get
        {
            if (State != ScriptState.Running) return double.PositiveInfinity;
            if (index >= script.Steps.Count || !waiting || script.Steps[index].Op != ScriptOp.Wait) return 0;
            return Math.Max(0, waitStartTime + script.Steps[index].Number - engine.Clock.UnscaledTimeExact);
        }
    }

    public ScriptState Advance()
    {
        if (State != ScriptState.Running) return State;
        var state = Run();
        // Done with the log once the script is.
        if (state != ScriptState.Running && onLine != null) engine.Log.LineWritten -= onLine;
        return state;
    }

    ScriptState Run()
    {
        // A key goes down for one frame, so a game reading "held" (Ctrl) sees it with the key.
        for (int i = 0; i < heldKeys.Count; i++) engine.Keyboard.Release(heldKeys[i]);
        heldKeys.Clear();

        while (index < script.Steps.Count)
        {
            var step = script.Steps[index];
            switch (step.Op)
            {
                case ScriptOp.Wait:
                    if (!waiting) Begin();
                    if (Now - waitStartTime < step.Number) return State;
                    break;
                case ScriptOp.Frames:
                    if (!waiting) Begin();
                    if (Frame - waitStartFrame < step.Number) return State;
                    break;
                case ScriptOp.Tap:
                    engine.Pointer.Tap(step.Point);
                    index++;
                    return State;
                case ScriptOp.TapNode:
                    var node = FindActive(step.Text);
                    if (node == null) return Fail(step, $"tap-node: no active node at '{step.Text}'");
                    engine.Pointer.Tap(node.WorldCenter);
                    index++;
                    return State;
                case ScriptOp.WaitNode:
                case ScriptOp.WaitText:
                    if (!waiting) Begin();
                    if (!Ready(step))
                    {
                        if (Now - waitStartTime < step.Number) return State;
                        string within = step.Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                        return Fail(step, step.Op == ScriptOp.WaitNode
                            ? $"wait-node: '{step.Text}' was not ready within {within} s"
                            : $"wait-text: '{step.Text}' did not show '{step.Expected}' within {within} s");
                    }
                    break;
                case ScriptOp.WaitLog:
                    if (!waiting) Begin();
                    if (!Seen(step.Text))
                    {
                        if (Now - waitStartTime < WAIT_LIMIT) return State;
                        return Fail(step, $"wait-log: no line with '{step.Text}' within {WAIT_LIMIT} s");
                    }
                    break;
                case ScriptOp.WaitRest:
                    if (!waiting) Begin();
                    // In a window, the last change must be on the screen too.
                    if (engine.Moving || (screenshot != null && engine.Changed))
                    {
                        if (engine.Clock.UnscaledTimeExact - waitStartTime < WAIT_LIMIT) return State;
                        return Fail(step, $"wait-rest: the screen did not come to rest within {WAIT_LIMIT} s");
                    }
                    break;
                case ScriptOp.Key:
                    for (int i = 0; i < step.Modifiers.Length; i++) Hold(step.Modifiers[i]);
                    Hold(step.Key);
                    index++;
                    return State;
                case ScriptOp.Screenshot:
                    // The host saves the frame it is about to draw, so the next step waits for it.
                    if (screenshot != null) screenshot(step.Text);
                    else engine.Log.Info($"{script.Source}:{step.Line}: screenshot {step.Text} skipped: no window");
                    index++;
                    return State;
                case ScriptOp.Dump:
                    try
                    {
                        TreeDump.Write(engine, step.Text);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        return Fail(step, $"dump: cannot write {step.Text}: {e.Message}");
                    }
                    break;
                case ScriptOp.Quit:
                    index++;
                    return State = ScriptState.Quit;
            }
            waiting = false;
            index++;
        }
        return State = ScriptState.Finished;
    }

    bool Ready(ScriptStep step)
    {
        var node = FindActive(step.Text);
        if (step.Op == ScriptOp.WaitText) return node?.GetComponent<Label>()?.Text == step.Expected;
        if (node == null || node.GetComponent<Button>() is { } button && !button.IsInteractable())
        {
            lastCentre = null;
            return false;
        }
        Vector2 centre = node.WorldCenter;
        bool still = lastCentre == centre;
        lastCentre = centre;
        return still;
    }

    void OnLine(LogLevel level, string line)
    {
        lock (linesSeen)
        {
            foreach (var text in awaitedLines)
                if (line.Contains(text, StringComparison.Ordinal)) linesSeen.Add(text);
        }
    }

    bool Seen(string text)
    {
        lock (linesSeen) return linesSeen.Contains(text);
    }

    void Begin()
    {
        waiting = true;
        lastCentre = null;
        waitStartTime = Now;
        waitStartFrame = Frame;
    }

    // "NAME" is the first active node of that name; "NAME/CHILD/..." goes on from it through the
    // first active child of each name.
    Node? FindActive(string path)
    {
        var parts = path.Split('/');
        var node = engine.Find(parts[0]);
        for (int p = 1; p < parts.Length && node != null; p++)
        {
            Node? next = null;
            for (int i = 0; i < node.ChildCount && next == null; i++)
            {
                var child = node.GetChild(i);
                if (child.Name == parts[p] && child.ActiveSelf) next = child;
            }
            node = next;
        }
        return node;
    }

    void Hold(Key key)
    {
        engine.Keyboard.Press(key);
        heldKeys.Add(key);
    }

    ScriptState Fail(ScriptStep step, string why)
    {
        Error = $"{script.Source}:{step.Line}: {why}";
        engine.Log.Error($"Script stopped: {Error}");
        return State = ScriptState.Failed;
    }
}
