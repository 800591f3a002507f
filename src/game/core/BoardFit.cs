using System.Numerics;

namespace Brindle.Core;

/// <summary>
/// The play screen's layout numbers, and how a board of a given size fits them: the board panel,
/// the case and the piece template (canvas units), the piece pitch from the case width (seven
/// pieces fill the case), the case's slots, and the fit that scales down a board wider or taller
/// than its panel. The screen's builder, its controller and the level check all read them here;
/// level design keeps every level at a fit of at least <see cref="MIN_FIT"/>.
/// </summary>
public static class BoardFit
{
    /// <summary>Below this scale the pictures stop being readable.</summary>
    public const float MIN_FIT = 0.7f;

    public static readonly Vector2 BOARD_SIZE = new(1040, 1120);
    public static readonly Vector2 CASE_SIZE = new(1040, 200);
    public static readonly Vector2 PIECE_SIZE = new(210, 210);

    /// <summary>The piece picture's side in the template.</summary>
    public const float ICON_SIZE = 190f;

    /// <summary>The board's margin, and the base of the odd layers' offset.</summary>
    public const float PADDING = 10f;

    /// <summary>The usable shares of the case's width and height.</summary>
    public const float CASE_WIDTH_SHARE = 0.96f, CASE_HEIGHT_SHARE = 0.96f;

    /// <summary>The frame around the picture in the piece template.</summary>
    public static float PieceBorder(float templateWidth) => templateWidth - ICON_SIZE;

    /// <summary>The cell pitch: seven pieces side by side fill 96 % of the case.</summary>
    public static float PlayPieceSize(float caseWidth, float templateWidth) =>
        (caseWidth * CASE_WIDTH_SHARE - PieceBorder(templateWidth)) / CaseRules.caseLimit;

    /// <summary>The scale of a laid piece: its picture one pitch wide.</summary>
    public static float PieceScale(float caseWidth, float templateWidth) => PlayPieceSize(caseWidth, templateWidth) / ICON_SIZE;

    /// <summary>The drawn width of a laid piece, its frame included.</summary>
    public static float TruePieceSize(float caseWidth, float templateWidth) => templateWidth * PieceScale(caseWidth, templateWidth);

    /// <summary>The case's margins: what its usable shares leave of its width and height.</summary>
    public static Vector2 CasePadding(Vector2 caseSize) =>
        new(caseSize.X * (1 - CASE_WIDTH_SHARE), caseSize.Y * (1 - CASE_HEIGHT_SHARE));

    /// <summary>
    /// The centre of the case's first slot in the case's own space (pivot at its centre): the width
    /// margin split on both sides, the height margin taken whole from the top.
    /// </summary>
    public static Vector2 CaseStartingPos(Vector2 caseSize, float truePieceSize)
    {
        Vector2 padding = CasePadding(caseSize);
        return new Vector2(
            truePieceSize / 2 - caseSize.X / 2 + padding.X / 2,
            caseSize.Y / 2 - truePieceSize / 2 - padding.Y);
    }

    /// <summary>The scale that fits <paramref name="cols"/> × <paramref name="rows"/> cells into the panel (above 1: room to spare).</summary>
    public static float Fit(int cols, int rows, float panelWidth, float panelHeight, float caseWidth, float templateWidth)
    {
        float border = PieceBorder(templateWidth);
        float size = PlayPieceSize(caseWidth, templateWidth);
        float byWidth = (panelWidth - 2 * PADDING - border) / (size * Math.Max(cols, 1));
        float byHeight = (panelHeight - 2 * PADDING - border) / (size * Math.Max(rows, 1));
        return Math.Min(byWidth, byHeight);
    }

    /// <summary>The fit on the play screen as it is laid out.</summary>
    public static float Fit(int cols, int rows) =>
        Fit(cols, rows, BOARD_SIZE.X, BOARD_SIZE.Y, CASE_SIZE.X, PIECE_SIZE.X);
}
