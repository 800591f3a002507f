using System.Globalization;
using System.Numerics;
using Brindle.Core;
using Brindle.Desktop;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Raylib_cs;
using Color = Brindle.Platform.Color;

namespace Brindle.Bench;

/// <summary>One of the game's screens with the shipped content.</summary>
sealed class ScreenLoop : HostedEngine
{
    public static readonly string CONTENT = Path.Combine(AppContext.BaseDirectory, "content");

    static string DataDirectory(string scratch, string scene) => Path.Combine(scratch, "data-" + scene);

    /// <param name="prepare">Runs with the shell in place, before the scene is built (e.g. to pick the level).</param>
    public ScreenLoop(string scratch, string scene, Action? prepare = null)
        : base(DataDirectory(scratch, scene), CONTENT)
    {
        GameScenes.Register(Engine.Scenes);
        if (prepare != null)
        {
            GameScenes.EnsureShell();
            prepare();
        }
        Engine.Scenes.LoadNow(scene);
    }
}

/// <summary>
/// The play screen with the catalogue's largest level. <see cref="Tap"/> sends three free pieces of
/// one type flying (a triple, so the case never fills); <see cref="Win"/> ends the level as a
/// cleared board does and the win panel comes up.
/// </summary>
sealed class PlayScreen : IDisposable
{
    readonly GameManager game;

    public PlayScreen(string scratch)
    {
        int level = 0;
        Loop = new ScreenLoop(scratch, PlayScene.NAME, () =>
        {
            level = LargestLevel(LevelMap.Instance!.mapList);
            // A player who has reached it: the first level's lesson stays on the first level.
            PlayerData.Instance!.level = level;
            PlayerData.Instance.requestLevel = level;
        });
        LevelIndex = level;
        game = Loop.Engine.Find("GameManager")!.GetComponent<GameManager>()!;
        while (!Laid(game)) Loop.Frame();
        Pieces = CountPieces();
    }

    public ScreenLoop Loop { get; }

    public int LevelIndex { get; }

    /// <summary>Pieces laid on the board when the layers are in.</summary>
    public int Pieces { get; }

    public bool Flying => game.Case.movingPieceCount > 0 || game.Case.tripleDestroyFlag;

    GameWinPanel Panel => game.Scene.winPanel!;

    /// <summary>The panel is in and its first star has lit.</summary>
    public bool WinPanelUp => Panel.Node.ActiveInHierarchy && Panel.star1!.Sprite == Panel.starOn;

    /// <summary>The stars and the coin's flight run until the buttons wake, the count goes on until it shows the balance.</summary>
    public bool WinAnimating => !Panel.nextLvlBtn!.Interactable || Panel.coinTxt!.Text != PlayerData.Instance!.coins.ToString(CultureInfo.InvariantCulture);

    public void Win() => game.Flow.Win();

    /// <summary>Taps the pause button as a player would.</summary>
    public void Pause() => Loop.Engine.Pointer.Tap(Loop.Engine.Find("PlayPauseBtn")!.WorldCenter);

    /// <summary>
    /// A whole win of the same level once, unmeasured: the win panel's first showing fills the
    /// pools it draws from (tweens and their tables, the store's save buffers), which then serve
    /// every later win. Ends with the level laid again.
    /// </summary>
    public void WarmUpWin()
    {
        Win();
        while (WinPanelUp == false || WinAnimating) Loop.Frame();
        // The next level after a replay is the one after it: ask for this one again.
        PlayerData.Instance!.requestLevel = LevelIndex - 1;
        game.StartRoutine(game.GameWinNextLevel());
        while (Panel.Node.ActiveInHierarchy || !Laid(game)) Loop.Frame();
    }

    /// <summary>Three taps flown into the case and vanished, unmeasured: the case's pools fill once.</summary>
    public void WarmUpTaps()
    {
        if (!Tap(out _)) return;
        while (Flying) Loop.Frame();
    }

    /// <summary>A board other than <paramref name="before"/> is laid, its layers are in and play is open.</summary>
    public static bool Laid(GameManager game, Board? before = null) =>
        game.Board != null && game.Board != before && !game.Layout.subLvlMovingFlag && game.Scene.pauseBtn!.Interactable;

    /// <summary>The cells of a level's map that hold a piece.</summary>
    public static int Cells(Map map)
    {
        int cells = 0;
        foreach (int row in map.map ?? []) cells += BitOperations.PopCount((uint)row);
        return cells;
    }

    /// <summary>The index of the catalogue's level with the most pieces.</summary>
    public static int LargestLevel(List<Map> maps)
    {
        int best = 0, most = -1;
        for (int i = 0; i < maps.Count; i++)
        {
            int cells = Cells(maps[i]);
            if (cells > most) (best, most) = (i, cells);
        }
        return best;
    }

