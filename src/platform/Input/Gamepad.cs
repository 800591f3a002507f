using System.Numerics;

namespace Brindle.Platform;

/// <summary>A controller's buttons, named by where they sit on the common layout (A at the bottom of the face buttons).</summary>
public enum PadButton
{
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    Back, Start,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>What makes the connected controller rumble: the host's window, where it has a controller layer.</summary>
public interface IGamepadRumble
{
    /// <summary>Both motors at <paramref name="strength"/> (0 to 1) for <paramref name="seconds"/>.</summary>
    void Rumble(float strength, float seconds);
}

/// <summary>
/// The game controller, as the host reads it before each frame: whether one is connected, which
/// buttons are held, and where the left stick stands (y up). Presses are the frames a button goes
/// down. The stick reads as a direction held, with a dead zone, so a push is one press however many
/// frames it lasts. A controller that goes lets go of everything it held. The game's haptic pulses
/// rumble a connected controller.
/// </summary>
public sealed class Gamepad
{
    /// <summary>Within this reach of its centre the stick is at rest: a worn stick's drift never moves anything.</summary>
    public const float DEAD_ZONE = 0.25f;

    /// <summary>A push begins once the stick is this far out along an axis; between here and the dead zone it only keeps a push going, so a stick held near the edge does not chatter.</summary>
    public const float PUSH_THRESHOLD = 0.5f;

    /// <summary>A push held towards one side keeps its direction while that side is at least this share of the stick's reach, so a wobble round a diagonal is not a new push.</summary>
    const float KEEP_SHARE = 0.5f;

    static readonly int BUTTON_COUNT = Enum.GetValues<PadButton>().Length;

    /// <summary>A light pulse (a tap): a short, soft rumble.</summary>
    public const float LIGHT_RUMBLE = 0.25f, LIGHT_RUMBLE_SECONDS = 0.05f;

    /// <summary>A medium pulse (a triple): stronger and a little longer.</summary>
    public const float MEDIUM_RUMBLE = 0.6f, MEDIUM_RUMBLE_SECONDS = 0.12f;

    readonly Logger log;
    readonly IGamepadRumble? rumble;
    readonly bool[] held = new bool[BUTTON_COUNT];
    readonly bool[] pressedThisFrame = new bool[BUTTON_COUNT];
    readonly int[] rumbles = new int[Enum.GetValues<HapticKind>().Length];

    readonly Tape? tape;

    internal Gamepad(Logger log, IGamepadRumble? rumble, Tape? tape = null)
    {
        this.log = log;
        this.rumble = rumble;
        this.tape = tape;
    }

    public bool Connected { get; private set; }

    /// <summary>The connected controller's name as the system gives it; empty when none is connected.</summary>
    public string Name { get; private set; } = "";

    /// <summary>Where the left stick stands: each axis from -1 to 1, y up.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>The way the stick is pushed, past the dead zone; None at rest.</summary>
    public Direction StickDirection { get; private set; }

    /// <summary>The way the stick was pushed this frame, or None.</summary>
    public Direction StickPushed { get; private set; }

    /// <summary>A controller came (the host found one where there was none).</summary>
    public void Connect(string name)
    {
        if (Connected) Disconnect();
        tape?.Connect(name);
        Connected = true;
        HasNews = true;
        Name = string.IsNullOrWhiteSpace(name) ? "unnamed controller" : name;
        log.Info($"Controller connected: {Name}");
    }

    /// <summary>The controller went: nothing it held is held any more.</summary>
    public void Disconnect()
    {
        if (!Connected) return;
        tape?.Input(TapeKind.PadDisconnect, 0);
        log.Info($"Controller disconnected: {Name}");
        Connected = false;
        HasNews = true;
        Name = "";
        Array.Clear(held);
        Stick = Vector2.Zero;
        StickDirection = Direction.None;
    }

    /// <summary>The host's reading of one button this frame; a connected controller only.</summary>
    public void SetButton(PadButton button, bool down)
    {
        if (!Connected) return;
        int i = (int)button;
        if (down == held[i]) return;
        tape?.Input(TapeKind.PadButton, ((long)button << 1) | (down ? 1L : 0L));
        if (down) pressedThisFrame[i] = true;
        held[i] = down;
        HasNews = true;
    }

    /// <summary>The host's reading of the left stick this frame (each axis -1 to 1, y up); a connected controller only.</summary>
    public void SetStick(Vector2 position)
    {
        if (!Connected) return;
        if (position != Stick) tape?.Input(TapeKind.PadStick, position);
        Stick = position;
        var direction = StickReading(position, StickDirection);
        if (direction == StickDirection) return;
        if (direction != Direction.None) StickPushed = direction;
        StickDirection = direction;
        HasNews = true;
    }

    /// <summary>A button or the stick's direction changed, or a controller came or went, since the last frame.</summary>
    internal bool HasNews { get; private set; }

    /// <summary>Rumbles a connected controller as the pulse asks; without a controller nothing happens.</summary>
    public void Rumble(HapticKind kind)
    {
        if (!Connected) return;
        rumbles[(int)kind]++;
        var (strength, seconds) = RumbleOf(kind);
        rumble?.Rumble(strength, seconds);
    }

    /// <summary>How many rumbles of this kind a connected controller was asked for; tests read these.</summary>
    public int Rumbles(HapticKind kind) => rumbles[(int)kind];

    public static (float Strength, float Seconds) RumbleOf(HapticKind kind) => kind == HapticKind.Medium
        ? (MEDIUM_RUMBLE, MEDIUM_RUMBLE_SECONDS)
        : (LIGHT_RUMBLE, LIGHT_RUMBLE_SECONDS);

    /// <summary>True in the frame the button went down.</summary>
    public bool WasPressed(PadButton button) => pressedThisFrame[(int)button];
    public bool IsDown(PadButton button) => held[(int)button];

    internal void EndFrame()
    {
        Array.Clear(pressedThisFrame);
        StickPushed = Direction.None;
        HasNews = false;
    }

    /// <summary>
    /// The direction the stick at <paramref name="position"/> holds, given the one it held: that one
    /// while it is still pushed that way, else the stronger axis once past the push threshold.
    /// </summary>
    public static Direction StickReading(Vector2 position, Direction held)
    {
        float reach = MathF.Max(MathF.Abs(position.X), MathF.Abs(position.Y));
        if (held != Direction.None)
        {
            float along = Vector2.Dot(position, held.Unit());
            if (along >= DEAD_ZONE && along >= reach * KEEP_SHARE) return held;
        }
        if (reach < PUSH_THRESHOLD) return Direction.None;
        return MathF.Abs(position.X) > MathF.Abs(position.Y)
            ? (position.X > 0 ? Direction.Right : Direction.Left)
            : (position.Y > 0 ? Direction.Up : Direction.Down);
    }
}
