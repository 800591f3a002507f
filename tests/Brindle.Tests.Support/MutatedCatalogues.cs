using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brindle.Core;

namespace Brindle.Tests.Support;

/// <summary>
/// Level catalogues mutated at random from a few real records: malformed text, missing or wrong
/// "maps", broken records, out-of-range and huge numbers, wrong entry counts. A case's seed always
/// draws the same text and the same list of what was done to it.
/// </summary>
internal static partial class MutatedCatalogues
{
    /// <summary>The first case's seed; case i is drawn from SEED + i.</summary>
    public const int SEED = 20261223;

    static readonly string[] recordFields = ["lvl", "layer", "type", "row", "col", "time", "map"];

    /// <summary>The first levels of the shipped catalogue, one large one, and the play tests' small ones.</summary>
    static readonly JsonArray baseRecords = BaseRecords();

    static JsonArray BaseRecords()
    {
        var shipped = JsonNode.Parse(Repository.CatalogueText)!["maps"]!.AsArray();
        var records = new JsonArray();
        foreach (int i in new[] { 0, 1, 2, 3, 4, 5, 60, shipped.Count - 1 }) records.Add(shipped[i]!.DeepClone());
        foreach (var record in JsonNode.Parse(PlayLevels.FLAT)!["maps"]!.AsArray()) records.Add(record!.DeepClone());
        return records;
    }

    /// <summary>Field values at and beyond every limit, and of the wrong kind.</summary>
    static JsonNode? OddValue(Random r) => r.Next(22) switch
    {
        0 => -1,
        1 => 0,
        2 => 1,
        3 => 2,
        4 => 3,
        5 => MapCheck.MAX_TYPES,
        6 => MapCheck.MAX_TYPES + 1,
        7 => MapCheck.MAX_COLS,
        8 => MapCheck.MAX_COLS + 1,
        9 => MapCheck.MAX_LAYERS + 1,
        10 => MapCheck.MAX_ROWS + 1,
        11 => int.MaxValue,
        12 => int.MinValue,
        13 => 2147483648L,
        14 => JsonValue.Create(1e40),
        15 => 1.5,
        16 => "7",
        17 => true,
        18 => null,
        19 => new JsonArray(),
        20 => -r.Next(1, 1000),
        _ => r.Next(0, 100),
    };

    static JsonNode? OddEntry(Random r, int col) => r.Next(10) switch
    {
        0 => -1,
        1 => col is >= 0 and < 31 ? 1 << col : int.MaxValue,
        2 => int.MaxValue,
        3 => int.MinValue,
        4 => 2147483648L,
        5 => 0.5,
        6 => "3",
        7 => null,
        8 => col is > 0 and < 31 ? (1 << col) - 1 : 7,
        _ => r.Next(0, 1 << Math.Clamp(col, 1, 20)),
    };

    static int IntOr(JsonNode? node, int fallback) =>
        node is JsonValue v && v.TryGetValue(out int i) ? i : fallback;

    /// <summary>Entries that match the sizes, bits inside the columns, occupancy brought to a multiple of three.</summary>
    static JsonArray Entries(Random r, int layer, int row, int col)
    {
        var entries = new int[layer * row];
        for (int i = 0; i < entries.Length; i++) entries[i] = r.Next() & (int)((1L << col) - 1);
        int occupied = entries.Sum(e => BitOperations.PopCount((uint)e));
        for (int i = 0; occupied % 3 != 0 && i < entries.Length; i++)
            while (entries[i] != 0 && occupied % 3 != 0)
            {
                entries[i] &= entries[i] - 1;
                occupied--;
            }
        return new JsonArray(entries.Select(e => (JsonNode?)e).ToArray());
    }

