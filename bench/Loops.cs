using System.Numerics;
using Brindle.Desktop;
using Brindle.Platform;
using Raylib_cs;
using Color = Brindle.Platform.Color;

namespace Brindle.Bench;

/// <summary>A loop that draws N sprites moving back and forth, one frame per call.</summary>
interface IBenchLoop : IDisposable
{
    void Show(int n);
    void Frame();
}

/// <summary>What both loops draw: the same sprite, between the same points, at the same speeds.</summary>
static class Scene
{
    public const int SPRITE_SIDE = 96;
    public const Ease EASE = Ease.InOutSine;
    const int SEED = 7;

    public static List<(Vector2 From, Vector2 To, float Duration)> Movers(int n)
    {
        var random = new Random(SEED);
        Vector2 half = Engine.CANVAS_SIZE / 2 - new Vector2(SPRITE_SIDE);
        Vector2 Point() => new((float)(random.NextDouble() * 2 - 1) * half.X, (float)(random.NextDouble() * 2 - 1) * half.Y);
        var movers = new List<(Vector2, Vector2, float)>(n);
        for (int i = 0; i < n; i++) movers.Add((Point(), Point(), 1f + (float)random.NextDouble() * 2f));
        return movers;
    }

    /// <summary>
    /// A content folder holding a tile or piece picture: the shipped one when it has such a sprite,
    /// else a made-up picture in <paramref name="scratch"/>.
    /// </summary>
    public static string Content(string scratch, out string spriteName)
    {
        string shipped = ScreenLoop.CONTENT;
        using (var quiet = new Logger(null, LogLevel.Error))
        {
            var names = new ContentLibrary(shipped, quiet).SpriteNames();
            string? pick = names.FirstOrDefault(n => n.Contains("tile", StringComparison.OrdinalIgnoreCase))
                ?? names.FirstOrDefault(n => n.Contains("piece", StringComparison.OrdinalIgnoreCase));
            if (pick != null)
            {
                spriteName = pick;
                return shipped;
            }
        }
        string made = Path.Combine(scratch, "content");
        Directory.CreateDirectory(Path.Combine(made, "sprites"));
        spriteName = "bench-tile";
        string file = Path.Combine(made, "sprites", spriteName + ".png");
        if (!File.Exists(file))
        {
            var image = Raylib.GenImageGradientRadial(SPRITE_SIDE, SPRITE_SIDE, 0.3f, new Raylib_cs.Color(255, 200, 61, 255), new Raylib_cs.Color(242, 140, 40, 0));
            Raylib.ExportImage(image, file);
            Raylib.UnloadImage(image);
        }
        return made;
    }
}

/// <summary>
/// The engine as the desktop host runs it: input, tick, draw through the desktop renderer, present;
/// data in a scratch folder.
/// </summary>
abstract class HostedEngine : IBenchLoop
{
    static readonly Color CANVAS = Color.FromHex("#FFF3E0");

    readonly GlyphFont font;
    readonly SpriteAtlas atlas;
    readonly RaylibRenderer renderer;
    readonly WindowInput input = new();

    protected HostedEngine(string dataDirectory, string contentDirectory)
    {
        var loading = HostLoading.Start(contentDirectory);
        font = loading.Font.Finish(out _);
        Engine = new Engine(new EngineOptions
        {
            DataDirectory = dataDirectory,
            ContentDirectory = contentDirectory,
            Seed = 1,
            ConsoleLevel = LogLevel.Warning,
            Fonts = font,
        });
        atlas = loading.Sprites.Finish(Engine.Content, Engine.Log);
        renderer = new RaylibRenderer(atlas, font);
    }

    public Engine Engine { get; }

    /// <summary>Where the engine's sprites are drawn from.</summary>
    protected SpriteAtlas Atlas => atlas;

    public virtual void Show(int n)
    {
    }

    public void Frame()
    {
        var view = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Engine.VisibleArea = view.VisibleArea;
        input.Feed(Engine, view);
        Engine.Tick(Raylib.GetFrameTime());
        Raylib.BeginDrawing();
        renderer.Begin(view, CANVAS);
        Engine.Draw(renderer);
        renderer.End();
        Raylib.EndDrawing();
    }

    /// <summary>Every quad the engine draws in one frame, glyphs included, for a plain loop to draw the same.</summary>
    public List<CapturedQuad> Capture()
    {
        var capture = new QuadCapture(atlas, font);
        Engine.Draw(capture);
        return capture.Quads;
    }

    public void Dispose()
    {
        atlas.Dispose();
        font.Dispose();
        Engine.Dispose();
    }
}

/// <summary>N sprites of the content moving back and forth on tweens.</summary>
sealed class EngineLoop : HostedEngine
{
    readonly string spriteName;
    Node? scene;

    public EngineLoop(string scratch) : base(Path.Combine(scratch, "data"), Scene.Content(scratch, out string sprite)) => spriteName = sprite;

    /// <summary>The texture and the part of it the sprite is drawn from.</summary>
    public AtlasRegion Region => Atlas.Resolve(Engine.Content.LoadSprite(spriteName));

    public override void Show(int n)
    {
        if (scene != null)
        {
            scene.Destroy();
            Engine.Tick(0);
        }
        scene = new Node("Bench");
        scene.Stretch();
        var sprite = Engine.Content.LoadSprite(spriteName);
        foreach (var (from, to, duration) in Scene.Movers(n))
        {
            var node = new Node("Sprite", scene) { SizeDelta = new Vector2(Scene.SPRITE_SIDE) };
            node.AddComponent<Brindle.Platform.Image>().Sprite = sprite;
            node.LocalPosition = from;
            node.MoveLocal(to, duration).SetEase(Scene.EASE).SetLoops(-1, LoopType.Yoyo);
        }
    }
}

/// <summary>
/// A plain Raylib-cs loop: DrawTexturePro per sprite from the texture and the part of it the engine
/// draws the sprite from, with the same premultiplied blending, the easing computed inline.
/// </summary>
sealed class RawLoop : IBenchLoop
{
    readonly Texture2D texture;
    readonly Rectangle source;
    List<(Vector2 From, Vector2 To, float Duration)> movers = new();
    double time;

    public RawLoop(AtlasRegion region)
    {
        // The part is in fractions of the texture: a texture of size one takes it as it is.
        texture = new Texture2D { Id = region.TextureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        source = new Rectangle(region.U0, region.V0, region.U1 - region.U0, region.V1 - region.V0);
    }

    public void Show(int n)
    {
        movers = Scene.Movers(n);
        time = 0;
    }

    public void Frame()
    {
        time += Raylib.GetFrameTime();
        var view = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var toPixels = view.ToPixels;
        float side = Scene.SPRITE_SIDE * view.Scale;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(255, 243, 224, 255));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var m in movers)
        {
            // The tween's yoyo loop: there and back, eased each way.
            double legs = time / m.Duration;
            float t = (float)(legs - Math.Floor(legs));
            if (((long)legs & 1) == 1) t = 1 - t;
            Vector2 p = toPixels.Apply(Vector2.Lerp(m.From, m.To, Easing.Evaluate(Scene.EASE, t)));
            Raylib.DrawTexturePro(texture, source, new Rectangle(p.X - side / 2, p.Y - side / 2, side, side), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
    }
}
