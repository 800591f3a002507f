using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Brindle.Platform;

/// <summary>A picture from content/sprites, measured in canvas units (one pixel each).</summary>
public sealed class Sprite
{
    internal Sprite(string name, string? path, int width, int height, Vector4 border, bool placeholder)
    {
        Name = name;
        FilePath = path;
        Width = width;
        Height = height;
        Border = border;
        IsPlaceholder = placeholder;
    }

    public string Name { get; }
    public string? FilePath { get; }
    public int Width { get; }
    public int Height { get; }
    public Vector2 Size => new(Width, Height);

    /// <summary>Nine-slice borders: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    public bool IsSliced => Border != Vector4.Zero;

    /// <summary>Stands in for a sprite that is missing, unreadable or too large; drawn as a visible marker.</summary>
    public bool IsPlaceholder { get; }

    /// <summary>The renderer's handle for this sprite, set by the renderer on first use.</summary>
    public object? RendererData { get; set; }

    public override string ToString() => Name;
}

/// <summary>A sound from content/sounds.</summary>
public sealed class AudioClip
{
    internal AudioClip(string name, string? path)
    {
        Name = name;
        FilePath = path;
    }

    public string Name { get; }

    /// <summary>Null when the sound is missing: playing it is silent.</summary>
    public string? FilePath { get; }

    /// <summary>The audio device's handle for this clip, set by the device on first use.</summary>
    public object? DeviceData { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// Resources by name from the content folder: sprites (sprites/NAME.png, nine-slice borders in
/// sprites.json), sounds (sounds/NAME.wav) and texts (NAME.json or NAME.txt). A missing or
/// unreadable resource is one error line and a stand-in, never a crash.
/// </summary>
public sealed class ContentLibrary
{
    public const int PLACEHOLDER_SIZE = 64;

    /// <summary>
    /// The largest picture side taken. Past it a sprite is refused before it is decoded: one of
    /// 16384² would cost gigabytes, and none of the game's pictures comes near.
    /// </summary>
    public const int MAX_SPRITE_SIDE = 4096;

    /// <summary>
    /// The most pixels the sprites of one folder may hold together, decoded: two of the largest
    /// taken. Past it, in name order, a sprite is refused as one too large is, so a folder of a few
    /// megabytes of files can never ask for gigabytes of pictures.
    /// </summary>
    public const long MAX_TOTAL_PIXELS = 2L * MAX_SPRITE_SIDE * MAX_SPRITE_SIDE;

    readonly Logger log;
    readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> borders = new(StringComparer.Ordinal);
    // The folder's sprites, looked at once when the first is asked for.
    Dictionary<string, Examined>? examined;

    public ContentLibrary(string directory, Logger log)
    {
        Directory = directory;
        this.log = log;
        if (!System.IO.Directory.Exists(directory)) log.Error($"Content folder '{directory}' does not exist");
        LoadBorders();
    }

    public string Directory { get; }

    public Sprite LoadSprite(string name)
    {
        if (sprites.TryGetValue(name, out var cached)) return cached;
        examined ??= ExamineFolder(Directory).ToDictionary(e => e.Name, StringComparer.Ordinal);
        // A name with no picture file in the folder is looked at alone: it is missing or unreadable.
        if (!examined.TryGetValue(name, out var e))
        {
            string? path = Examine(Directory, name, out int w, out int h, out string why);
            e = new Examined(name, path, w, h, why);
        }
        Sprite sprite;
        if (e.Path == null)
        {
            log.Error(e.Refusal);
            sprite = Placeholder(name);
        }
        else
        {
            borders.TryGetValue(name, out var border);
            sprite = new Sprite(name, e.Path, e.Width, e.Height, border, placeholder: false);
        }
        sprites[name] = sprite;
        return sprite;
    }

    /// <summary>
    /// The file of every sprite in the content folder <paramref name="directory"/> that
    /// <see cref="LoadSprite"/> takes, in the order of <see cref="SpriteNames()"/>, found without a
    /// line in any log (LoadSprite tells of the others): for a renderer that decodes the pictures
    /// before they are asked for. A taken sprite's <see cref="Sprite.FilePath"/> is its file here.
    /// </summary>
    public static List<string> SpriteFiles(string directory)
    {
        var files = new List<string>();
        foreach (var e in ExamineFolder(directory))
            if (e.Path != null) files.Add(e.Path);
        return files;
    }

    /// <summary>A sprite of the folder: its file and size when taken, else why not.</summary>
    readonly record struct Examined(string Name, string? Path, int Width, int Height, string Refusal);

