using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// What a second copy of the game shows instead of the game: that Brindle is already running on
/// this data folder. Drawn with Raylib's own font: the copy starts nothing of the game, so it
/// touches none of the running copy's files.
/// </summary>
public static class AlreadyRunningNotice
{
    public const string TITLE = "Brindle is already running";
    // Multiples of the built-in font's 10 pixels stay crisp.
    const int TITLE_SIZE = 30, TEXT_SIZE = 20, PATH_SIZE = 20, LINE_GAP = 14;
    const int MARGIN = 24;

    static readonly Color CREAM = new(255, 243, 224, 255);
    static readonly Color BROWN = new(80, 22, 13, 255);
    static readonly string[] LINES = ["Another copy of the game is open", "with the same data folder:"];

    /// <summary>
    /// Shows the notice until the window is closed, a key or a mouse button is pressed, or
    /// <paramref name="stop"/> holds; with <paramref name="frames"/>, for that many frames, saving
    /// the last one to <paramref name="screenshotPath"/>. False when that screenshot could not be saved.
    /// </summary>
    public static bool Show(string dataDirectory, int? frames, string? screenshotPath, Func<bool> stop, out string problem)
    {
        problem = "";
        bool saved = true;
        Raylib.SetTargetFPS(60);
        // The path is cut to the window's width again only when that changes.
        int fittedWidth = -1;
        string path = dataDirectory;
        for (int frame = 1; !Raylib.WindowShouldClose() && !stop(); frame++)
        {
            if (frames == null && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
            int width = Raylib.GetScreenWidth();
            if (width != fittedWidth)
            {
                path = Fitting(dataDirectory, PATH_SIZE, width - 2 * MARGIN);
                fittedWidth = width;
            }
            Raylib.BeginDrawing();
            Draw(path, width);
            bool last = frame == frames;
            if (last) saved = DesktopWindow.SaveScreenshot(screenshotPath!, out problem);
            Raylib.EndDrawing();
            if (last) break;
        }
        return saved;
    }

    /// <param name="path">The data folder, already cut to the window's width.</param>
    static void Draw(string path, int width)
    {
        Raylib.ClearBackground(CREAM);
        int y = Raylib.GetScreenHeight() / 3;
        y = Centred(TITLE, TITLE_SIZE, y, width) + 2 * LINE_GAP;
        foreach (string line in LINES) y = Centred(line, TEXT_SIZE, y, width);
        y = Centred(path, PATH_SIZE, y + LINE_GAP / 2, width) + 2 * LINE_GAP;
        Centred("Click or press a key to close this window.", TEXT_SIZE, y, width);
    }

    // Draws a line centred across the window; answers where the next line goes.
    static int Centred(string text, int size, int y, int width)
    {
        Raylib.DrawText(text, Math.Max(MARGIN, (width - Raylib.MeasureText(text, size)) / 2), y, size, BROWN);
        return y + size + LINE_GAP;
    }

    // A path too long for the window keeps its end, where the folder's own name is.
    static string Fitting(string text, int size, int room)
    {
        if (Raylib.MeasureText(text, size) <= room) return text;
        for (int cut = 1; cut < text.Length; cut++)
        {
            string shorter = "..." + text[cut..];
            if (Raylib.MeasureText(shorter, size) <= room) return shorter;
        }
        return text;
    }
}