    int CountPieces()
    {
        var board = game.Board!;
        int n = 0;
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                    if (board.GetLevelStatus(l, r, c) > 0) n++;
        return n;
    }

    /// <summary>
    /// Taps three free pieces of the most common free type, answering the managed bytes the game
    /// allocated for the three taps; false when no type has three free.
    /// </summary>
    public bool Tap(out long bytes)
    {
        bytes = 0;
        var board = game.Board!;
        var free = new Dictionary<int, List<PlayPieceBtn>>();
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                {
                    int type = board.GetLevelStatus(l, r, c);
                    if (type <= 0 || board.BeingCovered(l, r, c)) continue;
                    if (!free.TryGetValue(type, out var list)) free[type] = list = new List<PlayPieceBtn>();
                    list.Add((PlayPieceBtn)board.GetPiece(l, r, c)!);
                }
        var pick = free.Values.Where(v => v.Count >= 3).OrderByDescending(v => v.Count).FirstOrDefault();
        if (pick == null) return false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) game.PieceClick(pick[i]);
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return true;
    }

    public void Dispose() => Loop.Dispose();
}

/// <summary>
/// One quad as drawn: canvas corners, the part of its picture (none for glyphs and plain fills) and
/// tint; and, in the process that drew it, the texture the engine drew it from and the part of that.
/// </summary>
readonly record struct CapturedQuad(string? File, Vector2[] Corners, Rect Uv, Color Color, uint Texture = 0, Rect TextureUv = default)
{
    // One quad a line: file (or "-"), the four corners, the part of the picture, the colour.
    public string ToLine() => string.Join(' ',
        [File ?? "-", .. Corners.SelectMany(c => new[] { c.X, c.Y }).Concat([Uv.X, Uv.Y, Uv.Width, Uv.Height, Color.R, Color.G, Color.B, Color.A]).Select(f => f.ToString("R", CultureInfo.InvariantCulture))]);

    public static CapturedQuad FromLine(string line)
    {
        // The file name may hold spaces: the sixteen numbers are the last words.
        var words = line.Split(' ');
        var f = words[^16..].Select(w => float.Parse(w, CultureInfo.InvariantCulture)).ToArray();
        string file = string.Join(' ', words[..^16]);
        return new CapturedQuad(file == "-" ? null : file,
            [new(f[0], f[1]), new(f[2], f[3]), new(f[4], f[5]), new(f[6], f[7])],
            new Rect(f[8], f[9], f[10], f[11]), new Color(f[12], f[13], f[14], f[15]));
    }

    public static void Save(List<CapturedQuad> quads, string path) => System.IO.File.WriteAllLines(path, quads.Select(q => q.ToLine()));

    public static List<CapturedQuad> Load(string path) => System.IO.File.ReadLines(path).Select(FromLine).ToList();

    /// <summary>The quad's bounds in window pixels: the top-left corner and the size.</summary>
    public Rectangle Destination(in CanvasView view)
    {
        var min = Vector2.Min(Vector2.Min(Corners[0], Corners[1]), Vector2.Min(Corners[2], Corners[3]));
        var max = Vector2.Max(Vector2.Max(Corners[0], Corners[1]), Vector2.Max(Corners[2], Corners[3]));
        // Canvas y grows upwards: the top-left corner in pixels is the minimum x and maximum y.
        Vector2 topLeft = view.ToPixels.Apply(new Vector2(min.X, max.Y));
        Vector2 size = (max - min) * view.Scale;
        return new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y);
    }
}

/// <summary>
/// Records the engine's quads as canvas corners, with where the engine's atlas and font hold their
/// pixels; a text becomes its glyph quads, the outline's copy included.
/// </summary>
sealed class QuadCapture(SpriteAtlas atlas, GlyphFont font) : IRenderer
{
    // The desktop renderer draws an outline as one grown copy of the text under it.
    const int OUTLINE_COPIES = 1;

    public readonly List<CapturedQuad> Quads = new();
    readonly List<GlyphQuad> glyphs = new();

    public void DrawQuad(Sprite? sprite, in Affine world, Rect local, Rect uv, Color color)
    {
        var r = atlas.Resolve(sprite);
        float du = r.U1 - r.U0, dv = r.V1 - r.V0;
        var part = new Rect(r.U0 + uv.X * du, r.V0 + uv.Y * dv, uv.Width * du, uv.Height * dv);
        Quads.Add(new CapturedQuad(sprite?.FilePath, Corners(world, local.X, local.Y, local.XMax, local.YMax), uv, color, r.TextureId, part));
    }

