using System.Numerics;
using System.Text.Json;

namespace Brindle.Platform;

/// <summary>What reached the engine from outside between two frames, or an answer of its work off the frame.</summary>
public enum TapeKind : byte
{
    Move,
    Press,
    Release,
    Wheel,
    KeyDown,
    KeyUp,
    PadConnect,
    PadDisconnect,
    PadButton,
    PadStick,
    /// <summary>The application left (Code 1) or came back (Code 0).</summary>
    Pause,
    /// <summary>The part of the canvas the window shows changed.</summary>
    View,
    /// <summary>Work off the frame answered: Code is its number counted from the tape's start.</summary>
    Answer,
}

/// <param name="Frame">Frames run since the tape began when it came: it goes in before the next one.</param>
/// <param name="Code">The key, the button, the pause, or the answer's number.</param>
/// <param name="Name">The controller's name, for <see cref="TapeKind.PadConnect"/>.</param>
public readonly record struct TapeEvent(int Frame, TapeKind Kind, float X = 0, float Y = 0, float Width = 0, float Height = 0, long Code = 0, string? Name = null);

/// <summary>
/// An engine's recording: from <see cref="Begin"/> on, every frame's real time and everything that
/// reached the engine from outside between two frames (pointer, keys, controller, the application
/// leaving and coming back, the window's shape), with the answers of its work off the frame as
/// they were taken up, each at the frame it came. Input the game makes itself inside a frame (a
/// key press turned into a tap) is not outside input: it comes again when the tape is played. The
/// lists keep their room from one level to the next, so steady play records without allocating.
/// </summary>
public sealed class Tape
{
    // Room reserved at the first start: minutes of play record before a list has to grow.
    const int FRAMES_RESERVED = 60 * 60 * 4, EVENTS_RESERVED = 4096;

    readonly List<float> frames = new();
    readonly List<TapeEvent> events = new();

    /// <summary>Whether it is recording.</summary>
    public bool Recording { get; private set; }

    /// <summary>Inside a frame, input is the game's own.</summary>
    internal bool InFrame;

    /// <summary>The real seconds of each frame run since the start, in order.</summary>
    public IReadOnlyList<float> Frames => frames;

    public IReadOnlyList<TapeEvent> Events => events;

    /// <summary>The number of the first answer handed over after the start.</summary>
    public long FirstAnswer { get; private set; }

    /// <summary>Starts again from nothing: the frames and events that follow are the new recording's.</summary>
    public void Begin(long firstAnswer)
    {
        if (frames.Capacity < FRAMES_RESERVED) frames.Capacity = FRAMES_RESERVED;
        if (events.Capacity < EVENTS_RESERVED) events.Capacity = EVENTS_RESERVED;
        frames.Clear();
        events.Clear();
        FirstAnswer = firstAnswer;
        Recording = true;
    }

    public void Stop() => Recording = false;

    internal void Frame(float realSeconds)
    {
        if (Recording) frames.Add(realSeconds);
    }

    internal void Input(TapeKind kind, Vector2 at, float wheel = 0) => Outside(new TapeEvent(frames.Count, kind, at.X, at.Y, wheel));

    internal void Input(TapeKind kind, long code) => Outside(new TapeEvent(frames.Count, kind, Code: code));

    internal void Connect(string name) => Outside(new TapeEvent(frames.Count, TapeKind.PadConnect, Name: name));

    internal void View(Rect area) => Outside(new TapeEvent(frames.Count, TapeKind.View, area.X, area.Y, area.Width, area.Height));

    void Outside(in TapeEvent e)
    {
        if (Recording && !InFrame) events.Add(e);
    }

    /// <summary>Answers handed over before the start belong to what came before: they are not the tape's.</summary>
    internal void Answered(long number)
    {
        if (Recording && number >= FirstAnswer) events.Add(new TapeEvent(frames.Count, TapeKind.Answer, Code: number - FirstAnswer));
    }

    // ---- as text ---------------------------------------------------------------------------

    /// <summary>Writes the frames and events as two arrays of the object being written.</summary>
    public void WriteTo(Utf8JsonWriter json)
    {
        json.WriteStartArray("frames");
        foreach (float seconds in frames) json.WriteNumberValue(seconds);
        json.WriteEndArray();
        json.WriteStartArray("events");
        foreach (var e in events)
        {
            json.WriteStartArray();
            json.WriteNumberValue(e.Frame);
            json.WriteStringValue(NAMES[(int)e.Kind]);
            switch (e.Kind)
            {
                case TapeKind.Move or TapeKind.Press or TapeKind.Release or TapeKind.PadStick:
                    json.WriteNumberValue(e.X);
                    json.WriteNumberValue(e.Y);
                    break;
                case TapeKind.Wheel:
                    json.WriteNumberValue(e.X);
                    json.WriteNumberValue(e.Y);
                    json.WriteNumberValue(e.Width);
                    break;
                case TapeKind.View:
                    json.WriteNumberValue(e.X);
                    json.WriteNumberValue(e.Y);
                    json.WriteNumberValue(e.Width);
                    json.WriteNumberValue(e.Height);
                    break;
                case TapeKind.PadConnect:
                    json.WriteStringValue(e.Name);
                    break;
                case TapeKind.PadDisconnect:
                    break;
                default:
                    json.WriteNumberValue(e.Code);
                    break;
            }
            json.WriteEndArray();
        }
        json.WriteEndArray();
    }

    static readonly string[] NAMES = ["move", "press", "release", "wheel", "key-down", "key-up", "pad-connect", "pad-disconnect", "pad-button", "pad-stick", "pause", "view", "answer"];

