using Brindle.Platform;

namespace Brindle;

/// <summary>The game's scenes, and the shell managers every screen expects to find.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens on.</summary>
    public const string FIRST = PlayScene.NAME;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(PlayScene.NAME, () =>
        {
            EnsureShell();
            PlayScene.Build();
        });
        scenes.Register(MapScene.NAME, () => { EnsureShell(); MapScene.Build(); });
    }

    /// <summary>
    /// Creates the shell singletons in start-up order (player data, then the catalogue) so a
    /// screen opened directly finds them as the launch screen would leave them.
    /// </summary>
    public static void EnsureShell()
    {
        var player = PlayerData.Instance!;
        var catalogue = LevelMap.Instance!;
        if (catalogue.getNoLevel() == 0) catalogue.GetReady();
        player.LevelCount = static () => LevelMap.Instance?.getNoLevel() ?? 0;
    }
}
