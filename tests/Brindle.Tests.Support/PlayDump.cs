using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Shell;

namespace Brindle.Tests.Support;

/// <summary>
/// Reads the play screen out of a script's tree dump and its screenshot, and plans taps from what a
/// player sees: which pieces lie where, which are covered, what stands in the case.
/// </summary>
static class PlayDump
{
    /// <summary>A laid piece as the dump shows it: its layer panel, centre, bounds, picture and whether its cover is on.</summary>
    public sealed record Piece(string Panel, Vector2 Centre, Rect Bounds, string Picture, bool Covered)
    {
        public int Layer => int.Parse(Panel["subLevelPanel".Length..], CultureInfo.InvariantCulture);
    }

    public static JsonElement Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    /// <summary>Active pieces under the panels whose names start with <paramref name="panelPrefix"/>.</summary>
    public static List<Piece> Pieces(JsonElement dump, string panelPrefix)
    {
        var found = new List<Piece>();
        void Walk(JsonElement node, string panel)
        {
            if (!node.GetProperty("active").GetBoolean()) return;
            string name = node.GetProperty("name").GetString()!;
            if (name.StartsWith(panelPrefix, StringComparison.Ordinal)) panel = name;
            if (name == "PlayPiece" && panel.Length > 0)
            {
                var icon = Child(node, "PlayObjectIcon");
                var cover = Child(node, "CoverPanel");
                Rect r = TreeDumpReading.RectOf(node);
                found.Add(new Piece(panel, r.Center, r, icon.GetProperty("sprite").GetString()!, cover.GetProperty("active").GetBoolean()));
            }
            if (node.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray()) Walk(c, panel);
        }
        foreach (var root in dump.GetProperty("nodes").EnumerateArray()) Walk(root, "");
        return found;
    }

    public static List<Piece> Board(JsonElement dump) => Pieces(dump, "subLevelPanel");

