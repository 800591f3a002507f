using Brindle.Platform;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>Where a sprite's pixels are: a texture and the part of it, in fractions from the top-left.</summary>
public sealed class AtlasRegion(uint textureId, float u0, float v0, float u1, float v1)
{
    public readonly uint TextureId = textureId;
    public readonly float U0 = u0, V0 = v0, U1 = u1, V1 = v1;
}

/// <summary>
/// Every sprite of the content folder, packed at start into a few large textures so that drawing
/// seldom switches texture. Each sprite is extruded by its own edge pixels, so bilinear (and the
/// first mipmap levels of trilinear) filtering never reaches a neighbour. Pixels are stored with
/// premultiplied alpha, which keeps filtered edges free of dark fringes. The page also holds a white
/// patch (colour fills) and the magenta/black checker that stands in for missing sprites.
/// </summary>
public sealed unsafe class SpriteAtlas : IDisposable
{
    public const int PAGE_SIZE = 2048;

    /// <summary>A sprite larger than this on a side gets a texture of its own.</summary>
    public const int OWN_TEXTURE_SIDE = 1024;

    const int EXTRUDE = 4;
    const int WHITE_SIDE = 8;
    const int CHECKER_CELL = 16;

    readonly List<Texture2D> textures = new();

    public AtlasRegion White { get; }
    public AtlasRegion Placeholder { get; }
    public int TextureCount => textures.Count;

    sealed class Picture(Sprite? sprite, int width, int height, byte[] pixels)
    {
        public readonly Sprite? Sprite = sprite;
        public readonly int Width = width, Height = height;
        public readonly byte[] Pixels = pixels;
        public int Page, X, Y;
        public AtlasRegion? Region;
    }

    /// <summary>Loads and packs every sprite of <paramref name="content"/>; needs the window's graphics context.</summary>
    public SpriteAtlas(ContentLibrary content, Logger log)
    {
        var sprites = new List<Sprite>();
        foreach (string name in content.SpriteNames())
        {
            var sprite = content.LoadSprite(name);
            if (!sprite.IsPlaceholder && sprite.FilePath != null) sprites.Add(sprite);
        }
        // Decoding is most of the start-up; the files are independent, the uploads stay on this thread.
        var pictures = new Picture?[sprites.Count];
        Parallel.For(0, sprites.Count, i => pictures[i] = Decode(sprites[i]));
        var packed = new List<Picture>();
        for (int i = 0; i < sprites.Count; i++)
        {
            var picture = pictures[i];
            if (picture == null) log.Error($"Sprite '{sprites[i].Name}' could not be decoded: {sprites[i].FilePath}");
            else if (picture.Width > OWN_TEXTURE_SIDE || picture.Height > OWN_TEXTURE_SIDE)
                sprites[i].RendererData = Whole(Upload(picture.Pixels, picture.Width, picture.Height));
            else packed.Add(picture);
        }
        var white = new Picture(null, WHITE_SIDE, WHITE_SIDE, Filled(WHITE_SIDE, WHITE_SIDE, (_, _) => 0xFFFFFFFF));
        var checker = new Picture(null, ContentLibrary.PLACEHOLDER_SIZE, ContentLibrary.PLACEHOLDER_SIZE,
            Filled(ContentLibrary.PLACEHOLDER_SIZE, ContentLibrary.PLACEHOLDER_SIZE,
                static (x, y) => ((x / CHECKER_CELL + y / CHECKER_CELL) & 1) == 0 ? 0xFFFF00FF : 0xFF000000));
        packed.Add(white);
        packed.Add(checker);
        Pack(packed);

        var w = white.Region!;
        // Every corner samples the patch's middle texel: a flat colour, whatever the filtering.
        float u = (w.U0 + w.U1) / 2, v = (w.V0 + w.V1) / 2;
        White = new AtlasRegion(w.TextureId, u, v, u, v);
        Placeholder = checker.Region!;
        foreach (var p in packed)
            if (p.Sprite != null) p.Sprite.RendererData = p.Region;
        log.Info($"Sprites packed: {packed.Count - 2} into {textures.Count} texture(s)");
    }

    /// <summary>The region of a sprite; a null sprite is the white patch, a missing one the checker.</summary>
    public AtlasRegion Resolve(Sprite? sprite)
    {
        if (sprite == null) return White;
        if (sprite.RendererData is AtlasRegion region) return region;
        // A sprite that was not there at start (or failed to load): drawn alone, or as the checker.
        var picture = sprite.IsPlaceholder || sprite.FilePath == null ? null : Decode(sprite);
        if (picture == null && !sprite.IsPlaceholder) Engine.Current.Log.Error($"Sprite '{sprite.Name}' could not be decoded: {sprite.FilePath}");
        region = picture == null ? Placeholder : Whole(Upload(picture.Pixels, picture.Width, picture.Height));
        sprite.RendererData = region;
        return region;
    }

