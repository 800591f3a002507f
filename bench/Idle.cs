using System.Globalization;
using Brindle.Desktop;
using Brindle.Scenes;
using Raylib_cs;

namespace Brindle.Bench;

/// <summary>
/// The game at rest, as a player leaves it: the published game on home, on the map, on the
/// paused play screen of the largest level, and on home in the background. Each is measured for
/// CPU time per second of the whole process (every thread) and for resident memory, against a
/// plain Raylib-cs program drawing that screen's picture every frame at the frame rate, in turns.
/// </summary>
static class Idle
{
    public const double MAX_CPU_RATIO = 0.5, MAX_RSS_RATIO = 1.6;
    const int TURNS = 2, FRAME_RATE = 60;
    const double MEASURED_SECONDS = 8;
    // Once in place, the screen is left alone this long before it is measured (the window's first
    // frames, a save, the services' first answers).
    const double SETTLED_SECONDS = 2;
    const string READY = "ready.json";

    /// <summary>What the script does before the screen is where it is measured.</summary>
    sealed record State(string Name, string Scene, string Quads, string Script, bool Background = false);

    static readonly State[] STATES =
    [
        // Home's hero moves now and then by design: home is measured as it is, not at a forced rest.
        new("home", HomeScene.NAME, "home", "wait-node HomeLevelBtn\nwait 1\n"),
        new("map", MapScene.NAME, "map", "wait-node LvlSceneManager\nwait-rest\n"),
        new("play-paused", PlayScene.NAME, "play-paused", "wait-node PlayPauseBtn\ntap-node PlayPauseBtn\nwait-node PauseBtnHome\nwait-rest\n"),
        new("unfocused", HomeScene.NAME, "home", "wait-node HomeLevelBtn\nwait 1\n", Background: true),
    ];

    /// <summary>The quads of a screen's picture, as the screen cases left them in <paramref name="shared"/>.</summary>
    public static string QuadsFile(string shared, string name) => Path.Combine(shared, name + ".quads");

    public static IEnumerable<string> Measure(string game, string shared, int largestLevel)
    {
        foreach (var state in STATES)
        {
            var gameRuns = new List<(double Cpu, long Rss)>();
            var rawRuns = new List<(double Cpu, long Rss)>();
            for (int turn = 0; turn < TURNS; turn++)
            {
                gameRuns.Add(Game(game, shared, state, largestLevel));
                rawRuns.Add(Raw(QuadsFile(shared, state.Quads)));
            }
            double gameCpu = gameRuns.Average(r => r.Cpu), rawCpu = rawRuns.Average(r => r.Cpu);
            long gameRss = gameRuns.Max(r => r.Rss), rawRss = rawRuns.Max(r => r.Rss);
            yield return string.Create(CultureInfo.InvariantCulture,
                $"case=idle state={state.Name} cpu_ratio={gameCpu / rawCpu:0.000} rss_ratio={gameRss / (double)rawRss:0.00} game_cpu_ms_per_s={gameCpu * 1000:0.0} raw_cpu_ms_per_s={rawCpu * 1000:0.0} game_rss_mb={gameRss / 1048576.0:0} raw_rss_mb={rawRss / 1048576.0:0} seconds={MEASURED_SECONDS * TURNS:0}");
        }
    }

    /// <summary>The row of the figures table for an idle line.</summary>
    public static string Row(string line)
    {
        string Word(string key) => FigureLine.Word(line, key);
        double cpu = FigureLine.Value(line, "cpu_ratio"), rss = FigureLine.Value(line, "rss_ratio");
        var missed = new List<string>();
        if (!(cpu <= MAX_CPU_RATIO)) missed.Add("cpu_ratio");
        if (!(rss <= MAX_RSS_RATIO)) missed.Add("rss_ratio");
        return $"| idle | {Word("state")} | | cpu {Word("cpu_ratio")}, rss {Word("rss_ratio")} | {Word("game_cpu_ms_per_s")} CPU ms/s | {Word("raw_cpu_ms_per_s")} CPU ms/s | | | {Word("game_rss_mb")} (raw {Word("raw_rss_mb")}) | "
            + $"{(missed.Count == 0 ? "met" : "MISSED: " + string.Join(", ", missed))}: CPU ≤ {MAX_CPU_RATIO} × raw, resident memory ≤ {MAX_RSS_RATIO} × raw |";
    }

    static (double Cpu, long Rss) Game(string game, string shared, State state, int largestLevel)
    {
        string dir = Directory.CreateTempSubdirectory("brindle-bench-idle-").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            // A player who has reached the largest level, past the lessons.
            File.WriteAllText(Path.Combine(data, "store.json"),
                "{\"ints\": {\"Level\": " + largestLevel.ToString(CultureInfo.InvariantCulture) + ", \"Tutorial\": 0}, \"strings\": {}}");
            string script = Path.Combine(dir, "idle.txt");
            File.WriteAllText(script, state.Script + $"dump {Path.Combine(dir, READY)}\nwait 3600\n");
            using var p = GameProcess.Game(game, "--data-dir", data, "--scene", state.Scene, "--offline", "--script", script);
            p.WaitForFile(Path.Combine(dir, READY));
            // The bench's own window takes the focus: the game goes to the background.
            if (state.Background) Raylib.SetWindowFocused();
            return Measured(p);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static (double Cpu, long Rss) Raw(string quads)
    {
        using var p = GameProcess.Bench("--raw-idle", quads);
        p.WaitForLine("raw-ready", out _);
        return Measured(p);
    }

    static (double Cpu, long Rss) Measured(GameProcess p)
    {
        Thread.Sleep(TimeSpan.FromSeconds(SETTLED_SECONDS));
        var (before, _) = p.Usage();
        Thread.Sleep(TimeSpan.FromSeconds(MEASURED_SECONDS));
        var (after, rss) = p.Usage();
        return ((after - before) / MEASURED_SECONDS, rss);
    }

    /// <summary>The plain program's side, in a child: the picture drawn every frame at the frame rate until it is ended.</summary>
    public static int RawChild(string quads)
    {
        if (!DesktopWindow.Open("Brindle bench raw", vsync: true)) return 4;
        Raylib.SetTargetFPS(FRAME_RATE);
        using var raw = RawQuadLoop.OwnTextures(CapturedQuad.Load(quads));
        raw.Frame();
        Console.WriteLine("raw-ready");
        while (!Raylib.WindowShouldClose()) raw.Frame();
        Raylib.CloseWindow();
        return 0;
    }
}
