using Brindle.Platform;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;

namespace Brindle.Tests.Support;

/// <summary>The home screen on the headless engine, opened past its intro slide.</summary>
internal sealed class HomeScreen : IDisposable
{
    public readonly Driver D;
    public readonly HomeScrnManager Manager;
    public readonly RecordingUrls Urls = new();

    /// <summary>Opens home after shaping the progress, on a data directory of the test's own when one is given.</summary>
    public HomeScreen(Action<PlayerData>? progress = null, IAudioDevice? audio = null, string? dataDirectory = null, WorkMode work = WorkMode.InLine)
    {
        D = dataDirectory == null ? new Driver(urls: Urls, audio: audio, work: work) : new Driver(dataDirectory, Urls, audio);
        progress?.Invoke(PlayerData.Instance!);
        GameScenes.Register(D.Engine.Scenes);
        D.Engine.Scenes.LoadNow(HomeScene.NAME);
        Manager = D.Engine.Find("HomeScrnManager")!.GetComponent<HomeScrnManager>()!;
        D.Step(0.6f);
    }

    public string Scene => D.Engine.Scenes.Active.Name;

    public Node Node(string name) => D.Engine.Find(name)!;

    public void Tap(string node) => D.Tap(Node(node));

    public void Dispose() => D.Dispose();

    /// <summary>A games service of the current engine, on a network that is there or not.</summary>
    public static LocalGamesService GamesService(bool online = true)
    {
        var engine = Engine.Current;
        var service = new LocalGamesService(engine.DataDirectory, () => online, engine.Log, engine.Workers);
        Sdks.Games = service;
        return service;
    }
}
