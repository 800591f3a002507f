using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Brindle.Platform;

/// <summary>
/// The games service on a desktop. Sign-in answers from a worker thread after a short wait and needs
/// the network, as the real service does. Scores are kept per leaderboard in leaderboard.json in the
/// data directory (the best <see cref="KEPT_ENTRIES"/> of this player's submissions), and the
/// leaderboard screen is an overlay listing them with a close button.
/// </summary>
public sealed class LocalGamesService : IGamesServiceSdk
{
    public const string SCORES_FILE = "leaderboard.json";
    public const int KEPT_ENTRIES = 10;
    public const int SORT_ORDER = LocalAdNetwork.SORT_ORDER - 100;

    readonly string dataDirectory;
    readonly Func<bool> networkReachable;
    readonly Logger log;
    readonly Action<Action> runSignIn;
    readonly object gate = new();
    volatile bool authenticated;
    bool debugLogging;

    /// <param name="runSignIn">Runs the sign-in's work; by default on a worker thread after <see cref="SignInDelay"/>.
    /// A test that must replay the same game passes one that runs it at once.</param>
    public LocalGamesService(string dataDirectory, Func<bool> networkReachable, Logger log, Action<Action>? runSignIn = null)
    {
        this.dataDirectory = dataDirectory;
        this.networkReachable = networkReachable;
        this.log = log;
        this.runSignIn = runSignIn ?? (work => Task.Run(async () =>
        {
            await Task.Delay(SignInDelay).ConfigureAwait(false);
            work();
        }));
    }

    /// <summary>How long the sign-in takes before it answers.</summary>
    public TimeSpan SignInDelay { get; set; } = TimeSpan.FromMilliseconds(300);

    public bool Active { get; private set; }
    public bool Authenticated => authenticated;
    public string ScoresPath => Path.Combine(dataDirectory, SCORES_FILE);

    /// <summary>The open leaderboard screen, or null.</summary>
    public LeaderboardOverlay? Overlay { get; private set; }

    public void Initialise(bool debugLogging)
    {
        this.debugLogging = debugLogging;
        Active = true;
        log.Info("Games service: initialised with the default configuration");
    }

