using System.Numerics;

namespace Brindle;

/// <summary>
/// How a board of a given size fits the play screen's board panel: the piece pitch comes from the
/// case width (seven pieces fill the case), and a board wider or taller than the panel is scaled
/// down by the fit. Level design keeps every level at a fit of at least <see cref="MIN_FIT"/>.
/// </summary>
public static class BoardFit
{
    /// <summary>Below this scale the pictures stop being readable.</summary>
    public const float MIN_FIT = 0.7f;

    /// <summary>The frame around the picture in the piece template.</summary>
    public static float PieceBorder(float templateWidth) => templateWidth - GameManager.iconSize;

    /// <summary>The cell pitch: seven pieces side by side fill 96 % of the case.</summary>
    public static float PlayPieceSize(float caseWidth, float templateWidth) =>
        (caseWidth * GameManager.caseWidthPer - PieceBorder(templateWidth)) / GameManager.caseLimit;

    /// <summary>The scale of a laid piece: its picture one pitch wide.</summary>
    public static float PieceScale(float caseWidth, float templateWidth) => PlayPieceSize(caseWidth, templateWidth) / GameManager.iconSize;

    /// <summary>The drawn width of a laid piece, its frame included.</summary>
    public static float TruePieceSize(float caseWidth, float templateWidth) => templateWidth * PieceScale(caseWidth, templateWidth);

    /// <summary>The case's margins: what its usable shares leave of its width and height.</summary>
    public static Vector2 CasePadding(Vector2 caseSize) =>
        new(caseSize.X * (1 - GameManager.caseWidthPer), caseSize.Y * (1 - GameManager.caseHeightPer));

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
        float byWidth = (panelWidth - 2 * GameManager.padding - border) / (size * Math.Max(cols, 1));
        float byHeight = (panelHeight - 2 * GameManager.padding - border) / (size * Math.Max(rows, 1));
        return Math.Min(byWidth, byHeight);
    }

    /// <summary>The fit on the play screen as it is laid out.</summary>
    public static float Fit(int cols, int rows) =>
        Fit(cols, rows, PlayScene.BOARD_SIZE.X, PlayScene.BOARD_SIZE.Y, PlayScene.CASE_SIZE.X, PlayScene.PIECE_SIZE.X);
}
