using System.Collections;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>
/// The play screen's controller, found by the node name "GameManager". It holds the scene's nodes
/// and components and the screen's design constants; the work is done by the parts on its node, one
/// concern each: <see cref="PlayFlow"/> (the level's life), <see cref="PlayCase"/> (taps, flights,
/// triples), <see cref="PlayBoosters"/> (undo, hint, refresh), <see cref="PlayLayout"/> (sizing,
/// laying, the opening) and <see cref="PlayGate"/> (the phase, and which inputs it takes). Its own
/// members are what the piece views, the panels' and booster buttons and the debug button call;
/// everything else is asked of the part that owns it.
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

    /// <summary>The scene's nodes and components, handed over once when the screen is built.</summary>
    public PlaySceneRefs Scene { get; private set; } = null!;

    public PlayLayout Layout { get; private set; } = null!;
    public PlayCase Case { get; private set; } = null!;
    public PlayBoosters Boosters { get; private set; } = null!;
    public PlayGate Gate { get; private set; } = null!;
    public PlayFlow Flow { get; private set; } = null!;
    public LevelRecorder Recorder { get; private set; } = null!;

    /// <summary>Takes the scene's nodes and components, once, as the builder hands them over; one missing stops the build.</summary>
    public void Attach(PlaySceneRefs scene)
    {
        if (Scene != null) throw new InvalidOperationException("The play screen's controller was handed its scene twice");
        scene.Check();
        Scene = scene;
        // Each part is handed the scene and the parts it works with, once; they reach each other only so.
        Layout.Connect(scene, Flow);
        Case.Connect(scene, Flow, Layout, Boosters, Gate);
        Boosters.Connect(scene, Flow, Layout, Case, Gate);
        Gate.Connect(scene, Flow, Layout, Case, Boosters);
        Flow.Connect(scene, Layout, Case, Boosters, Gate, Recorder);
        Recorder.Connect(scene, Flow, Case);
    }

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

    // ---- what the rest of the game calls on the play screen ------------------------------------

    /// <summary>The board of the level being played; none before the first level is laid, or when it could not be.</summary>
    public Board? Board => Flow.board;

    /// <summary>The tap path, from the piece view and the hint.</summary>
    public void PieceClick(PlayPieceBtn piece) => Case.PieceClick(piece);

    public IEnumerator GameWinNextLevel() => Flow.GameWinNextLevel();
    public IEnumerator GameFailRestart() => Flow.GameFailRestart();
    public IEnumerator GamePauseRestart() => Flow.GamePauseRestart();
    public void GoToHomeScene() => Flow.GoToHomeScene();
    public IEnumerator GameReviveByAds() => Flow.GameReviveByAds();
    public IEnumerator GameReviveByGold() => Flow.GameReviveByGold();
    public bool UndoMovePossible() => Boosters.UndoMovePossible();
    public IEnumerator UndoMove() => Boosters.UndoMove();
    public bool HintsAvailable() => Boosters.HintsAvailable();
    public IEnumerator Hints() => Boosters.Hints();
    public IEnumerator Refresh() => Boosters.Refresh();
    public void CheatNextLvl() => Flow.CheatNextLvl();
}
