using System.Collections;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>The pause panel: a plain panel whose buttons lead back to the level, to a restart or home.</summary>
public sealed class PausePanel : GamePanel
{
}

/// <summary>Holds the clock and opens the pause panel, when the play screen takes a pause now.</summary>
public sealed class PlayPauseBtn : CustomButton
{
    public Node? pausePanel;
    public PlayTimer? timer;
    public GameManager? gameManager;

    public override void OnClick()
    {
        if (gameManager != null && !gameManager.Gate.Takes(PlayInput.Pause)) return;
        pausePanel?.SetActive(true);
        if (timer != null) timer.pause = true;
        gameManager?.Gate.Pause();
    }
}

/// <summary>A button of the pause panel.</summary>
public abstract class PausePanelButton : PlayPanelButton
{
    protected override PlayInput Menu => PlayInput.PauseMenu;
}

/// <summary>Back to the level: the panel falls out, progress is saved and flushed, the clock runs again.</summary>
public sealed class PauseExitBtn : PausePanelButton
{
    public PausePanel? pausePanel;
    public PlayTimer? timer;

    protected override GamePanel? ChoicePanel => pausePanel;

    public override void OnClick() => ChooseAfterInterstitial("pause_exit", Resume);

    void Resume()
    {
        if (pausePanel != null) pausePanel.StartRoutine(pausePanel.DisableAnimation());
        var player = PlayerData.Instance;
        player?.SavePlayerData();
        player?.SaveToDisk();
        if (timer != null) timer.pause = false;
        gameManager?.Gate.Resume();
    }
}

/// <summary>Restarts the level with a new deal.</summary>
public sealed class PlayBtnPauseRestart : PausePanelButton
{
    public PausePanel? panel;

    protected override GamePanel? ChoicePanel => panel;

    static readonly WaitRealSeconds waitBeforeRestart = new(0.4f);

    protected override void Start() => customScale = true;

    public override void OnClick() => ChooseAfterInterstitial("pause_restart", () => StartRoutine(Restart()));

    IEnumerator Restart()
    {
        yield return waitBeforeRestart;
        if (panel != null) panel.StartRoutine(panel.DisableAnimation());
        if (gameManager != null) gameManager.StartRoutine(gameManager.GamePauseRestart());
    }
}

/// <summary>Leaves the level for the home screen.</summary>
public sealed class PauseBtnHome : PausePanelButton
{
    public PausePanel? panel;

    protected override GamePanel? ChoicePanel => panel;

    protected override void Start() => customScale = true;

    public override void OnClick() => ChooseAfterInterstitial("pause_home", Leave);

    void Leave()
    {
        if (panel != null) panel.StartRoutine(panel.DisableAnimation());
        gameManager?.GoToHomeScene();
    }
}
