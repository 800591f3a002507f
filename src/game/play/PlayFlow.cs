using System.Collections;
using System.Numerics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;
using Corvane.Ads;

namespace Brindle.Play;

/// <summary>
/// The life of a level on the play screen: its start, the win and the next level, the loss with
/// its revives, the restarts and the way home. Each step tells the gate the phase it enters.
/// </summary>
public sealed class PlayFlow : Component
{
    public const string WIN_OF_DAY_KEY = "winofday";
    /// <summary>Pieces the pool makes on the screen's first level start, enough for any level.</summary>
    public const int POOL_SIZE = 50;
    /// <summary>From the way home's start until the bars slide out.</summary>
    public const float HOME_WAIT = 0.55f;
    /// <summary>
    /// The fade to black starts this long before the bars slide out: they leave the screen in the
    /// first frames of their slide, and the screen is black by then rather than bare.
    /// </summary>
    public const float HOME_FADE_LEAD = 0.25f;

    /// <summary>
    /// Solver nodes a level start may spend on the frame, a millisecond or two: a deal that clears
    /// is mostly proven on the first descent, one node a piece.
    /// </summary>
    public const long QUICK_NODES = 1_000;

    public Board? board;
    public bool firstTimeFullCase;
    public bool firstStart;

    /// <summary>How much of the solver's work a level start may do on the frame.</summary>
    public long quickNodes = QUICK_NODES;

    // A revive's pieces on their way home.
    int revivalFlights;

    static readonly WaitSeconds waitBetweenLayers = new(GameManager.BetweenLayerAnimationDuration),
        waitBeforeWinPanel = new(0.3f), waitBeforeNextLevel = new(0.075f),
        waitBeforeHomeFade = new(HOME_WAIT - HOME_FADE_LEAD), waitBeforeHomeSlide = new(HOME_FADE_LEAD),
        waitAfterCaseFade = new(0.5f), waitBeforeRevive = new(0.9f), waitAfterUnfade = new(0.425f), waitAfterRevivalUndo = new(0.5f);

    PlaySceneRefs scene = null!;
    PlayLayout layout = null!;
    PlayCase playCase = null!;
    PlayBoosters boosters = null!;
    PlayGate gate = null!;
    LevelRecorder recorder = null!;

    internal void Connect(PlaySceneRefs scene, PlayLayout layout, PlayCase playCase, PlayBoosters boosters, PlayGate gate, LevelRecorder recorder) =>
        (this.scene, this.layout, this.playCase, this.boosters, this.gate, this.recorder) = (scene, layout, playCase, boosters, gate, recorder);

    /// <summary>What the screen plays now: a level by its index, or the day's puzzle.</summary>
    public LevelChoice Playing { get; private set; }

    // The day of the puzzle the screen was opened for, taken as it opened; null: levels.
    DateOnly? day;

