namespace Brindle.Core;

/// <summary>One level's design: a pattern (and an optional one for the upper layers) stacked on a grid.</summary>
public sealed record Design(string Pattern, string? TopPattern, int Cols, int Rows, int Layers, int Types, double Shrink);

/// <summary>
/// Turns a design into a catalogue record: the pattern's cells on every layer, trimmed
/// symmetrically to a multiple of three, checked by <see cref="MapCheck"/>. The catalogue's levels
/// and the ones made past it come out of the same builder.
/// </summary>
public static class LevelDesign
{
    /// <summary>The cells of every layer. Odd layers sit half a cell right and down, so they use one column and one row less to stay centred.</summary>
    public static bool[][,] Cells(Design design)
    {
        var bottom = Shapes.Named(design.Pattern);
        var upper = design.TopPattern == null ? bottom : Shapes.Named(design.TopPattern);
        var layers = new bool[design.Layers][,];
        for (int l = 0; l < design.Layers; l++)
        {
            int odd = l % 2;
            double scale = 1 - design.Shrink * l;
            var mask = l >= (design.Layers + 1) / 2 ? upper : bottom;
            var grid = new bool[design.Cols, design.Rows];
            for (int r = 0; r < design.Rows - odd; r++)
                for (int c = 0; c < design.Cols - odd; c++)
                {
                    double x = (c + odd * 0.5 - (design.Cols - 1) / 2.0) / (design.Cols / 2.0) / scale;
                    double y = (r + odd * 0.5 - (design.Rows - 1) / 2.0) / (design.Rows / 2.0) / scale;
                    grid[c, r] = Math.Abs(x) <= 1 && Math.Abs(y) <= 1 && mask.Inside(x, y);
                }
            layers[l] = grid;
        }
        return layers;
    }

    /// <summary>A catalogue record for a design, or null when it makes no sound level.</summary>
    public static Map? Build(Design design, int index)
    {
        var layers = Cells(design);
        int total = 0;
        foreach (var grid in layers)
        {
            int n = Count(grid);
            if (n == 0) return null;
            total += n;
        }
        if (total % 3 != 0 && !MakeMultipleOfThree(layers, total % 3)) return null;
        total = 0;
        foreach (var grid in layers) total += Count(grid);
        if (total < 18) return null;
        int types = Math.Min(design.Types, total / 3);
        if (types < LevelCurve.MIN_TYPES) return null;
        var map = ToMap(layers, design.Cols, design.Rows, types, index);
        return MapCheck.Faults(map, index).Count == 0 ? map : null;
    }

    /// <summary>The pieces a record lays (its set bits).</summary>
    public static int Pieces(Map map)
    {
        int n = 0;
        foreach (int bits in map.map ?? []) n += System.Numerics.BitOperations.PopCount((uint)bits);
        return n;
    }

    static Map ToMap(bool[][,] layers, int cols, int rows, int types, int index)
    {
        var entries = new int[layers.Length * rows];
        int pieces = 0;
        for (int l = 0; l < layers.Length; l++)
            for (int r = 0; r < rows; r++)
            {
                int bits = 0;
                for (int c = 0; c < cols; c++)
                    if (layers[l][c, r])
                    {
                        bits |= 1 << (cols - 1 - c);
                        pieces++;
                    }
                entries[l * rows + r] = bits;
            }
        return new Map
        {
            lvl = index,
            layer = layers.Length,
            type = types,
            row = rows,
            col = cols,
            time = TimeFor(pieces),
            map = entries,
        };
    }

    /// <summary>About 1.3 s a piece plus a start, in tens of seconds; a triple gives 5 s back during play.</summary>
    public static int TimeFor(int pieces) => Math.Clamp((int)Math.Round((45 + pieces * 1.3) / 10) * 10, 60, 300);

    static int Count(bool[,] grid)
    {
        int n = 0;
        foreach (bool b in grid) if (b) n++;
        return n;
    }

    /// <summary>
    /// Takes away one cell on the axis or a mirrored pair (two of either when needed), from the top
    /// layer down and nearest the centre first, so the shape stays symmetric.
    /// </summary>
    static bool MakeMultipleOfThree(bool[][,] layers, int remainder)
    {
        for (int l = layers.Length - 1; l >= 0; l--)
        {
            var grid = layers[l];
            int odd = l % 2;
            int cols = grid.GetLength(0) - odd, rows = grid.GetLength(1) - odd;
            var axis = new List<(int C, int R, double D)>();
            var pairs = new List<(int C, int R, double D)>();
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    if (!grid[c, r]) continue;
                    int mirror = cols - 1 - c;
                    double dist = Math.Abs(c - (cols - 1) / 2.0) + Math.Abs(r - (rows - 1) / 2.0);
                    if (mirror == c) axis.Add((c, r, dist));
                    else if (c < mirror && grid[mirror, r]) pairs.Add((c, r, dist));
                }
            axis.Sort((a, b) => a.D.CompareTo(b.D));
            pairs.Sort((a, b) => a.D.CompareTo(b.D));
            int have = Count(grid);
            // remainder 1: one axis cell or two pairs; remainder 2: one pair or two axis cells.
            (int axisCells, int pairCells)[] options = remainder == 1 ? [(1, 0), (0, 2)] : [(0, 1), (2, 0)];
            foreach (var (a, p) in options)
            {
                if (axis.Count < a || pairs.Count < p || have - a - 2 * p < 1) continue;
                for (int k = 0; k < a; k++) grid[axis[k].C, axis[k].R] = false;
                for (int k = 0; k < p; k++)
                {
                    grid[pairs[k].C, pairs[k].R] = false;
                    grid[cols - 1 - pairs[k].C, pairs[k].R] = false;
                }
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The first level: two layers, so nothing lies over the tutorial's six cells (layer 1, rows 0
    /// and 1, columns 0 to 2); 18 dealt pieces of three types besides them.
    /// </summary>
    public static Map TutorialLevel() => new()
    {
        lvl = 0,
        layer = 2,
        type = 3,
        row = 4,
        col = 5,
        time = 90,
        map =
        [
            0b11111, 0b11111, 0b01110, 0b00100,
            0b11110, 0b11110, 0b01100, 0b00000,
        ],
    };
}
