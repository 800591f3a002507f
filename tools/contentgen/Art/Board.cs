using Brindle.ContentGen.Drawing;

namespace Brindle.ContentGen.Art;

/// <summary>The play board's pieces of furniture: tile, cover, focus ring, stars, case and timer.</summary>
internal static class Board
{
    public const int TILE = 210;
    public const double TILE_RADIUS = TILE * 0.18;

    private static readonly Shape TileShape = Shape.RoundRect(0, 0, TILE, TILE, TILE_RADIUS);

    // The case tray: a rim of even width round the well area, with room below for its shadow.
    // The play screen sizes the tray round its slot wells by these margins (see PlayScene).
    private const int TRAY_WIDTH = 256, TRAY_HEIGHT = 220;
    private static readonly Shape TrayBody = Shape.RoundRect(3, 3, 250, 204, 40);
    private static readonly Shape TrayWell = Shape.RoundRect(17, 17, 222, 176, 28);

    // The case's warning glow lies round the tray, GLOW_MARGIN wider on every side.
    private const int GLOW_MARGIN = 24;

    // The tile ring shows a tile FOCUS_TILE wide in its middle, the line FOCUS_GAP outside its edge.
    // The round ring is a stadium: its corners are quarter circles of a button FOCUS_ROUND_FACE wide,
    // with a 4-pixel straight between them that the nine-slice stretches along a wide button.
    private const double FOCUS_TILE = 160;
    private const double FOCUS_GAP = 8;
    private const int FOCUS_ROUND = 172;
    private const double FOCUS_ROUND_FACE = 116;
    private static readonly Shape RoundFocusPath = Shape.RoundRect(
        FOCUS_ROUND / 2 - 2 - FOCUS_ROUND_FACE / 2 - FOCUS_GAP, FOCUS_ROUND / 2 - 2 - FOCUS_ROUND_FACE / 2 - FOCUS_GAP,
        FOCUS_ROUND_FACE + 2 * FOCUS_GAP + 4, FOCUS_ROUND_FACE + 2 * FOCUS_GAP + 4, FOCUS_ROUND_FACE / 2 + FOCUS_GAP);

    public static IEnumerable<Sprite> All() =>
    [
        new("Brindle_Play_Tile", TILE, TILE, Tile),
        new("Brindle_Play_TileCover", TILE, TILE, c => c.Fill(TileShape, Palette.Cover)),
        new("Brindle_FocusRing", TILE, TILE, c => FocusRing(c, TileShape.Scale(FOCUS_TILE / TILE, TILE / 2.0, TILE / 2.0).Grow(FOCUS_GAP))),
        new("Brindle_FocusRingRound", FOCUS_ROUND, FOCUS_ROUND, c => FocusRing(c, RoundFocusPath), [FOCUS_ROUND / 2 - 2, FOCUS_ROUND / 2 - 2, FOCUS_ROUND / 2 - 2, FOCUS_ROUND / 2 - 2]),
        new("Brindle_Play_StarOn", 128, 128, c => Star(c, Palette.Gold, Rgba.Hex("#C97A12"))),
        new("Brindle_Play_StarOff", 128, 128, c => Star(c, Rgba.Hex("#BDAE9E"), Rgba.Hex("#8C7B6A"))),
        new("Brindle_Play_CaseTray", TRAY_WIDTH, TRAY_HEIGHT, CaseTray, [64, 64, 64, 64]),
        // A slot well is the tile's own outline, so a piece in its slot covers it exactly.
        new("Brindle_Play_CaseSlot", TILE, TILE, c => Style.Well(c, TileShape.Grow(-1), Rgba.Hex("#EDB27C"))),
        new("Brindle_Play_CaseGlow", TRAY_WIDTH + 2 * GLOW_MARGIN, TRAY_HEIGHT + 2 * GLOW_MARGIN, CaseGlow, [88, 88, 88, 88]),
        new("Brindle_Play_CaseFlash", 128, 128, CaseFlash, [48, 48, 48, 48]),
        new("Brindle_Play_TimerBar", 120, 36, TimerBar, [18, 18, 18, 18]),
        new("Brindle_Play_TimerFill", 120, 36, TimerFill, [18, 18, 18, 18]),
    ];

