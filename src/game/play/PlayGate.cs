using Brindle.Platform;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>What the play screen is in the middle of. Each input is taken or refused by phase alone (<see cref="PlayGate"/>).</summary>
public enum PlayPhase
{
    /// <summary>Bars and layers coming in at a level start.</summary>
    Opening,
    Playing,
    /// <summary>The lesson or a booster's unlock presentation is shown over the board.</summary>
    Lesson,
    /// <summary>Booster undo pieces are on their way home.</summary>
    Undoing,
    /// <summary>The taps so far fill the case, or empty the board: the move that may end the level is in the air.</summary>
    Deciding,
    /// <summary>The refresh booster: the board lifted, shuffled and laid again.</summary>
    Refreshing,
    /// <summary>The case darkens before the fail panel.</summary>
    LossFade,
    FailPanel,
    /// <summary>From a revive's choice until its reshuffled board is in.</summary>
    Reviving,
    /// <summary>From the winning triple to the next level or home.</summary>
    WinPanel,
    Paused,
    /// <summary>On the way to the home screen.</summary>
    Leaving,
    /// <summary>The playing level could not be built: only the pause panel's way home is left.</summary>
    NoBoard,
}

/// <summary>Every input of the play screen, by what it asks for.</summary>
public enum PlayInput
{
    PieceTap,
    /// <summary>A tap on a covered piece: answered with a shake and a dull sound, never a move.</summary>
    CoveredTap,
    Undo,
    Hint,
    Refresh,
    Pause,
    /// <summary>Esc or B: pause while playing, "Continue" on the pause panel, "Not now" on the rating prompt.</summary>
    Back,
    PauseMenu,
    FailMenu,
    WinMenu,
}

/// <summary>
/// Take: the input acts. Refuse: it is turned down the way a booster turns one down (sound and
/// shake, nothing spent). Off: the button does not take the press at all.
/// </summary>
public enum GateAnswer { Take, Refuse, Off }

/// <summary>
/// The play screen's one gate: the phase it is in, and for each phase which inputs it takes. Every
/// input path asks <see cref="Answer"/>; the booster and pause buttons are interactable exactly
/// when their answer is not <see cref="GateAnswer.Off"/>, and nothing else sets them. The gate
/// also reads the play screen's keys and controller buttons (back, pause and the boosters), which
/// press buttons as a click; a pause key while undo pieces fly home is held until they land.
/// </summary>
public sealed class PlayGate : Component
{
    const GateAnswer T = GateAnswer.Take, R = GateAnswer.Refuse, O = GateAnswer.Off;

    static readonly int INPUTS = Enum.GetValues<PlayInput>().Length;

    /// <summary>Rows by <see cref="PlayPhase"/>, columns by <see cref="PlayInput"/>.</summary>
    static readonly GateAnswer[,] table =
    {
        //               piece covered undo hint refresh pause back pauseMenu failMenu winMenu
        /* Opening    */ { O,    T,      O,   O,   O,      O,    O,   O,        O,       O },
        /* Playing    */ { T,    T,      T,   T,   T,      T,    T,   O,        O,       O },
        /* Lesson     */ { T,    T,      T,   T,   T,      T,    T,   O,        O,       O },
        /* Undoing    */ { T,    T,      T,   R,   R,      O,    O,   O,        O,       O },
        /* Deciding   */ { T,    T,      R,   R,   R,      O,    O,   O,        O,       O },
        /* Refreshing */ { O,    O,      R,   R,   O,      O,    O,   O,        O,       O },
        /* LossFade   */ { O,    O,      R,   R,   R,      O,    O,   O,        O,       O },
        /* FailPanel  */ { O,    O,      R,   R,   R,      O,    O,   O,        T,       O },
        /* Reviving   */ { O,    O,      O,   R,   O,      O,    O,   O,        O,       O },
        /* WinPanel   */ { O,    O,      R,   R,   R,      O,    T,   O,        O,       T },
        /* Paused     */ { O,    O,      R,   R,   R,      O,    T,   T,        O,       O },
        /* Leaving    */ { O,    O,      O,   O,   O,      O,    O,   O,        O,       O },
        /* NoBoard    */ { O,    O,      O,   O,   O,      T,    T,   O,        O,       O },
    };

