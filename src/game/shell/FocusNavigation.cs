using System.Numerics;

namespace Brindle.Shell;

/// <summary>A node the keyboard focus can move to: its centre on the canvas and its board layer (0 off the board).</summary>
public readonly record struct FocusCandidate(Vector2 Centre, int Layer);

/// <summary>
/// Where the arrow keys take the focus, as plain geometry. Left and Right go through the candidates
/// in reading order (along the row, then on to the next row as text does), so every candidate can be
/// reached with them alone. Up and Down go to the nearest candidate ahead, sideways distance counting
/// double so the column ahead wins over a diagonal, and each board layer up counting as half a piece
/// nearer, so the top layers come first.
/// </summary>
public static class FocusNavigation
{
    /// <summary>Share of a piece's width one layer up counts as nearer.</summary>
    public const float LAYER_BONUS = 0.5f;

    /// <summary>
    /// Canvas units within which two centres share a row, or a column: well under the half cell
    /// between the rows of neighbouring layers at the smallest board fit.
    /// </summary>
    public const float ROW_TOLERANCE = 30f;

    /// <summary>
    /// The index of the candidate the focus moves to from <paramref name="from"/> towards
    /// <paramref name="direction"/> (a unit vector along an axis), or -1 when there is none.
    /// <paramref name="pitch"/> is a piece's width on the canvas.
    /// </summary>
    public static int Step(ReadOnlySpan<FocusCandidate> candidates, Vector2 from, Vector2 direction, float pitch) =>
        direction.X != 0 ? InReadingOrder(candidates, from, MathF.Sign(direction.X)) : Ahead(candidates, from, direction, pitch);

    /// <summary>The candidate just after <paramref name="from"/> in reading order (<paramref name="sign"/> +1), or just before it (-1); -1 when there is none.</summary>
    public static int InReadingOrder(ReadOnlySpan<FocusCandidate> candidates, Vector2 from, int sign)
    {
        int best = -1;
        for (int i = 0; i < candidates.Length; i++)
        {
            if (ReadingOrder(candidates[i].Centre, from) != sign) continue;
            if (best < 0 || ReadingOrder(candidates[i].Centre, candidates[best].Centre) == -sign) best = i;
        }
        return best;
    }

    /// <summary>-1 when <paramref name="a"/> reads before <paramref name="b"/> (a row higher, or further left in the row), 1 after, 0 at the same place.</summary>
    static int ReadingOrder(Vector2 a, Vector2 b)
    {
        if (a.Y > b.Y + ROW_TOLERANCE) return -1;
        if (b.Y > a.Y + ROW_TOLERANCE) return 1;
        if (a.X < b.X - ROW_TOLERANCE) return -1;
        if (b.X < a.X - ROW_TOLERANCE) return 1;
        return 0;
    }

    /// <summary>The nearest candidate ahead; of two equally near, the later (drawn above).</summary>
    static int Ahead(ReadOnlySpan<FocusCandidate> candidates, Vector2 from, Vector2 direction, float pitch)
    {
        int best = -1;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < candidates.Length; i++)
        {
            Vector2 offset = candidates[i].Centre - from;
            float along = Vector2.Dot(offset, direction);
            if (along <= ROW_TOLERANCE) continue;
            float across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            float score = along + 2f * across - LAYER_BONUS * pitch * candidates[i].Layer;
            if (score <= bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The candidate nearest <paramref name="from"/> in any direction, layers counted as for Up and Down; -1 when there is none.</summary>
    public static int Nearest(ReadOnlySpan<FocusCandidate> candidates, Vector2 from, float pitch)
    {
        int best = -1;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < candidates.Length; i++)
        {
            float score = Vector2.Distance(candidates[i].Centre, from) - LAYER_BONUS * pitch * candidates[i].Layer;
            if (score <= bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Where the focus starts: the top layer's first candidate in reading order (top row first, then left); -1 when there is none.</summary>
    public static int First(ReadOnlySpan<FocusCandidate> candidates)
    {
        int best = -1;
        for (int i = 0; i < candidates.Length; i++)
        {
            if (best < 0) { best = i; continue; }
            FocusCandidate a = candidates[i], b = candidates[best];
            if (a.Layer > b.Layer || (a.Layer == b.Layer && ReadingOrder(a.Centre, b.Centre) < 0)) best = i;
        }
        return best;
    }
}
