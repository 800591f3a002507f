using System.Collections;
using System.Numerics;
using Brindle.Platform;

namespace Brindle;

/// <summary>
/// The play screen's controller: starts a level (board, pieces, layers sliding in), routes taps
/// into the play case, and reacts to the end of the level. Found by the node name "GameManager".
/// </summary>
public sealed partial class GameManager : Component
{
    public const float iconSize = 190f;
    public const float padding = 10f;
    public const string playObjectPath = "Brindle_PlayObject/Brindle_PlayObject";
    public const float caseHeightPer = 0.96f;
    public const float caseWidthPer = 0.96f;
    public const float LvlAnimationDuration = 0.2f;
    public const float BetweenLayerAnimationDuration = 0.15f;
    public const float GoInAnimationDuration = 0.3f;
    public const float GoOutAnimationDuration = 0.4f;
    public const float AXIS_INFINITY = 2000f;
    public const float AddTimeForTriple = 5f;
    public const int caseLimit = CaseRules.caseLimit;
    public const int POOL_SIZE = 50;

    // Scene references, wired by the play screen's builder.
    public Node topPanel = null!;
    public Node botBtnPanel = null!;
    public Node boardPanel = null!;
    public NodeTemplate layerPanelTemplate = null!;

    /// <summary>The piece template's rectangle, measured by the piece sizing.</summary>
    public Vector2 pieceTemplateSize;
    public Node playCasePanel = null!;

    /// <summary>The tray drawn under the case; it travels with the case panel.</summary>
    public Node? caseTray;
    public Label lvlTxt = null!;
    public Button? undoBtn, refreshBtn, hintBtn, pauseBtn;
    public PlayTimer playTimer = null!;
    public Node? victoryBgrPanel;
    public GameWinPanel? winPanel;
    public RateUsPanel? rateUsPanel;
    public SimplePooling pool = null!;
    public AudioSource? tripleSoundSource, layerSlideInSound;

    Board? board;
    public Board? Board => board;

    public bool subLvlMovingFlag;
    public bool hintMoveFlag;
    public readonly List<PlayPieceBtn> hintMoveList = new();
    public bool firstTimeFullCase;
    public bool firstStart;

    static readonly WaitSeconds waitBetweenLayers = new(BetweenLayerAnimationDuration);

    protected override void Start()
    {
        Engine.Pointer.MultiTouch = false;
        firstStart = true;
        var player = this.player = PlayerData.Instance;
        Engine.Audio.Volume = player != null && player.soundStatus ? 1f : 0f;
        StartRoutine(StartGame());
    }

    /// <summary>Starts the playing level: the first level of the screen, a restart or the next level.</summary>
    public IEnumerator StartGame()
    {
        BoosterLock();
        var player = PlayerData.Instance!;
        int n = player.GetPlayingLevel();
        var catalogue = LevelMap.Instance!;
        if (n >= catalogue.getNoLevel())
        {
            Log.Error("Level " + n + " is not in the catalogue of " + catalogue.getNoLevel() + " levels");
            yield break;
        }
        if (firstStart) pool.PoolInstaller(POOL_SIZE);
        // No pause while the bars slide in: a restart from it would run a second start beside this one.
        if (pauseBtn != null) pauseBtn.Interactable = false;

        boardPanel.LocalScale = Vector2.One;
        SlideIn(topPanel, AXIS_INFINITY);
        SlideIn(botBtnPanel, -AXIS_INFINITY);
        if (caseTray != null) SlideIn(caseTray, -AXIS_INFINITY);
        yield return SlideIn(playCasePanel, -AXIS_INFINITY);

        subLvlMovingFlag = false;
        hintMoveFlag = false;
        tripleFlag = false;
        tripleDestroyFlag = false;
        hintMoveList.Clear();
        movingPieceCount = 0;
        pendingCaseEntries = 0;
        firstTimeFullCase = true;

        var built = new Board(n);
        if (!built.IsBuilt)
        {
            // The board logged why; nothing is laid and the boosters stay locked, but pause still leads home.
            if (pauseBtn != null) pauseBtn.Interactable = true;
            yield break;
        }
        board = built;
        if (player.level > 0)
        {
            player.tutorialFlag = false;
            player.SavePlayerData();
        }

        subLvlPanels.Clear();
        CalPieceSize();
        InitPlayCase();
        LayCaseWells();
        InstantiateBoardPieces();
        piecesInCase.Clear();

        lvlTxt.Text = "Level " + player.PlayingLevelToString();

        StartRoutine(PlayStartGameAnimation());
        firstPieceClicked = false;
        playTimer.InitTimer();
        firstStart = false;
    }

