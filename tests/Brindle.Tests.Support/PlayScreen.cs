using Brindle.Core;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Framework;
using Brindle.Debug;
using Corvane;
using Corvane.Ads;
using Corvane.Analytics;

namespace Brindle.Tests.Support;

/// <summary>The play screen on a headless engine with a catalogue of the test's own, played through the pointer.</summary>
internal static class PlayLevels
{
    /// <summary>The first level, shaped for its tutorial; the cases play the second.</summary>
    public const string FIRST = """{"lvl":0,"layer":2,"type":2,"row":2,"col":3,"time":60,"map":[7,0,7,7]}""";

    /// <summary>One layer of four rows by three columns, four types: every piece free.</summary>
    public const string FLAT = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":1,"type":4,"row":4,"col":3,"time":100,"map":[7,7,7,7]}]}""";

    /// <summary>The first level and <paramref name="count"/> more like FLAT's second, numbered on from 1.</summary>
    public static string FirstAndFlat(int count) => """{"maps":[""" + FIRST + string.Concat(Enumerable.Range(1, count).Select(i =>
        $$$""",{"lvl":{{{i}}},"layer":1,"type":4,"row":4,"col":3,"time":100,"map":[7,7,7,7]}""")) + "]}";

    /// <summary>Two layers: the top row of the upper layer covers all of the lower one.</summary>
    public const string STACKED = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":2,"type":1,"row":2,"col":3,"time":60,"map":[7,7,7,0]}]}""";

    /// <summary>One row of three alike: the level is won with three taps, the clock given in seconds.</summary>
    public static string Trio(int seconds) => """{"maps":[""" + FIRST + $$""",{"lvl":1,"layer":1,"type":1,"row":1,"col":3,"time":{{seconds}},"map":[7]}]}""";
}

/// <summary>
/// A play screen started on a level of the catalogue given, waiting (by default) until its layers
/// are in. Its work off the frame (an ad load, a position decided, a deal that takes long) waits
/// until the test runs it with <see cref="RunHeld"/>.
/// </summary>
internal sealed class PlayScreen : IDisposable
{
    public readonly Driver D;
    public readonly GameManager Game;

    /// <summary>The local ad network the screen's ads come from; its work is held with the rest.</summary>
    public LocalAdNetwork Network => (LocalAdNetwork)Sdks.Ads;

    /// <summary>
    /// On <paramref name="daily"/>, the screen opens on that day's puzzle, as home's daily button opens
    /// it; with <paramref name="reducedMotion"/>, as the settings' "Reduce motion" left it.
    /// </summary>
    public PlayScreen(string catalogue, int seed = 7, bool waitForLayers = true, int level = 1, DateOnly? daily = null, bool reducedMotion = false) : this(seed, () =>
    {
        LevelMap.Instance!.levelMapStr = catalogue;
        PlayerData.Instance!.level = level;
        PlayerData.Instance.reduceMotionStatus = reducedMotion;
        if (daily is not DateOnly day) return;
        DailyPuzzle.Instance!.Today = () => day;
        DailyPuzzle.Instance!.Request(day);
    })
    {
        // A level made or a deal decided off the frame is let through.
        if (waitForLayers) D.UntilAnswered(() => Ready);
    }

    /// <summary>The shipped first level as a fresh install opens it, once its layers are in and its lesson up.</summary>
    public static PlayScreen Lesson(bool waitForLayers = true, bool reducedMotion = false)
    {
        var p = new PlayScreen(4, shape: () => PlayerData.Instance!.reduceMotionStatus = reducedMotion);
        if (waitForLayers) p.D.UntilAnswered(() => p.Game.Board != null && !p.Game.Layout.subLvlMovingFlag);
        return p;
    }

    /// <summary>The player's booster stocks, shown at once on the buttons.</summary>
    public void Stock(int undo = 0, int hint = 0, int refresh = 0)
    {
        var player = PlayerData.Instance!;
        player.undoLeft = undo;
        player.hintsLeft = hint;
        player.refreshLeft = refresh;
        Game.Scene.undoBoosterBtn!.Init();
        Game.Scene.hintBoosterBtn!.Init();
        Game.Scene.refreshBoosterBtn!.Init();
    }

    PlayScreen(int seed, Action? shape)
    {
        D = new Driver(seed, work: WorkMode.Held);
        shape?.Invoke();
        GameScenes.Register(D.Engine.Scenes);
        D.Engine.Scenes.LoadNow(PlayScene.NAME);
        Game = D.Engine.Find("GameManager")!.GetComponent<GameManager>()!;
    }

    public TutorialManager Tutorial => Game.Scene.tutorialManager!;

    /// <summary>The level is laid, its layers in and its pause button taking presses.</summary>
    public bool Ready => Game.Board != null && !Game.Layout.subLvlMovingFlag && Game.Scene.pauseBtn!.Interactable;

    /// <summary>Runs the work off the frame held now, whatever its delay; answers how many ran.</summary>
    public int RunHeld() => D.Engine.Workers.RunHeld();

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

    public int[] CaseTypes() => Game.Case.piecesInCase.Select(p => p.LevelStatus).ToArray();

    /// <summary>Starts the ads facade and lets its network load a rewarded video.</summary>
    public void LoadRewardedVideo()
    {
        _ = Corvane.Ads.AdsManager.instance;
        for (int round = 0; round < 4; round++)
        {
            RunHeld();
            D.Frames(2);
        }
    }

    /// <summary>Fills the case with A A B B C C D: a loss, the case fading and the fail panel coming in.</summary>
    public void Lose()
    {
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3, 4 }) TapType(type);
        Settle();
        D.Until(() => Game.Scene.failPanel!.ActiveSelf, 3f);
        D.Step(1.5f);
    }

    /// <summary>Clears a board of four types, three pieces of each, all free (as in <see cref="PlayLevels.FLAT"/>).</summary>
    public void ClearBoard()
    {
        for (int type = 1; type <= 4; type++)
        {
            for (int k = 0; k < 3; k++) TapType(type);
            Settle();
        }
    }

    /// <summary>Wins the board laid by tapping the solver's way through it, each piece once the one before has landed.</summary>
    public void Solve()
    {
        var solver = new Solver(Board);
        Assert.Equal(Verdict.Clearable, solver.Solve());
        foreach (var (layer, row, col) in solver.Solution)
        {
            Tap(At(layer, row, col));
            Settle();
        }
    }

    /// <summary>Runs until every flight and removal is over.</summary>
    public void Settle() => D.Until(() => Game.Case.movingPieceCount == 0 && !Game.Case.tripleDestroyFlag && Game.Case.piecesInCase.All(p => !p.piece.movingFlag));

    public void Dispose() => D.Dispose();
}
