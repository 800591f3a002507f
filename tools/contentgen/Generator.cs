using System.Text;
using System.Text.Json;
using Brindle.ContentGen.Art;
using Brindle.ContentGen.Audio;
using Brindle.ContentGen.Type;

namespace Brindle.ContentGen;

/// <summary>Writes every generated sprite, the nine-slice table, every sound, the music and the glyph atlas under one content folder.</summary>
public static class Generator
{
    /// <summary>
    /// Writes the content and returns the written paths relative to the folder, '/'-separated.
    /// The glyphs are baked from the typefaces in <paramref name="typefacesDir"/>.
    /// </summary>
    public static IReadOnlyList<string> Run(string contentDir, string typefacesDir)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var sprites = Catalogue.Sprites();
        var images = new byte[sprites.Count][];
        Parallel.For(0, sprites.Count, i => images[i] = sprites[i].Render());
        for (var i = 0; i < sprites.Count; i++)
        {
            files.Add($"sprites/{sprites[i].Name}.png", images[i]);
        }
        files.Add("sprites.json", SliceTable(sprites));
        foreach (var (name, wav) in Sounds.All().Concat(Music.All()))
        {
            files.Add($"sounds/{name}.wav", wav);
        }
        foreach (var (path, bytes) in GlyphBake.Bake(typefacesDir))
        {
            files.Add(path, bytes);
        }
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(contentDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        return [.. files.Keys];
    }

    /// <summary>{"borders": {name: [left, bottom, right, top], ...}}, names in ordinal order, one per line.</summary>
    private static byte[] SliceTable(IEnumerable<Sprite> sprites)
    {
        var lines = sprites.Where(s => s.Borders is not null)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .Select(s => $"    {JsonSerializer.Serialize(s.Name)}: [{string.Join(", ", s.Borders!)}]");
        return Encoding.UTF8.GetBytes("{\n  \"borders\": {\n" + string.Join(",\n", lines) + "\n  }\n}\n");
    }
}