    /// <summary>Starts the playing level: the first level of the screen, a restart or the next level.</summary>
    public IEnumerator StartGame()
    {
        BoosterLock();
        var player = PlayerData.Instance!;
        var catalogue = LevelMap.Instance!;
        if (firstStart) day = DailyPuzzle.Instance!.Take();
        var choice = Playing = day is DateOnly d ? LevelChoice.Daily(d) : LevelChoice.Level(player.GetPlayingLevel());
        // Before the deal's seed is drawn: the replay starts from the generator as it stands.
        recorder.Begin(choice);
        int n = choice.Index;
        // Levels are made past a catalogue, never in place of one that did not load.
        if (catalogue.getNoLevel() == 0)
        {
            Log.Error("Level " + n + " is not in the catalogue of 0 levels");
            NoBoard();
            yield break;
        }
        bool made = choice.IsDaily || n >= catalogue.getNoLevel();
        if (firstStart) scene.pool.PoolInstaller(POOL_SIZE);

        scene.boardPanel.LocalScale = Vector2.One;
        layout.SlideIn(scene.topPanel, GameManager.AXIS_INFINITY);
        layout.SlideIn(scene.botBtnPanel, -GameManager.AXIS_INFINITY);
        layout.SlideIn(scene.caseTray, -GameManager.AXIS_INFINITY);
        layout.SlideIn(scene.playCasePanel, -GameManager.AXIS_INFINITY);

        // The deal is decided while the bars slide in, from their second frame on, apart from the
        // frame that put the last level's pieces away. A deal that takes the solver long is decided
        // on a worker, and so is a level made past the catalogue, with its deal. The board deals
        // from a generator of its own, drawn from the game's, so a worker's draws take nothing
        // from the game's generator.
        yield return null;
        var random = new Rng(Engine.Random.Range(int.MinValue, int.MaxValue));
        Board? built = null;
        Dealer? dealer = null;
        Task? deciding;
        if (made)
        {
            deciding = Engine.Workers.Start(() =>
            {
                var board = Board.FromMap(choice.Day is DateOnly daily ? LevelGenerator.Daily(daily) : LevelGenerator.Level(n), n, random);
                var laying = board == null ? null : new Dealer(board);
                laying?.Deal();
                (built, dealer) = (board, laying);
            });
        }
        else
        {
            built = new Board(n, catalogue, random);
            dealer = built.IsBuilt ? new Dealer(built) : null;
            deciding = dealer == null || dealer.TryDealWithin(quickNodes) ? null : Engine.Workers.Start(dealer.Deal);
        }
        while (Tweens.IsTweening(scene.playCasePanel)) yield return null;

        layout.subLvlMovingFlag = false;
        playCase.Clear();
        boosters.Clear();
        firstTimeFullCase = true;

        // Still deciding: the bars stand empty and take no press until the deal is laid.
        while (deciding is { IsCompleted: false }) yield return null;
        if (dealer == null)
        {
            // The board (or the worker's fault below) says why; nothing is laid.
            if (deciding is { IsFaulted: true }) ReportDeal(choice, null, deciding);
            NoBoard();
            yield break;
        }
        ReportDeal(choice, dealer, deciding);
        board = built;
        if (player.level > 0)
        {
            player.tutorialFlag = false;
            player.SavePlayerData();
        }

        layout.subLvlPanels.Clear();
        layout.CalPieceSize();
        playCase.InitPlayCase();
        layout.InstantiateBoardPieces();
        playCase.piecesInCase.Clear();

        scene.lvlTxt.Text = choice.Title;

        StartRoutine(layout.PlayStartGameAnimation());
        playCase.firstPieceClicked = false;
        scene.playTimer.InitTimer();
        firstStart = false;
    }

    static void ReportDeal(LevelChoice choice, Dealer? dealer, Task? deciding)
    {
        string name = char.ToUpperInvariant(choice.ToString()[0]) + choice.ToString()[1..];
        if (deciding is { IsFaulted: true })
            Log.Error(name + ": " + (dealer == null ? "making the level" : "deciding the deal") + " failed (" + deciding.Exception!.InnerException!.Message + ")"
                + (dealer == null ? "; nothing to lay" : "; laying it undecided"));
        else if (dealer == null)
            return;
        else if (dealer.RanOut)
            Log.Warning(name + ": none of " + dealer.Draws + " deals was proven clearable; laying the last one ("
                + (dealer.Laid == Verdict.Lost ? "lost" : "undecided") + ")");
        else if (dealer.Draws > 1)
            Log.Info(name + ": " + (dealer.Draws - 1) + " deals put aside before one was proven clearable");
    }

    // Nothing to play, but the pause panel still leads home.
    void NoBoard()
    {
        board = null;
        gate.Enter(PlayPhase.NoBoard);
    }

    public void BoosterLock() => gate.Enter(PlayPhase.Opening);

    public void BoosterUnlock() => gate.Finish(PlayPhase.Opening);

    /// <summary>Ends the opening animation: boosters and pause come alive, and the lesson or an unlock is shown where due.</summary>
    public void FinishLevelStart()
    {
        layout.subLvlMovingFlag = false;
        BoosterUnlock();
        // The lesson belongs to the first level: the day's puzzle of a fresh install has no lesson cells,
        // and the pieces its captions name are the first level's.
        if (PlayerData.Instance!.tutorialFlag && !Playing.IsDaily) StartTutorial();
        boosters.CheckUnlocksAfterOpening();
        gate.Apply();
    }

    /// <summary>Hands the tutorial the six pieces of the first level's fixed cells, in tapping order, and shows it.</summary>
    public void StartTutorial()
    {
        var tutorial = scene.tutorialManager;
        if (tutorial == null || board == null) return;
        bool running = tutorial.Node.ActiveSelf;
        for (int i = 0; i < TutorialManager.STEPS; i++)
            tutorial.P[i] = (PlayPieceBtn)board.GetPiece(MapCheck.TUTORIAL_LAYER, i / 3, i % 3)!;
        tutorial.Node.SetActive(true);
        // A restart during the lesson: the step it reached points at the new board's piece.
        if (running && tutorial.index < TutorialManager.STEPS) tutorial.HandlePiece(tutorial.P[tutorial.index]);
    }

