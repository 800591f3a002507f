using System.Globalization;
using System.Numerics;

namespace Brindle.Platform;

public enum ScriptOp { Wait, Frames, Tap, TapNode, WaitNode, WaitText, WaitLog, WaitRest, Key, Screenshot, Dump, Quit }

/// <summary>One parsed line of a script.</summary>
public sealed class ScriptStep
{
    public required int Line { get; init; }
    public required ScriptOp Op { get; init; }

    /// <summary>Seconds of <c>wait</c>, count of <c>frames</c>, the longest <c>wait-node</c> and <c>wait-text</c> wait before they fail.</summary>
    public float Number { get; init; }

    /// <summary>Canvas point of <c>tap</c>.</summary>
    public Vector2 Point { get; init; }

    /// <summary>Node name of <c>tap-node</c>, <c>wait-node</c> and <c>wait-text</c>, text of <c>wait-log</c>, file of <c>screenshot</c> and <c>dump</c>.</summary>
    public string Text { get; init; } = "";

    /// <summary>The text <c>wait-text</c> waits for.</summary>
    public string Expected { get; init; } = "";

    /// <summary>The key of <c>key</c> and the modifiers held with it.</summary>
    public Key Key { get; init; }
    public Key[] Modifiers { get; init; } = [];
}

/// <summary>A script's line is wrong, or a step could not be carried out.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// A plain-text list of steps, one per line; blank lines and lines starting with '#' are skipped.
/// <code>
/// wait SECONDS       real seconds of the engine clock
/// frames N           N engine frames
/// tap X Y            canvas units, y up, origin at the centre
/// tap-node NAME      the first active node of that name, at its centre
/// wait-node NAME [S] until that node is active, standing still and, if a button, interactable;
///                    at most S seconds (a last word that is a number is S)
/// wait-text NAME T   until that node's label shows the text T (the rest of the line)
/// wait-log T         until a log line holding the text T (the rest of the line) has been written
///                    since the script began, on any thread
/// wait-rest          until nothing on the screen moves and the window shows the last change: it is drawn no more until input or a timed change
/// key NAME           a key name (Escape, H, 5, Up), optionally with modifiers: Ctrl+Z, Shift+Tab
/// screenshot FILE    a PNG of the window (skipped without one)
/// dump FILE          the node tree as JSON
/// quit
/// </code>
/// The waits on a node, a log line or the rest wait for what a step needs rather than for a time, so a script
/// keeps its footing on a slow machine; each gives up after <see cref="ScriptRunner.WAIT_LIMIT"/> seconds
/// unless a wait-node says otherwise.
/// The whole file is read before anything runs, so a bad line stops the script before its first step.
/// </summary>
public sealed class Script
{
    Script(string source, List<ScriptStep> steps)
    {
        Source = source;
        Steps = steps;
    }

    /// <summary>Where the script came from, for messages.</summary>
    public string Source { get; }
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>The first step that gives the game input (a tap or a key), or null when the script only watches.</summary>
    public ScriptStep? FirstInput
    {
        get
        {
            foreach (var step in Steps)
                if (step.Op is ScriptOp.Tap or ScriptOp.TapNode or ScriptOp.Key) return step;
            return null;
        }
    }

