using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;
using Brindle.Platform;
using Brindle.Scenes;
using Brindle.Tests.Support;
using Xunit.Abstractions;

namespace Brindle.Tests.Platform;

/// <summary>
/// The real game killed with SIGKILL while it plays and saves: the store on disk always reads back as
/// one whole save, the one before the save under way or the one after it; and a damaged store is moved
/// aside at the next start.
/// </summary>
public class StoreCrashTests(Xvfb x, ITestOutputHelper output) : IClassFixture<Xvfb>
{
    // Chains of runs side by side; each run starts from the store the kill before it left, as a player would.
    const int CHAINS = 6, RUNS_PER_CHAIN = 9;
    const double EARLIEST_KILL_SECONDS = 0.1, LATEST_KILL_SECONDS = 6.0;
    const double MAX_KILL_DELAY_MS = 3.0;
    const double RUN_LIMIT_SECONDS = 25;
    const string STORE_FILE = "store.json";

    // Every booster unlocked and plenty of refreshes. In play only "Refresh" (down at a press) and
    // "refresh_used" (up when the shuffle is over) change; everything else must come back as it was.
    const string SEED_STORE = """
        {"ints":{"Coins":500,"Hints":1000,"Level":20,"Music":1,"NoWayOut":1,"ReduceMotion":0,"Refresh":1000,"Sound":1,"Tutorial":0,"Undo":1000,"refresh_used":0,"vibrate":1},"strings":{}}
        """;

    // A refresh every 2.2 s: its spend, and its count once its board is in again (under a second
    // later); the store saves in the quiet second after, so a run saves once a refresh.
    static readonly string RefreshScript =
        "wait 0.5\n" + string.Concat(Enumerable.Repeat("key R\nwait 2.2\n", 12)) + "quit\n";

    /// <summary>The two values play changes, as read back from a store file.</summary>
    readonly record struct Save(int Refresh, int Used)
    {
        public override string ToString() => $"Refresh {Refresh}, refresh_used {Used}";
    }

    /// <summary>How one run ended: killed at a random moment or as a save began, and what the store held.</summary>
    sealed record Kill(int Chain, int Run, bool AtSave, double Seconds, Save Before, Save After, bool LeftTemp);

    // Starts that found a temp file left by the kill before and said they removed it.
    int leftoversReported;

    static readonly Dictionary<string, int> seedInts = ReadInts(Encoding.UTF8.GetBytes(SEED_STORE));

    /// <summary>
    /// The store's own reader must take the file without a word, and the file must be a save of this
    /// test: the seed's keys, nothing more or less, each unchanged but the two that play moves.
    /// </summary>
    static Save Read(byte[] bytes, string context)
    {
        string text = Encoding.UTF8.GetString(bytes);
        using var scratch = new TempDirectory();
        File.WriteAllBytes(scratch.File(STORE_FILE), bytes);
        var log = new LogCapture();
        using var workers = new Workers(WorkMode.Held, log.Logger, static () => 0);
        var store = new KeyValueStore(scratch.File(STORE_FILE), log.Logger, workers);
        Assert.True(log.At(LogLevel.Error).Count == 0 && log.At(LogLevel.Warning).Count == 0,
            $"{context}: the store does not read back: {string.Join(" | ", log.At(LogLevel.Error).Concat(log.At(LogLevel.Warning)))}\n{text}");

        var ints = ReadInts(bytes);
        Assert.True(ints.Keys.Order(StringComparer.Ordinal).SequenceEqual(seedInts.Keys.Order(StringComparer.Ordinal)),
            $"{context}: keys {string.Join(",", ints.Keys)} are not the seed's\n{text}");
        foreach (var (key, value) in seedInts)
            if (key is not ("Refresh" or "refresh_used"))
                Assert.True(ints[key] == value, $"{context}: \"{key}\" is {ints[key]}, was {value}\n{text}");
        return new Save(store.GetInt("Refresh"), store.GetInt("refresh_used"));
    }