    public void Win()
    {
        recorder.Note(LevelRecorder.WON);
        scene.playTimer.Pause();
        gate.Enter(PlayPhase.WinPanel);
        StartRoutine(WinningAnimation(scene.playTimer.CountStar()));
    }

    IEnumerator WinningAnimation(int star)
    {
        yield return waitBeforeWinPanel;
        scene.winPanel.WinStar = star;
        Log.Info("win star ", star);
        scene.victoryBgrPanel.SetActive(true);
    }

    /// <summary>
    /// From the win panel to the next level (a replay moves its request one level up). A rating
    /// prompt that is due opens once the win panel has closed, never over it, and the next level
    /// waits for the prompt to close.
    /// </summary>
    public IEnumerator GameWinNextLevel()
    {
        recorder.Finish(LevelRecorder.NEXT_LEVEL);
        var prompt = scene.rateUsPanel;
        bool rate = prompt != null && ShowRateCondition();
        yield return waitBeforeNextLevel;
        var win = scene.winPanel;
        if (win != null) StartRoutine(win.DisableAnimation());
        if (rate)
        {
            while (win != null && win.Node.ActiveSelf) yield return null;
            prompt!.Node.SetActive(true);
            yield return null;
            while (prompt.Node.ActiveInHierarchy) yield return null;
        }
        else yield return waitBetweenLayers;
        // The day's puzzle has no next level: its win leads home.
        if (Playing.IsDaily)
        {
            GoToHomeScene();
            yield break;
        }
        var player = PlayerData.Instance!;
        if (player.requestLevel != -1)
        {
            player.requestLevel++;
            player.SavePlayerData();
        }
        ResetLevel();
        yield return StartGame();
    }

    /// <summary>
    /// Whether the next-level request shows the rating prompt: never once rated or on a day with a
    /// refusal; otherwise the first eligible request only arms it, and every later one shows it.
    /// </summary>
    public bool ShowRateCondition()
    {
        if (RateUsBtn.isRated()) return false;
        if (NoRateBtn.DeclinedOn(DateTime.Today)) return false;
        if (Store.GetInt(WIN_OF_DAY_KEY, 0) == 1) return true;
        Store.SetInt(WIN_OF_DAY_KEY, 1);
        return false;
    }

    void ResetLevel()
    {
        playCase.PlayCaseReset();
        layout.ResetSubLvlPanels();
    }

    /// <summary>Restarts the level from the pause panel: the same level, a new deal.</summary>
    public IEnumerator GamePauseRestart()
    {
        recorder.Finish(LevelRecorder.RESTART);
        yield return waitBetweenLayers;
        ResetLevel();
        yield return StartGame();
    }

    public IEnumerator GameFailRestart()
    {
        recorder.Finish(LevelRecorder.RESTART);
        CloseFailPanel();
        yield return waitBetweenLayers;
        ResetLevel();
        yield return StartGame();
    }

    public void GoToHomeScene()
    {
        recorder.Finish(LevelRecorder.HOME);
        gate.Enter(PlayPhase.Leaving);
        StartRoutine(TransferToHomeScene());
    }

    IEnumerator TransferToHomeScene()
    {
        ResetLevel();
        yield return waitBeforeHomeFade;
        // Home then opens from black on its own.
        ScreenCover.FadeOut(scene.coverPanel);
        yield return waitBeforeHomeSlide;
        float up = GameManager.AXIS_INFINITY;
        layout.SlideOut(scene.topPanel, up);
        layout.SlideOut(scene.boardPanel, up);
        layout.SlideOut(scene.botBtnPanel, -up);
        layout.SlideOut(scene.caseTray, -up);
        yield return layout.SlideOut(scene.playCasePanel, -up);
        SceneLoader.Load(SceneNames.HOME);
    }

    /// <summary>Play resumes after a revive: the clock runs again and the badges show their counts.</summary>
    public void UnPauseGame()
    {
        scene.playTimer.UnPause();
        boosters.UpdateBoosterCounts();
    }

    // ---- losing and coming back ------------------------------------------------------------------

    public void GameFail()
    {
        recorder.Note(LevelRecorder.LOST);
        scene.playTimer.Pause();
        gate.Enter(PlayPhase.LossFade);
        StartRoutine(FailSequence());
    }

    IEnumerator FailSequence()
    {
        var pieces = playCase.piecesInCase;
        if (pieces.Count > 0)
        {
            foreach (var entry in pieces) entry.piece.Fade();
            var rightmost = pieces[^1].piece;
            while (rightmost.fadeFlag) yield return null;
            yield return waitAfterCaseFade;
        }
        // The free revive is the first loss's, and only while a video is ready to earn it.
        bool video = firstTimeFullCase && AdsManager.instance.IsRewardAvailable();
        firstTimeFullCase = false;
        OfferRevive(video);
        gate.Enter(PlayPhase.FailPanel);
        scene.failPanel.SetActive(true);
    }

