using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Progress;
using Corvane.Ads;

namespace Brindle.Play;

/// <summary>How a level's replay ended, and what the level stood at then: the same after its playback.</summary>
/// <param name="Reason">What ended it: "next level", "restart", "home", "left", "quit", "crash".</param>
/// <param name="Result">"won", "lost" or "playing" as it ended.</param>
/// <param name="Stars">The level's star record (-1: never won).</param>
/// <param name="Board">The types left on the board: layer by layer, row by row.</param>
/// <param name="Case">The types in the case, slot by slot.</param>
/// <param name="Frames">The frames the replay ran.</param>
public sealed record LevelEnd(string Reason, string Result, int Stars, int Coins, string Board, string Case, int Frames)
{
    /// <summary>"won with 2 stars", "lost", …: the level's result in the log's words.</summary>
    public string Outcome => Result == LevelRecorder.WON ? $"won with {Stars} star{(Stars == 1 ? "" : "s")}" : Result;

    /// <summary>The whole end as one line: equal lines, equal ends.</summary>
    public override string ToString() =>
        $"{Outcome}, ended by {Reason} after {Frames} frames; coins {Coins}, case [{Case}], board {Board}";
}

/// <summary>
/// A level's replay as a file keeps it: the level, what its course depends on at its start (the
/// store's values, the random generator's state, the network and the ads, the date) and the
/// engine's tape from the start to the end, with how it ended. A file that is not one, is cut
/// short or is damaged is refused with what is wrong.
/// </summary>
public sealed class LevelReplay
{
    public const string FORMAT = "brindle-replay";
    public const int VERSION = 1;
    /// <summary>Far above a replay of an hour's level: a larger file is not one.</summary>
    public const int MAX_FILE_BYTES = 64 << 20;

    public LevelChoice Level;
    /// <summary>The level asked for from the map (-1: the frontier level).</summary>
    public int RequestLevel = -1;
    /// <summary>The player's calendar date at the start, which the day's puzzle counts from.</summary>
    public DateOnly Today;
    public string GameVersion = "";
    public (uint, uint, uint, uint) Random;
    /// <summary>The real seconds of the frame in which the level started.</summary>
    public float StartFrameSeconds;
    public float TimeScale = 1;
    public bool NetworkReachable = true;
    public double AdFillRate;
    public bool AdsEnabled = true;
    public AdsReplayState? Ads;
    /// <summary>
    /// The ad network when the ads were not up at the start: they may come up in the level (a loss
    /// offers a video), and the network's generator decides their fills.
    /// </summary>
    public AdNetworkState? AdNetwork;
    /// <summary>The next return to the app shows no interstitial (the player was sent out by the game).</summary>
    public bool ResumeAdBlocked;
    /// <summary>The screen's analytics were up: the first event of a screen starts them, off the frame.</summary>
    public bool Analytics;
    /// <summary>
    /// What the level's start carried over from the screen that a playback does not bring back (an
    /// ad on screen or on its way, the first level's lesson part done): the playback may part from it.
    /// </summary>
    public List<string> NotBroughtBack = new();
    public Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    public Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    /// <summary>The tape read from a file; a recording writes the engine's own.</summary>
    public Tape? Tape;
    public LevelEnd? End;

    // ---- writing ---------------------------------------------------------------------------

