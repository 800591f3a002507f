using System.Collections;
using System.Numerics;
using Brindle.Platform;

namespace Brindle;

// Leaving the level: restarts, the way home, resuming after a hold, and the desktop's Esc key.
public sealed partial class GameManager
{

    public Node? pausePanel;
    public PlayPauseBtn? playPauseBtn;
    public PauseExitBtn? pauseExitBtn;

    static readonly WaitSeconds waitBeforeHomeSlide = new(0.55f);

    /// <summary>Restarts the level from the pause panel: the same level, a new deal.</summary>
    public IEnumerator GamePauseRestart()
    {
        yield return waitBetweenLayers;
        PlayCaseReset();
        ResetSubLvlPanels();
        yield return StartGame();
    }

    public void GoToHomeScene() => StartRoutine(TransferToHomeScene());

    IEnumerator TransferToHomeScene()
    {
        PlayCaseReset();
        ResetSubLvlPanels();
        yield return waitBeforeHomeSlide;
        SlideOut(topPanel, AXIS_INFINITY);
        SlideOut(boardPanel, AXIS_INFINITY);
        SlideOut(botBtnPanel, -AXIS_INFINITY);
        if (caseTray != null) SlideOut(caseTray, -AXIS_INFINITY);
        yield return SlideOut(playCasePanel, -AXIS_INFINITY);
        Scenes.Load(HomeScene.NAME);
    }

    Tween SlideOut(Node panel, float offsetY) =>
        panel.MoveLocal(panel.LocalPosition + new Vector2(0, offsetY), GoOutAnimationDuration);

    /// <summary>Does nothing of its own: the debug button's request takes effect at the next level start.</summary>
    public void CheatNextLvl()
    {
    }

    /// <summary>Play resumes after a revive: the clock runs again and the badges show their counts.</summary>
    public void UnPauseGame()
    {
        playTimer.UnPause();
        UpdateBoosterCounts();
    }

    protected override void Update()
    {
        BoosterKeys();
        // Esc declines the rating prompt, is the way back while the pause panel is open, and the
        // pause button while playing; like a click, it does not reach through an ad or an overlay.
        if (!Engine.Keyboard.WasPressed(Key.Escape)) return;
        if (rateUsPanel != null && rateUsPanel.Node.ActiveInHierarchy)
        {
            if (rateUsPanel.IsOpen) rateUsPanel.Node.GetComponentInChildren<NoRateBtn>()?.m_btn?.PressAsClick();
        }
        else if (pausePanel != null && pausePanel.ActiveSelf)
        {
            if (pausePanel.GetComponent<PausePanel>()?.IsOpen == true) pauseExitBtn?.m_btn?.PressAsClick();
        }
        else if (pauseBtn != null && pauseBtn.IsInteractable()) playPauseBtn?.m_btn?.PressAsClick();
    }
}