    PlaySceneRefs scene = null!;
    PlayFlow flow = null!;
    PlayLayout layout = null!;
    PlayCase playCase = null!;
    PlayBoosters boosters = null!;
    // The flow's own step; while playing, the phase is read off the case, the lesson and the boosters.
    PlayPhase step = PlayPhase.Opening;
    // Esc or Start pressed while an undo piece flies home: the pause waits for it to land.
    bool pauseOnceHome;
    PlayPhase resumeTo = PlayPhase.Playing;
    // A booster spent to its last stays off until the next level start.
    readonly bool[] spentOut = new bool[INPUTS];

    internal void Connect(PlaySceneRefs scene, PlayFlow flow, PlayLayout layout, PlayCase playCase, PlayBoosters boosters) =>
        (this.scene, this.flow, this.layout, this.playCase, this.boosters) = (scene, flow, layout, playCase, boosters);

    /// <summary>
    /// The phase now: the flow's own step, and while playing, what the case, the lesson and the
    /// undo flights make of it.
    /// </summary>
    public PlayPhase Phase
    {
        get
        {
            if (step != PlayPhase.Playing) return step;
            if (playCase.FillsCase || (flow.board != null && layout.WinAlready())) return PlayPhase.Deciding;
            if (LessonShown) return PlayPhase.Lesson;
            if (boosters.undoFlights > 0) return PlayPhase.Undoing;
            return PlayPhase.Playing;
        }
    }

    /// <summary>
    /// Playing with nothing under way: no flight, no triple, no booster at work. The board and the
    /// case then hold the position the player faces.
    /// </summary>
    public bool AtRest =>
        Phase == PlayPhase.Playing && playCase.movingPieceCount == 0 && !playCase.tripleFlag && !playCase.tripleDestroyFlag && !boosters.hintRunning;

    bool Presented(PlayInput booster)
    {
        var shown = scene.boosterUnlock;
        if (shown == null || !shown.Node.ActiveSelf || shown.btn == null) return false;
        var button = booster switch { PlayInput.Undo => scene.undoBtn, PlayInput.Hint => scene.hintBtn, _ => scene.refreshBtn };
        return button != null && shown.btn == button.Node;
    }

    bool LessonShown =>
        (scene.tutorialManager.Node.ActiveSelf && scene.tutorialManager.index < TutorialManager.STEPS)
        || scene.boosterUnlock.Node.ActiveSelf;

    /// <summary>What the input gets now.</summary>
    public GateAnswer Answer(PlayInput input)
    {
        var phase = Phase;
        var answer = table[(int)phase, (int)input];
        if (answer == O) return O;
        switch (input)
        {
            // Over the lesson's darkness only what it shows takes a press: its pieces, or the booster it presents.
            case PlayInput.Undo or PlayInput.Hint or PlayInput.Refresh when phase == PlayPhase.Lesson && !Presented(input):
                return R;
            case PlayInput.Undo or PlayInput.Hint or PlayInput.Refresh when spentOut[(int)input]:
                return O;
            // The hint's wait after its taps keeps its button off.
            case PlayInput.Hint when boosters.hintRunning:
                return O;
            // A triple not yet taken out of the case: the rightmost entry may be one of its pieces.
            case PlayInput.Undo when playCase.tripleFlag:
                return R;
        }
        return answer;
    }

    public bool Takes(PlayInput input) => Answer(input) == T;

    /// <summary>The flow moves on to <paramref name="phase"/>; the buttons follow at once.</summary>
    public void Enter(PlayPhase phase)
    {
        if (phase == PlayPhase.Opening)
        {
            Array.Clear(spentOut);
            pauseOnceHome = false;
        }
        step = phase;
        Apply();
    }

    /// <summary>Leaves <paramref name="phase"/> for playing, unless the flow has moved on since.</summary>
    public void Finish(PlayPhase phase)
    {
        if (step == phase) Enter(PlayPhase.Playing);
    }

