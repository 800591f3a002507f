using Brindle.Platform;

namespace Brindle;

/// <summary>The game's scenes, and the shell managers every screen expects to find.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens on.</summary>
    public const string FIRST = PlayScene.NAME;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(PlayScene.NAME, () => { EnsureShell(); PlayScene.Build(); });
        scenes.Register(MapScene.NAME, () => { EnsureShell(); MapScene.Build(); });
        // Development aid: the local network's ads on demand.
        scenes.Register(AdsPreview.NAME, () => { EnsureShell(); AdsPreview.Build(); });
    }

    /// <summary>
    /// Starts crash reporting and creates the shell singletons in start-up order (player data,
    /// then the catalogue), so a screen opened directly finds them as the launch screen would
    /// leave them.
    /// </summary>
    public static void EnsureShell()
    {
        var engine = Engine.Current;
        if (engine.FindComponent<CrashReporter>() == null)
        {
            var reporter = new Node("CrashReporter");
            reporter.AddComponent<CrashReporter>();
            reporter.SurviveSceneLoads();
        }
        var player = PlayerData.Instance!;
        var catalogue = LevelMap.Instance!;
        if (catalogue.getNoLevel() == 0) catalogue.GetReady();
        player.LevelCount = static () => LevelMap.Instance?.getNoLevel() ?? 0;
    }
}
