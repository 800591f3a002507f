namespace Brindle.Platform;

public enum Key
{
    None,
    Escape, Enter, Space, Tab, Backspace,
    Up, Down, Left, Right,
    F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftControl, RightControl, LeftShift, RightShift,
}

/// <summary>Keys pressed this frame and keys held. The host reports presses before the frame runs.</summary>
public sealed class Keyboard
{
    static readonly int KEY_COUNT = Enum.GetValues<Key>().Length;
    readonly bool[] held = new bool[KEY_COUNT];
    readonly bool[] pressedThisFrame = new bool[KEY_COUNT];
    readonly bool[] releasedThisFrame = new bool[KEY_COUNT];
    readonly Tape? tape;

    public Keyboard(Tape? tape = null) => this.tape = tape;

    public void Press(Key key)
    {
        tape?.Input(TapeKind.KeyDown, (long)key);
        held[(int)key] = true;
        pressedThisFrame[(int)key] = true;
        HasNews = true;
    }

    public void Release(Key key)
    {
        tape?.Input(TapeKind.KeyUp, (long)key);
        held[(int)key] = false;
        releasedThisFrame[(int)key] = true;
        HasNews = true;
    }

    /// <summary>A key went down or up since the last frame.</summary>
    internal bool HasNews { get; private set; }

    /// <summary>True in the frame the key went down.</summary>
    public bool WasPressed(Key key) => pressedThisFrame[(int)key];
    public bool WasReleased(Key key) => releasedThisFrame[(int)key];
    public bool IsDown(Key key) => held[(int)key];
    public bool Ctrl => held[(int)Key.LeftControl] || held[(int)Key.RightControl];
    public bool Shift => held[(int)Key.LeftShift] || held[(int)Key.RightShift];

    internal void EndFrame()
    {
        Array.Clear(pressedThisFrame);
        Array.Clear(releasedThisFrame);
        HasNews = false;
    }

    /// <summary>Reads a key name as scripts write it ("Escape", "H", "5", "Up"), case-insensitive.</summary>
    public static bool TryParse(string name, out Key key)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) name = "D" + name;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None;
    }
}