    /// <summary>One change to the catalogue tree, described so a failure says what was done.</summary>
    static string MutateTree(Random r, ref JsonNode? root)
    {
        var maps = (root as JsonObject)?["maps"] as JsonArray;
        int index = maps == null || maps.Count == 0 ? -1 : r.Next(maps.Count);
        var record = index < 0 ? null : maps![index] as JsonObject;
        int kind = r.Next(record == null ? 6 : 16);
        switch (kind)
        {
            case 0:
                root = r.Next(4) switch { 0 => new JsonArray(), 1 => 3, 2 => "maps", _ => null };
                return $"root = {Show(root)}";
            case 1 when root is JsonObject o:
                o.Remove("maps");
                if (r.Next(2) == 0) o["Maps"] = maps?.DeepClone();
                return "\"maps\" removed";
            case 2 when root is JsonObject o:
                o["maps"] = r.Next(5) switch { 0 => new JsonObject(), 1 => 5, 2 => "x", 3 => null, _ => new JsonArray() };
                return $"maps = {Show(o["maps"])}";
            case 3 when maps != null:
                int at = r.Next(maps.Count + 1);
                JsonNode? odd = r.Next(4) switch { 0 => null, 1 => 3, 2 => "level", _ => new JsonArray() };
                maps.Insert(at, odd);
                return $"maps[{at}] inserted {Show(odd)}";
            case 4 when maps is { Count: > 0 }:
                int gone = r.Next(maps.Count);
                maps.RemoveAt(gone);
                return $"maps[{gone}] removed";
            case 5 when maps is { Count: > 0 }:
                int copy = r.Next(maps.Count);
                maps.Insert(r.Next(maps.Count + 1), maps[copy]?.DeepClone());
                return $"maps[{copy}] duplicated";
            case 6 or 7 or 8:
            {
                string field = recordFields[r.Next(recordFields.Length - 1)];
                var value = OddValue(r);
                record![field] = value;
                return $"maps[{index}].{field} = {Show(value)}";
            }
            case 9:
            {
                string field = recordFields[r.Next(recordFields.Length)];
                record!.Remove(field);
                return $"maps[{index}].{field} removed";
            }
            case 10 or 11 when record!["map"] is JsonArray entries && entries.Count > 0:
            {
                int at2 = r.Next(entries.Count);
                var value = OddEntry(r, IntOr(record["col"], 5));
                entries[at2] = value;
                return $"maps[{index}].map[{at2}] = {Show(value)}";
            }
            case 12 when record!["map"] is JsonArray entries:
            {
                int change = r.Next(2) == 0 ? -r.Next(1, 4) : r.Next(1, 4);
                for (int k = 0; k < change; k++) entries.Add(r.Next(8));
                for (int k = 0; k > change && entries.Count > 0; k--) entries.RemoveAt(entries.Count - 1);
                return $"maps[{index}].map {(change > 0 ? "+" : "")}{change} entries";
            }
            case 13:
            {
                JsonNode? value = r.Next(5) switch { 0 => new JsonArray(), 1 => null, 2 => 7, 3 => "7,7", _ => new JsonObject() };
                record!["map"] = value;
                return $"maps[{index}].map = {Show(value)}";
            }
            case 14:
            {
                // Consistent sizes with one of them at or past its limit: the board must build it or refuse it cleanly.
                int[] sizes = [r.Next(1, 4), r.Next(1, 4), r.Next(1, 5)];
                int which = r.Next(3);
                int[] limits = [MapCheck.MAX_LAYERS, MapCheck.MAX_ROWS, MapCheck.MAX_COLS];
                sizes[which] = limits[which] + r.Next(-1, 2);
                if (which == 2) sizes[2] = Math.Min(sizes[2], 31);
                var (layer, row, col) = (sizes[0], sizes[1], sizes[2]);
                record!["layer"] = layer;
                record["row"] = row;
                record["col"] = col;
                record["type"] = r.Next(-3, MapCheck.MAX_TYPES + 3);
                record["map"] = Entries(r, layer, row, col);
                return $"maps[{index}] resized to {layer} × {row} × {col}, type {record["type"]}";
            }
            default:
            {
                // A case whose target is missing lands here; with no record there is nothing to change.
                if (record == null) return "unchanged";
                // No pieces at all, with any number of types.
                if (record["map"] is JsonArray entries)
                    for (int k = 0; k < entries.Count; k++) entries[k] = 0;
                var value = r.Next(-6, 3);
                record["type"] = value;
                return $"maps[{index}] emptied, type {value}";
            }
        }
    }

    static string MutateText(Random r, ref string text)
    {
        // An empty text is the catalogue not yet read, a case of its own.
        if (text.Length < 2) return "too short to change";
        int at = r.Next(text.Length);
        switch (r.Next(5))
        {
            case 0:
                text = text[..Math.Max(1, at)];
                return $"cut at {Math.Max(1, at)}";
            case 1:
                text = text.Remove(at, 1);
                return $"char {at} deleted";
            case 2:
                const string chars = "{}[],:\"-.e0123456789 nul";
                char c = chars[r.Next(chars.Length)];
                text = text.Insert(at, c.ToString());
                return $"'{c}' inserted at {at}";
            case 3:
            {
                var digits = DigitRun().Matches(text);
                if (digits.Count == 0) return "no number to change";
                var m = digits[r.Next(digits.Count)];
                string[] huge = ["99999999999999999999999", "-0", "1e309", "2147483648", "-2147483649", "0x10", "00"];
                string h = huge[r.Next(huge.Length)];
                text = text[..m.Index] + h + text[(m.Index + m.Length)..];
                return $"number at {m.Index} = {h}";
            }
            default:
                int length = Math.Min(r.Next(1, 40), text.Length - at);
                text = text.Insert(r.Next(text.Length), text.Substring(at, length));
                return $"{length} chars from {at} repeated";
        }
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex DigitRun();

    static string Show(JsonNode? node) => node?.ToJsonString() ?? "null";

    /// <summary>The catalogue text of one case and what was done to it; the same seed always draws the same.</summary>
    public static (string Text, List<string> Mutations) Draw(int caseSeed)
    {
        var r = new Random(caseSeed);
        var maps = new JsonArray();
        int count = r.Next(1, 5);
        for (int i = 0; i < count; i++) maps.Add(baseRecords[r.Next(baseRecords.Count)]!.DeepClone());
        JsonNode? root = new JsonObject { ["maps"] = maps };
        var mutations = new List<string>();
        for (int i = r.Next(1, 4); i > 0; i--) mutations.Add(MutateTree(r, ref root));
        string text = root?.ToJsonString() ?? "null";
        if (r.Next(4) == 0) mutations.Add(MutateText(r, ref text));
        return (text, mutations);
    }
}
