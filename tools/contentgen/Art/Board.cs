using Brindle.ContentGen.Drawing;

namespace Brindle.ContentGen.Art;

/// <summary>The play board's pieces of furniture: tile, cover, focus ring, stars, case and timer.</summary>
internal static class Board
{
    public const int TILE = 210;
    public const double TILE_RADIUS = TILE * 0.18;

    private static readonly Shape TileShape = Shape.RoundRect(0, 0, TILE, TILE, TILE_RADIUS);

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
        new("Brindle_Play_CaseTray", 256, 220, CaseTray, [64, 64, 64, 64]),
        new("Brindle_Play_CaseSlot", 136, 150, c => Style.Well(c, Shape.RoundRect(4, 4, 128, 142, 26), Rgba.Hex("#EDB27C"))),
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
        var outer = Shape.RoundRect(4, 4, 248, 202, 44);
        c.Shadow(outer, 6, 5, Palette.ShadowOf(0.28));
        c.Fill(outer, Brush.Vertical(4, Rgba.Hex("#E8A567"), 206, Rgba.Hex("#C4763B")));
        c.Fill(outer.Minus(outer.Move(0, 4)), Rgba.White, 0.35, 1, clip: outer);
        var inner = Shape.RoundRect(16, 16, 224, 176, 32);
        Style.Well(c, inner, Rgba.Hex("#FAD2A2"));
    }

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
