using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>The window as the system shows it: a picture drawn for one look is out of date in another.</summary>
public readonly record struct WindowLook(int Width, int Height, bool Focused, bool Minimised)
{
    /// <summary>In the background or minimised: the game is paused and frames come slower.</summary>
    public bool Away => Minimised || !Focused;

    public static WindowLook Now() => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
}
