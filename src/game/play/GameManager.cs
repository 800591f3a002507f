using System.Collections;
using System.Numerics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>
/// The play screen's controller, found by the node name "GameManager". It holds what the scene
/// wires in and the screen's design constants; the work is done by the parts on its node, one
/// concern each: <see cref="PlayFlow"/> (the level's life), <see cref="PlayCase"/> (taps, flights,
/// triples), <see cref="PlayBoosters"/> (undo, hint, refresh), <see cref="PlayLayout"/> (sizing,
/// laying, the opening) and <see cref="PlayGate"/> (the phase, and which inputs it takes). The
/// controller's members forward to them, so every caller keeps one address.
/// </summary>
public sealed class GameManager : Component
{
    public const float iconSize = BoardFit.ICON_SIZE;
    public const float padding = BoardFit.PADDING;
    public const string playObjectPath = "Brindle_PlayObject/Brindle_PlayObject";
    public const float caseHeightPer = BoardFit.CASE_HEIGHT_SHARE;
    public const float caseWidthPer = BoardFit.CASE_WIDTH_SHARE;
    public const float LvlAnimationDuration = 0.2f;
    public const float BetweenLayerAnimationDuration = 0.15f;
    public const float GoInAnimationDuration = 0.3f;
    public const float GoOutAnimationDuration = 0.4f;
    public const float AXIS_INFINITY = 2000f;
    public const float AddTimeForTriple = 5f;
    public const int caseLimit = CaseRules.caseLimit;
    public const int reviveCost = 100;
    public const int POOL_SIZE = 50;
    public const float caseSpeed = PlayCase.caseSpeed;
    public const string WIN_OF_DAY_KEY = PlayFlow.WIN_OF_DAY_KEY;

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
    /// <summary>The triples' flashes and sparkles, drawn over the case.</summary>
    public TripleBursts? tripleBursts;
    /// <summary>The screen-filling cover the screen opens from and goes to black in.</summary>
    public Image? coverPanel;
    public Label lvlTxt = null!;
    public Button? undoBtn, refreshBtn, hintBtn, pauseBtn;
    public PlayTimer playTimer = null!;
    public Node? victoryBgrPanel;
    public GameWinPanel? winPanel;
    public RateUsPanel? rateUsPanel;
    public SimplePooling pool = null!;
    public AudioSource? tripleSoundSource, layerSlideInSound, undoPieceSound;
    public TutorialManager? tutorialManager;
    public PlayBoosterPlus? undoBoosterBtn, hintBoosterBtn, refreshBoosterBtn;
    public BoosterUnlock? boosterUnlock;
    public Node? failPanel;
    public GameFailPanel? failPanelObj;
    public Node? reviveByAdsBtn, reviveByGoldBtn;
    /// <summary>Where the coin revive stands while the coins do not pay for it: the line of what it needs.</summary>
    public Node? reviveNeedsCoins;
    public Node? pausePanel;
    public PlayPauseBtn? playPauseBtn;
    public PauseExitBtn? pauseExitBtn;

    public PlayLayout Layout { get; private set; } = null!;
    public PlayCase Case { get; private set; } = null!;
    public PlayBoosters Boosters { get; private set; } = null!;
    public PlayGate Gate { get; private set; } = null!;
    public PlayFlow Flow { get; private set; } = null!;
    public LevelRecorder Recorder { get; private set; } = null!;

    // The parts look each other up when they wake, so they are added in the order they need.
    protected override void Awake()
    {
        Layout = Node.AddComponent<PlayLayout>();
        Case = Node.AddComponent<PlayCase>();
        Boosters = Node.AddComponent<PlayBoosters>();
        Gate = Node.AddComponent<PlayGate>();
        Recorder = Node.AddComponent<LevelRecorder>();
        Flow = Node.AddComponent<PlayFlow>();
    }

    protected override void Start()
    {
        Engine.Pointer.MultiTouch = false;
        Flow.firstStart = true;
        var player = this.player = PlayerData.Instance;
        GameAudio.Apply(player);
        StartRoutine(Flow.StartGame());
    }

    // The teardown uses the player data held since the start: while the app quits the singleton
    // hands out nothing and warns on every lookup.
    PlayerData? player;

    protected override void OnDisable()
    {
        if (player != null) player.requestLevel = -1;
    }

    protected override void OnDestroy() => player?.SaveToDisk();

    /// <summary>What the play screen is in the middle of.</summary>
    public PlayPhase Phase => Gate.Phase;

    // ---- the level's life ---------------------------------------------------------------------

