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
/// Every sprite of the content folder, packed into a few large textures so that drawing seldom
/// switches texture. Each sprite is extruded by its own edge pixels, so bilinear (and the first
/// mipmap levels of trilinear) filtering never reaches a neighbour. Pixels are stored with
/// premultiplied alpha, which keeps filtered edges free of dark fringes. The page also holds a white
/// patch (colour fills) and the magenta/black checker that stands in for missing sprites.
/// Decoding and packing need no window and run on worker threads (<see cref="StartLoading"/>);
/// a texture goes to the graphics card when something on it is first drawn, so the first frame
/// waits only for what it shows.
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

    /// <summary>A decoded picture: its pixels, or for one with a texture of its own, its mipmap chain with the pixels first.</summary>
    sealed class Picture(int width, int height, byte[] pixels, MipChain? chain = null)
    {
        public readonly int Width = width, Height = height;
        public readonly byte[] Pixels = pixels;
        public readonly MipChain? Chain = chain;
        public int Page, X, Y;
        public Placement? Placement;
    }

    /// <summary>
    /// One texture of the atlas: its pixels until something on it is first drawn, then its texture
    /// on the card, and every sprite on it gets its region at once (none is made while drawing).
    /// A picture with a texture of its own can let go of its pixels before that: they are decoded
    /// again from its <paramref name="file"/> when it is first drawn.
    /// </summary>
    sealed class Sheet(MipChain chain, string? file = null)
    {
        MipChain? pending = chain;
        uint id;
        bool onCard;
        readonly List<Sprite> sprites = new();

        public void Hold(Sprite sprite, Placement placement)
        {
            sprite.RendererData = placement;
            sprites.Add(sprite);
        }

        /// <summary>Sends the texture to the card, or lets a picture of its own go; false once neither is left to do.</summary>
        public bool Settle(SpriteAtlas atlas)
        {
            if (onCard || (pending == null && file != null)) return false;
            if (file != null) pending = null;
            else Id(atlas);
            return true;
        }

        public uint Id(SpriteAtlas atlas)
        {
            if (onCard) return id;
            var chain = pending;
            if (chain == null)
            {
                Engine.Current.Log.Debug($"Sprite picture decoded again, to be drawn first now: {file}");
                if (Decode(file!) is { } picture) chain = ChainOf(picture);
            }
            pending = null;
            onCard = true;
            if (chain == null)
            {
                // The file was readable at the start and is not now: its sprites show the checker.
                Engine.Current.Log.Error($"Sprite picture could not be decoded again: {file}");
                foreach (var sprite in sprites) sprite.RendererData = atlas.Placeholder;
                sprites.Clear();
                return id = atlas.Placeholder.TextureId;
            }
            id = atlas.Upload(chain);
            foreach (var sprite in sprites) sprite.RendererData = ((Placement)sprite.RendererData!).Region(atlas);
            sprites.Clear();
            return id;
        }
    }

    /// <summary>Where a sprite lies on its sheet; its region once the sheet is on the card.</summary>
    sealed class Placement(Sheet sheet, float u0, float v0, float u1, float v1)
    {
        public readonly Sheet Sheet = sheet;

        public AtlasRegion Region(SpriteAtlas atlas) => new(Sheet.Id(atlas), u0, v0, u1, v1);
    }

    /// <summary>What the workers made of the content folder: every decoded sprite placed, by file.</summary>
    sealed class Packing(Dictionary<string, Placement> placed, HashSet<string> undecodable, Placement white, Placement checker, int packedCount, Sheet[] sheets, long pixels)
    {
        public readonly Dictionary<string, Placement> Placed = placed;
        public readonly HashSet<string> Undecodable = undecodable;
        public readonly Placement White = white, Checker = checker;
        public readonly int PackedCount = packedCount;
        public readonly Sheet[] Sheets = sheets;
        public readonly long Pixels = pixels;
    }

    /// <summary>The sprites of a content folder being decoded and packed on worker threads.</summary>
    public sealed class Loading(string contentDirectory)
    {
        Task<Packing>? work = Task.Run(() => Pack(contentDirectory));

        /// <summary>
        /// Waits for the workers and hands the packed pictures to the sprites of
        /// <paramref name="content"/> (a library of the same folder); needs the window's graphics context.
        /// </summary>
        public SpriteAtlas Finish(ContentLibrary content, Logger log)
        {
            var packing = (work ?? throw new InvalidOperationException("The sprites are loaded once")).GetAwaiter().GetResult();
            // Pixels not yet on the card stay with the sprites they belong to, and go once uploaded.
            work = null;
            return new SpriteAtlas(packing, content, log);
        }
    }

    /// <summary>Starts decoding and packing every sprite of the content folder; needs no window.</summary>
    public static Loading StartLoading(string contentDirectory) => new(contentDirectory);

    SpriteAtlas(Packing packing, ContentLibrary content, Logger log)
    {
        var sprites = new List<Sprite>();
        foreach (string name in content.SpriteNames())
        {
            var sprite = content.LoadSprite(name);
            if (!sprite.IsPlaceholder && sprite.FilePath != null) sprites.Add(sprite);
        }
        // Handed out before any sheet goes to the card, which then gives each of its sprites its
        // region; a sprite whose file came after the packing is decoded alone when first drawn.
        foreach (var sprite in sprites)
            if (packing.Placed.TryGetValue(sprite.FilePath!, out var placement)) placement.Sheet.Hold(sprite, placement);
        var w = packing.White.Region(this);
        // Every corner samples the patch's middle texel: a flat colour, whatever the filtering.
        float u = (w.U0 + w.U1) / 2, v = (w.V0 + w.V1) / 2;
        White = new AtlasRegion(w.TextureId, u, v, u, v);
        Placeholder = packing.Checker.Region(this);
        foreach (var sprite in sprites)
            if (packing.Undecodable.Contains(sprite.FilePath!))
            {
                log.Error($"Sprite '{sprite.Name}' could not be decoded: {sprite.FilePath}");
                sprite.RendererData = Placeholder;
            }
        sheets = packing.Sheets;
        log.Info($"Sprites packed: {packing.PackedCount} into {sheets.Length} texture(s), {packing.Pixels} pixels decoded");
    }

    readonly Sheet[] sheets;

    /// <summary>
    /// One step for a time the game rests, so that no decoded pixels are kept for long: a page of
    /// sprites no frame has drawn yet goes to the graphics card, or a picture with a texture of its
    /// own (a screen's background) lets go of its pixels, decoded again from its file on the frame
    /// that first draws it. False once none is left waiting.
    /// </summary>
    public bool SettleWaiting()
    {
        foreach (var sheet in sheets)
            if (sheet.Settle(this)) return true;
        return false;
    }

    /// <summary>The region of a sprite; a null sprite is the white patch, a missing one the checker.</summary>
    public AtlasRegion Resolve(Sprite? sprite)
    {
        if (sprite == null) return White;
        if (sprite.RendererData is AtlasRegion region) return region;
        if (sprite.RendererData is Placement placement)
        {
            placement.Sheet.Id(this);
            return (AtlasRegion)sprite.RendererData!;
        }
        // A sprite that was not there at start (or failed to load): drawn alone, or as the checker.
        var picture = sprite.IsPlaceholder || sprite.FilePath == null ? null : Decode(sprite.FilePath);
        if (picture == null && !sprite.IsPlaceholder) Engine.Current.Log.Error($"Sprite '{sprite.Name}' could not be decoded: {sprite.FilePath}");
        region = picture == null ? Placeholder : Whole(Upload(ChainOf(picture)));
        sprite.RendererData = region;
        return region;
    }

    /// <summary>
    /// Decodes every sprite file of the folder and lays the pictures out: the large ones on sheets
    /// of their own, the rest shelf-packed into pages with the white patch and the checker.
    /// </summary>
    static Packing Pack(string contentDirectory)
    {
        var files = ContentLibrary.SpriteFiles(contentDirectory);
        // The files are independent: decoded side by side.
        var pictures = new Picture?[files.Count];
        Parallel.For(0, files.Count, i => pictures[i] = Decode(files[i]));
        var placed = new Dictionary<string, Placement>(StringComparer.Ordinal);
        var undecodable = new HashSet<string>(StringComparer.Ordinal);
        var own = new List<(string File, Picture Picture)>();
        var packed = new List<Picture>();
        long pixels = 0;
        for (int i = 0; i < files.Count; i++)
        {
            var picture = pictures[i];
            if (picture != null) pixels += (long)picture.Width * picture.Height;
            if (picture == null) undecodable.Add(files[i]);
            else if (picture.Width > OWN_TEXTURE_SIDE || picture.Height > OWN_TEXTURE_SIDE) own.Add((files[i], picture));
            else packed.Add(picture);
        }
        var white = new Picture(WHITE_SIDE, WHITE_SIDE, Filled(WHITE_SIDE, WHITE_SIDE, (_, _) => 0xFFFFFFFF));
        var checker = new Picture(ContentLibrary.PLACEHOLDER_SIZE, ContentLibrary.PLACEHOLDER_SIZE,
            Filled(ContentLibrary.PLACEHOLDER_SIZE, ContentLibrary.PLACEHOLDER_SIZE,
                static (x, y) => ((x / CHECKER_CELL + y / CHECKER_CELL) & 1) == 0 ? 0xFFFF00FF : 0xFF000000));
        int packedCount = packed.Count;
        packed.Add(white);
        packed.Add(checker);
        int pages = Shelve(packed);

        // Each sheet's mipmaps are made apart from the others'.
        var ownSheets = new Sheet[own.Count];
        var pageSheets = new Sheet[pages];
        Parallel.For(0, own.Count + pages, i =>
        {
            if (i < own.Count) ownSheets[i] = new Sheet(ChainOf(own[i].Picture), own[i].File);
            else pageSheets[i - own.Count] = Page(packed, i - own.Count, pages);
        });
        for (int i = 0; i < own.Count; i++) placed[own[i].File] = new Placement(ownSheets[i], 0, 0, 1, 1);
        for (int i = 0; i < files.Count; i++)
            if (pictures[i]?.Placement is { } placement) placed[files[i]] = placement;
        return new Packing(placed, undecodable, white.Placement!, checker.Placement!, packedCount, [.. ownSheets, .. pageSheets], pixels);
    }

    /// <summary>
    /// The file as premultiplied RGBA, or null when it cannot be decoded. A picture that gets a
    /// texture of its own is decoded straight into its mipmap chain, which is all it keeps.
    /// </summary>
    static Picture? Decode(string file)
    {
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image)) return null;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int width = image.Width, height = image.Height, length = width * height * 4;
        var chain = width > OWN_TEXTURE_SIDE || height > OWN_TEXTURE_SIDE ? Textures.Blank(width, height) : null;
        var pixels = chain?.Pixels ?? new byte[length];
        new ReadOnlySpan<byte>(image.Data, length).CopyTo(pixels);
        Raylib.UnloadImage(image);
        Premultiply(pixels.AsSpan(0, length));
        return new Picture(width, height, pixels, chain);
    }

    /// <summary>The picture's mipmap chain, made in its own where it has one.</summary>
    static MipChain ChainOf(Picture picture)
    {
        if (picture.Chain == null) return Textures.WithMipmaps(picture.Pixels, picture.Width, picture.Height);
        Textures.FillMipmaps(picture.Chain);
        return picture.Chain;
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

    /// <summary>Shelf packing, tallest first, into as many pages as needed; answers how many.</summary>
    static int Shelve(List<Picture> pictures)
    {
        var order = new List<Picture>(pictures);
        order.Sort(static (a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : b.Width.CompareTo(a.Width));
        int pages = 1;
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
                pages++;
                x = shelfY = shelfHeight = 0;
            }
            p.Page = pages - 1;
            p.X = x;
            p.Y = shelfY;
            x += cw;
            shelfHeight = Math.Max(shelfHeight, ch);
        }
        return pages;
    }

    /// <summary>The sheet of one page, its pictures copied in and placed on it.</summary>
    static Sheet Page(List<Picture> pictures, int page, int pages)
    {
        int used = 0;
        foreach (var p in pictures)
            if (p.Page == page) used = Math.Max(used, p.Y + Cell(p.Height));
        // A partly filled page is cut to what it holds.
        int height = page < pages - 1 ? PAGE_SIZE : (used + 63) & ~63;
        // The pictures go straight into the first level of the page's chain.
        var chain = Textures.Blank(PAGE_SIZE, height);
        foreach (var p in pictures)
            if (p.Page == page) Blit(p, chain.Pixels);
        Textures.FillMipmaps(chain);
        var sheet = new Sheet(chain);
        foreach (var p in pictures)
            if (p.Page == page)
                p.Placement = new Placement(sheet,
                    (p.X + EXTRUDE) / (float)PAGE_SIZE, (p.Y + EXTRUDE) / (float)height,
                    (p.X + EXTRUDE + p.Width) / (float)PAGE_SIZE, (p.Y + EXTRUDE + p.Height) / (float)height);
        return sheet;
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

    uint Upload(MipChain chain)
    {
        var texture = Textures.Upload(chain);
        textures.Add(texture);
        return texture.Id;
    }

    public void Dispose()
    {
        foreach (var t in textures) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
