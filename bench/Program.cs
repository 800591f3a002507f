using System.Diagnostics;
using System.Globalization;
using Brindle.Bench;
using Brindle.Core;
using Brindle.Desktop;
using Brindle.Platform;
using Brindle.Scenes;
using Brindle.Shell;
using Raylib_cs;
using static Brindle.Bench.FigureLine;

// Frame cost of the engine with the desktop renderer against a plain Raylib-cs loop drawing the
// same sprites from the same textures: first moving sprites, then each screen of the game against
// a loop drawing the quads that screen draws. Each screen runs in a fresh process of its own, so
// its peak memory is its own. Then the published game as players run it: at rest (CPU and
// resident memory per screen) and its whole start and close, each against a plain program drawing
// the same picture. Needs a display; vsync off, no frame cap (the plain program at rest draws at
// the frame rate).

const int WARM_UP_FRAMES = 60, MEASURED_FRAMES = 600, BLOCK = 60;
// Screens settle (fades, slides, the map's scroll) within this before they are measured.
const double SETTLE_SECONDS = 3;
const double MAX_FRAME_RATIO = 1.10;
int[] COUNTS = [300, 1000];
string[] SCREENS = ["home", "map", "map-1000", "play", "win", "level-start"];
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The plain program at rest runs until it is ended, with nothing of its own to clear up.
if (args is ["--raw-idle", var rawQuads]) return Idle.RawChild(rawQuads);
string scratch = Directory.CreateTempSubdirectory("brindle-bench-").FullName;
try
{
    switch (args)
    {
        case ["--raw-start", var shared]:
            return RawStart(shared);
        case ["--screen", var screen, var shared]:
            if (!DesktopWindow.Open("Brindle bench", vsync: false)) return 4;
            Raylib.SetTargetFPS(0);
            foreach (string line in MeasureScreen(screen, shared)) Console.WriteLine(line);
            Raylib.CloseWindow();
            return 0;
    }

    if (!DesktopWindow.Open("Brindle bench", vsync: false))
    {
        Console.Error.WriteLine("The bench needs a display: run it under xvfb-run or on a desktop");
        return 4;
    }
    Raylib.SetTargetFPS(0);
    var lines = new List<string>();
    using (var engine = new EngineLoop(scratch))
    using (var raw = new RawLoop(engine.Region))
    {
        foreach (int n in COUNTS)
        {
            engine.Show(n);
            raw.Show(n);
            for (int i = 0; i < WARM_UP_FRAMES; i++) engine.Frame();
            for (int i = 0; i < WARM_UP_FRAMES; i++) raw.Frame();
            var samples = Steady(engine, raw);
            lines.Add($"case=sprites state=moving n={n} {samples.Figures()}");
        }
    }
    // The children start while this window stays open, so the X server never sees its last client go.
    foreach (string screen in SCREENS) lines.AddRange(Child("--screen", screen, scratch));
    string game = GameProcess.Publish(scratch);
    var maps = MapRoot.ReadFromJson(File.ReadAllText(Path.Combine(ScreenLoop.CONTENT, "Level_Map.json"))).maps!;
    lines.AddRange(Idle.Measure(game, scratch, PlayScreen.LargestLevel(maps)));
    lines.Add(StartupProcess.Measure(game, scratch, scratch));
    Raylib.CloseWindow();
    foreach (string line in lines) Console.WriteLine(line);
    Console.WriteLine();
    foreach (string row in Table(lines)) Console.WriteLine(row);
    return 0;
}
finally
{
    Directory.Delete(scratch, recursive: true);
}

// Median frame times of both loops over MEASURED_FRAMES frames each, in turns of BLOCK frames.
static Samples Steady(IBenchLoop engine, IBenchLoop raw)
{
    var samples = new Samples(MEASURED_FRAMES);
    while (samples.Count < MEASURED_FRAMES) samples.Block(engine, raw, BLOCK);
    return samples;
}

static void Settle(IBenchLoop loop)
{
    long start = Stopwatch.GetTimestamp();
    for (int i = 0; i < WARM_UP_FRAMES || Stopwatch.GetElapsedTime(start).TotalSeconds < SETTLE_SECONDS; i++) loop.Frame();
}

