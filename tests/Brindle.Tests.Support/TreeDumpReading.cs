using System.Text.Json;
using Brindle.Platform;

namespace Brindle.Tests.Support;

/// <summary>Reads the JSON tree dumps that scripts write.</summary>
static class TreeDumpReading
{
    public static List<string> Names(JsonElement dump)
    {
        var names = new List<string>();
        foreach (var node in dump.GetProperty("nodes").EnumerateArray()) Collect(node, names);
        return names;
    }

    static void Collect(JsonElement node, List<string> names)
    {
        names.Add(node.GetProperty("name").GetString()!);
        if (node.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray()) Collect(c, names);
    }

    /// <summary>A node's world rectangle on the canvas (y up, origin at the centre).</summary>
    public static Rect RectOf(JsonElement node)
    {
        var r = node.GetProperty("rect");
        return new Rect(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("width").GetSingle(), r.GetProperty("height").GetSingle());
    }

    /// <summary>The text of the first node of that name that has one.</summary>
    public static string TextOf(JsonElement dump, string name) => Find(dump, name).GetProperty("text").GetString()!;

    /// <summary>The first node of that name in a whole dump, or within one node of it.</summary>
    public static JsonElement Find(JsonElement dump, string name)
    {
        if (!dump.TryGetProperty("nodes", out var roots))
            return FindIn(dump, name) ?? throw new KeyNotFoundException($"no node '{name}' under '{dump.GetProperty("name").GetString()}'");
        foreach (var node in roots.EnumerateArray())
            if (FindIn(node, name) is JsonElement found) return found;
        throw new KeyNotFoundException($"no node '{name}' in the dump");
    }

    static JsonElement? FindIn(JsonElement node, string name)
    {
        if (node.GetProperty("name").GetString() == name) return node;
        if (node.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray())
                if (FindIn(c, name) is JsonElement found) return found;
        return null;
    }
}
