using Brindle.Core;
using Brindle.Play;
using Brindle.Framework;
using Brindle.Progress;
using Brindle.Shell;
using Brindle.Debug;
using Brindle.Scenes;
using Corvane;
using Corvane.Ads;
using Corvane.Analytics;
using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>
/// Follows every piece laid for the board being played, read from the controller, the board and
/// the pool after each frame: each is on the board (perhaps flying home), on its way to the case,
/// in the case, leaving it in a triple, or gone back to the pool with its triple. A piece in two of
/// these at once, in none, or moving between them in a way no rule allows is a fault.
/// </summary>
internal sealed class PieceLedger
{
    /// <summary>
    /// Game seconds a piece may spend between the board and the case, or between the case and the
    /// pool, and that the controller may go on counting flights to the case without a pause.
    /// </summary>
    public const float TRANSIT_LIMIT = 10f;

    enum Place { Board, ToCase, Case, Leaving, Gone }

    readonly Dictionary<PlayPieceBtn, (Place Place, float Since)> places = new();
    readonly Dictionary<PlayPieceBtn, (int L, int R, int C)> cells = new();
    readonly Dictionary<PlayPieceBtn, int> listed = new();
    Board? board;
    float quietSince;

    /// <summary>Boards followed so far.</summary>
    public int Boards { get; private set; }

    /// <summary>Pieces that went from the case back onto the board, and from the board towards the case, in the last check.</summary>
    public int ReturnedHome { get; private set; }
    public int TakenFromBoard { get; private set; }

    /// <summary>The first fault seen in the controller's state now, or null.</summary>
    public string? Check(GameManager? game, float now)
    {
        ReturnedHome = TakenFromBoard = 0;
        if (game == null) return Forget();
        if (game.Case.piecesInCase.Count > GameManager.caseLimit) return $"the case holds {game.Case.piecesInCase.Count} pieces";
        // Between a level's end and the next board's pieces nothing is laid.
        if (game.Board == null || game.Layout.subLvlPanels.Count == 0) return Forget();
        if (game.Board != board) Follow(game.Board, now);
        if (game.Case.movingPieceCount < 0) return $"{game.Case.movingPieceCount} pieces counted on their way to the case";
        if (game.Case.movingPieceCount == 0) quietSince = now;
        else if (now - quietSince > TRANSIT_LIMIT) return $"{game.Case.movingPieceCount} pieces counted on their way to the case for {now - quietSince:0.0} s";

        cells.Clear();
        var grid = game.Board.playPieces;
        for (int l = 0; l < grid.Count; l++)
            for (int c = 0; c < grid[l].GetLength(0); c++)
                for (int r = 0; r < grid[l].GetLength(1); r++)
                {
                    if (grid[l][c, r] is not PlayPieceBtn piece) continue;
                    if (!places.ContainsKey(piece)) return $"{Name(piece)} sits in cell {l}/{r}/{c} but was never laid on this board";
                    if (!cells.TryAdd(piece, (l, r, c))) return $"{Name(piece)} sits in two cells, {cells[piece]} and {(l, r, c)}";
                }
        listed.Clear();
        foreach (var entry in game.Case.piecesInCase)
        {
            if (!places.ContainsKey(entry.piece)) return $"the case lists {Name(entry.piece)}, never laid on this board";
            listed[entry.piece] = listed.GetValueOrDefault(entry.piece) + 1;
        }

        int gone = 0, bound = 0;
        foreach (var (piece, (was, since)) in places)
        {
            if (!cells.TryGetValue(piece, out var cell)) return $"{Name(piece)} was laid but has no cell any more";
            var (place, fault) = Observe(game, piece, cell, was);
            if (fault != null) return $"{Name(piece)} (cell {cell}, was {was}): {fault}";
            if (place != was)
            {
                places[piece] = (place, now);
                if (place == Place.Board) ReturnedHome++;
                else if (was == Place.Board) TakenFromBoard++;
            }
            else if ((place == Place.ToCase || place == Place.Leaving) && now - since > TRANSIT_LIMIT)
                return $"{Name(piece)} (cell {cell}) has been {place} for {now - since:0.0} s";
            if (place == Place.Gone) gone++;
            if (place == Place.ToCase || place == Place.Case) bound++;
        }
        // The triple's three pieces go back to the pool in one frame.
        if (gone % 3 != 0) return $"{gone} pieces are back in the pool: not whole triples";
        if (bound > GameManager.caseLimit) return $"{bound} pieces are in the case or on their way to it";
        return null;
    }

    (Place, string?) Observe(GameManager game, PlayPieceBtn piece, (int L, int R, int C) cell, Place was)
    {
        int type = game.Board!.GetLevelStatus(cell.L, cell.R, cell.C);
        int inCase = listed.GetValueOrDefault(piece);
        var node = piece.Node;
        var parent = node.Parent;
        if (inCase > 1) return (was, $"listed {inCase} times in the case");
        if (was == Place.Gone && (node.ActiveSelf || type > 0 || inCase > 0)) return (was, "came back from the pool");
        if (type > 0)
        {
            if (inCase > 0) return (was, "on the board and in the case at once");
            if (!node.ActiveSelf) return (was, "on the board but inactive");
            bool onLayer = game.Layout.subLvlPanels.Contains(parent!) || parent == game.Layout.topLvlSubPanel
                || (game.Scene.tutorialManager != null && parent == game.Scene.tutorialManager.tutorialBoard);
            if (!onLayer) return (was, $"on the board but under '{parent?.Name}'");
            if (piece.icon.SpriteName != GameManager.playObjectPath + type) return (was, $"its cell holds type {type} but it shows {piece.icon.SpriteName}");
            if (was is Place.ToCase or Place.Leaving) return (was, "back on the board without passing through the case");
            return (Place.Board, null);
        }
        if (!node.ActiveSelf)
        {
            if (inCase > 0) return (was, "in the case but back in the pool");
            if (parent != game.Scene.pool.Node) return (was, $"inactive under '{parent?.Name}'");
            // A piece can join the case and leave it in a triple within one frame, unseen in the case.
            if (was is not (Place.ToCase or Place.Leaving or Place.Gone)) return (was, "back in the pool without a triple");
            return (Place.Gone, null);
        }
        if (parent != game.Scene.playCasePanel) return (was, $"off the board, active under '{parent?.Name}'");
        if (inCase == 1)
        {
            if (was == Place.Leaving) return (was, "left the case in a triple and came back to it");
            return (Place.Case, null);
        }
        return was switch
        {
            Place.Board or Place.ToCase => (Place.ToCase, null),
            _ => (Place.Leaving, null),
        };
    }

    void Follow(Board followed, float now)
    {
        board = followed;
        quietSince = now;
        Boards++;
        places.Clear();
        foreach (var grid in followed.playPieces)
            foreach (var p in grid)
                if (p is PlayPieceBtn piece) places[piece] = (Place.Board, now);
    }

    string? Forget()
    {
        board = null;
        places.Clear();
        return null;
    }

    static string Name(PlayPieceBtn piece) => $"piece #{piece.Node.GetHashCode():x} ({piece.icon.SpriteName})";
}