    static JsonElement Child(JsonElement node, string name) =>
        node.GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == name);

    /// <summary>Canvas point to window pixel: the canvas as large as fits, centred, y up from its centre; a point beside it lies in what the window shows there.</summary>
    public static (int X, int Y) Pixel(PngImage png, Vector2 canvas)
    {
        float s = MathF.Min(png.Width / 1080f, png.Height / 1920f);
        float left = (png.Width - 1080 * s) / 2, top = (png.Height - 1920 * s) / 2;
        return ((int)(left + (canvas.X + 540) * s), (int)(top + (960 - canvas.Y) * s));
    }

    /// <summary>The window pixel under a canvas point.</summary>
    public static (byte R, byte G, byte B, byte A) At(PngImage png, Vector2 canvas)
    {
        var (px, py) = Pixel(png, canvas);
        return png.GetPixel(px, py);
    }

    public static float Luma(PngImage png, Vector2 canvas)
    {
        var (r, g, b, _) = At(png, canvas);
        return 0.299f * r + 0.587f * g + 0.114f * b;
    }

    /// <summary>The mean luma of the pixels in a canvas rectangle, as far as it lies in the window.</summary>
    public static float MeanLuma(PngImage png, Rect canvas)
    {
        var (x0, y0) = Pixel(png, new Vector2(canvas.X, canvas.YMax));
        var (x1, y1) = Pixel(png, new Vector2(canvas.XMax, canvas.Y));
        (x0, y0, x1, y1) = (Math.Max(x0, 0), Math.Max(y0, 0), Math.Min(x1, png.Width), Math.Min(y1, png.Height));
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int xx = x0; xx < x1; xx++, n++)
            {
                var (r, g, b, _) = png.GetPixel(xx, y);
                sum += 0.299 * r + 0.587 * g + 0.114 * b;
            }
        return n == 0 ? 0 : (float)(sum / n);
    }

    /// <summary>The share of pixels in a canvas rectangle darker than <paramref name="maxLuma"/>.</summary>
    public static float DarkShare(PngImage png, Rect canvas, float maxLuma) =>
        Share(png, canvas, p => 0.299f * p.R + 0.587f * p.G + 0.114f * p.B < maxLuma);

    /// <summary>The share of pixels in a canvas rectangle near the brown of every text (LOOK.md's base text colour).</summary>
    public static float TextShare(PngImage png, Rect canvas)
    {
        var brown = Palette.TEXT;
        return Share(png, canvas, p => MathF.Abs(p.R - brown.R * 255) + MathF.Abs(p.G - brown.G * 255) + MathF.Abs(p.B - brown.B * 255) < 60);
    }

    /// <summary>The share of pixels in a canvas rectangle that pass <paramref name="test"/>.</summary>
    public static float Share(PngImage png, Rect canvas, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var (x0, y0) = Pixel(png, new Vector2(canvas.X, canvas.YMax));
        var (x1, y1) = Pixel(png, new Vector2(canvas.XMax, canvas.Y));
        int passing = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int xx = x0; xx < x1; xx++, all++)
                if (test(png.GetPixel(xx, y))) passing++;
        return all == 0 ? 0 : (float)passing / all;
    }

    public static string Point(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#} {p.Y:0.#}");

    /// <summary>
    /// Script lines for a play screen opened straight from the command line, whose ads start only
    /// when first asked for: a pause and its continue ask for an interstitial, and the script goes
    /// on once the network says its rewarded video is ready.
    /// </summary>
    public const string START_ADS = "key Escape\nwait-node PauseExitBtn\nkey Escape\nwait-log RewardedVideoAvailabilityChangedEvent True\n";

    /// <summary>Script lines that tap each point and let the piece land.</summary>
    public static string Taps(IEnumerable<Vector2> points, float wait) =>
        string.Concat(points.Select(p => string.Create(CultureInfo.InvariantCulture, $"tap {Point(p)}\nwait {wait}\n")));

    /// <summary>
    /// Whether a piece lies under another: a piece of a higher layer closer than one cell in both
    /// directions (a neighbour on its own layer is a whole cell away; one on the next layer, half).
    /// </summary>
    static bool IsCovered(Piece piece, IEnumerable<Piece> board, float pitch) =>
        board.Any(o => o.Layer > piece.Layer
            && MathF.Abs(o.Centre.X - piece.Centre.X) < pitch * 0.9f
            && MathF.Abs(o.Centre.Y - piece.Centre.Y) < pitch * 0.9f);

    /// <summary>The cell pitch: the smallest distance between two pieces of one layer along a row.</summary>
    static float Pitch(List<Piece> board)
    {
        float pitch = board.Count > 0 ? board[0].Bounds.Width : 1f;
        foreach (var a in board)
            foreach (var b in board)
                if (a != b && a.Layer == b.Layer && MathF.Abs(a.Centre.Y - b.Centre.Y) < 1f)
                    pitch = MathF.Min(pitch, MathF.Abs(a.Centre.X - b.Centre.X));
        return pitch;
    }

    /// <summary>
    /// Taps that clear the board with a case of seven: a free piece that completes or builds toward
    /// a triple the free pieces can finish goes first, top layers first. Fails when this play would
    /// fill the case.
    /// </summary>
    public static List<Vector2> ClearingTaps(List<Piece> board)
    {
        float pitch = Pitch(board);
        var left = board.ToList();
        var inCase = new Dictionary<string, int>();
        var taps = new List<Vector2>();
        while (left.Count > 0)
        {
            var free = left.Where(p => !IsCovered(p, left, pitch)).ToList();
            Assert.True(free.Count > 0, "no free piece left to tap");
            bool Finishable(Piece p) => inCase.GetValueOrDefault(p.Picture) + free.Count(f => f.Picture == p.Picture) >= 3;
            var pick = free.OrderByDescending(Finishable).ThenByDescending(p => inCase.GetValueOrDefault(p.Picture)).ThenByDescending(p => p.Layer).First();
            taps.Add(pick.Centre);
            left.Remove(pick);
            int count = inCase[pick.Picture] = inCase.GetValueOrDefault(pick.Picture) + 1;
            if (count == 3) inCase.Remove(pick.Picture);
            Assert.True(inCase.Values.Sum() < GameManager.caseLimit, $"the planned play fills the case with {left.Count} pieces left");
        }
        return taps;
    }

    /// <summary>
    /// The board a player at <paramref name="level"/> is dealt, read from a window run of the board
    /// tour; the data folder is then written afresh, so that a next run with the tour's seed deals the same.
    /// </summary>
    public static List<Piece> Deal(Xvfb x, TempDirectory dir, int level, int? boosters = null)
    {
        DesktopProcess.WriteProgress(dir, level, boosters);
        Tour.Board.RunInWindow(x, dir);
        Directory.Delete(Path.Combine(dir.Path, DesktopProcess.DATA), recursive: true);
        DesktopProcess.WriteProgress(dir, level, boosters);
        return Board(Read(Path.Combine(dir.Path, "board.json")));
    }

    /// <summary>The first shipped level past the unlocks with enough pictures for a case of seven without a triple.</summary>
    public static int LevelToLose()
    {
        var levels = Repository.Levels();
        return Enumerable.Range(12, levels.Count - 12).First(i => levels[i].type >= 5);
    }

    /// <summary>
    /// Taps that put <paramref name="count"/> pieces of as many pictures in the case, one of each,
    /// reaching under the pieces they take where the free ones do not show enough pictures.
    /// </summary>
    public static List<Vector2> SinglesTaps(List<Piece> board, int count)
    {
        float pitch = Pitch(board);
        var left = board.ToList();
        var taken = new List<Piece>();
        bool Search()
        {
            if (taken.Count == count) return true;
            var free = left.Where(p => !IsCovered(p, left, pitch)).ToList();
            // A piece of a picture already in the case is taken only to reach what lies under it.
            foreach (var pick in free.Where(p => !taken.Any(t => t.Picture == p.Picture)).OrderByDescending(p => p.Layer))
            {
                taken.Add(pick);
                left.Remove(pick);
                if (Search()) return true;
                left.Add(pick);
                taken.RemoveAt(taken.Count - 1);
            }
            return false;
        }
        Assert.True(Search(), $"no {count} pictures can be reached one piece each");
        return taken.Select(p => p.Centre).ToList();
    }

    /// <summary>Free pieces (as the covers show them) to fill the case with no three alike: two of each picture, seven in all.</summary>
    public static List<Vector2> FillingTaps(List<Piece> board)
    {
        var taps = board.Where(p => !p.Covered).GroupBy(p => p.Picture).SelectMany(g => g.Take(2)).Take(GameManager.caseLimit).Select(p => p.Centre).ToList();
        Assert.True(taps.Count == GameManager.caseLimit, $"only {taps.Count} free pieces can go in without a triple");
        return taps;
    }
}
