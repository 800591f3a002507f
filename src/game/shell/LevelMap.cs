using Brindle.Core;
using Brindle.Framework;
using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>The level catalogue, read once from the text resource "Level_Map" and kept for the whole run.</summary>
public sealed class LevelMap : Singleton<LevelMap>, ILevelCatalogue
{
    public const string levelMapPath = "Level_Map";

    /// <summary>The catalogue text, kept once read so that later reads only parse it again.</summary>
    public string levelMapStr = "";

    /// <summary>The levels in catalogue order; the position is the level index.</summary>
    public List<Map> mapList = new();

    protected override void Start() => GetReady();

    /// <summary>Reads the catalogue (the resource only the first time) and parses it into <see cref="mapList"/>.</summary>
    public void GetReady()
    {
        if (string.IsNullOrEmpty(levelMapStr))
        {
            string? text = Resources.LoadText(levelMapPath);
            if (string.IsNullOrEmpty(text))
            {
                Log.Error("Level catalogue \"" + levelMapPath + "\" could not be loaded; no levels");
                mapList = new List<Map>();
                return;
            }
            levelMapStr = text;
        }

        MapRoot root;
        try
        {
            root = MapRoot.ReadFromJson(levelMapStr);
        }
        catch (JsonFormatException e)
        {
            Log.Error("Level catalogue \"" + levelMapPath + "\" is not readable: " + e.Message + "; no levels");
            mapList = new List<Map>();
            return;
        }
        if (root.maps == null)
        {
            Log.Error("Level catalogue \"" + levelMapPath + "\" has no \"maps\"; no levels");
            mapList = new List<Map>();
            return;
        }
        mapList = root.maps;
        Log.Info("read successful");
    }

    public int getNoLevel() => mapList.Count;

    /// <summary>The record of a level index, or null when the catalogue has no such level.</summary>
    public Map? GetLevel(int index)
    {
        if (index < 0)
        {
            Log.Error("GetLevel: level index " + index + " is negative");
            return null;
        }
        return index < mapList.Count ? mapList[index] : null;
    }

    /// <summary>The catalogue comes from the shipped resource only; a text from elsewhere is ignored.</summary>
    public void FetchNewData(string text)
    {
    }
}
