using System.Numerics;
using Brindle.Platform;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// Turns the window's mouse, keyboard and game controller into the engine's input, once per frame:
/// the left button is the one touch pointer (moves without a press are hover), the wheel scrolls,
/// keys go to the engine's keyboard, the first controller connected to the engine's gamepad, and
/// the game's rumbles back to that controller. F11 stays with the host.
/// </summary>
public sealed class WindowInput : IGamepadRumble
{
    static readonly (KeyboardKey Window, Key Engine)[] KEYS = Keys();

    /// <summary>The controller slots the window reports.</summary>
    const int PAD_SLOTS = 4;

    static readonly (GamepadButton Window, PadButton Engine)[] PAD_BUTTONS =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleLeft, PadButton.Back), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp), (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft), (GamepadButton.LeftFaceRight, PadButton.DPadRight),
    ];

    Vector2 lastPosition = new(float.NaN);

    /// <summary>The slot of the controller being played with, or -1.</summary>
    int padSlot = -1;

    static (KeyboardKey, Key)[] Keys()
    {
        var keys = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.F12, Key.F12),
        };
        for (int i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, Key.D0 + i));
        return keys.ToArray();
    }

    public void Feed(Engine engine, in CanvasView view)
    {
        Vector2 p = view.ToCanvas(Raylib.GetMousePosition());
        if (p != lastPosition)
        {
            engine.Pointer.Move(p);
            lastPosition = p;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) engine.Pointer.Press(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) engine.Pointer.Release(p);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) engine.Pointer.Wheel(p, wheel);

        for (int i = 0; i < KEYS.Length; i++)
        {
            var (window, key) = KEYS[i];
            if (Raylib.IsKeyPressed(window)) engine.Keyboard.Press(key);
            if (Raylib.IsKeyReleased(window)) engine.Keyboard.Release(key);
        }
        FeedGamepad(engine.Gamepad);
    }

    /// <summary>
    /// Rumbles the controller being played with. Raylib's desktop build (GLFW) has no rumble and
    /// answers each call with a warning line; that line is kept off the console, since the game
    /// asks on every tap.
    /// </summary>
    public void Rumble(float strength, float seconds)
    {
        if (padSlot < 0) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetGamepadVibration(padSlot, strength, strength, seconds);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>
    /// Plays with the first controller present, looked for every frame, so one plugged in (or
    /// pulled out) while the game runs is taken (or let go) at once.
    /// </summary>
    void FeedGamepad(Gamepad pad)
    {
        int slot = -1;
        for (int i = 0; i < PAD_SLOTS && slot < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) slot = i;
        if (slot != padSlot)
        {
            pad.Disconnect();
            padSlot = slot;
            if (slot >= 0) pad.Connect(Raylib.GetGamepadName_(slot));
        }
        if (slot < 0) return;
        // The system reports the controller to a window in the background too; there it plays
        // nothing, as the keyboard does not.
        bool focused = Raylib.IsWindowFocused();
        for (int i = 0; i < PAD_BUTTONS.Length; i++)
            pad.SetButton(PAD_BUTTONS[i].Engine, focused && Raylib.IsGamepadButtonDown(slot, PAD_BUTTONS[i].Window));
        // The window's stick reads y down.
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));
        pad.SetStick(focused ? stick : Vector2.Zero);
    }
}
