using System.Numerics;
using Brindle.Desktop;
using Brindle.Platform;
using Raylib_cs;
using Color = Brindle.Platform.Color;

namespace Brindle.Bench;

/// <summary>
/// The play screen with the catalogue's largest level, run as the host runs it. <see cref="Tap"/>
/// sends three free pieces of one type flying (a triple, so the case never fills); frames while
/// they fly are the "flight" case.
/// </summary>
sealed class LevelLoop : IBenchLoop
{
    static readonly Color CANVAS = Color.FromHex("#FFF3E0");

    readonly GlyphFont font;
    readonly Engine engine;
    readonly SpriteAtlas atlas;
    readonly RaylibRenderer renderer;
    readonly GameManager game;

    public LevelLoop(string scratch)
    {
        font = GlyphFont.Load(out _);
        engine = new Engine(new EngineOptions
        {
            DataDirectory = Path.Combine(scratch, "level-data"),
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
            Seed = 1,
            ConsoleLevel = LogLevel.Warning,
            Fonts = font,
        });
        atlas = new SpriteAtlas(engine.Content, engine.Log);
        renderer = new RaylibRenderer(atlas, font);
        GameScenes.Register(engine.Scenes);
        GameScenes.EnsureShell();
        LevelIndex = LargestLevel(LevelMap.Instance!.mapList);
        PlayerData.Instance!.requestLevel = LevelIndex;
        engine.Scenes.LoadNow(PlayScene.NAME);
        game = engine.Find("GameManager")!.GetComponent<GameManager>()!;
        while (game.Board == null || game.subLvlMovingFlag || !game.pauseBtn!.Interactable) Frame();
        Pieces = CountPieces();
    }

    public int LevelIndex { get; }

    /// <summary>Pieces laid on the board when the layers are in.</summary>
    public int Pieces { get; }

    public bool Flying => game.movingPieceCount > 0 || game.tripleDestroyFlag;

    static int LargestLevel(List<Map> maps)
    {
        int best = 0, most = -1;
        for (int i = 0; i < maps.Count; i++)
        {
            int cells = 0;
            foreach (int row in maps[i].map) cells += System.Numerics.BitOperations.PopCount((uint)row);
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

    public void Show(int n)
    {
    }

    /// <summary>Taps three free pieces of the most common free type; false when no type has three free.</summary>
    public bool Tap()
    {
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
        for (int i = 0; i < 3; i++) game.PieceClick(pick[i]);
        return true;
    }

    public void Frame()
    {
        var view = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Tick(Raylib.GetFrameTime());
        Raylib.BeginDrawing();
        renderer.Begin(view, CANVAS, Color.Black);
        engine.Draw(renderer);
        renderer.End();
        Raylib.EndDrawing();
    }

    /// <summary>Every quad the engine draws in one frame, for the plain loop to draw the same.</summary>
    public List<CapturedQuad> Capture()
    {
        var capture = new QuadCapture();
        engine.Draw(capture);
        return capture.Quads;
    }

    public void Dispose()
    {
        atlas.Dispose();
        font.Dispose();
        engine.Dispose();
    }
}

readonly record struct CapturedQuad(string? File, Vector2[] Corners, Rect Uv, Color Color);

/// <summary>Records the engine's quads as canvas corners.</summary>
sealed class QuadCapture : IRenderer
{
    public readonly List<CapturedQuad> Quads = new();

    public void DrawQuad(Sprite? sprite, in Affine world, Rect local, Rect uv, Color color) => Quads.Add(new CapturedQuad(
        sprite?.FilePath,
        [world.Apply(new Vector2(local.X, local.YMax)), world.Apply(new Vector2(local.X, local.Y)), world.Apply(new Vector2(local.XMax, local.Y)), world.Apply(new Vector2(local.XMax, local.YMax))],
        uv, color));

    public void DrawText(Label label, in Affine world, Color color)
    {
    }

    public void PushClip(Rect canvasRect)
    {
    }

    public void PopClip()
    {
    }
}

/// <summary>A plain Raylib-cs loop drawing the same quads with one texture per picture file.</summary>
sealed class RawQuadLoop : IBenchLoop
{
    readonly Dictionary<string, Texture2D> textures = new();
    readonly List<(Texture2D Texture, Rectangle Source, Vector2 Min, Vector2 Size, Raylib_cs.Color Tint)> sprites = new();
    readonly Texture2D white;

    public RawQuadLoop(List<CapturedQuad> quads)
    {
        var image = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        foreach (var q in quads)
        {
            Texture2D texture = white;
            if (q.File != null && !textures.TryGetValue(q.File, out texture))
            {
                texture = Raylib.LoadTexture(q.File);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                textures[q.File] = texture;
            }
            var min = Vector2.Min(Vector2.Min(q.Corners[0], q.Corners[1]), Vector2.Min(q.Corners[2], q.Corners[3]));
            var max = Vector2.Max(Vector2.Max(q.Corners[0], q.Corners[1]), Vector2.Max(q.Corners[2], q.Corners[3]));
            var source = new Rectangle(q.Uv.X * texture.Width, q.Uv.Y * texture.Height, q.Uv.Width * texture.Width, q.Uv.Height * texture.Height);
            var tint = new Raylib_cs.Color((byte)(q.Color.R * 255), (byte)(q.Color.G * 255), (byte)(q.Color.B * 255), (byte)(q.Color.A * 255));
            sprites.Add((texture, source, min, max - min, tint));
        }
    }

    public void Show(int n)
    {
    }

    public void Frame()
    {
        var view = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var toPixels = view.ToPixels;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(255, 243, 224, 255));
        foreach (var s in sprites)
        {
            // Canvas y grows upwards: the top-left corner in pixels is the minimum x and maximum y.
            Vector2 topLeft = toPixels.Apply(new Vector2(s.Min.X, s.Min.Y + s.Size.Y));
            Vector2 size = s.Size * view.Scale;
            Raylib.DrawTexturePro(s.Texture, s.Source, new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y), Vector2.Zero, 0, s.Tint);
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(white);
    }
}