    /// <summary>
    /// Shows the fail panel's video revive; or its coin revive while the coins pay for it, and else
    /// the line of what it needs: never a button that can only refuse. A coin revive that comes in
    /// while the panel is up takes the place of what stood there, under a press that may be aimed at that.
    /// </summary>
    public void OfferRevive(bool video)
    {
        bool coins = !video && PlayerData.Instance!.coins >= GameManager.reviveCost;
        var gold = scene.reviveByGoldBtn;
        bool inPlaceOfAnother = coins && gold != null && !gold.ActiveSelf && scene.failPanel.ActiveSelf;
        scene.reviveByAdsBtn.SetActive(video);
        gold?.SetActive(coins);
        scene.reviveNeedsCoins.SetActive(!video && !coins);
        gold?.GetComponent<PlayBtnFailReviveByGold>()?.Guard(inPlaceOfAnother);
    }

    /// <summary>
    /// While the fail panel offers the coin revive and waits for a choice, its button stands only
    /// while the coins pay for it, and the line of what it needs otherwise.
    /// </summary>
    public void FollowBalance()
    {
        var gold = scene.reviveByGoldBtn;
        if (gold == null || !gate.Takes(PlayInput.FailMenu) || scene.failPanelObj.ChoiceTaken) return;
        if ((PlayerData.Instance!.coins >= GameManager.reviveCost) != gold.ActiveSelf) OfferRevive(video: false);
    }

    public IEnumerator GameReviveByAds()
    {
        var guard = ResumeAdGuard.Instance;
        if (guard != null) guard.blockInterstital = true;
        gate.Enter(PlayPhase.Reviving);
        CloseFailPanel();
        yield return ReviveWhenPanelUp();
    }

    public IEnumerator GameReviveByGold()
    {
        var player = PlayerData.Instance!;
        if (player.coins < GameManager.reviveCost) yield break;
        player.coins -= GameManager.reviveCost;
        player.SavePlayerData();
        gate.Enter(PlayPhase.Reviving);
        CloseFailPanel();
        yield return ReviveWhenPanelUp();
    }

    /// <summary>
    /// Runs the fail panel's closing on the controller: the panel hides its own node halfway, which
    /// would stop a routine it owned before its coin case is put back.
    /// </summary>
    public void CloseFailPanel()
    {
        StartRoutine(scene.failPanelObj.DisableAnimation());
    }

    IEnumerator ReviveWhenPanelUp()
    {
        while (!scene.failPanel.ActiveSelf) yield return null;
        yield return waitBeforeRevive;
        yield return Revive();
    }

    public IEnumerator Revive()
    {
        recorder.Note(LevelRecorder.PLAYING);
        UnPauseGame();
        var pieces = playCase.piecesInCase;
        foreach (var entry in pieces) entry.piece.UnFade();
        yield return waitAfterUnfade;
        revivalFlights = 0;
        for (int i = 0; i < 3; i++) StartRoutine(UndoMoveForRevive());
        scene.undoPieceSound.Play();
        yield return waitAfterRevivalUndo;
        // The board lifts with the pieces on it: each one sent home has landed first.
        while (revivalFlights > 0) yield return null;
        yield return RefreshForRevive();
        gate.Finish(PlayPhase.Reviving);
    }

    /// <summary>Takes the rightmost case piece home; three started together take the three rightmost.</summary>
    public IEnumerator UndoMoveForRevive()
    {
        var pieces = playCase.piecesInCase;
        if (pieces.Count == 0 || board == null) yield break;
        var entry = pieces[^1];
        int layer = entry.Index;
        pieces.RemoveAt(pieces.Count - 1);
        var piece = boosters.SendHome(entry);
        playCase.Release(entry);
        revivalFlights++;
        while (!piece.IsDestroyed && piece.movingFlag) yield return null;
        revivalFlights--;
        board.SyncSiblingIndex(layer);
    }

    /// <summary>The refresh booster's shuffle and replay, spending no booster.</summary>
    public IEnumerator RefreshForRevive()
    {
        if (layout.subLvlMovingFlag || board == null) yield break;
        yield return boosters.LiftShuffleAndLay();
    }

    /// <summary>Does nothing of its own: the debug button's request takes effect at the next level start.</summary>
    public void CheatNextLvl()
    {
    }
}