    /// <summary>Slides a bar in from <paramref name="offsetY"/> above (or below) its place.</summary>
    Tween SlideIn(Node panel, float offsetY)
    {
        Tweens.Kill(panel, complete: true);
        Vector2 place = panel.LocalPosition;
        panel.LocalPosition = place + new Vector2(0, offsetY);
        return panel.MoveLocal(place, GoInAnimationDuration);
    }

    /// <summary>Ends the opening animation: boosters and pause come alive.</summary>
    void FinishLevelStart()
    {
        subLvlMovingFlag = false;
        BoosterUnlock();
        if (PlayerData.Instance!.tutorialFlag) StartTutorial();
        CheckUnlocksAfterOpening();
        if (pauseBtn != null) pauseBtn.Interactable = true;
    }

    public TutorialManager? tutorialManager;

    /// <summary>Hands the tutorial the six pieces of the first level's fixed cells, in tapping order, and shows it.</summary>
    public void StartTutorial()
    {
        if (tutorialManager == null || board == null) return;
        bool running = tutorialManager.Node.ActiveSelf;
        for (int i = 0; i < TutorialManager.STEPS; i++)
            tutorialManager.P[i] = (PlayPieceBtn)board.GetPiece(MapCheck.TUTORIAL_LAYER, i / 3, i % 3)!;
        tutorialManager.Node.SetActive(true);
        // A restart during the lesson: the step it reached points at the new board's piece.
        if (running && tutorialManager.index < TutorialManager.STEPS) tutorialManager.HandlePiece(tutorialManager.P[tutorialManager.index]);
    }

    public void Win()
    {
        playTimer.Pause();
        // The win panel is the way on: a restart from pause would run beside it.
        if (pauseBtn != null) pauseBtn.Interactable = false;
        StartRoutine(WinningAnimation(playTimer.CountStar()));
    }

    IEnumerator WinningAnimation(int star)
    {
        yield return waitBeforeWinPanel;
        if (winPanel != null) winPanel.WinStar = star;
        Log.Info("win star ", star);
        victoryBgrPanel?.SetActive(true);
    }

    static readonly WaitSeconds waitBeforeWinPanel = new(0.3f), waitBeforeNextLevel = new(0.075f);

    public const string WIN_OF_DAY_KEY = "winofday";

    /// <summary>From the win panel to the next level (a replay moves its request one level up), by way of the rating prompt when it is due.</summary>
    public IEnumerator GameWinNextLevel()
    {
        if (rateUsPanel != null && ShowRateCondition()) rateUsPanel.Node.SetActive(true);
        yield return null;
        while (rateUsPanel != null && rateUsPanel.Node.ActiveInHierarchy) yield return null;
        yield return waitBeforeNextLevel;
        if (winPanel != null) StartRoutine(winPanel.DisableAnimation());
        yield return waitBetweenLayers;
        var player = PlayerData.Instance!;
        if (player.requestLevel != -1)
        {
            player.requestLevel++;
            player.SavePlayerData();
        }
        PlayCaseReset();
        ResetSubLvlPanels();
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

    /// <summary>True when no piece is left on the board or flying back to it.</summary>
    public bool WinAlready()
    {
        for (int i = 0; i < boardPanel.ChildCount; i++)
            if (boardPanel.GetChild(i).ChildCount > 0) return false;
        return true;
    }

    public void BoosterLock() => SetBoostersInteractable(false);
    public void BoosterUnlock() => SetBoostersInteractable(true);

    void SetBoostersInteractable(bool interactable)
    {
        if (hintBtn != null) hintBtn.Interactable = interactable;
        if (undoBtn != null) undoBtn.Interactable = interactable;
        if (refreshBtn != null) refreshBtn.Interactable = interactable;
    }

    /// <summary>Every piece back to the pool uncovered, and the layer panels gone.</summary>
    public void ResetSubLvlPanels()
    {
        foreach (var panel in subLvlPanels) ReturnPieces(panel);
        if (topLvlSubPanel != null) ReturnPieces(topLvlSubPanel);
        // The piece the lesson lifted is a board piece too.
        if (tutorialManager != null) ReturnPieces(tutorialManager.tutorialBoard);
        foreach (var panel in subLvlPanels) panel.Destroy();
        topLvlSubPanel?.Destroy();
        subLvlPanels.Clear();
        topLvlSubPanel = null;
    }

    void ReturnPieces(Node panel)
    {
        for (int i = panel.ChildCount - 1; i >= 0; i--)
        {
            var view = panel.GetChild(i).GetComponent<PlayPieceBtn>();
            if (view == null || !view.Node.ActiveSelf) continue;
            view.InstantUnFade();
            pool.BackToPool(view.Node);
        }
    }

    // The teardown uses the player data held since the start: while the app quits the singleton
    // hands out nothing and warns on every lookup.
    PlayerData? player;

    protected override void OnDisable()
    {
        if (player != null) player.requestLevel = -1;
    }

    protected override void OnDestroy() => player?.SaveToDisk();
}