// The plain loop for what the engine draws now, warmed up like it.
static RawQuadLoop Baseline(ScreenLoop screen, out int quads)
{
    var raw = RawQuadLoop.EngineTextures(screen.Capture());
    quads = raw.Count;
    for (int i = 0; i < WARM_UP_FRAMES; i++) raw.Frame();
    return raw;
}

// The process's peak working set so far, and the managed heap still live (after a full collection).
static string Memory()
{
    using var self = Process.GetCurrentProcess();
    return $"peak_ws_mb={self.PeakWorkingSet64 / 1048576.0:0} live_heap_mb={GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:0.0}";
}

// One screen, settled; its memory taken before the plain loop loads its own textures.
List<string> MeasureScreen(string screen, string shared)
{
    var result = new List<string>();
    switch (screen)
    {
        case "home":
        {
            using var home = new ScreenLoop(scratch, HomeScene.NAME);
            Settle(home);
            string memory = Memory();
            CapturedQuad.Save(home.Capture(), Idle.QuadsFile(shared, "home"));
            using var raw = Baseline(home, out int quads);
            result.Add($"case=screen state=home n={quads} {Steady(home, raw).Figures()} {memory}");
            break;
        }
        case "map":
        {
            using var map = new ScreenLoop(scratch, MapScene.NAME);
            Settle(map);
            string memory = Memory();
            CapturedQuad.Save(map.Capture(), Idle.QuadsFile(shared, "map"));
            using var raw = Baseline(map, out int quads);
            int levels = LevelMap.Instance!.getNoLevel();
            result.Add($"case=screen state=map-idle levels={levels} n={quads} {Steady(map, raw).Figures()} {memory}");
            // Scrolling the whole list up and down, every row passing through the view.
            var scroll = map.Engine.FindComponent<LvlSceneManager>()!.scrollRect!;
            scroll.VerticalNormalizedPosition = 1;
            scroll.ScrollTo(0, 4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            result.Add($"case=screen state=map-scroll levels={levels} n={quads} {Steady(map, raw).Figures()}");
            break;
        }
        case "map-1000":
        {
            // A player at level 1000: the list holds 1,001 levels, of which only the rows near the view exist.
            using var map = new ScreenLoop(scratch, MapScene.NAME, () => Brindle.Progress.PlayerData.Instance!.level = 999);
            Settle(map);
            using var raw = Baseline(map, out int quads);
            var manager = map.Engine.FindComponent<LvlSceneManager>()!;
            var scroll = manager.scrollRect!;
            scroll.VerticalNormalizedPosition = 1;
            scroll.ScrollTo(0, 8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            result.Add($"case=screen state=map-scroll levels={manager.Count} n={quads} {Steady(map, raw).Figures()} rows={manager.mainPanel!.ChildCount}");
            break;
        }
        case "play":
        {
            using var play = new PlayScreen(scratch);
            Settle(play.Loop);
            string memory = Memory();
            string level = $"level={play.LevelIndex + 1} pieces={play.Pieces}";
            using var raw = Baseline(play.Loop, out int quads);
            result.Add($"case=screen state=play-idle {level} n={quads} {Steady(play.Loop, raw).Figures()} {memory}");

            // Flights: the taps come between frames (counted apart, per tap); the frames measured
            // are those while the pieces fly into the case and vanish. One unmeasured round first
            // fills the case's pools, as any play does in its first moves.
            play.WarmUpTaps();
            var flights = new Samples(MEASURED_FRAMES);
            long tapBytes = 0;
            int taps = 0;
            while (flights.Count < MEASURED_FRAMES && play.Tap(out long bytes))
            {
                tapBytes += bytes;
                taps += 3;
                play.Loop.Frame();
                // Pieces fly, pop and burst: the plain loop draws what each frame drew.
                while (play.Flying && flights.Count < MEASURED_FRAMES) flights.Frame(play.Loop, () => RawQuadLoop.EngineTextures(play.Loop.Capture()));
            }
            result.Add($"case=screen state=play-flight {level} n={quads} {flights.Figures()} taps={taps} bytes_per_tap={tapBytes / (double)Math.Max(1, taps):0}");
            // The picture the paused screen rests on, for the plain program beside the game at rest.
            play.Pause();
            Settle(play.Loop);
            CapturedQuad.Save(play.Loop.Capture(), Idle.QuadsFile(shared, "play-paused"));
            break;
        }
        case "win":
        {
            // The win panel over the largest level: from its first star lit until the coin count
            // shows the balance (the stars, the coin's flight, the count); the second win of the
            // screen, once the first has filled the pools it draws from.
            using var play = new PlayScreen(scratch);
            Settle(play.Loop);
            play.WarmUpWin();
            play.Win();
            while (!play.WinPanelUp) play.Loop.Frame();
            string memory = Memory();
            int quads = play.Loop.Capture().Count;
            var win = new Samples(MEASURED_FRAMES);
            // Stars light and a coin flies: the plain loop draws what each frame drew.
            while (play.WinAnimating && win.Count < MEASURED_FRAMES) win.Frame(play.Loop, () => RawQuadLoop.EngineTextures(play.Loop.Capture()));
            result.Add($"case=screen state=win-panel level={play.LevelIndex + 1} n={quads} {win.Figures()} {memory}");
            break;
        }
        case "level-start":
            result.AddRange(LevelStart.Measure(scratch));
            break;
        default:
            throw new ArgumentException($"unknown screen '{screen}'");
    }
    return result;
}

// The plain program's start, in a fresh process: its window, home's pictures loaded, one frame
// drawn; it says so the moment the frame is presented.
int RawStart(string shared)
{
    if (!DesktopWindow.Open("Brindle bench", vsync: false)) return 4;
    Raylib.SetTargetFPS(0);
    using (var loop = RawQuadLoop.OwnTextures(CapturedQuad.Load(Idle.QuadsFile(shared, "home"))))
    {
        loop.Frame();
        Console.WriteLine(StartupProcess.RAW_FIRST_FRAME_LINE);
    }
    Raylib.CloseWindow();
    return 0;
}

// Every case against its targets: frame_ratio, bytes per frame, rest, memory and start-up.
static IEnumerable<string> Table(List<string> lines)
{
    yield return "| case | state | quads | frame_ratio | engine ms | raw ms | B/frame | allocating frames | peak MB | targets |";
    yield return "|---|---|---|---|---|---|---|---|---|---|";
    foreach (string line in lines)
    {
        string Word(string key) => FigureLine.Word(line, key);
        if (Word("case") == "level-start")
        {
            yield return LevelStart.Row(line);
            continue;
        }
        if (Word("case") == "idle")
        {
            yield return Idle.Row(line);
            continue;
        }
        if (Word("case") == "startup-process")
        {
            yield return StartupProcess.Row(line);
            continue;
        }
        double ratio = Value(line, "frame_ratio"), bytes = Value(line, "alloc_bytes_per_frame");
        var missed = new List<string>();
        if (ratio > MAX_FRAME_RATIO) missed.Add("frame_ratio");
        if (bytes > 0) missed.Add("B/frame");
        yield return $"| {Word("case")} | {Word("state")} | {Word("n")} | {ratio:0.00} | {Word("engine_median_ms")} | {Word("raw_median_ms")} | {bytes:0}{(Word("bytes_per_tap") is { Length: > 0 } tap ? $" (+{tap} per tap)" : "")} | {Word("allocating_frames")}/{Word("frames")} | {Word("peak_ws_mb")} | {(missed.Count == 0 ? "met" : "MISSED: " + string.Join(", ", missed))} |";
    }
}

// Runs this program again with the arguments given; answers its figure lines (Raylib may print
// its own lines on standard output too).
static List<string> Child(params string[] arguments)
{
    using var p = GameProcess.Bench(arguments);
    p.Process.WaitForExit();
    if (p.Process.ExitCode != 0) throw new InvalidOperationException($"bench child {string.Join(' ', arguments)} exited with {p.Process.ExitCode}");
    return p.Lines.Where(l => l.StartsWith("case=", StringComparison.Ordinal)).ToList();
}
