using System.Numerics;
using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>The play screen on a headless engine with a catalogue of the test's own, played through the pointer.</summary>
internal static class PlayLevels
{
    /// <summary>The first level, shaped for its tutorial; the cases play the second.</summary>
    public const string FIRST = """{"lvl":0,"layer":2,"type":2,"row":2,"col":3,"time":60,"map":[7,0,7,7]}""";

    /// <summary>One layer of four rows by three columns, four types: every piece free.</summary>
    public const string FLAT = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":1,"type":4,"row":4,"col":3,"time":100,"map":[7,7,7,7]}]}""";

    /// <summary>Two layers: the top row of the upper layer covers all of the lower one.</summary>
    public const string STACKED = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":2,"type":1,"row":2,"col":3,"time":60,"map":[7,7,7,0]}]}""";
}

/// <summary>A play screen started on a level of the catalogue given, waiting (by default) until its layers are in.</summary>
internal sealed class PlayScreen : IDisposable
{
    public readonly Driver D;
    public readonly GameManager Game;

    /// <summary>The local ad network's work, run when the test says so.</summary>
    public readonly ManualAdScheduler Ads = new();

    public PlayScreen(string catalogue, int seed = 7, bool waitForLayers = true, int level = 1)
    {
        D = new Driver(seed);
        // Ads the test steps by hand: no worker threads of a real network.
        Sdks.Ads = new LocalAdNetwork(D.Engine.Settings, () => D.Engine.Device.NetworkReachable, D.Engine.Log, Ads, seed: seed);
        LevelMap.Instance!.levelMapStr = catalogue;
        PlayerData.Instance!.level = level;
        GameScenes.Register(D.Engine.Scenes);
        D.Engine.Scenes.LoadNow(PlayScene.NAME);
        Game = D.Engine.Find("GameManager")!.GetComponent<GameManager>()!;
        if (waitForLayers) D.Until(() => Game.Board != null && !Game.subLvlMovingFlag && Game.pauseBtn!.Interactable);
    }

    public Board Board => Game.Board!;

    /// <summary>Free pieces on the board, bottom layer first, with their types.</summary>
    public List<(PlayPieceBtn Piece, int Type)> Free() => Free(Board);

    public static List<(PlayPieceBtn Piece, int Type)> Free(Board board)
    {
        var list = new List<(PlayPieceBtn, int)>();
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                {
                    int type = board.GetLevelStatus(l, r, c);
                    if (type > 0 && !board.BeingCovered(l, r, c)) list.Add(((PlayPieceBtn)board.GetPiece(l, r, c)!, type));
                }
        return list;
    }

    public PlayPieceBtn FreeOf(int type) => Free().First(p => p.Type == type).Piece;

    /// <summary>
    /// Deals the laid board again by hand: the types in scan order (layers from the bottom, rows,
    /// columns), one per piece, each piece showing its new type. Keeps each type's count a multiple of three.
    /// </summary>
    public void Deal(params int[] types)
    {
        var board = Board;
        int next = 0;
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                {
                    if (board.GetPiece(l, r, c) is not PlayPieceBtn piece) continue;
                    board.SetLevelStatus(l, r, c, types[next]);
                    piece.icon.SpriteName = GameManager.playObjectPath + types[next++];
                }
        Assert.Equal(types.Length, next);
    }

    /// <summary>The piece laid in a cell.</summary>
    public PlayPieceBtn At(int layer, int row, int col) => (PlayPieceBtn)Board.GetPiece(layer, row, col)!;

    public void Tap(PlayPieceBtn piece) => D.Tap(piece.Node);

    public void TapType(int type) => Tap(FreeOf(type));

    public int[] CaseTypes() => Game.piecesInCase.Select(p => p.LevelStatus).ToArray();

    /// <summary>Runs until every flight and removal is over.</summary>
    public void Settle() => D.Until(() => Game.movingPieceCount == 0 && !Game.tripleDestroyFlag && Game.piecesInCase.All(p => !p.piece.movingFlag));

    public void Dispose() => D.Dispose();
}