    static Dictionary<string, int> ReadInts(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        Assert.Empty(doc.RootElement.GetProperty("strings").EnumerateObject());
        return doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    /// <summary>
    /// A save this run can have made from its start: k refreshes taken, each counted as used once its
    /// shuffle is over, so the usage counter is k or, mid-shuffle, k - 1.
    /// </summary>
    static void AssertReachable(Save start, Save save, string context)
    {
        int taken = start.Refresh - save.Refresh, counted = save.Used - start.Used;
        Assert.True(taken >= 0 && counted >= 0 && (counted == taken || counted == taken - 1),
            $"{context}: {save} cannot follow {start} by refreshes");
    }

    /// <summary>The file after the kill holds the save seen last, or the one save that came after it.</summary>
    static void AssertBeforeOrAfter(Save seen, Save after, string context) =>
        Assert.True(after == seen || (seen.Refresh - after.Refresh is 0 or 1 && after.Used - seen.Used is 0 or 1),
            $"{context}: the store holds {after}, neither the last save seen ({seen}) nor the one after it");

    Kill RunAndKill(string dir, int chain, int run, Random random, Save start, int seed)
    {
        string storePath = Path.Combine(dir, "data", STORE_FILE), tempPath = storePath + ".tmp";
        bool atSave = random.Next(2) == 0;
        int saveToHit = 1 + random.Next(2);
        double killAt = EARLIEST_KILL_SECONDS + random.NextDouble() * (LATEST_KILL_SECONDS - EARLIEST_KILL_SECONDS);
        double delayMs = random.NextDouble() * MAX_KILL_DELAY_MS;
        string context = $"seed {seed}, chain {chain}, run {run}, "
            + (atSave ? $"kill {delayMs:F2} ms after save {saveToHit} began" : $"kill at {killAt:F2} s");

        byte[] last = File.ReadAllBytes(storePath);
        Save seen = start;
        bool tempBefore = File.Exists(tempPath);
        int saves = 0;
        using var p = DesktopProcess.Start(x, dir, "--scene", PlayScene.NAME, "--offline",
            "--seed", (chain * 100 + run).ToString(CultureInfo.InvariantCulture), "--script", "refresh.txt");
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Every save seen while the game runs is whole too.
            byte[] now = File.ReadAllBytes(storePath);
            if (!now.AsSpan().SequenceEqual(last))
            {
                var save = Read(now, $"{context}, at {clock.Elapsed.TotalSeconds:F2} s");
                AssertReachable(start, save, context);
                AssertBeforeOrAfter(seen, save, context);
                (seen, last) = (save, now);
            }
            bool temp = File.Exists(tempPath);
            if (atSave && temp && !tempBefore && ++saves == saveToHit)
            {
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed.TotalMilliseconds < delayMs) Thread.SpinWait(20);
                break;
            }
            tempBefore = temp;
            if (!atSave && clock.Elapsed.TotalSeconds >= killAt) break;
            if (p.HasExited) Assert.Fail($"{context}: the game exited by itself with code {p.ExitCode}");
            if (clock.Elapsed.TotalSeconds > RUN_LIMIT_SECONDS) Assert.Fail($"{context}: not killed within {RUN_LIMIT_SECONDS} s");
            Thread.Sleep(1);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        p.Kill(); // SIGKILL
        p.WaitForExit();

        var after = Read(File.ReadAllBytes(storePath), $"{context}, after the kill at {seconds:F2} s");
        AssertReachable(start, after, context);
        AssertBeforeOrAfter(seen, after, context);
        return new Kill(chain, run, atSave, seconds, start, after, File.Exists(tempPath));
    }

    void Chain(int chain, int seed, Random random, List<Kill> kills)
    {
        using var dir = new TempDirectory();
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(Path.Combine(dir.Path, "data", STORE_FILE), SEED_STORE);
        File.WriteAllText(dir.File("refresh.txt"), RefreshScript);
        Save start = Read(Encoding.UTF8.GetBytes(SEED_STORE), "the seed store");
        bool tempLeft = false;
        for (int run = 0; run < RUNS_PER_CHAIN; run++)
        {
            // The log read after the kill must be this run's: a kill before the engine opens one leaves none.
            string logPath = Path.Combine(dir.Path, "data", "brindle.log");
            File.Delete(logPath);
            var kill = RunAndKill(dir.Path, chain, run, random, start, seed);
            string log = File.Exists(logPath) ? File.ReadAllText(logPath) : "";
            string context = $"seed {seed}, chain {chain}, run {run}";
            Assert.DoesNotContain("is damaged", log);
            // The seed line follows the store's opening: once it is there, a leftover temp file must have been dealt with.
            if (tempLeft && log.Contains("Random seed", StringComparison.Ordinal))
            {
                Assert.True(log.Contains("left by an interrupted save", StringComparison.Ordinal), $"{context}: the temp file the kill before left is not reported\n{log}");
                Interlocked.Increment(ref leftoversReported);
            }
            lock (kills) kills.Add(kill);
            (start, tempLeft) = (kill.After, kill.LeftTemp);
        }
    }

