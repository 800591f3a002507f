using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;

namespace Brindle.Scenes;

/// <summary>
/// Lays out the start screens (canvas units, y up, origin at the centre): the launch screen with
/// the drawn name, the cover, the cloud services, attribution and the controller; and the plain splash.
/// </summary>
public static class LaunchScene
{
    public const string NAME = SceneNames.LAUNCH;
    public const string SPLASH_NAME = SceneNames.SPLASH;

    public static void Build()
    {
        var canvas = Backdrop("LaunchCanvas");

        GameScenes.StartCloudServices();
        var attribution = new Node("AttributionComponent", canvas).AddComponent<AttributionComponent>();
        attribution.appId = Engine.Current.App.Identifier;

        var cover = SceneKit.Cover("CoverPanel", canvas, new Color(0, 0, 0, 1));
        cover.Node.SetActive(true);

        var controllerNode = new Node("LaunchScnManager", canvas);
        controllerNode.SetActive(false);
        var manager = controllerNode.AddComponent<LaunchScnManager>();
        manager.coverPanel = cover;
        manager.createShell = static () => GameScenes.CreateShell(startAds: true);
        controllerNode.SetActive(true);
    }

    public static void BuildSplash()
    {
        var canvas = Backdrop("SplashCanvas");
        new Node("SplashSceneManager", canvas).AddComponent<SplashSceneManager>();
    }

    static Node Backdrop(string name)
    {
        var canvas = new Node(name) { SizeDelta = Engine.CANVAS_SIZE };
        SceneKit.Background(canvas, "Brindle_Bg_Home");
        // Large, in the middle.
        SceneKit.Logo(canvas, Vector2.Zero, HomeScene.LOGO_SIZE * 1.1f);
        return canvas;
    }
}
