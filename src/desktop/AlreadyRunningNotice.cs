using System.Numerics;
using Brindle.Platform;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// What a second copy of the game shows instead of the game: that Brindle is already running on
/// this data folder, on a rounded card over the game's cream page, in the game's own type. The
/// copy reads only the content folder: it touches none of the running copy's files.
/// </summary>
public static class AlreadyRunningNotice
{
    public const string TITLE = "Brindle is already running";
    const string CLOSING = "Click or press a key to close this window.";
    static readonly string[] LINES = ["Another copy of the game is open", "with the same data folder:"];

    // Window pixels: the notice is a plain window, not the game's canvas.
    const float TITLE_SIZE = 34, TEXT_SIZE = 22, PATH_SIZE = 20;
    const float MARGIN = 24, PADDING = 28, LINE_GAP = 2, PARAGRAPH_GAP = 20, CARD_WIDTH = 620, CORNER = 28;

    static readonly Raylib_cs.Color PAGE_TOP = new(255, 243, 224, 255), PAGE_BOTTOM = new(255, 217, 176, 255);
    static readonly Raylib_cs.Color CARD = new(255, 248, 236, 255), CARD_EDGE = new(232, 201, 160, 255), SHADOW = new(120, 60, 20, 40);
    static readonly Brindle.Platform.Color BROWN = new(0.313f, 0.086f, 0.051f);

    // Pixels to the glyphs' own units, which run up.
    static readonly Affine DOWN = new() { A = 1, D = -1 };

    /// <summary>
    /// Shows the notice until the window is closed, a key or a mouse button is pressed, or
    /// <paramref name="stop"/> holds; with <paramref name="frames"/>, for that many frames, saving
    /// the last one to <paramref name="screenshotPath"/>. False when that screenshot could not be saved.
    /// </summary>
    public static bool Show(string dataDirectory, string contentDirectory, int? frames, string? screenshotPath, Func<bool> stop,
        out string problem, out string? fontWarning)
    {
        problem = "";
        bool saved = true;
        Raylib.SetTargetFPS(60);
        using var font = GlyphFont.StartLoading(contentDirectory).Finish(out fontWarning);
        var glyphs = new List<GlyphQuad>();
        // The text is laid out again only when the window's size changes.
        (int Width, int Height) laidFor = (-1, -1);
        Rectangle card = default;
        for (int frame = 1; !Raylib.WindowShouldClose() && !stop(); frame++)
        {
            if (frames == null && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
            var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (size != laidFor)
            {
                card = Lay(font, dataDirectory, size.Item1, size.Item2, glyphs);
                laidFor = size;
            }
            Raylib.BeginDrawing();
            Draw(font, card, glyphs, size.Item1, size.Item2);
            bool last = frame == frames;
            if (last) saved = DesktopWindow.SaveScreenshot(screenshotPath!, out problem);
            Raylib.EndDrawing();
            if (last) break;
        }
        return saved;
    }

    static void Draw(GlyphFont font, Rectangle card, List<GlyphQuad> glyphs, int width, int height)
    {
        Raylib.ClearBackground(PAGE_BOTTOM);
        Raylib.DrawRectangleGradientV(0, 0, width, height, PAGE_TOP, PAGE_BOTTOM);
        float roundness = 2 * CORNER / MathF.Min(card.Width, card.Height);
        Raylib.DrawRectangleRounded(new Rectangle(card.X, card.Y + 8, card.Width, card.Height), roundness, 12, SHADOW);
        Raylib.DrawRectangleRounded(new Rectangle(card.X, card.Y + 4, card.Width, card.Height), roundness, 12, CARD_EDGE);
        Raylib.DrawRectangleRounded(card, roundness, 12, CARD);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        font.BeginText();
        font.Emit(glyphs, DOWN, BROWN);
        font.EndText();
        Raylib.EndBlendMode();
    }

    /// <summary>Places every line's glyphs for a window of this size; answers the card behind them.</summary>
    static Rectangle Lay(GlyphFont font, string dataDirectory, int width, int height, List<GlyphQuad> glyphs)
    {
        float cardWidth = MathF.Min(CARD_WIDTH, width - 2 * MARGIN);
        float room = cardWidth - 2 * PADDING;
        // The title shrinks to the card in a narrow window; the path keeps its end, where the folder's own name is.
        float titleSize = MathF.Min(TITLE_SIZE, TITLE_SIZE * room / font.MeasureWidth(TITLE, TITLE_SIZE, FontFace.Display));
        var lines = new List<(string Text, FontFace Face, float Size, float GapBefore)> { (TITLE, FontFace.Display, titleSize, 0) };
        for (int i = 0; i < LINES.Length; i++) lines.Add((LINES[i], FontFace.Sentence, TEXT_SIZE, i == 0 ? PARAGRAPH_GAP : LINE_GAP));
        lines.Add((Fitting(font, dataDirectory, PATH_SIZE, room), FontFace.Sentence, PATH_SIZE, LINE_GAP));
        lines.Add((CLOSING, FontFace.Sentence, TEXT_SIZE * MathF.Min(1, room / font.MeasureWidth(CLOSING, TEXT_SIZE, FontFace.Sentence)), PARAGRAPH_GAP));

        float textHeight = 0;
        foreach (var line in lines) textHeight += line.GapBefore + font.LineHeight(line.Size);
        var card = new Rectangle((width - cardWidth) / 2, MathF.Max(MARGIN, (height - textHeight) / 2 - PADDING), cardWidth, textHeight + 2 * PADDING);
        glyphs.Clear();
        float y = card.Y + PADDING;
        foreach (var (text, face, size, gap) in lines)
        {
            y += gap;
            float x = width / 2f - font.MeasureWidth(text, size, face) / 2;
            font.PlaceLine(text, face, size, new Vector2(x, -y), glyphs);
            y += font.LineHeight(size);
        }
        return card;
    }

    static string Fitting(GlyphFont font, string text, float size, float room)
    {
        if (font.MeasureWidth(text, size, FontFace.Sentence) <= room) return text;
        for (int cut = 1; cut < text.Length; cut++)
        {
            string shorter = "…" + text[cut..];
            if (font.MeasureWidth(shorter, size, FontFace.Sentence) <= room) return shorter;
        }
        return text;
    }
}