    public void Authenticate(Action<bool> done) => runSignIn(() =>
    {
        bool ok = networkReachable();
        authenticated = ok;
        if (ok) log.Info("Games service: local player signed in");
        else log.Warning("Games service: sign-in failed, the network is not reachable");
        done(ok);
    });

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        bool kept;
        lock (gate) kept = Keep(score, leaderboardId);
        done(kept);
    }

    /// <summary>This player's kept scores of one leaderboard, best first.</summary>
    public IReadOnlyList<ScoreEntry> Scores(string leaderboardId)
    {
        lock (gate) return Load().TryGetValue(leaderboardId, out var entries) ? entries : [];
    }

    public void ShowLeaderboardUI()
    {
        if (!authenticated)
        {
            log.Warning("Games service: the leaderboard needs a signed-in player");
            return;
        }
        if (Overlay != null && !Overlay.IsDestroyed) return;
        var boards = new List<(string Id, IReadOnlyList<ScoreEntry> Entries)>();
        lock (gate)
            foreach (var (id, entries) in Load()) boards.Add((id, entries));
        Overlay = LeaderboardOverlay.Build(boards);
        if (debugLogging) log.Debug("Games service: leaderboard screen shown");
    }

    bool Keep(long score, string leaderboardId)
    {
        if (string.IsNullOrEmpty(leaderboardId))
        {
            log.Warning("Games service: score " + score + " refused, no leaderboard id");
            return false;
        }
        var boards = Load();
        if (!boards.TryGetValue(leaderboardId, out var entries)) boards[leaderboardId] = entries = new List<ScoreEntry>();
        entries.Add(new ScoreEntry(score, DateTime.UtcNow));
        entries.Sort(static (a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.Time.CompareTo(b.Time));
        // One entry per score value: the first time it was reached.
        for (int i = entries.Count - 1; i > 0; i--)
            if (entries[i].Score == entries[i - 1].Score) entries.RemoveAt(i);
        if (entries.Count > KEPT_ENTRIES) entries.RemoveRange(KEPT_ENTRIES, entries.Count - KEPT_ENTRIES);
        try
        {
            AtomicFile.Write(ScoresPath, JsonSerializer.SerializeToUtf8Bytes(ToRecord(boards)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Games service: score {score} not kept, {ScoresPath} cannot be written ({e.Message})");
            return false;
        }
        if (debugLogging) log.Debug($"Games service: score {score} reported to {leaderboardId}");
        return true;
    }

    Dictionary<string, List<ScoreEntry>> Load()
    {
        var boards = new Dictionary<string, List<ScoreEntry>>();
        string path = ScoresPath;
        if (!File.Exists(path)) return boards;
        try
        {
            var record = JsonSerializer.Deserialize<Dictionary<string, StoredEntry[]>>(File.ReadAllBytes(path));
            if (record == null) return boards;
            foreach (var (id, stored) in record)
            {
                if (stored == null) continue;
                var entries = new List<ScoreEntry>(stored.Length);
                foreach (var e in stored)
                    if (e != null && DateTime.TryParse(e.time, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
                        entries.Add(new ScoreEntry(e.score, time));
                boards[id] = entries;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The scores are the service's cache; a damaged file starts an empty board.
            log.Warning($"Games service: {path} cannot be read ({e.Message}); starting with no scores");
        }
        return boards;
    }

    static Dictionary<string, StoredEntry[]> ToRecord(Dictionary<string, List<ScoreEntry>> boards)
    {
        var record = new Dictionary<string, StoredEntry[]>(boards.Count);
        foreach (var (id, entries) in boards)
            record[id] = entries.Select(static e => new StoredEntry { score = e.Score, time = e.Time.ToString("O", CultureInfo.InvariantCulture) }).ToArray();
        return record;
    }

    sealed class StoredEntry
    {
        public long score { get; set; }
        public string time { get; set; } = "";
    }
}

/// <summary>One kept submission: the score and when (UTC) it was first reached.</summary>
public readonly record struct ScoreEntry(long Score, DateTime Time);

/// <summary>The local games service's leaderboard screen: this player's best scores per board and a close button; Esc closes it too.</summary>
public sealed class LeaderboardOverlay : Component
{
    public const string TITLE = "Leaderboard";
    const int ROWS = LocalGamesService.KEPT_ENTRIES;
    const float ROW_PITCH = 96f;

    public Button CloseButton { get; private set; } = null!;

    internal static LeaderboardOverlay Build(IReadOnlyList<(string Id, IReadOnlyList<ScoreEntry> Entries)> boards)
    {
        var root = SdkOverlay.Root("LeaderboardOverlay", LocalGamesService.SORT_ORDER);
        root.Stretch();
        var overlay = root.AddComponent<LeaderboardOverlay>();
        // The backdrop takes every tap, so the game under the screen cannot be touched.
        root.AddComponent<Image>().Color = SdkOverlay.BACKDROP;

        var card = SdkOverlay.Picture("Card", root, "Brindle_Panel_Card", new Vector2(0, -20), new Vector2(900, 1400));
        card.Type = ImageType.Sliced;
        card.PreserveAspect = false;
        var trophy = SdkOverlay.Picture("Trophy", card.Node, "Brindle_Icon_Trophy", new Vector2(0, 570), new Vector2(140, 140));
        trophy.Color = SdkOverlay.GOLD;
        trophy.RaycastTarget = false;
        SdkOverlay.Text("Title", card.Node, TITLE, new Vector2(0, 440), new Vector2(820, 110), 80, SdkOverlay.TEXT, TextAlign.MiddleCenter);
        SdkOverlay.Text("Player", card.Node, "You, on this computer", new Vector2(0, 350), new Vector2(820, 70), 40, SdkOverlay.TEXT, TextAlign.MiddleCenter);

        var entries = boards.SelectMany(static b => b.Entries).OrderByDescending(static e => e.Score).Take(ROWS).ToList();
        if (entries.Count == 0)
            SdkOverlay.Text("Empty", card.Node, "No scores yet: win a level!", new Vector2(0, 0), new Vector2(820, 80), 48, SdkOverlay.TEXT, TextAlign.MiddleCenter);
        for (int i = 0; i < entries.Count; i++)
        {
            var row = new Node("Row" + (i + 1).ToString(CultureInfo.InvariantCulture), card.Node)
            {
                LocalPosition = new Vector2(0, 240 - i * ROW_PITCH),
                SizeDelta = new Vector2(780, ROW_PITCH - 12),
            };
            string rank = (i + 1).ToString(CultureInfo.InvariantCulture);
            SdkOverlay.Text("Rank", row, rank, new Vector2(-330, 0), new Vector2(100, 80), 52, SdkOverlay.TEXT, TextAlign.MiddleCenter);
            SdkOverlay.Text("Score", row, entries[i].Score.ToString(CultureInfo.InvariantCulture), new Vector2(-80, 0), new Vector2(300, 80), 52, SdkOverlay.TEXT, TextAlign.MiddleLeft);
            string day = entries[i].Time.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture);
            SdkOverlay.Text("Date", row, day, new Vector2(230, 0), new Vector2(320, 80), 40, SdkOverlay.TEXT, TextAlign.MiddleRight);
        }
        overlay.CloseButton = SdkOverlay.CloseButton(root, new Vector2(400, 800), overlay.Close);
        return overlay;
    }

    public void Close()
    {
        if (!IsDestroyed) Node.Destroy();
    }

    protected override void Update()
    {
        if (Engine.Keyboard.WasPressed(Key.Escape)) Close();
    }
}