    /// <summary>
    /// Every sprite of the folder in name order, each taken while it is within the side limit
    /// and the pixels of those taken before it leave room for it.
    /// </summary>
    static List<Examined> ExamineFolder(string directory)
    {
        var result = new List<Examined>();
        long total = 0;
        foreach (string name in SpriteNames(directory))
        {
            string? path = Examine(directory, name, out int w, out int h, out string refusal);
            long pixels = (long)w * h;
            if (path != null && total + pixels > MAX_TOTAL_PIXELS)
            {
                refusal = $"Sprite '{name}' is {w} × {h} pixels, past the {MAX_TOTAL_PIXELS} pixels the sprites of a content folder may hold together; drawn as the missing-picture pattern: {path}";
                path = null;
            }
            else if (path != null) total += pixels;
            result.Add(new Examined(name, path, w, h, refusal));
        }
        return result;
    }

    /// <summary>The sprite's file when it is taken, or null and the log line that says why not.</summary>
    static string? Examine(string directory, string name, out int width, out int height, out string refusal)
    {
        string path = Path.Combine(directory, "sprites", name + ".png");
        width = height = 0;
        refusal = "";
        if (!File.Exists(path)) refusal = $"Sprite '{name}' not found at {path}";
        else if (!TryReadPngSize(path, out width, out height, out string why)) refusal = $"Sprite '{name}' is unreadable ({why}): {path}";
        else if (width > MAX_SPRITE_SIDE || height > MAX_SPRITE_SIDE)
            refusal = $"Sprite '{name}' is {width} × {height} pixels, more than {MAX_SPRITE_SIDE} on a side; drawn as the missing-picture pattern: {path}";
        return refusal.Length == 0 ? path : null;
    }

    static Sprite Placeholder(string name) => new(name, null, PLACEHOLDER_SIZE, PLACEHOLDER_SIZE, Vector4.Zero, placeholder: true);

    public AudioClip LoadClip(string name)
    {
        if (clips.TryGetValue(name, out var cached)) return cached;
        string path = Path.Combine(Directory, "sounds", name + ".wav");
        AudioClip clip;
        if (File.Exists(path)) clip = new AudioClip(name, path);
        else
        {
            log.Error($"Sound '{name}' not found at {path}");
            clip = new AudioClip(name, null);
        }
        clips[name] = clip;
        return clip;
    }

    /// <summary>The text resource NAME.json or NAME.txt, or null (with an error line) when there is none.</summary>
    public string? LoadText(string name)
    {
        foreach (var ext in new[] { ".json", ".txt" })
        {
            string path = Path.Combine(Directory, name + ext);
            if (!File.Exists(path)) continue;
            try
            {
                return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Text '{name}' is unreadable: {path}: {e.Message}");
                return null;
            }
        }
        log.Error($"Text '{name}' not found in {Directory}");
        return null;
    }

    /// <summary>Every sprite name in the content folder, in ordinal order.</summary>
    public List<string> SpriteNames() => SpriteNames(Directory);

    static List<string> SpriteNames(string directory)
    {
        var names = new List<string>();
        string root = Path.Combine(directory, "sprites");
        if (!System.IO.Directory.Exists(root)) return names;
        foreach (var file in System.IO.Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, file);
            names.Add(rel[..^4].Replace(Path.DirectorySeparatorChar, '/'));
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    void LoadBorders()
    {
        string path = Path.Combine(Directory, "sprites.json");
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (!doc.RootElement.TryGetProperty("borders", out var table)) return;
            foreach (var entry in table.EnumerateObject())
            {
                var v = entry.Value;
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4)
                {
                    log.Error($"sprites.json: borders of '{entry.Name}' are not four numbers");
                    continue;
                }
                borders[entry.Name] = new Vector4(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle());
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            log.Error($"sprites.json is unreadable, sprites are drawn without nine-slice borders: {e.Message}");
        }
    }

    /// <summary>Reads the width and height from a PNG's header without decoding it.</summary>
    internal static bool TryReadPngSize(string path, out int width, out int height, out string why)
    {
        width = height = 0;
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var f = File.OpenRead(path);
            if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24) { why = "too short"; return false; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || head[12] != (byte)'I' || head[13] != (byte)'H')
        {
            why = "not a PNG";
            return false;
        }
        width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        // The header's sizes are unsigned; past int.MaxValue they read as negative here.
        if (width <= 0 || height <= 0) { why = "bad size"; return false; }
        why = "";
        return true;
    }
}
