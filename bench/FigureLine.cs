using System.Globalization;

namespace Brindle.Bench;

/// <summary>Reads a figure line: words of the form key=value, one space apart.</summary>
static class FigureLine
{
    /// <summary>The value written after <paramref name="key"/>; empty when the line has none.</summary>
    public static string Word(string line, string key) =>
        line.Split(' ').FirstOrDefault(w => w.StartsWith(key + "=", StringComparison.Ordinal))?[(key.Length + 1)..] ?? "";

    /// <summary>The number written after <paramref name="key"/>; NaN when the line has none.</summary>
    public static double Value(string line, string key) =>
        Word(line, key) is { Length: > 0 } word ? double.Parse(word, CultureInfo.InvariantCulture) : double.NaN;
}