    /// <summary>The sprite's file as premultiplied RGBA, or null when it cannot be decoded.</summary>
    static Picture? Decode(Sprite sprite)
    {
        var image = Raylib.LoadImage(sprite.FilePath!);
        if (!Raylib.IsImageValid(image)) return null;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
        Raylib.UnloadImage(image);
        Premultiply(pixels);
        return new Picture(sprite, image.Width, image.Height, pixels);
    }

    static void Premultiply(Span<byte> rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    /// <summary>Pixels from a function of (x, y) returning 0xAARRGGBB.</summary>
    static byte[] Filled(int width, int height, Func<int, int, uint> argb)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                uint c = argb(x, y);
                int i = (y * width + x) * 4;
                pixels[i] = (byte)(c >> 16);
                pixels[i + 1] = (byte)(c >> 8);
                pixels[i + 2] = (byte)c;
                pixels[i + 3] = (byte)(c >> 24);
            }
        return pixels;
    }

    static int Cell(int side) => (side + 2 * EXTRUDE + 3) & ~3;

    /// <summary>Shelf packing, tallest first, into as many pages as needed.</summary>
    void Pack(List<Picture> pictures)
    {
        var order = new List<Picture>(pictures);
        order.Sort(static (a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : b.Width.CompareTo(a.Width));
        var pageHeights = new List<int> { 0 };
        int x = 0, shelfY = 0, shelfHeight = 0;
        foreach (var p in order)
        {
            int cw = Cell(p.Width), ch = Cell(p.Height);
            if (x + cw > PAGE_SIZE)
            {
                shelfY += shelfHeight;
                x = shelfHeight = 0;
            }
            if (shelfY + ch > PAGE_SIZE)
            {
                pageHeights.Add(0);
                x = shelfY = shelfHeight = 0;
            }
            p.Page = pageHeights.Count - 1;
            p.X = x;
            p.Y = shelfY;
            x += cw;
            shelfHeight = Math.Max(shelfHeight, ch);
            pageHeights[^1] = Math.Max(pageHeights[^1], shelfY + ch);
        }

        for (int page = 0; page < pageHeights.Count; page++)
        {
            // A partly filled page is cut to what it holds.
            int height = page < pageHeights.Count - 1 ? PAGE_SIZE : (pageHeights[page] + 63) & ~63;
            var pixels = new byte[PAGE_SIZE * height * 4];
            foreach (var p in order)
                if (p.Page == page) Blit(p, pixels);
            uint id = Upload(pixels, PAGE_SIZE, height);
            foreach (var p in order)
                if (p.Page == page)
                    p.Region = new AtlasRegion(id,
                        (p.X + EXTRUDE) / (float)PAGE_SIZE, (p.Y + EXTRUDE) / (float)height,
                        (p.X + EXTRUDE + p.Width) / (float)PAGE_SIZE, (p.Y + EXTRUDE + p.Height) / (float)height);
        }
    }

    /// <summary>Copies a picture into its page with its edge pixels repeated <see cref="EXTRUDE"/> times around it.</summary>
    static void Blit(Picture p, byte[] page)
    {
        var src = p.Pixels.AsSpan();
        for (int dy = -EXTRUDE; dy < p.Height + EXTRUDE; dy++)
        {
            int sy = Math.Clamp(dy, 0, p.Height - 1);
            var srcRow = src.Slice(sy * p.Width * 4, p.Width * 4);
            var dstRow = page.AsSpan(((p.Y + EXTRUDE + dy) * PAGE_SIZE + p.X) * 4, (p.Width + 2 * EXTRUDE) * 4);
            srcRow.CopyTo(dstRow.Slice(EXTRUDE * 4));
            for (int e = 0; e < EXTRUDE; e++)
            {
                srcRow[..4].CopyTo(dstRow.Slice(e * 4));
                srcRow[^4..].CopyTo(dstRow.Slice((EXTRUDE + p.Width + e) * 4));
            }
        }
    }

    static AtlasRegion Whole(uint textureId) => new(textureId, 0, 0, 1, 1);

    uint Upload(byte[] pixels, int width, int height)
    {
        var texture = Textures.Upload(pixels, width, height);
        textures.Add(texture);
        return texture.Id;
    }

    public void Dispose()
    {
        foreach (var t in textures) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
