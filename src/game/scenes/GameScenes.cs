using Brindle.Debug;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Shell;
using Corvane.Ads;
using Corvane.Analytics;

namespace Brindle.Scenes;

/// <summary>The game's scenes, and the shell managers every screen expects to find.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens on.</summary>
    public const string FIRST = LaunchScene.NAME;

    /// <summary>Every scene of the game, by name, with its builder.</summary>
    static readonly (string Name, Action Build)[] SCENES =
    [
        // The start screens create the shell themselves (the splash leaves it to first use).
        (LaunchScene.NAME, LaunchScene.Build),
        (LaunchScene.SPLASH_NAME, LaunchScene.BuildSplash),
        (HomeScene.NAME, static () => { EnsureShell(); HomeScene.Build(); }),
        (PlayScene.NAME, static () => { EnsureShell(); PlayScene.Build(); }),
        (MapScene.NAME, static () => { EnsureShell(); MapScene.Build(); }),
        // Development aid: the local network's ads on demand.
        (AdsPreview.NAME, static () => { EnsureShell(); AdsPreview.Build(); }),
    ];

    /// <summary>Whether the game has a scene of that name: a command line is checked before any engine exists.</summary>
    public static bool Has(string name) => Array.Exists(SCENES, scene => scene.Name == name);

    public static void Register(SceneManager scenes)
    {
        Sdks.Art = SDK_ART;
        // The ads facade knows nothing of the game: it is handed the player's level and the curtain.
        AdsManager.PlayerLevel = static () => PlayerData.Instance?.level ?? 0;
        AdsManager.LoadingCurtain = static () => LoadingOverlay.instance;
        foreach (var (name, build) in SCENES) scenes.Register(name, build);
        // Keyboard play on every screen, the host's own review scenes included.
        scenes.SceneLoaded += static _ => KeyboardFocus.Instance?.Init();
        // Each screen asks for its music; the same loop across the shell's screens plays on.
        scenes.SceneLoaded += static scene => Engine.Current.Audio.PlayMusic(GameAudio.MusicOf(scene.Name));
    }

    /// <summary>The game's own art for the local services' screens: the ad cards and the leaderboard.</summary>
    static readonly SdkArt SDK_ART = new()
    {
        Card = "Brindle_Panel_Card",
        ActionButton = "Brindle_Btn_WideGreen",
        Plain = "Brindle_White",
        RoundButton = "Brindle_Btn_Round",
        CloseIcon = "Brindle_Icon_Close",
        Trophy = "Brindle_Icon_Trophy",
        Dim = Palette.BACKDROP,
        // Six pieces that read as a soda, socks, tea, jam, a cab and mints.
        Products = [.. new[] { 16, 14, 5, 4, 18, 15 }.Select(static n => GameManager.playObjectPath + n.ToString(System.Globalization.CultureInfo.InvariantCulture))],
    };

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
    /// when <paramref name="startAds"/>, so ads load early), the player data, then the catalogue;
    /// then applies the player's sound and music switches.
    /// </summary>
    public static void CreateShell(bool startAds)
    {
        ResumeAdGuard.Instance!.Init();
        if (startAds) _ = AdsManager.instance;
        var player = PlayerData.Instance!;
        var catalogue = LevelMap.Instance!;
        if (catalogue.getNoLevel() == 0) catalogue.GetReady();
        player.LevelCount = static () => LevelMap.Instance?.getNoLevel() ?? 0;
        // The music waits for the stored switch: the launch screen's loop fades in once it is read.
        GameAudio.Apply(player);
    }
}