    [WindowFact]
    public void Killed_at_random_moments_of_play_and_of_saving_the_store_always_reads_back_as_a_whole_save()
    {
        // A new seed each run spreads the moments; the seed is in every failure message.
        int seed = Random.Shared.Next();
        var master = new Random(seed);
        var chainRandoms = Enumerable.Range(0, CHAINS).Select(_ => new Random(master.Next())).ToArray();
        var kills = new List<Kill>();
        var chains = Enumerable.Range(0, CHAINS)
            .Select(c => Task.Factory.StartNew(() => Chain(c, seed, chainRandoms[c], kills), TaskCreationOptions.LongRunning))
            .ToArray();
        try
        {
            Task.WaitAll(chains);
        }
        catch (AggregateException e)
        {
            ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }

        int atSave = kills.Count(k => k.AtSave), leftTemp = kills.Count(k => k.LeftTemp);
        int refreshesSaved = kills.Sum(k => k.Before.Refresh - k.After.Refresh);
        output.WriteLine($"seed {seed}: {kills.Count} kills, {atSave} as a save began, {leftTemp} left a temp file, {leftoversReported} starts removed one and said so; "
            + $"{refreshesSaved} refreshes saved; kill moments {kills.Min(k => k.Seconds):F2}..{kills.Max(k => k.Seconds):F2} s");
        // Without these the kills never met a save, and the test would prove nothing.
        Assert.True(refreshesSaved > 0, $"seed {seed}: no run saved anything before its kill");
        Assert.True(leftTemp > 0, $"seed {seed}: no kill landed inside a save (none left {STORE_FILE}.tmp)");
        Assert.True(leftoversReported > 0, $"seed {seed}: no start came after a kill that left {STORE_FILE}.tmp");
    }

    static readonly byte[] seedBytes = Encoding.UTF8.GetBytes(SEED_STORE);

    public static TheoryData<string, byte[]> DamagedStores => new()
    {
        { "truncated", seedBytes[..(seedBytes.Length / 2)] },
        // A stretch of the file overwritten by junk, as a torn sector leaves it.
        { "garbled", [.. seedBytes[..40], .. Enumerable.Range(0, 24).Select(i => (byte)(i % 2 == 0 ? 0xFF : 0x00)), .. seedBytes[64..]] },
    };

    [WindowTheory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_store_is_moved_aside_untouched_the_log_says_so_and_the_game_starts_empty(string damage, byte[] content)
    {
        using var dir = new TempDirectory();
        string data = dir.File("data"), storePath = Path.Combine(data, STORE_FILE);
        Directory.CreateDirectory(data);
        File.WriteAllBytes(storePath, content);
        File.WriteAllText(dir.File("home.txt"), "frames 10\ndump home.json\nquit\n");

        var run = DesktopProcess.Run(x, dir.Path, "--scene", HomeScene.NAME, "--offline", "--script", "home.txt");
        Assert.True(run.ExitCode == 0, $"{damage}: {run.Output}{run.Errors}");

        string aside = Assert.Single(Directory.GetFiles(data, STORE_FILE + ".damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        string log = File.ReadAllText(Path.Combine(data, "brindle.log"));
        Assert.Contains($"Key-value store {storePath} is damaged", log);
        Assert.Contains($"moved it to {aside} and started empty", log);

        using (var home = JsonDocument.Parse(File.ReadAllText(dir.File("home.json"))))
            Assert.Equal("Level 1", TreeDumpReading.TextOf(home.RootElement, "LevelTxt"));
        // The fresh save that replaced it is whole and holds the start of the game, not the damaged progress.
        var capture = new LogCapture();
        using var workers = new Workers(WorkMode.Held, capture.Logger, static () => 0);
        var store = new KeyValueStore(storePath, capture.Logger, workers);
        Assert.Empty(capture.At(LogLevel.Error));
        Assert.Equal((0, 0), (store.GetInt("Level", -1), store.GetInt("Coins", -1)));
    }
}