    public byte[] Write(Tape tape, LevelEnd end)
    {
        var buffer = new ArrayBufferWriter<byte>(64 * 1024);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("format", FORMAT);
            json.WriteNumber("version", VERSION);
            json.WriteString("game", GameVersion);
            json.WriteStartObject("level");
            if (Level.Day is DateOnly day) json.WriteString("daily", Date(day));
            else json.WriteNumber("index", Level.Index);
            json.WriteEndObject();
            json.WriteNumber("requestLevel", RequestLevel);
            json.WriteString("today", Date(Today));
            json.WriteStartArray("random");
            var (s0, s1, s2, s3) = Random;
            json.WriteNumberValue(s0);
            json.WriteNumberValue(s1);
            json.WriteNumberValue(s2);
            json.WriteNumberValue(s3);
            json.WriteEndArray();
            json.WriteNumber("startFrameSeconds", StartFrameSeconds);
            json.WriteNumber("timeScale", TimeScale);
            json.WriteStartObject("network");
            json.WriteBoolean("reachable", NetworkReachable);
            json.WriteNumber("adFillRate", AdFillRate);
            json.WriteBoolean("adsEnabled", AdsEnabled);
            json.WriteEndObject();
            if (Ads != null) WriteAds(json, Ads);
            if (AdNetwork != null) WriteNetwork(json, "adNetwork", AdNetwork);
            json.WriteBoolean("resumeAdBlocked", ResumeAdBlocked);
            json.WriteBoolean("analytics", Analytics);
            json.WriteStartArray("notBroughtBack");
            foreach (string what in NotBroughtBack) json.WriteStringValue(what);
            json.WriteEndArray();
            json.WriteStartObject("store");
            json.WriteStartObject("ints");
            foreach (var (key, value) in Ints) json.WriteNumber(key, value);
            json.WriteEndObject();
            json.WriteStartObject("strings");
            foreach (var (key, value) in Strings) json.WriteString(key, value);
            json.WriteEndObject();
            json.WriteEndObject();
            json.WriteStartObject("end");
            json.WriteString("reason", end.Reason);
            json.WriteString("result", end.Result);
            json.WriteNumber("stars", end.Stars);
            json.WriteNumber("coins", end.Coins);
            json.WriteString("board", end.Board);
            json.WriteString("case", end.Case);
            json.WriteNumber("frames", end.Frames);
            json.WriteEndObject();
            tape.WriteTo(json);
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    static void WriteAds(Utf8JsonWriter json, AdsReplayState ads)
    {
        json.WriteStartObject("ads");
        json.WriteNumber("secondsSinceInterstitial", ads.SecondsSinceInterstitial);
        json.WriteBoolean("rewardAvailable", ads.RewardAvailable);
        json.WriteBoolean("bannerReady", ads.BannerReady);
        json.WriteString("interstitialLoad", ads.InterstitialLoad.ToString());
        json.WriteString("bannerLoad", ads.BannerLoad.ToString());
        json.WriteBoolean("bannerVisible", ads.BannerVisible);
        json.WriteBoolean("adInProgress", ads.AdInProgress);
        if (ads.Network is { } n) WriteNetwork(json, "network", n);
        json.WriteEndObject();
    }

    static void WriteNetwork(Utf8JsonWriter json, string name, AdNetworkState n)
    {
        json.WriteStartObject(name);
        json.WriteBoolean("interstitialReady", n.InterstitialReady);
        json.WriteBoolean("rewardedReady", n.RewardedReady);
        json.WriteBoolean("bannerLoaded", n.BannerLoaded);
        json.WriteBoolean("bannerDisplayed", n.BannerDisplayed);
        json.WriteBoolean("bannerAtTop", n.BannerAtTop);
        json.WriteStartArray("random");
        var (s0, s1, s2, s3) = n.Random;
        json.WriteNumberValue(s0);
        json.WriteNumberValue(s1);
        json.WriteNumberValue(s2);
        json.WriteNumberValue(s3);
        json.WriteEndArray();
        json.WriteStartArray("loads");
        foreach (var load in n.Loads)
        {
            json.WriteStartArray();
            json.WriteStringValue(load.Kind.ToString());
            json.WriteNumberValue(load.Error);
            json.WriteNumberValue(load.Seconds);
            json.WriteEndArray();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    static string Date(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // ---- reading ---------------------------------------------------------------------------

    /// <summary>Reads a replay file; null, with what is wrong, when it cannot be read or is no replay of this game.</summary>
    public static LevelReplay? Load(string path, out string problem)
    {
        byte[] bytes;
        try
        {
            if (DataFiles.KindOf(path) != FileKind.Regular) return Refuse("it is not a file", out problem);
            bytes = DataFiles.ReadAll(path, MAX_FILE_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse("it cannot be read: " + e.Message, out problem);
        }
        return Read(bytes, out problem);
    }

    public static LevelReplay? Read(ReadOnlyMemory<byte> bytes, out string problem)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span)) return Refuse("it is not text", out problem);
        try
        {
            using var document = JsonDocument.Parse(bytes);
            return Read(document.RootElement, out problem);
        }
        catch (JsonException e)
        {
            // A file cut short ends inside its JSON.
            return Refuse("it is cut short or damaged (" + e.Message + ")", out problem);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            return Refuse("a value has the wrong kind (" + e.Message + ")", out problem);
        }
    }

    static LevelReplay? Read(JsonElement root, out string problem)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FORMAT)
            return Refuse("it is not a Brindle replay", out problem);
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v != VERSION)
            return Refuse($"it is a replay of another format version (this game reads version {VERSION})", out problem);
        var r = new LevelReplay { GameVersion = root.GetProperty("game").GetString() ?? "" };
        var level = root.GetProperty("level");
        if (level.TryGetProperty("daily", out var daily)) r.Level = LevelChoice.Daily(ParseDate(daily));
        else if (level.GetProperty("index").GetInt32() is int index and >= 0) r.Level = LevelChoice.Level(index);
        else return Refuse("its level index is negative", out problem);
        r.RequestLevel = root.GetProperty("requestLevel").GetInt32();
        r.Today = ParseDate(root.GetProperty("today"));
        r.Random = ReadState(root.GetProperty("random"));
        if (r.Random == default) return Refuse("its random state is all zero", out problem);
        r.StartFrameSeconds = root.GetProperty("startFrameSeconds").GetSingle();
        r.TimeScale = root.GetProperty("timeScale").GetSingle();
        var network = root.GetProperty("network");
        r.NetworkReachable = network.GetProperty("reachable").GetBoolean();
        r.AdFillRate = network.GetProperty("adFillRate").GetDouble();
        r.AdsEnabled = network.GetProperty("adsEnabled").GetBoolean();
        if (root.TryGetProperty("ads", out var ads)) r.Ads = ReadAds(ads);
        if (root.TryGetProperty("adNetwork", out var adNetwork)) r.AdNetwork = ReadNetwork(adNetwork);
        r.ResumeAdBlocked = root.GetProperty("resumeAdBlocked").GetBoolean();
        r.Analytics = root.GetProperty("analytics").GetBoolean();
        foreach (var what in root.GetProperty("notBroughtBack").EnumerateArray()) r.NotBroughtBack.Add(what.GetString()!);
        var store = root.GetProperty("store");
        foreach (var entry in store.GetProperty("ints").EnumerateObject()) r.Ints[entry.Name] = entry.Value.GetInt32();
        foreach (var entry in store.GetProperty("strings").EnumerateObject()) r.Strings[entry.Name] = entry.Value.GetString()!;
        var end = root.GetProperty("end");
        r.End = new LevelEnd(end.GetProperty("reason").GetString()!, end.GetProperty("result").GetString()!, end.GetProperty("stars").GetInt32(),
            end.GetProperty("coins").GetInt32(), end.GetProperty("board").GetString()!, end.GetProperty("case").GetString()!, end.GetProperty("frames").GetInt32());
        r.Tape = Platform.Tape.Read(root, out problem);
        if (r.Tape == null) return Refuse("its tape is damaged: " + problem, out problem);
        if (r.End.Frames != r.Tape.Frames.Count) return Refuse($"it is cut short: its end is at frame {r.End.Frames}, its tape has {r.Tape.Frames.Count}", out problem);
        if (!(r.StartFrameSeconds >= 0 && r.TimeScale >= 0)) return Refuse("its start's frame time or time scale is negative", out problem);
        problem = "";
        return r;
    }

    static AdsReplayState ReadAds(JsonElement ads)
    {
        var network = ads.TryGetProperty("network", out var n) ? ReadNetwork(n) : null;
        return new AdsReplayState(ads.GetProperty("secondsSinceInterstitial").GetSingle(), ads.GetProperty("rewardAvailable").GetBoolean(),
            ads.GetProperty("bannerReady").GetBoolean(), Enum.Parse<AdsLoadState>(ads.GetProperty("interstitialLoad").GetString()!),
            Enum.Parse<AdsLoadState>(ads.GetProperty("bannerLoad").GetString()!), ads.GetProperty("bannerVisible").GetBoolean(),
            ads.GetProperty("adInProgress").GetBoolean(), network);
    }

    static AdNetworkState ReadNetwork(JsonElement n)
    {
        var loads = new List<AdNetworkState.Pending>();
        foreach (var load in n.GetProperty("loads").EnumerateArray())
        {
            var kind = Enum.Parse<AdLoadKind>(load[0].GetString()!);
            double seconds = load[2].GetDouble();
            if (kind == AdLoadKind.Count || !(seconds >= 0 && seconds < 3600)) throw new FormatException("a load on its way has no kind or time");
            loads.Add(new AdNetworkState.Pending(kind, load[1].GetInt32(), seconds));
        }
        var random = ReadState(n.GetProperty("random"));
        if (random == default) throw new FormatException("the ad network's random state is all zero");
        return new AdNetworkState(n.GetProperty("interstitialReady").GetBoolean(), n.GetProperty("rewardedReady").GetBoolean(),
            n.GetProperty("bannerLoaded").GetBoolean(), n.GetProperty("bannerDisplayed").GetBoolean(),
            n.GetProperty("bannerAtTop").GetBoolean(), random, loads);
    }

    static DateOnly ParseDate(JsonElement e) => DateOnly.ParseExact(e.GetString()!, "yyyy-MM-dd", CultureInfo.InvariantCulture);

    static (uint, uint, uint, uint) ReadState(JsonElement e)
    {
        if (e.GetArrayLength() != 4) throw new FormatException("a random state has four words");
        return (e[0].GetUInt32(), e[1].GetUInt32(), e[2].GetUInt32(), e[3].GetUInt32());
    }

    static LevelReplay? Refuse(string why, out string problem)
    {
        problem = why;
        return null;
    }

    // ---- what a level stands at --------------------------------------------------------------

    /// <summary>The board's types, layer by layer ("/" between), row by row, "." for an empty cell.</summary>
    public static string BoardText(Board? board)
    {
        if (board == null) return "none";
        var text = new StringBuilder();
        for (int l = 0; l < board.GetBoardLayerCount(); l++)
        {
            if (l > 0) text.Append('/');
            for (int r = 0; r < board.GetBoardRowCount(l); r++)
            {
                if (r > 0) text.Append(',');
                for (int c = 0; c < board.GetBoardColCount(l); c++)
                {
                    int t = board.GetLevelStatus(l, r, c);
                    text.Append(t == 0 ? "." : t.ToString(CultureInfo.InvariantCulture)).Append(c + 1 < board.GetBoardColCount(l) ? " " : "");
                }
            }
        }
        return text.ToString();
    }
}
