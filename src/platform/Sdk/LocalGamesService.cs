using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Brindle.Platform;

/// <summary>
/// The games service on a desktop. Sign-in answers off the frame after a short wait and needs the
/// network, as the real service does. Scores are kept per leaderboard in leaderboard.json in the
/// data directory (the best <see cref="KEPT_ENTRIES"/> of this player's submissions, and no more
/// are read back from a file that holds others), and the leaderboard screen is an overlay listing
/// them with a close button.
/// </summary>
public sealed class LocalGamesService : IGamesServiceSdk
{
    public const string SCORES_FILE = "leaderboard.json";
    public const int KEPT_ENTRIES = 10;

    /// <summary>Seconds the sign-in takes before it answers.</summary>
    public const double SIGN_IN_SECONDS = 0.3;

    /// <summary>Far above what the kept scores take: a larger file is not read at all.</summary>
    public const int MAX_FILE_BYTES = 16 << 20;

    readonly string dataDirectory;
    readonly Func<bool> networkReachable;
    readonly Logger log;
    readonly Workers workers;
    readonly object gate = new();
    // A SignInState, written by the sign-in off the frame and read by the screen on the game's thread.
    volatile int signIn;
    volatile Action<bool>? lastSignInDone;
    bool debugLogging;

    public LocalGamesService(string dataDirectory, Func<bool> networkReachable, Logger log, Workers workers)
    {
        this.dataDirectory = dataDirectory;
        this.networkReachable = networkReachable;
        this.log = log;
        this.workers = workers;
    }

    public bool Active { get; private set; }
    public SignInState SignIn => (SignInState)signIn;
    public bool Authenticated => SignIn == SignInState.SignedIn;
    public string ScoresPath => Path.Combine(dataDirectory, SCORES_FILE);

    /// <summary>The open leaderboard screen, or null.</summary>
    public LeaderboardOverlay? Overlay { get; private set; }

    public void Initialise(bool debugLogging)
    {
        this.debugLogging = debugLogging;
        Active = true;
        log.Info("Games service: initialised with the default configuration");
    }

    public void Authenticate(Action<bool> done)
    {
        lastSignInDone = done;
        signIn = (int)SignInState.SigningIn;
        workers.After(SIGN_IN_SECONDS, () =>
        {
            bool ok = networkReachable();
            signIn = (int)(ok ? SignInState.SignedIn : SignInState.Failed);
            if (ok) log.Info("Games service: local player signed in");
            else log.Warning("Games service: sign-in failed, the network is not reachable");
            done(ok);
        });
    }