    public static Script Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"{path}: cannot read the script: {e.Message}");
        }
        return Parse(text, path);
    }

    public static Script Parse(string text, string source)
    {
        var steps = new List<ScriptStep>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            steps.Add(ParseLine(line, i + 1, source));
        }
        return new Script(source, steps);
    }

    static ScriptStep ParseLine(string line, int number, string source)
    {
        int space = line.IndexOfAny([' ', '\t']);
        string verb = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        string[] args = rest.Length == 0 ? [] : rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

        ScriptException Bad(string why) => new($"{source}:{number}: {why}: '{line}'");

        switch (verb)
        {
            case "wait":
                if (args.Length != 1 || !TryNumber(args[0], out float seconds) || seconds < 0) throw Bad("wait takes seconds (a number ≥ 0)");
                return new ScriptStep { Line = number, Op = ScriptOp.Wait, Number = seconds };
            case "frames":
                if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frames)) throw Bad("frames takes a whole number ≥ 0");
                return new ScriptStep { Line = number, Op = ScriptOp.Frames, Number = frames };
            case "tap":
                if (args.Length != 2 || !TryNumber(args[0], out float x) || !TryNumber(args[1], out float y)) throw Bad("tap takes two numbers, X and Y");
                return new ScriptStep { Line = number, Op = ScriptOp.Tap, Point = new Vector2(x, y) };
            case "tap-node":
                if (rest.Length == 0) throw Bad("tap-node takes a node name");
                return new ScriptStep { Line = number, Op = ScriptOp.TapNode, Text = rest };
            case "wait-node":
            {
                if (rest.Length == 0) throw Bad("wait-node takes a node name");
                string name = rest;
                float limit = ScriptRunner.WAIT_LIMIT;
                if (args.Length > 1 && TryNumber(args[^1], out float most))
                {
                    if (most < 0) throw Bad("wait-node takes seconds ≥ 0 after the name");
                    limit = most;
                    name = rest[..rest.LastIndexOfAny([' ', '\t'])].TrimEnd();
                }
                return new ScriptStep { Line = number, Op = ScriptOp.WaitNode, Text = name, Number = limit };
            }
            case "wait-text":
                if (args.Length < 2) throw Bad("wait-text takes a node name and a text");
                return new ScriptStep { Line = number, Op = ScriptOp.WaitText, Text = args[0], Expected = rest[(rest.IndexOfAny([' ', '\t']) + 1)..].Trim(), Number = ScriptRunner.WAIT_LIMIT };
            case "wait-log":
                if (rest.Length == 0) throw Bad("wait-log takes a text");
                return new ScriptStep { Line = number, Op = ScriptOp.WaitLog, Text = rest };
            case "wait-rest":
                if (rest.Length != 0) throw Bad("wait-rest takes nothing");
                return new ScriptStep { Line = number, Op = ScriptOp.WaitRest };
            case "key":
                if (args.Length != 1 || !TryParseChord(args[0], out Key key, out Key[] modifiers)) throw Bad("key takes a key name, optionally with modifiers (Ctrl+Z)");
                return new ScriptStep { Line = number, Op = ScriptOp.Key, Key = key, Modifiers = modifiers };
            case "screenshot":
            case "dump":
                if (rest.Length == 0) throw Bad($"{verb} takes a file name");
                return new ScriptStep { Line = number, Op = verb == "dump" ? ScriptOp.Dump : ScriptOp.Screenshot, Text = rest };
            case "quit":
                if (rest.Length != 0) throw Bad("quit takes nothing");
                return new ScriptStep { Line = number, Op = ScriptOp.Quit };
            default:
                throw Bad($"unknown step '{verb}'");
        }
    }

    static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>Reads "Z", "Ctrl+Z", "Ctrl+Shift+Tab": modifiers first, the key last.</summary>
    static bool TryParseChord(string chord, out Key key, out Key[] modifiers)
    {
        string[] parts = chord.Split('+');
        modifiers = new Key[parts.Length - 1];
        for (int i = 0; i < modifiers.Length; i++)
        {
            string m = parts[i].ToLowerInvariant();
            Key? mod = m switch
            {
                "ctrl" or "control" => Key.LeftControl,
                "shift" => Key.LeftShift,
                _ => null,
            };
            if (mod == null) { key = Key.None; return false; }
            modifiers[i] = mod.Value;
        }
        // Enum parsing would also take numbers and comma lists; a key is one name.
        string name = parts[^1];
        if (name.Length > 1 && (char.IsDigit(name[0]) || !name.All(char.IsAsciiLetterOrDigit))) { key = Key.None; return false; }
        return Keyboard.TryParse(name, out key);
    }
}
