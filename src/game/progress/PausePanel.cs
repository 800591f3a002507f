using System.Collections;
using Brindle.Platform;
using Corvane.Ads;

namespace Brindle;

/// <summary>The pause panel: a plain panel whose buttons lead back to the level, to a restart or home.</summary>
public sealed class PausePanel : GamePanel
{
}

/// <summary>Holds the clock and opens the pause panel.</summary>
public sealed class PlayPauseBtn : CustomButton
{
    public Node? pausePanel;
    public PlayTimer? timer;

    public override void OnClick()
    {
        pausePanel?.SetActive(true);
        if (timer != null) timer.pause = true;
    }
}

/// <summary>Back to the level: the panel falls out, progress is saved and flushed, the clock runs again.</summary>
public sealed class PauseExitBtn : CustomButton
{
    public PausePanel? pausePanel;
    public PlayTimer? timer;

    public override void OnClick()
    {
        if (pausePanel != null && !pausePanel.TakeChoice()) return;
        AdsManager.instance.ShowInterstitial(_ => Resume(), "pause_exit", forced: false, showLoading: false);
    }

    void Resume()
    {
        if (pausePanel != null) pausePanel.StartRoutine(pausePanel.DisableAnimation());
        var player = PlayerData.Instance;
        player?.SavePlayerData();
        player?.SaveToDisk();
        if (timer != null) timer.pause = false;
    }
}

/// <summary>Restarts the level with a new deal.</summary>
public sealed class PlayBtnPauseRestart : CustomButton
{
    public PausePanel? panel;
    public GameManager? gameManager;

    static readonly WaitRealSeconds waitBeforeRestart = new(0.4f);

    protected override void Start() => customScale = true;

    public override void OnClick()
    {
        if (panel != null && !panel.TakeChoice()) return;
        AdsManager.instance.ShowInterstitial(_ => StartRoutine(Restart()), "pause_restart", forced: false, showLoading: false);
    }

    IEnumerator Restart()
    {
        yield return waitBeforeRestart;
        if (panel != null) panel.StartRoutine(panel.DisableAnimation());
        if (gameManager != null) gameManager.StartRoutine(gameManager.GamePauseRestart());
    }
}

/// <summary>Leaves the level for the home screen.</summary>
public sealed class PauseBtnHome : CustomButton
{
    public PausePanel? panel;
    public GameManager? gameManager;

    protected override void Start() => customScale = true;

    public override void OnClick()
    {
        if (panel != null && !panel.TakeChoice()) return;
        AdsManager.instance.ShowInterstitial(_ => Leave(), "pause_home", forced: false, showLoading: false);
    }

    void Leave()
    {
        if (panel != null) panel.StartRoutine(panel.DisableAnimation());
        gameManager?.GoToHomeScene();
    }
}