    public Board? Board => Flow.board;
    public bool firstTimeFullCase { get => Flow.firstTimeFullCase; set => Flow.firstTimeFullCase = value; }
    public bool firstStart { get => Flow.firstStart; set => Flow.firstStart = value; }
    public IEnumerator StartGame() => Flow.StartGame();
    public void Win() => Flow.Win();
    public IEnumerator GameWinNextLevel() => Flow.GameWinNextLevel();
    public bool ShowRateCondition() => Flow.ShowRateCondition();
    public IEnumerator GameFailRestart() => Flow.GameFailRestart();
    public IEnumerator GamePauseRestart() => Flow.GamePauseRestart();
    public void GoToHomeScene() => Flow.GoToHomeScene();
    public void UnPauseGame() => Flow.UnPauseGame();
    public void GameFail() => Flow.GameFail();
    public IEnumerator GameReviveByAds() => Flow.GameReviveByAds();
    public IEnumerator GameReviveByGold() => Flow.GameReviveByGold();
    public void CloseFailPanel() => Flow.CloseFailPanel();
    public IEnumerator Revive() => Flow.Revive();
    public IEnumerator UndoMoveForRevive() => Flow.UndoMoveForRevive();
    public IEnumerator RefreshForRevive() => Flow.RefreshForRevive();
    public void StartTutorial() => Flow.StartTutorial();
    public void BoosterLock() => Flow.BoosterLock();
    public void BoosterUnlock() => Flow.BoosterUnlock();
    public void CheatNextLvl() => Flow.CheatNextLvl();

    // ---- the case ------------------------------------------------------------------------------

    public List<PieceInCase> piecesInCase => Case.piecesInCase;
    public Vector2 caseStartingPos => Case.caseStartingPos;
    public float caseWidthPadding => Case.caseWidthPadding;
    public float caseHeightPadding => Case.caseHeightPadding;
    public int movingPieceCount { get => Case.movingPieceCount; set => Case.movingPieceCount = value; }
    public bool tripleFlag { get => Case.tripleFlag; set => Case.tripleFlag = value; }
    public bool tripleDestroyFlag { get => Case.tripleDestroyFlag; set => Case.tripleDestroyFlag = value; }
    public bool firstPieceClicked { get => Case.firstPieceClicked; set => Case.firstPieceClicked = value; }
    public void PieceClick(PlayPieceBtn piece) => Case.PieceClick(piece);
    public void InitPlayCase() => Case.InitPlayCase();
    public Vector2 PiecePosInCase(int i) => Case.PiecePosInCase(i);
    public int FindNewPieceIndex(int type) => Case.FindNewPieceIndex(type);
    public IEnumerator MovePieceToCase(PieceInCase record) => Case.MovePieceToCase(record);
    public void SyncPieceInCaseLocation(int start) => Case.SyncPieceInCaseLocation(start);
    public bool TripleInCase() => Case.TripleInCase();
    public bool PlayCaseFull() => Case.PlayCaseFull();
    public void PlayCaseReset() => Case.PlayCaseReset();
    public void DebugLogPlaycase(string prefix) => Case.DebugLogPlaycase(prefix);

    // ---- the boosters --------------------------------------------------------------------------

    public bool hintMoveFlag { get => Boosters.hintMoveFlag; set => Boosters.hintMoveFlag = value; }
    public List<PlayPieceBtn> hintMoveList => Boosters.hintMoveList;
    public void StarBoosterUnlock(Button? button) => Boosters.StarBoosterUnlock(button);
    public bool UndoMovePossible() => Boosters.UndoMovePossible();
    public IEnumerator UndoMove() => Boosters.UndoMove();
    public bool HintsAvailable() => Boosters.HintsAvailable();
    public IEnumerator Hints() => Boosters.Hints();
    public List<PlayPieceBtn>? FindAdditionalPieceToHint() => Boosters.FindAdditionalPieceToHint();
    public void MoveHintPieces(List<PlayPieceBtn> pieces) => Boosters.MoveHintPieces(pieces);
    public IEnumerator Refresh() => Boosters.Refresh();

    // ---- the layout ----------------------------------------------------------------------------

    public bool subLvlMovingFlag { get => Layout.subLvlMovingFlag; set => Layout.subLvlMovingFlag = value; }
    public List<Node> subLvlPanels => Layout.subLvlPanels;
    public Node? topLvlSubPanel => Layout.topLvlSubPanel;
    public float pieceBorder => Layout.pieceBorder;
    public float playPieceSize => Layout.playPieceSize;
    public float playPieceScale => Layout.playPieceScale;
    public float truePieceSize => Layout.truePieceSize;
    public void CalPieceSize() => Layout.CalPieceSize();
    public void InstantiateBoardPieces() => Layout.InstantiateBoardPieces();
    public IBoardPiece?[,] InstantiateSubLevel(Node panel, int layer, float offset) => Layout.InstantiateSubLevel(panel, layer, offset);
    public IEnumerator PlayStartGameAnimation() => Layout.PlayStartGameAnimation();
    public void ResetSubLvlPanels() => Layout.ResetSubLvlPanels();
    public bool WinAlready() => Layout.WinAlready();
}
