using System.Globalization;
using Brindle.Core;

namespace Brindle.Tests.Support;

/// <summary>
/// Levels built as one tower of single cells, each layer covering the one below: the taps come in
/// one forced order, so whether a deal clears depends on its types alone and many deals are lost.
/// </summary>
internal static class TowerLevels
{
    /// <summary>Nine pieces of three types: the case never holds more than six, so every deal clears.</summary>
    public static Map NeverLost(int index = 1) => Tower(index, 9, 3);

    /// <summary>Twelve pieces of four types: about two deals in five are lost.</summary>
    public static Map OftenLost(int index = 1) => Tower(index, 12, 4);

    /// <summary>Twenty-four pieces of eight types: hardly one deal in thousands clears.</summary>
    public static Map AlwaysLost(int index = 1) => Tower(index, 24, 8);

    /// <summary>
    /// A first level with its six lesson cells free on layer 1 beside an eighteen-piece tower of six
    /// types in the last column: about two deals in three are lost.
    /// </summary>
    public static Map Tutorial()
    {
        const int layers = 18;
        var entries = new int[2 * layers];
        for (int l = 0; l < layers; l++) entries[2 * l] = 0b00001;
        // Layer 1's lesson cells, columns 0 to 2 of both rows, beside its tower cell.
        entries[2] = 0b11101;
        entries[3] = 0b11100;
        return new Map { lvl = 0, layer = layers, type = 6, row = 2, col = 5, time = 60, map = entries };
    }

    static Map Tower(int index, int pieces, int types) => new()
    {
        lvl = index,
        layer = pieces,
        type = types,
        row = 1,
        col = 1,
        time = 60,
        map = Enumerable.Repeat(1, pieces).ToArray(),
    };

    /// <summary>The record as a catalogue entry.</summary>
    public static string Json(Map m) => string.Create(CultureInfo.InvariantCulture,
        $$"""{"lvl":{{m.lvl}},"layer":{{m.layer}},"type":{{m.type}},"row":{{m.row}},"col":{{m.col}},"time":{{m.time}},"map":[{{string.Join(",", m.map!)}}]}""");

    /// <summary>A catalogue of the play tests' first level and <paramref name="second"/>.</summary>
    public static string CatalogueWith(Map second) => """{"maps":[""" + PlayLevels.FIRST + "," + Json(second) + "]}";
}