    /// <summary>Ivory face over a darker bottom edge, so the tile reads as raised.</summary>
    private static void Tile(Canvas c)
    {
        c.Fill(TileShape, Brush.Vertical(120, Palette.TileEdge, TILE, Palette.TileEdge.Shade(0.9)));
        var face = Shape.RoundRect(0, 0, TILE, TILE - 11, TILE_RADIUS);
        c.Fill(face, Brush.Vertical(0, Palette.Ivory.Tint(0.6), TILE - 11, Palette.Ivory.Mix(Palette.TileEdge, 0.12)));
        c.Fill(face.Minus(face.Move(0, 5)), Rgba.White, 0.9, 1, clip: face);
        c.Fill(face.Grow(-7).Ring(2.5), Rgba.White, 0.55, clip: Shape.RoundRect(0, 0, TILE, TILE * 0.55, TILE_RADIUS));
        c.Fill(TileShape.Ring(3), Palette.TileEdge.Shade(0.88), 0.8, clip: TileShape);
    }

    private static void Star(Canvas c, Rgba fill, Rgba rim) =>
        Style.Part(c, Contour.Star(64, 69, 50, 23, 5).Grow(7), fill, outline: 5, rim: rim);

    /// <summary>The keyboard focus: a gold line in an amber rim, with a soft gold glow, along <paramref name="path"/>.</summary>
    private static void FocusRing(Canvas c, Shape path)
    {
        c.Fill(path.Ring(14), Palette.Gold, 0.5, 7);
        c.Fill(path.Ring(15), Rgba.Hex("#A65A0C"));
        c.Fill(path.Ring(10), Brush.Vertical(0, Palette.Gold.Tint(0.4), c.Height, Palette.Gold));
        c.Fill(path.Grow(-2).Ring(2.5), Rgba.White, 0.45);
    }

    private static void CaseTray(Canvas c)
    {
        c.Shadow(TrayBody, 5, 5, Palette.ShadowOf(0.28));
        c.Fill(TrayBody, Brush.Vertical(3, Rgba.Hex("#E8A567"), 207, Rgba.Hex("#C4763B")));
        c.Fill(TrayBody.Minus(TrayBody.Move(0, 4)), Rgba.White, 0.35, 1, clip: TrayBody);
        Style.Well(c, TrayWell, Rgba.Hex("#FAD2A2"));
    }

    /// <summary>A warm red line along the tray's edge, glowing outwards.</summary>
    private static void CaseGlow(Canvas c)
    {
        var edge = TrayBody.Move(GLOW_MARGIN, GLOW_MARGIN);
        var warm = Rgba.Hex("#E33A22");
        c.Fill(edge.Grow(10).Minus(edge.Grow(-8)), warm, 0.55, 9);
        c.Fill(edge.Grow(1).Minus(edge.Grow(-10)), warm.Tint(0.1), 1, 1.2);
    }

    /// <summary>A soft warm white patch, bright in its middle, for the flash of a triple's slots.</summary>
    private static void CaseFlash(Canvas c) =>
        c.Fill(Shape.RoundRect(10, 10, 108, 108, 30), Brush.Radial(64, 64, 70, (0, Rgba.White), (1, Rgba.Hex("#FFF1C2"))), 1, 7);

    private static void TimerBar(Canvas c)
    {
        var bar = Shape.RoundRect(0, 0, 120, 36, 18);
        c.Fill(bar, Brush.Vertical(0, Rgba.Hex("#5E3219"), 36, Rgba.Hex("#7C4727")));
        c.Fill(bar.Minus(bar.Move(0, 6)), Palette.ShadowOf(0.45), 1, 2, clip: bar);
        c.Fill(bar.Minus(bar.Move(0, -3)), Rgba.White, 0.25, 1, clip: bar);
    }

    private static void TimerFill(Canvas c)
    {
        var fill = Shape.RoundRect(4, 4, 112, 28, 14);
        c.Fill(fill, Brush.Vertical(4, Rgba.Hex("#B5EE5A"), 32, Rgba.Hex("#4CAF50")));
        c.Fill(Shape.RoundRect(12, 7, 96, 9, 4.5), Rgba.White, 0.45, 1, clip: fill);
        c.Fill(fill.Ring(2), Rgba.Hex("#2F8A34"), 0.6, clip: fill);
    }
}
