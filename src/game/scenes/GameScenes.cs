using Brindle.Platform;
using Corvane.Ads;

namespace Brindle;

/// <summary>The game's scenes, and the shell managers every screen expects to find.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens on.</summary>
    public const string FIRST = LaunchScene.NAME;

    public static void Register(SceneManager scenes)
    {
        // The start screens create the shell themselves (the splash leaves it to first use).
        scenes.Register(LaunchScene.NAME, LaunchScene.Build);
        scenes.Register(LaunchScene.SPLASH_NAME, LaunchScene.BuildSplash);
        scenes.Register(HomeScene.NAME, () => { EnsureShell(); HomeScene.Build(); });
        scenes.Register(PlayScene.NAME, () => { EnsureShell(); PlayScene.Build(); });
        scenes.Register(MapScene.NAME, () => { EnsureShell(); MapScene.Build(); });
        // Development aid: the local network's ads on demand.
        scenes.Register(AdsPreview.NAME, () => { EnsureShell(); AdsPreview.Build(); });
        // Keyboard play on every screen, the host's own review scenes included.
        scenes.SceneLoaded += static _ => KeyboardFocus.Instance?.Init();
    }

    /// <summary>
    /// Starts crash reporting and creates the shell singletons in start-up order, so a screen
    /// opened directly finds them as the launch screen would leave them.
    /// </summary>
    public static void EnsureShell()
    {
        StartCrashReporting();
        CreateShell(startAds: false);
    }

    /// <summary>Places the crash-reporting component once for the whole run.</summary>
    public static void StartCrashReporting()
    {
        if (Engine.Current.FindComponent<CrashReporter>() != null) return;
        var reporter = new Node("CrashReporter");
        reporter.AddComponent<CrashReporter>();
        reporter.SurviveSceneLoads();
    }

    /// <summary>
    /// Creates the shell singletons in this order: the resume guard (with the ads facade beside it
    /// when <paramref name="startAds"/>, so ads load early), the player data, then the catalogue.
    /// </summary>
    public static void CreateShell(bool startAds)
    {
        ResumeAdGuard.Instance!.Init();
        if (startAds) _ = AdsManager.instance;
        var player = PlayerData.Instance!;
        var catalogue = LevelMap.Instance!;
        if (catalogue.getNoLevel() == 0) catalogue.GetReady();
        player.LevelCount = static () => LevelMap.Instance?.getNoLevel() ?? 0;
    }
}
