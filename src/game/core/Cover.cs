namespace Brindle.Core;

/// <summary>
/// The geometry of stacked layers: odd layers sit half a cell right of and below even ones, so a
/// cell overlaps four cells of the layer above it and four of the layer below. The board, the
/// record check, the solver and the level tool's bot all take those cells from here.
/// </summary>
public static class Cover
{
    /// <summary>How many cells of the next layer up (or down) a cell overlaps.</summary>
    public const int CELLS = 4;

    /// <summary>+1 on an odd layer, -1 on an even one.</summary>
    public static int Step(int layer) => (layer & 1) != 0 ? 1 : -1;

    /// <summary>
    /// The <paramref name="k"/>-th (0 to 3) offset, in rows and columns, from a cell of
    /// <paramref name="layer"/> to a cell it overlaps in the layer above, or in the layer below:
    /// (0, 0), (d, 0), (0, d), (d, d) with d = <see cref="Step"/>(layer).
    /// </summary>
    public static (int Row, int Col) Offset(int layer, int k)
    {
        int d = Step(layer);
        return k switch
        {
            0 => (0, 0),
            1 => (d, 0),
            2 => (0, d),
            _ => (d, d),
        };
    }
}
