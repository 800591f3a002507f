using Brindle.Platform;
using Corvane.Ads;
using Corvane.Analytics;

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
    /// Starts the cloud services and creates the shell singletons in start-up order, so a screen
    /// opened directly finds them as the launch screen would leave them.
    /// </summary>
    public static void EnsureShell()
    {
        StartCloudServices();
        CreateShell(startAds: false);
    }

    /// <summary>
    /// Places, once for the whole run, the cloud services' own components: crash reporting, the
    /// anonymous sign-in (its user id goes into the feedback mail) and the remote configuration hook.
    /// </summary>
    public static void StartCloudServices()
    {
        PlaceOnce<CrashReporter>();
        PlaceOnce<CloudAuth>();
        PlaceOnce<RemoteConfigLoader>();
    }

    static void PlaceOnce<T>() where T : Component, new()
    {
        if (Engine.Current.FindComponent<T>() != null) return;
        var node = new Node(typeof(T).Name);
        node.AddComponent<T>();
        node.SurviveSceneLoads();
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
