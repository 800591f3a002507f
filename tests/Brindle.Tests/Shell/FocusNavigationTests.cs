using System.Numerics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Shell;

/// <summary>Where the arrow keys take the focus, on plain geometry and on every shipped level.</summary>
public class FocusNavigationTests
{
    const float PITCH = 100;
    static readonly Vector2 RIGHT = Vector2.UnitX, LEFT = -Vector2.UnitX, UP = Vector2.UnitY, DOWN = -Vector2.UnitY;

    static FocusCandidate C(float x, float y, int layer = 0) => new(new Vector2(x, y), layer);

    public static TheoryData<string, FocusCandidate[], Vector2, int> Steps() => new()
    {
        // From the origin, each time. Up and Down: the nearest ahead.
        { "the column ahead beats a nearer diagonal", [C(60, 60), C(0, 100)], UP, 1 },
        { "the nearest of a column", [C(0, -300), C(0, -100), C(0, -200)], DOWN, 1 },
        { "up is towards the top of the canvas", [C(0, -100), C(0, 100)], UP, 1 },
        { "only what lies ahead", [C(0, -100), C(-100, 0), C(100, 10)], UP, -1 },
        { "a diagonal when nothing is straight ahead", [C(100, 100), C(0, -100)], UP, 0 },
        { "a layer up counts half a piece nearer", [C(0, 100, 0), C(0, 140, 1)], UP, 1 },
        { "but no more", [C(0, 100, 0), C(0, 160, 1)], UP, 0 },
        { "two layers up count a whole piece", [C(0, -100, 0), C(0, -190, 2)], DOWN, 1 },
        { "a tie goes to the one drawn above", [C(50, 100, 1), C(-50, 100, 1)], UP, 1 },
        // Left and Right: reading order.
        { "the next along the row", [C(300, 0), C(100, 0), C(200, 0)], RIGHT, 1 },
        { "the row is the row, not the nearer diagonal", [C(50, -50), C(200, 0)], RIGHT, 1 },
        { "a centre a little off the line is in the row", [C(-100, 20), C(-200, 0)], LEFT, 0 },
        { "after the row's end, the next row's start", [C(-300, 100), C(500, -100), C(-300, -100), C(-100, 0)], RIGHT, 2 },
        { "before the row's start, the previous row's end", [C(-300, 100), C(300, 100), C(300, -100)], LEFT, 1 },
        { "nothing after the last", [C(-100, 0), C(0, 100)], RIGHT, -1 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void An_arrow_picks_the_nearest_candidate_that_way_preferring_top_layers(string why, FocusCandidate[] candidates, Vector2 direction, int expected)
    {
        Assert.True(expected == FocusNavigation.Step(candidates, Vector2.Zero, direction, PITCH), why);
    }

    public static TheoryData<string, FocusCandidate[], int> Firsts() => new()
    {
        { "nothing to focus", [], -1 },
        { "the top row first, its left end", [C(0, 0), C(100, 100), C(-100, 100)], 2 },
        { "the top layer before the top row", [C(0, 300, 0), C(50, -50, 1), C(-50, -50, 1)], 2 },
    };

    [Theory]
    [MemberData(nameof(Firsts))]
    public void The_focus_starts_on_the_top_layer_in_reading_order(string why, FocusCandidate[] candidates, int expected)
    {
        Assert.True(expected == FocusNavigation.First(candidates), why);
    }

    [Fact]
    public void After_a_tap_the_focus_goes_to_the_nearest_piece_counting_layers()
    {
        Assert.Equal(-1, FocusNavigation.Nearest([], Vector2.Zero, PITCH));
        Assert.Equal(1, FocusNavigation.Nearest([C(0, 200), C(-150, 0)], Vector2.Zero, PITCH));
        Assert.Equal(0, FocusNavigation.Nearest([C(0, 180, 1), C(-150, 0)], Vector2.Zero, PITCH));
    }

    /// <summary>
    /// On every shipped level, from the deal to the last piece (taken in a random order), every free
    /// piece the pointer can reach can be reached from every other with the arrows alone.
    /// </summary>
    [Fact]
    public void Every_free_piece_of_every_shipped_level_stays_reachable_with_the_arrows()
    {
        var maps = Repository.Levels();
        // The tile is 210 units over a 190 cell: pieces overlap their neighbours a little.
        const float PIECE = PITCH * 210f / 190f;
        var failures = new List<string>();
        for (int level = 0; level < maps.Count; level++)
        {
            var board = Board.FromMap(maps[level], level, new Rng(level))!;
            var order = new Rng(1000 + level);
            for (int taken = 0; ; taken++)
            {
                var free = Reachable(board);
                if (free.Count == 0) break;
                var places = free.Select(f => C(f.Col * PITCH + (f.Layer % 2) * PITCH / 2, -f.Row * PITCH - (f.Layer % 2) * PITCH / 2, f.Layer)).ToArray();
                string? fault = Unreachable(places, PIECE);
                if (fault != null)
                {
                    failures.Add($"level {level} after {taken} taken: {fault}");
                    break;
                }
                var (l, r, c) = free[order.Range(0, free.Count)];
                board.SetLevelStatus(l, r, c, 0);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Free under the cover rule and not hidden under a piece further up.</summary>
    static List<(int Layer, int Row, int Col)> Reachable(Board board)
    {
        var list = new List<(int, int, int)>();
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                    if (board.GetLevelStatus(l, r, c) > 0 && !board.BeingCovered(l, r, c) && !Hidden(board, l, r, c)) list.Add((l, r, c));
        return list;
    }

    /// <summary>A piece two or more layers up whose tile lies over this one's centre.</summary>
    static bool Hidden(Board board, int l, int r, int c)
    {
        for (int u = l + 2; u < board.GetBoardLayerCount(); u++)
        {
            // In cells of layer l: layer u sits (u - l) % 2 halves right and below.
            float shift = ((u % 2) - (l % 2)) * 0.5f;
            for (int ru = 0; ru < board.GetBoardRowCount(u); ru++)
                for (int cu = 0; cu < board.GetBoardColCount(u); cu++)
                    if (board.GetLevelStatus(u, ru, cu) > 0 && MathF.Abs(cu + shift - c) <= 0.5f && MathF.Abs(ru + shift - r) <= 0.5f) return true;
        }
        return false;
    }

    /// <summary>Null when the arrow moves link every candidate to every other, else one that cannot be reached.</summary>
    static string? Unreachable(FocusCandidate[] places, float piece)
    {
        var moves = new List<int>[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            moves[i] = new List<int>();
            foreach (var d in new[] { RIGHT, LEFT, UP, DOWN })
            {
                int next = FocusNavigation.Step(places, places[i].Centre, d, piece);
                if (next >= 0) moves[i].Add(next);
            }
        }
        for (int start = 0; start < places.Length; start++)
        {
            var seen = new bool[places.Length];
            var queue = new Queue<int>([start]);
            seen[start] = true;
            while (queue.Count > 0)
                foreach (int n in moves[queue.Dequeue()])
                    if (!seen[n]) { seen[n] = true; queue.Enqueue(n); }
            int missing = Array.IndexOf(seen, false);
            if (missing >= 0) return $"from {places[start]} the arrows never reach {places[missing]} ({places.Length} free)";
        }
        return null;
    }
}
