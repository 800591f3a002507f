using System.Globalization;
using System.Numerics;
using Brindle.Platform;

namespace Brindle.Core;

/// <summary>
/// One thing wrong with a level record. A blocking fault means the board cannot be built from the
/// record; the others are catalogue rules (fit, tutorial shape, numbering) the level tool enforces.
/// </summary>
public readonly record struct MapFault(int Level, string Message, bool Blocking)
{
    /// <summary>Level -1: the catalogue as a whole.</summary>
    public override string ToString() => (Level < 0 ? "catalogue" : "level " + Level.ToString(CultureInfo.InvariantCulture)) + ": " + Message;
}

/// <summary>The one place that decides whether a level record is sound; the board and the level tool both ask it.</summary>
public static class MapCheck
{
    /// <summary>The number of piece pictures shipped.</summary>
    public const int MAX_TYPES = 24;

    /// <summary>A bit row is one int32 and never negative.</summary>
    public const int MAX_COLS = 31;

    public const int MAX_ROWS = 64;
    public const int MAX_LAYERS = 32;

    /// <summary>Bad entries listed one by one before the rest are summed up.</summary>
    const int ENTRY_FAULTS_LISTED = 8;

    /// <summary>The first level's six fixed cells on layer 1: rows 0 and 1, columns 0 to 2.</summary>
    public const int TUTORIAL_LAYER = 1;
    public const int TUTORIAL_ROWS = 2;
    public const int TUTORIAL_COLS = 3;
    public const int TUTORIAL_CELLS = TUTORIAL_ROWS * TUTORIAL_COLS;

    public static List<MapFault> Faults(Map? map, int index)
    {
        var faults = new List<MapFault>();
        void Block(string message) => faults.Add(new MapFault(index, message, true));
        void Note(string message) => faults.Add(new MapFault(index, message, false));

        if (map == null)
        {
            Block("the record is empty (null)");
            return faults;
        }
        if (map.layer < 1) Block($"\"layer\" is {map.layer}; must be at least 1");
        else if (map.layer > MAX_LAYERS) Block($"\"layer\" is {map.layer}; more than {MAX_LAYERS} layers is not a level");
        if (map.row < 1) Block($"\"row\" is {map.row}; must be at least 1");
        else if (map.row > MAX_ROWS) Block($"\"row\" is {map.row}; more than {MAX_ROWS} rows is not a level");
        if (map.col < 1) Block($"\"col\" is {map.col}; must be at least 1");
        else if (map.col > MAX_COLS) Block($"\"col\" is {map.col}; a bit row holds at most {MAX_COLS} columns");
        if (map.map == null) Block("has no \"map\"");
        if (faults.Count > 0) return faults;

        int[] entries = map.map!;
        int expected = map.layer * map.row;
        if (entries.Length != expected)
            Block($"has {entries.Length} entries in \"map\"; \"layer\" × \"row\" = {map.layer} × {map.row} = {expected}");

        long limit = 1L << map.col;
        int bad = 0;
        for (int i = 0; i < entries.Length; i++)
        {
            int value = entries[i];
            if (value >= 0 && value < limit) continue;
            bad++;
            if (bad > ENTRY_FAULTS_LISTED) continue;
            Block(value < 0
                ? $"entry {i} (value {value}) is negative"
                : $"entry {i} (value {value}) has more than {map.col} bits");
        }
        if (bad > ENTRY_FAULTS_LISTED) Block($"{bad - ENTRY_FAULTS_LISTED} more entries do not fit their row");
        if (faults.Count > 0) return faults;

        bool tutorial = index == 0;
        if (tutorial && (map.layer < 2 || map.row < TUTORIAL_ROWS || map.col < TUTORIAL_COLS))
        {
            Block($"the first level is {map.layer} layers × {map.row} rows × {map.col} columns; its tutorial needs at least 2 layers, {TUTORIAL_ROWS} rows and {TUTORIAL_COLS} columns");
            return faults;
        }

        int occupied = 0;
        foreach (int value in entries) occupied += BitOperations.PopCount((uint)value);
        int fixedCells = 0;
        if (tutorial)
        {
            int fixedBits = 0;
            for (int r = 0; r < TUTORIAL_ROWS; r++)
                for (int c = 0; c < TUTORIAL_COLS; c++)
                    if (Occupied(map, TUTORIAL_LAYER, r, c)) fixedBits++;
            // The six cells hold pieces whatever their bits say; only the others are dealt.
            occupied -= fixedBits;
            fixedCells = TUTORIAL_CELLS;
        }

        if (occupied > 0 && map.type < 1)
            Block($"\"type\" is {map.type} but {occupied} cells hold pieces");
        // The board sizes its type tallies by the type count, even with no piece to deal.
        else if (map.type < 0)
            Block($"\"type\" is {map.type}; must not be negative");
        else if (map.type > MAX_TYPES)
            Block($"\"type\" is {map.type}; there are only {MAX_TYPES} piece pictures");
        if (occupied % 3 != 0)
            Block(tutorial
                ? $"{occupied} occupied cells besides the {TUTORIAL_CELLS} tutorial cells is not a multiple of three"
                : $"{occupied} occupied cells is not a multiple of three");
        if (occupied + fixedCells == 0) Note("holds no pieces");

        if (tutorial && map.layer > 2)
        {
            for (int r = 0; r < TUTORIAL_ROWS; r++)
                for (int c = 0; c < TUTORIAL_COLS; c++)
                    if (CoveredByBits(map, TUTORIAL_LAYER, r, c, out int coverRow, out int coverCol))
                        Note($"tutorial cell (row {r}, column {c}) of layer 1 is covered by layer 2 at (row {coverRow}, column {coverCol})");
        }

        float fit = BoardFit.Fit(map.col, map.row);
        if (fit < BoardFit.MIN_FIT)
            Note($"fit {fit.ToString("0.000", CultureInfo.InvariantCulture)} for {map.col} columns × {map.row} rows is below {BoardFit.MIN_FIT.ToString(CultureInfo.InvariantCulture)}: pieces too small");
        if (map.time < 1) Note($"\"time\" is {map.time}; must be at least 1 second");
        // The level map shows a record's "lvl" (its zero-based number) plus one as the button's number.
        if (map.lvl != index) Note($"\"lvl\" is {map.lvl}; the level's index is {index}");
        return faults;
    }

