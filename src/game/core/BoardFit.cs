namespace Brindle;

/// <summary>
/// How a board of a given size fits the play screen's board panel: the piece pitch comes from the
/// case width (seven pieces fill the case), and a board wider or taller than the panel is scaled
/// down by the fit. Level design keeps every level at a fit of at least <see cref="MIN_FIT"/>.
/// </summary>
public static class BoardFit
{
    public const float BOARD_PANEL_WIDTH = 1040f;
    public const float BOARD_PANEL_HEIGHT = 1120f;
    public const float CASE_PANEL_WIDTH = 1040f;
    public const float PIECE_TEMPLATE_WIDTH = 210f;
    public const float ICON_SIZE = 190f;
    public const float PANEL_PADDING = 10f;
    public const int CASE_SLOTS = 7;

    /// <summary>Below this scale the pictures stop being readable.</summary>
    public const float MIN_FIT = 0.7f;

    public static float PieceBorder(float templateWidth) => templateWidth - ICON_SIZE;

    /// <summary>The cell pitch: seven pieces side by side fill 96 % of the case.</summary>
    public static float PlayPieceSize(float caseWidth, float templateWidth) =>
        (caseWidth * 0.96f - PieceBorder(templateWidth)) / CASE_SLOTS;

    /// <summary>The scale that fits <paramref name="cols"/> × <paramref name="rows"/> cells into the panel (above 1: room to spare).</summary>
    public static float Fit(int cols, int rows, float panelWidth, float panelHeight, float caseWidth, float templateWidth)
    {
        float border = PieceBorder(templateWidth);
        float size = PlayPieceSize(caseWidth, templateWidth);
        float byWidth = (panelWidth - 2 * PANEL_PADDING - border) / (size * Math.Max(cols, 1));
        float byHeight = (panelHeight - 2 * PANEL_PADDING - border) / (size * Math.Max(rows, 1));
        return Math.Min(byWidth, byHeight);
    }

    /// <summary>The fit on the play screen as it is laid out.</summary>
    public static float Fit(int cols, int rows) =>
        Fit(cols, rows, BOARD_PANEL_WIDTH, BOARD_PANEL_HEIGHT, CASE_PANEL_WIDTH, PIECE_TEMPLATE_WIDTH);
}