    /// <summary>
    /// Reads the frames and events of <paramref name="root"/> into a tape to play; null, with what
    /// is wrong, when they are missing, of another shape, or out of order or range.
    /// </summary>
    public static Tape? Read(JsonElement root, out string problem)
    {
        var tape = new Tape();
        problem = "";
        if (!root.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Array) return Refuse("it has no \"frames\" list", out problem);
        foreach (var f in frames.EnumerateArray())
        {
            if (f.ValueKind != JsonValueKind.Number || !f.TryGetSingle(out float seconds) || !(seconds >= 0 && seconds < 3600))
                return Refuse($"frame {tape.frames.Count} has no time in seconds", out problem);
            tape.frames.Add(seconds);
        }
        if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array) return Refuse("it has no \"events\" list", out problem);
        int last = 0;
        foreach (var e in events.EnumerateArray())
        {
            int index = tape.events.Count;
            if (!ReadEvent(e, out var read)) return Refuse($"event {index} is not an event of the tape", out problem);
            if (read.Frame < last || read.Frame > tape.frames.Count) return Refuse($"event {index} is out of order or past the last frame", out problem);
            last = read.Frame;
            tape.events.Add(read);
        }
        return tape;
    }

    static Tape? Refuse(string why, out string problem)
    {
        problem = why;
        return null;
    }

    static bool ReadEvent(JsonElement e, out TapeEvent read)
    {
        read = default;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 2) return false;
        if (!e[0].TryGetInt32(out int frame) || frame < 0 || e[1].ValueKind != JsonValueKind.String) return false;
        int kind = Array.IndexOf(NAMES, e[1].GetString());
        if (kind < 0) return false;
        int count = e.GetArrayLength();
        float Number(int i) => i < count && e[i].ValueKind == JsonValueKind.Number && e[i].TryGetSingle(out float v) && float.IsFinite(v) ? v : float.NaN;
        var k = (TapeKind)kind;
        switch (k)
        {
            case TapeKind.Move or TapeKind.Press or TapeKind.Release or TapeKind.PadStick:
                read = new TapeEvent(frame, k, Number(2), Number(3));
                return count == 4 && float.IsFinite(read.X) && float.IsFinite(read.Y);
            case TapeKind.Wheel:
                read = new TapeEvent(frame, k, Number(2), Number(3), Number(4));
                return count == 5 && float.IsFinite(read.X + read.Y + read.Width);
            case TapeKind.View:
                read = new TapeEvent(frame, k, Number(2), Number(3), Number(4), Number(5));
                return count == 6 && float.IsFinite(read.X + read.Y + read.Width + read.Height) && read.Width > 0 && read.Height > 0;
            case TapeKind.PadConnect:
                read = new TapeEvent(frame, k, Name: count == 3 && e[2].ValueKind == JsonValueKind.String ? e[2].GetString() : null);
                return read.Name != null;
            case TapeKind.PadDisconnect:
                read = new TapeEvent(frame, k);
                return count == 2;
            default:
                if (count != 3 || !e[2].TryGetInt64(out long code) || code < 0) return false;
                read = new TapeEvent(frame, k, Code: code);
                return k switch
                {
                    TapeKind.KeyDown or TapeKind.KeyUp => Enum.IsDefined((Key)code),
                    TapeKind.PadButton => Enum.IsDefined((PadButton)(code >> 1)),
                    TapeKind.Pause => code <= 1,
                    _ => true,
                };
        }
    }

    // ---- playing it back -------------------------------------------------------------------

    /// <summary>
    /// Gives the engine, before its frame <paramref name="frame"/> (counted from the tape's start),
    /// what came before it: the input as it came, and the answers of its held work, released by
    /// their numbers counted from <paramref name="firstAnswer"/>. Starts at event <paramref name="next"/>
    /// and answers the event after the last one given; an answer whose work was never handed over
    /// stops there, with the event's index in <paramref name="missing"/>.
    /// </summary>
    public int Feed(Engine engine, int frame, int next, long firstAnswer, out int missing)
    {
        missing = -1;
        for (; next < events.Count && events[next].Frame == frame; next++)
        {
            var e = events[next];
            var at = new Vector2(e.X, e.Y);
            switch (e.Kind)
            {
                case TapeKind.Move: engine.Pointer.Move(at); break;
                case TapeKind.Press: engine.Pointer.Press(at); break;
                case TapeKind.Release: engine.Pointer.Release(at); break;
                case TapeKind.Wheel: engine.Pointer.Wheel(at, e.Width); break;
                case TapeKind.KeyDown: engine.Keyboard.Press((Key)e.Code); break;
                case TapeKind.KeyUp: engine.Keyboard.Release((Key)e.Code); break;
                case TapeKind.PadConnect: engine.Gamepad.Connect(e.Name!); break;
                case TapeKind.PadDisconnect: engine.Gamepad.Disconnect(); break;
                case TapeKind.PadButton: engine.Gamepad.SetButton((PadButton)(e.Code >> 1), (e.Code & 1) != 0); break;
                case TapeKind.PadStick: engine.Gamepad.SetStick(at); break;
                case TapeKind.Pause: engine.SetPaused(e.Code != 0); break;
                case TapeKind.View: engine.VisibleArea = new Rect(e.X, e.Y, e.Width, e.Height); break;
                case TapeKind.Answer:
                    if (!engine.Workers.Release(firstAnswer + e.Code))
                    {
                        missing = next;
                        return next;
                    }
                    break;
            }
        }
        // What answers nothing (a save) runs as it comes: its frame is nobody's business.
        engine.Workers.RunHeld(answersBefore: 0);
        return next;
    }
}
