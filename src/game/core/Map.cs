using Brindle.Platform;

namespace Brindle.Core;

/// <summary>One level of the catalogue. Field names are the catalogue's own and must stay as they are.</summary>
public sealed class Map
{
    /// <summary>The level's number as authored: its zero-based index in the catalogue; the level map shows it plus one on the level's button.</summary>
    public int lvl;

    public int layer;

    /// <summary>How many piece types are dealt.</summary>
    public int type;

    public int row;
    public int col;

    /// <summary>Seconds allowed, handed to the timer on the first tap.</summary>
    public int time;

    /// <summary>
    /// One bit row per row of each layer, bottom layer first: entry i is row i mod "row" of layer
    /// i div "row", and its most significant of "col" bits is the leftmost column.
    /// </summary>
    public int[]? map;
}

/// <summary>The catalogue root.</summary>
public sealed class MapRoot
{
    /// <summary>Every level in play order; null when the text has no "maps".</summary>
    public List<Map>? maps;

    /// <summary>Parses a catalogue text; throws <see cref="JsonFormatException"/> when it is not valid JSON of this shape.</summary>
    public static MapRoot ReadFromJson(string json) => Json.FromJson<MapRoot>(json);
}