    /// <summary>The screen's "Try again": the latest sign-in asked once more, for the same caller.</summary>
    internal void SignInAgain()
    {
        if (lastSignInDone is { } done) Authenticate(done);
    }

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
        if (Overlay != null && !Overlay.IsDestroyed) return;
        if (SignIn == SignInState.SignedOut) log.Warning("Games service: the leaderboard screen opened with no sign-in asked for");
        Overlay = LeaderboardOverlay.Build(this);
        if (debugLogging) log.Debug("Games service: leaderboard screen shown");
    }

    /// <summary>Every board's kept scores, as the screen lists them.</summary>
    internal List<(string Id, IReadOnlyList<ScoreEntry> Entries)> Boards()
    {
        var boards = new List<(string Id, IReadOnlyList<ScoreEntry> Entries)>();
        lock (gate)
            foreach (var (id, entries) in Load()) boards.Add((id, entries));
        return boards;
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
        KeepBest(entries);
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
            // Read as a document, not as records: of a file holding any number of rows only the
            // best of each board are kept, as the rows come.
            using var document = JsonDocument.Parse(DataFiles.ReadAll(path, MAX_FILE_BYTES));
            if (document.RootElement.ValueKind == JsonValueKind.Null) return boards;
            foreach (var board in document.RootElement.EnumerateObject())
            {
                if (board.Value.ValueKind == JsonValueKind.Null) continue;
                var entries = new List<ScoreEntry>(KEPT_ENTRIES + 1);
                foreach (var row in board.Value.EnumerateArray())
                {
                    if (!TryRead(row, out var entry)) continue;
                    entries.Add(entry);
                    if (entries.Count > KEPT_ENTRIES) KeepBest(entries);
                }
                KeepBest(entries);
                boards[board.Name] = entries;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // The scores are the service's cache; a damaged file starts an empty board.
            log.Warning($"Games service: {path} cannot be read ({e.Message}); starting with no scores");
        }
        return boards;
    }

    // A row as the service writes it; any other is passed over.
    static bool TryRead(JsonElement row, out ScoreEntry entry)
    {
        entry = default;
        if (row.ValueKind != JsonValueKind.Object
            || !row.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetInt64(out long value)
            || !row.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String
            || !DateTime.TryParse(time.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var reached))
            return false;
        entry = new ScoreEntry(value, reached);
        return true;
    }

    /// <summary>Best first, one entry per score value (the first time it was reached), at most <see cref="KEPT_ENTRIES"/>.</summary>
    static void KeepBest(List<ScoreEntry> entries)
    {
        entries.Sort(static (a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.Time.CompareTo(b.Time));
        for (int i = entries.Count - 1; i > 0; i--)
            if (entries[i].Score == entries[i - 1].Score) entries.RemoveAt(i);
        if (entries.Count > KEPT_ENTRIES) entries.RemoveRange(KEPT_ENTRIES, entries.Count - KEPT_ENTRIES);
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

/// <summary>
/// The local games service's leaderboard screen, one card over a dim: while the sign-in is on its
/// way the card says so; a failed sign-in is said on it with a way to try again; once signed in it
/// grows to what it lists, one titled section per board (this player's best scores, under
/// labelled columns). Its close button is on the card in every state; Esc closes it too.
/// </summary>
public sealed class LeaderboardOverlay : Component
{
    public const string TITLE = "Leaderboard";
    public const string EMPTY = "No scores yet: win a level!";
    public const string SIGNING_IN = "Signing in…";
    public const string SIGN_IN_FAILED = "Could not sign in";
    public const string SIGN_IN_HINT = "Check the connection and try again.";
    public const string SIGNED_OUT = "Not signed in";
    public const string TRY_AGAIN = "Try again";
    public const string DATE_FORMAT = "d MMM yyyy";
    static readonly string[] COLUMNS = ["Rank", "Score", "Reached"];

    const float WIDTH = 880f;
    const float MAX_HEIGHT = 1800f;
    const float PAD = 50f;
    const float HEAD_HEIGHT = 320f;
    const float SECTION_TITLE = 80f;
    const float COLUMN_HEADS = 56f;
    const float ROW_PITCH = 84f;
    const float SECTION_GAP = 30f;
    const float CLOSE_SIZE = 130f;
    /// <summary>Under the head: the sign-in's line; after a failure, its hint and the button to try again too.</summary>
    const float MESSAGE_HEIGHT = 160f, FAILURE_HEIGHT = 360f;

    static readonly Color HEAD_TEXT = SdkOverlay.TEXT.WithAlpha(0.6f);
    // Rank, score and date columns: centres and widths.
    static readonly (float X, float Width, TextAlign Align)[] columns =
        [(-300, 120, TextAlign.MiddleCenter), (-60, 300, TextAlign.MiddleLeft), (230, 320, TextAlign.MiddleRight)];

    LocalGamesService service = null!;
    Node? card;

    /// <summary>What the card shows: the sign-in on its way, its failure, or (signed in) the boards.</summary>
    public SignInState Shows { get; private set; }

    public Button CloseButton { get; private set; } = null!;

    /// <summary>The failed sign-in's way to try again; null while the card shows anything else.</summary>
    public Button? TryAgainButton { get; private set; }

    internal static LeaderboardOverlay Build(LocalGamesService service)
    {
        var root = SdkOverlay.Root("LeaderboardOverlay", Layers.LEADERBOARD);
        root.FillScreen();
        var overlay = root.AddComponent<LeaderboardOverlay>();
        overlay.service = service;
        // The backdrop takes every tap, so the game under the screen cannot be touched.
        root.AddComponent<Image>().Color = Sdks.Art.Dim;
        overlay.Show(service.SignIn);
        return overlay;
    }

    void Show(SignInState state)
    {
        if (card != null)
        {
            card.SetActive(false);
            card.Destroy();
        }
        Shows = state;
        TryAgainButton = null;
        card = state == SignInState.SignedIn ? BoardCard(service.Boards()) : MessageCard(state);
    }

    /// <summary>The card's picture, its trophy and title; answers the card and the top of what goes under them.</summary>
    Node Card(float height, out float below)
    {
        var card = SdkOverlay.Picture("Card", Node, Sdks.Art.Card, Vector2.Zero, new Vector2(WIDTH, height));
        card.Type = ImageType.Sliced;
        card.PreserveAspect = false;
        // A card taller than the screen (many boards) is shown smaller, whole.
        card.Node.LocalScale = new Vector2(MathF.Min(1f, MAX_HEIGHT / height));

        float top = height / 2 - PAD;
        var trophy = SdkOverlay.Picture("Trophy", card.Node, Sdks.Art.Trophy, new Vector2(0, top - 70), new Vector2(140, 140));
        trophy.Color = SdkOverlay.GOLD;
        trophy.RaycastTarget = false;
        SdkOverlay.Text("Title", card.Node, TITLE, new Vector2(0, top - 195), new Vector2(WIDTH - 80, 110), 80, SdkOverlay.TEXT, TextAlign.MiddleCenter);
        var corner = new Vector2(WIDTH / 2 - CLOSE_SIZE / 2 - 20, height / 2 - CLOSE_SIZE / 2 - 20);
        CloseButton = SdkOverlay.CloseButton(card.Node, corner, Close);
        below = top - HEAD_HEIGHT;
        return card.Node;
    }

    /// <summary>The sign-in on its way, or what became of it.</summary>
    Node MessageCard(SignInState state)
    {
        float height = PAD + HEAD_HEIGHT + (state == SignInState.Failed ? FAILURE_HEIGHT : MESSAGE_HEIGHT) + PAD;
        var card = Card(height, out float y);
        string line = state switch
        {
            SignInState.SigningIn => SIGNING_IN,
            SignInState.Failed => SIGN_IN_FAILED,
            _ => SIGNED_OUT,
        };
        SdkOverlay.Text("Status", card, line, new Vector2(0, y - 40), new Vector2(WIDTH - 80, 90), 64, SdkOverlay.TEXT, TextAlign.MiddleCenter);
        if (state != SignInState.Failed) return card;
        SdkOverlay.Text("Hint", card, SIGN_IN_HINT, new Vector2(0, y - 120), new Vector2(WIDTH - 80, 60), 40, SdkOverlay.TEXT, TextAlign.MiddleCenter).Face = FontFace.Sentence;
        var again = SdkOverlay.Picture("TryAgainButton", card, Sdks.Art.ActionButton, new Vector2(0, y - 250), new Vector2(480, 140));
        again.Type = ImageType.Sliced;
        again.PreserveAspect = false;
        var label = SdkOverlay.Text("Label", again.Node, TRY_AGAIN, Vector2.Zero, new Vector2(440, 110), 56, Color.White, TextAlign.MiddleCenter);
        label.OutlineColor = SdkOverlay.TEXT;
        label.OutlineWidth = 3;
        TryAgainButton = again.Node.AddComponent<Button>();
        TryAgainButton.Click += service.SignInAgain;
        return card;
    }

    Node BoardCard(IReadOnlyList<(string Id, IReadOnlyList<ScoreEntry> Entries)> boards)
    {
        float height = PAD + HEAD_HEIGHT + PAD;
        if (boards.Count == 0) height += ROW_PITCH;
        foreach (var (_, entries) in boards) height += SectionHeight(entries.Count);
        var card = Card(height, out float y);
        SdkOverlay.Text("Player", card, "You, on this computer", new Vector2(0, y + 35), new Vector2(WIDTH - 80, 60), 40, SdkOverlay.TEXT, TextAlign.MiddleCenter).Face = FontFace.Sentence;

        if (boards.Count == 0)
            SdkOverlay.Text("Empty", card, EMPTY, new Vector2(0, y - ROW_PITCH / 2), new Vector2(WIDTH - 80, 80), 48, SdkOverlay.TEXT, TextAlign.MiddleCenter).Face = FontFace.Sentence;
        for (int b = 0; b < boards.Count; b++)
        {
            var section = new Node("Board" + (b + 1).ToString(CultureInfo.InvariantCulture), card);
            Section(section, boards[b].Id, boards[b].Entries, y);
            y -= SectionHeight(boards[b].Entries.Count);
        }
        return card;
    }

    static float SectionHeight(int rows) => SECTION_TITLE + COLUMN_HEADS + ROW_PITCH * Math.Max(rows, 1) + SECTION_GAP;

    /// <summary>One board under <paramref name="top"/>: its title, the column heads, its rows or a line saying there are none.</summary>
    static void Section(Node section, string id, IReadOnlyList<ScoreEntry> entries, float top)
    {
        SdkOverlay.Text("BoardTitle", section, BoardTitle(id), new Vector2(0, top - SECTION_TITLE / 2), new Vector2(WIDTH - 80, SECTION_TITLE - 10), 56, SdkOverlay.TEXT, TextAlign.MiddleCenter);
        float y = top - SECTION_TITLE - COLUMN_HEADS / 2;
        var heads = new Node("Columns", section) { LocalPosition = new Vector2(0, y), SizeDelta = new Vector2(WIDTH - 100, COLUMN_HEADS) };
        for (int c = 0; c < columns.Length; c++)
            SdkOverlay.Text(COLUMNS[c], heads, COLUMNS[c], new Vector2(columns[c].X, 0), new Vector2(columns[c].Width, COLUMN_HEADS), 36, HEAD_TEXT, columns[c].Align).Face = FontFace.Sentence;
        y -= COLUMN_HEADS / 2 + ROW_PITCH / 2;
        if (entries.Count == 0)
            SdkOverlay.Text("Empty", section, EMPTY, new Vector2(0, y), new Vector2(WIDTH - 80, 80), 44, SdkOverlay.TEXT, TextAlign.MiddleCenter).Face = FontFace.Sentence;
        for (int i = 0; i < entries.Count; i++, y -= ROW_PITCH)
        {
            var row = new Node("Row" + (i + 1).ToString(CultureInfo.InvariantCulture), section)
            {
                LocalPosition = new Vector2(0, y),
                SizeDelta = new Vector2(WIDTH - 100, ROW_PITCH - 12),
            };
            string[] cells =
            [
                (i + 1).ToString(CultureInfo.InvariantCulture),
                entries[i].Score.ToString(CultureInfo.InvariantCulture),
                entries[i].Time.ToLocalTime().ToString(DATE_FORMAT, CultureInfo.InvariantCulture),
            ];
            for (int c = 0; c < columns.Length; c++)
                SdkOverlay.Text(COLUMNS[c], row, cells[c], new Vector2(columns[c].X, 0), new Vector2(columns[c].Width, ROW_PITCH - 12), c == 2 ? 40 : 52, SdkOverlay.TEXT, columns[c].Align).Face = FontFace.Sentence;
        }
    }

    /// <summary>A board's id as a title: "brindle_total_stars" reads "Brindle total stars".</summary>
    public static string BoardTitle(string id)
    {
        string words = string.Join(' ', id.Split(['_', '-', '.', ' '], StringSplitOptions.RemoveEmptyEntries));
        return words.Length == 0 ? TITLE : char.ToUpperInvariant(words[0]) + words[1..];
    }

    public void Close()
    {
        if (!IsDestroyed) Node.Destroy();
    }

    protected override void Update()
    {
        if (Engine.Navigation.Back)
        {
            Close();
            return;
        }
        // The sign-in answers on a worker; the card follows it here, on the game's thread.
        var now = service.SignIn;
        if (now != Shows) Show(now);
    }
}