    public void DrawText(Label label, in Affine world, Color color)
    {
        var layout = label.Layout;
        glyphs.Clear();
        for (int i = 0; i < layout.LineCount; i++) font.PlaceLine(layout.Line(i), layout.Face, layout.FontSize, label.LineOrigin(i), glyphs);
        int copies = 1 + (label.OutlineWidth > 0 ? OUTLINE_COPIES : 0);
        foreach (var g in glyphs)
            for (int k = 0; k < copies; k++)
                Quads.Add(new CapturedQuad(null, Corners(world, g.Left, g.Bottom, g.Right, g.Top), new Rect(0, 0, 1, 1), color,
                    font.TextureId, new Rect(g.U0, g.V0, g.U1 - g.U0, g.V1 - g.V0)));
    }

    static Vector2[] Corners(in Affine world, float left, float bottom, float right, float top) =>
        [world.Apply(new Vector2(left, top)), world.Apply(new Vector2(left, bottom)), world.Apply(new Vector2(right, bottom)), world.Apply(new Vector2(right, top))];

    public void PushClip(Rect canvasRect)
    {
    }

    public void PopClip()
    {
    }
}

/// <summary>
/// A plain Raylib-cs loop drawing the same quads, DrawTexturePro per quad: either from textures of
/// its own, as a program of its own would load and draw them (one per picture file, with Raylib's
/// own mipmaps and bilinear filter, glyphs and plain fills from a small white texture), or from the
/// very textures the engine drew them from (its atlas pages and its font, with the same
/// premultiplied blending), so that beside the engine in its process the difference is the
/// engine's own cost alone.
/// </summary>
sealed class RawQuadLoop : IBenchLoop
{
    readonly List<Texture2D> loaded = new();
    readonly (Texture2D Texture, Rectangle Source, CapturedQuad Quad, Raylib_cs.Color Tint)[] sprites;
    readonly bool premultiplied;

    RawQuadLoop(List<CapturedQuad> quads, bool engineTextures)
    {
        premultiplied = engineTextures;
        sprites = engineTextures ? [.. quads.Select(FromEngineTexture)] : FromFiles(quads);
    }

    /// <summary>Textures of its own, loaded from the pictures' files.</summary>
    public static RawQuadLoop OwnTextures(List<CapturedQuad> quads) => new(quads, engineTextures: false);

    /// <summary>The engine's textures, in the process that captured the quads.</summary>
    public static RawQuadLoop EngineTextures(List<CapturedQuad> quads) => new(quads, engineTextures: true);

    (Texture2D, Rectangle, CapturedQuad, Raylib_cs.Color)[] FromFiles(List<CapturedQuad> quads)
    {
        var image = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        var white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        loaded.Add(white);
        var byFile = new Dictionary<string, Texture2D>();
        var result = new List<(Texture2D, Rectangle, CapturedQuad, Raylib_cs.Color)>();
        foreach (var q in quads)
        {
            Texture2D texture = white;
            if (q.File != null && !byFile.TryGetValue(q.File, out texture))
            {
                var picture = Raylib.LoadImage(q.File);
                Raylib.ImageMipmaps(ref picture);
                texture = Raylib.LoadTextureFromImage(picture);
                Raylib.UnloadImage(picture);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                byFile[q.File] = texture;
                loaded.Add(texture);
            }
            var source = new Rectangle(q.Uv.X * texture.Width, q.Uv.Y * texture.Height, q.Uv.Width * texture.Width, q.Uv.Height * texture.Height);
            var tint = new Raylib_cs.Color((byte)(q.Color.R * 255), (byte)(q.Color.G * 255), (byte)(q.Color.B * 255), (byte)(q.Color.A * 255));
            result.Add((texture, source, q, tint));
        }
        return [.. result];
    }

    static (Texture2D, Rectangle, CapturedQuad, Raylib_cs.Color) FromEngineTexture(CapturedQuad q)
    {
        float a = Math.Clamp(q.Color.A, 0f, 1f);
        var tint = new Raylib_cs.Color(Byte(q.Color.R * a), Byte(q.Color.G * a), Byte(q.Color.B * a), Byte(a));
        // The part is in fractions of the texture: a texture of size one takes it as it is.
        var texture = new Texture2D { Id = q.Texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return (texture, new Rectangle(q.TextureUv.X, q.TextureUv.Y, q.TextureUv.Width, q.TextureUv.Height), q, tint);
    }

    static byte Byte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);

    public int Count => sprites.Length;

    public void Show(int n)
    {
    }

    public void Frame()
    {
        var view = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(255, 243, 224, 255));
        if (premultiplied) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var s in sprites) Raylib.DrawTexturePro(s.Texture, s.Source, s.Quad.Destination(view), Vector2.Zero, 0, s.Tint);
        if (premultiplied) Raylib.EndBlendMode();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var t in loaded) Raylib.UnloadTexture(t);
    }
}
