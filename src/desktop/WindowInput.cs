using System.Numerics;
using Brindle.Platform;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// Turns the window's mouse and keyboard into the engine's input, once per frame: the left button
/// is the one touch pointer (moves without a press are hover), the wheel scrolls, keys go to the
/// engine's keyboard. F11 stays with the host.
/// </summary>
public sealed class WindowInput
{
    static readonly (KeyboardKey Window, Key Engine)[] KEYS = Keys();

    Vector2 lastPosition = new(float.NaN);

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
    }
}
