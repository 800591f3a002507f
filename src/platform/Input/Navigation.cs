using System.Numerics;

namespace Brindle.Platform;

/// <summary>The four ways the focus can step; None when it stays.</summary>
public enum Direction { None, Up, Down, Left, Right }

public static class DirectionExtensions
{
    /// <summary>The unit vector of a direction on the canvas (y up); zero for None.</summary>
    public static Vector2 Unit(this Direction direction) => direction switch
    {
        Direction.Up => Vector2.UnitY,
        Direction.Down => -Vector2.UnitY,
        Direction.Left => -Vector2.UnitX,
        Direction.Right => Vector2.UnitX,
        _ => Vector2.Zero,
    };
}

/// <summary>
/// The keyboard and the controller read as one for moving about a screen: the arrow keys, the
/// D-pad and the left stick step in a direction, Enter, Space and A confirm, Esc and B go back.
/// A direction held steps again after <see cref="REPEAT_DELAY"/>, then every
/// <see cref="REPEAT_INTERVAL"/>, as a desktop repeats a held key; the latest press is the one
/// that repeats, and letting it go stops the repeat. Read once per frame, before the updates.
/// </summary>
public sealed class Navigation
{
    /// <summary>Real seconds a direction is held before it steps again.</summary>
    public const float REPEAT_DELAY = 0.4f;

    /// <summary>Real seconds between the steps of a direction held past the delay.</summary>
    public const float REPEAT_INTERVAL = 0.1f;

    // Frame times are sums of floats: a step due at 0.4 s must not slip a frame for a rounding.
    const double DUE_SLACK = 1e-4;

    static readonly Direction[] WAYS = [Direction.Up, Direction.Down, Direction.Left, Direction.Right];
    static readonly Key[] ARROWS = [Key.Up, Key.Down, Key.Left, Key.Right];
    static readonly PadButton[] DPAD = [PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight];

    enum Source { Arrows, DPad, Stick }
    const int SOURCES = 3;

    readonly Keyboard keyboard;
    readonly Gamepad pad;

    /// <summary>The hold that repeats (source × 4 + way), or -1; how long it has been held, and when it steps next.</summary>
    int repeating = -1;
    double heldFor, nextStep;

    internal Navigation(Keyboard keyboard, Gamepad pad)
    {
        this.keyboard = keyboard;
        this.pad = pad;
    }

    /// <summary>The direction to step this frame: a fresh press or a repeat; None on most frames.</summary>
    public Direction Step { get; private set; }

    /// <summary>Enter, Space or A went down this frame.</summary>
    public bool Confirm { get; private set; }

    /// <summary>Esc or B went down this frame.</summary>
    public bool Back { get; private set; }

    /// <summary>Real seconds until a held direction steps again; infinity when none is held.</summary>
    internal double NextStepIn => repeating < 0 ? double.PositiveInfinity : Math.Max(0, nextStep - heldFor);

    internal void Update(float realSeconds)
    {
        Confirm = keyboard.WasPressed(Key.Enter) || keyboard.WasPressed(Key.Space) || pad.WasPressed(PadButton.A);
        Back = keyboard.WasPressed(Key.Escape) || pad.WasPressed(PadButton.B);

        Step = Direction.None;
        for (int hold = 0; hold < SOURCES * WAYS.Length && Step == Direction.None; hold++)
        {
            Read(hold, out bool pressed, out _);
            if (!pressed) continue;
            Step = WAYS[hold % WAYS.Length];
            repeating = hold;
            heldFor = 0;
            nextStep = REPEAT_DELAY;
        }
        if (Step != Direction.None || repeating < 0) return;
        Read(repeating, out _, out bool held);
        if (!held)
        {
            repeating = -1;
            return;
        }
        heldFor += realSeconds;
        if (heldFor < nextStep - DUE_SLACK) return;
        Step = WAYS[repeating % WAYS.Length];
        nextStep += REPEAT_INTERVAL;
        // After a stalled frame the repeat goes on from now, rather than catching up in a burst.
        if (nextStep <= heldFor) nextStep = heldFor + REPEAT_INTERVAL;
    }

    /// <summary>Whether the hold went down this frame, and whether it is down now.</summary>
    void Read(int hold, out bool pressed, out bool down)
    {
        int way = hold % WAYS.Length;
        switch ((Source)(hold / WAYS.Length))
        {
            case Source.Arrows:
                pressed = keyboard.WasPressed(ARROWS[way]);
                down = keyboard.IsDown(ARROWS[way]);
                break;
            case Source.DPad:
                pressed = pad.WasPressed(DPAD[way]);
                down = pad.IsDown(DPAD[way]);
                break;
            default:
                pressed = pad.StickPushed == WAYS[way];
                down = pad.StickDirection == WAYS[way];
                break;
        }
    }
}
