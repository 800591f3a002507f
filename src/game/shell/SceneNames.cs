namespace Brindle.Shell;

/// <summary>The names the game's screens are loaded by; the scene builders register themselves under them.</summary>
public static class SceneNames
{
    public const string LAUNCH = "LaunchScene";
    public const string SPLASH = "SplashScene";
    public const string HOME = "HomeScene";
    public const string MAP = "MapScene";
    public const string PLAY = "PlayScene";
}
