using System.Text;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;

namespace Brindle.Tests.Support;

/// <summary>The level map on a headless engine with a catalogue of small levels, opened past its fade in unless told otherwise.</summary>
internal sealed class MapScreen : IDisposable
{
    /// <summary>A catalogue of small levels numbered from 1, as the shipped one is.</summary>
    public static string Catalogue(int count)
    {
        var text = new StringBuilder("""{"maps":[""");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append("""{"lvl":""").Append(i).Append(""","layer":2,"type":2,"row":2,"col":3,"time":60,"map":[7,0,7,7]}""");
        }
        return text.Append("]}").ToString();
    }

    public readonly Driver D = new();
    public readonly LvlSceneManager Manager;

    /// <summary>Opens the map on a catalogue of <paramref name="levels"/> after shaping the progress.</summary>
    public MapScreen(int levels = 100, Action<PlayerData>? progress = null, bool settle = true)
    {
        LevelMap.Instance!.levelMapStr = Catalogue(levels);
        progress?.Invoke(PlayerData.Instance!);
        GameScenes.Register(D.Engine.Scenes);
        D.Engine.Scenes.Register("HomeScene", () => new Node("HomeMarker"));
        D.Engine.Scenes.LoadNow(MapScene.NAME);
        Manager = D.Engine.Find("LvlSceneManager")!.GetComponent<LvlSceneManager>()!;
        // Past the fade in, whose cover takes the taps.
        if (settle) D.Step(0.35f);
    }

    /// <summary>The button showing a level; only the rows near the view exist.</summary>
    public LevelShowItem Item(int index) => Manager.ItemOf(index) ?? throw new InvalidOperationException($"level index {index} has no row near the view");

    /// <summary>The buttons whose rows exist now, in no order.</summary>
    public List<LevelShowItem> Shown()
    {
        var items = new List<LevelShowItem>();
        for (int i = 0; i < Manager.mainPanel!.ChildCount; i++)
        {
            var row = Manager.mainPanel.GetChild(i);
            if (row.ActiveSelf) items.Add(row.GetComponentInChildren<LevelShowItem>()!);
        }
        return items;
    }

    public string Scene => D.Engine.Scenes.Active.Name;

    public void Tap(int index) => D.Tap(Item(index).Node);

    public void Dispose() => D.Dispose();
}