    /// <summary>Whether any fault blocks building the board.</summary>
    public static bool Blocks(List<MapFault> faults)
    {
        foreach (var f in faults)
            if (f.Blocking) return true;
        return false;
    }

    /// <summary>Every fault of a catalogue text: unreadable JSON, no "maps", and each record's faults.</summary>
    public static List<MapFault> CatalogueFaults(string text, out int levelCount)
    {
        levelCount = 0;
        var faults = new List<MapFault>();
        MapRoot root;
        try
        {
            root = MapRoot.ReadFromJson(text);
        }
        catch (JsonFormatException e)
        {
            faults.Add(new MapFault(-1, "not valid JSON: " + e.Message, true));
            return faults;
        }
        if (root.maps == null)
        {
            faults.Add(new MapFault(-1, "has no \"maps\"", true));
            return faults;
        }
        levelCount = root.maps.Count;
        if (levelCount == 0) faults.Add(new MapFault(-1, "\"maps\" holds no levels", true));
        for (int i = 0; i < root.maps.Count; i++) faults.AddRange(Faults(root.maps[i], i));
        return faults;
    }

    /// <summary>The bit of (layer, row, column) in a record whose sizes were checked.</summary>
    static bool Occupied(Map map, int layer, int row, int col)
    {
        if (layer < 0 || layer >= map.layer || row < 0 || row >= map.row || col < 0 || col >= map.col) return false;
        return ((map.map![layer * map.row + row] >> (map.col - 1 - col)) & 1) != 0;
    }

    /// <summary>The board's cover rule on the record's bits: the first occupied cover cell in the layer above.</summary>
    static bool CoveredByBits(Map map, int layer, int row, int col, out int coverRow, out int coverCol)
    {
        for (int k = 0; k < Cover.CELLS; k++)
        {
            var (dr, dc) = Cover.Offset(layer, k);
            coverRow = row + dr;
            coverCol = col + dc;
            if (Occupied(map, layer + 1, coverRow, coverCol)) return true;
        }
        coverRow = coverCol = -1;
        return false;
    }
}
