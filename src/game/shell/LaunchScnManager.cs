using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>
/// The launch screen: fades its cover out, then, while fading it back in, creates the shell
/// singletons and opens home after a second of real time.
/// </summary>
public sealed class LaunchScnManager : Component
{
    public const float FADE_DURATION = 1f;
    public const float HOME_DELAY = 1f;

    public Image? coverPanel;

    /// <summary>Creates the shell singletons in start-up order; the scene that builds this screen hands it over.</summary>
    public Action? createShell;

    protected override void Start()
    {
        if (coverPanel == null)
        {
            CreateShellAndOpenHome();
            return;
        }
        var cover = coverPanel;
        cover.Node.SetActive(true);
        cover.Fade(0f, FADE_DURATION).OnComplete(() =>
        {
            cover.Fade(1f, FADE_DURATION);
            ScreenCover.LeaveInBlack();
            CreateShellAndOpenHome();
        });
    }

    void CreateShellAndOpenHome()
    {
        createShell?.Invoke();
        // Real time, so a frozen time scale cannot hold the game on the launch screen.
        Tweens.Delay(HOME_DELAY, () =>
        {
            if (!IsDestroyed) SceneLoader.Load(SceneNames.HOME);
        }, realTime: true);
    }
}