    /// <summary>The pause panel opens over the phase that will resume when it closes.</summary>
    public void Pause()
    {
        resumeTo = step;
        Enter(PlayPhase.Paused);
    }

    public void Resume()
    {
        if (step == PlayPhase.Paused) Enter(resumeTo);
    }

    /// <summary>The booster's last one was spent: its button stays off for the rest of the level.</summary>
    public void SpentOut(PlayInput booster)
    {
        spentOut[(int)booster] = true;
        Apply();
    }

    /// <summary>Sets the booster and pause buttons from the answers now.</summary>
    public void Apply()
    {
        SetInteractable(scene.undoBtn, PlayInput.Undo);
        SetInteractable(scene.hintBtn, PlayInput.Hint);
        SetInteractable(scene.refreshBtn, PlayInput.Refresh);
        SetInteractable(scene.pauseBtn, PlayInput.Pause);
    }

    void SetInteractable(Button? button, PlayInput input)
    {
        if (button != null) button.Interactable = Answer(input) != O;
    }

    // The derived phases (deciding, lesson, undoing) change with the case and the overlays: the
    // buttons catch up at the end of every frame, and every press asks the gate anew anyway.
    protected override void LateUpdate() => Apply();

    protected override void Update()
    {
        BoosterKeys();
        bool back = Engine.Navigation.Back, start = Engine.Gamepad.WasPressed(PadButton.Start);
        // The panel would open over a piece in the air: the press is held until it lands, and a
        // second one before then is the panel's continue, taking the first back.
        if ((back || start) && Phase == PlayPhase.Undoing) pauseOnceHome = !pauseOnceHome;
        else if (back && Takes(PlayInput.Back)) Back();
        else if (start) StartButton();
        if (pauseOnceHome) PauseOnceHome();
    }

    // Once the undo pieces are home the held press pauses; a move that may end the level is waited
    // out, and a panel of its own (won, lost) answers it instead.
    void PauseOnceHome()
    {
        var phase = Phase;
        if (phase is PlayPhase.Undoing or PlayPhase.Deciding) return;
        pauseOnceHome = false;
        if (Takes(PlayInput.Pause)) scene.playPauseBtn.m_btn?.PressAsClick();
    }

    /// <summary>Ctrl+Z, H and R, or X, Y and the left shoulder, press the booster buttons as a click would, refusals and all.</summary>
    void BoosterKeys()
    {
        var keys = Engine.Keyboard;
        var pad = Engine.Gamepad;
        // Not through a panel or an ad over the button, where a click could not reach it either.
        if ((keys.WasPressed(Key.Z) && keys.Ctrl) || pad.WasPressed(PadButton.X)) scene.undoBtn.PressAsClick();
        if (keys.WasPressed(Key.H) || pad.WasPressed(PadButton.Y)) scene.hintBtn.PressAsClick();
        if (keys.WasPressed(Key.R) || pad.WasPressed(PadButton.LeftShoulder)) scene.refreshBtn.PressAsClick();
    }

    /// <summary>Start pauses, and on the pause panel continues; elsewhere it is the pause button's press, taken or not.</summary>
    void StartButton()
    {
        if (Phase == PlayPhase.Paused) Back();
        else scene.playPauseBtn.m_btn?.PressAsClick();
    }

    // Like a click, Esc or B does not reach through an ad or an overlay.
    void Back()
    {
        switch (Phase)
        {
            case PlayPhase.WinPanel:
                if (scene.rateUsPanel.IsOpen) scene.rateUsPanel.Node.GetComponentInChildren<NoRateBtn>()?.m_btn?.PressAsClick();
                break;
            case PlayPhase.Paused:
                if (scene.pausePanel.GetComponent<PausePanel>()?.IsOpen == true) scene.pauseExitBtn.m_btn?.PressAsClick();
                break;
            default:
                scene.playPauseBtn.m_btn?.PressAsClick();
                break;
        }
    }
}
