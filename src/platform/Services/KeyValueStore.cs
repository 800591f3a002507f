using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Brindle.Platform;

/// <summary>
/// Integers and texts by key, persisted as JSON: <c>{"ints": {...}, "strings": {...}}</c>, keys sorted
/// ordinally. A key holds one kind at a time. Saving is atomic (see <see cref="AtomicFile"/>); a file that
/// cannot be read, or is not of this shape, is moved aside, never overwritten, and the store starts
/// empty. Main thread only; the save that follows a quiet second is handed to the engine's workers
/// (the frame only puts the bytes together, into buffers it reuses), while <see cref="Flush"/>
/// writes before it returns.
/// </summary>
public sealed class KeyValueStore : IThreadPoolWorkItem
{
    private const string INTS_SECTION = "ints";
    private const string STRINGS_SECTION = "strings";
    private const double FLUSH_DELAY_SECONDS = 1.0;
    // Changes that keep coming less than a second apart are saved at the latest this long after the first.
    private const double LONGEST_UNSAVED_SECONDS = 2.0;
    // A failing disk should not fill the log with one error per frame.
    private const double RETRY_DELAY_SECONDS = 30.0;
    // Far above any save of the game's: a larger file is not one.
    public const int MAX_FILE_BYTES = 16 << 20;

    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string filePath;
    private readonly Logger log;
    private readonly Workers workers;
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private bool changedSinceTick;
    private double flushDueAt;
    // When the oldest change not yet handed to a save was seen; negative while there is none.
    private double unsavedSince = -1;
    // Set when a damaged file could not be moved aside: saving would destroy it.
    private string? saveBlockedReason;

    // The bytes of the store put together on the main thread, without garbage.
    private readonly ArrayBufferWriter<byte> serialized = new(4096);
    private Utf8JsonWriter? jsonWriter;
    private readonly List<string> sortedKeys = new();
    private static readonly Comparison<string> ordinal = string.CompareOrdinal;

    // The background save: the newest bytes waiting to be written, whether a writer has been
    // handed to the workers, and whether it is writing right now.
    private readonly object saveGate = new();
    private byte[] waiting = [], writingNow = [];
    private int waitingLength;
    private bool hasWaiting, writerHandedOver, writing;
    private volatile bool backgroundFailed;

    public KeyValueStore(string filePath, Logger log, Workers workers)
    {
        this.filePath = filePath;
        this.log = log;
        this.workers = workers;
        Load();
    }

    /// <summary>True while memory holds changes not yet saved.</summary>
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out int value) ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        strings.TryGetValue(key, out string? value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ints.TryGetValue(key, out int old) && old == value)
            return;
        strings.Remove(key);
        ints[key] = value;
        MarkChanged();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (strings.TryGetValue(key, out string? old) && old == value)
            return;
        ints.Remove(key);
        strings[key] = value;
        MarkChanged();
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>Every integer by key, as memory holds them (saved or not): what a replay takes at a level's start.</summary>
    public IReadOnlyDictionary<string, int> Ints => ints;

    public IReadOnlyDictionary<string, string> Strings => strings;

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key))
            MarkChanged();
    }

    public void DeleteAll()
    {
        if (ints.Count == 0 && strings.Count == 0)
            return;
        ints.Clear();
        strings.Clear();
        MarkChanged();
    }

    /// <summary>
    /// Saves the whole store if it has changes, before returning: a background save still waiting
    /// is replaced by this one, one being written is finished first. Never throws; false (and an
    /// error line) on failure.
    /// </summary>
    public bool Flush()
    {
        bool superseded;
        lock (saveGate)
        {
            superseded = hasWaiting;
            hasWaiting = false;
            while (writing) Monitor.Wait(saveGate);
        }
        TakeBackgroundFailure();
        if (!IsDirty && !superseded)
            return true;
        if (SavingBlocked())
            return false;
        unsavedSince = -1;
        IsDirty = !TryWrite(Serialize());
        return !IsDirty;
    }

    /// <summary>Hands the store's bytes to a background writer; false when saving is blocked.</summary>
    private bool SaveInBackground()
    {
        if (SavingBlocked())
            return false;
        var bytes = Serialize();
        bool handOver;
        lock (saveGate)
        {
            if (waiting.Length < bytes.Length) waiting = new byte[bytes.Length * 2];
            bytes.CopyTo(waiting);
            waitingLength = bytes.Length;
            hasWaiting = true;
            handOver = !writerHandedOver;
            writerHandedOver = true;
        }
        if (handOver) workers.Run(this);
        IsDirty = false;
        return true;
    }

    // Off the frame: writes the newest bytes until none wait; a failure is retried from the main thread.
    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            int length;
            lock (saveGate)
            {
                if (!hasWaiting)
                {
                    writerHandedOver = writing = false;
                    Monitor.PulseAll(saveGate);
                    return;
                }
                (writingNow, waiting) = (waiting, writingNow);
                length = waitingLength;
                hasWaiting = false;
                writing = true;
            }
            if (!TryWrite(writingNow.AsSpan(0, length)))
                backgroundFailed = true;
        }
    }

    /// <summary>Writes the file; false (and an error line) when the disk refuses. Either thread.</summary>
    private bool TryWrite(ReadOnlySpan<byte> bytes)
    {
        try
        {
            AtomicFile.Write(filePath, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot save the key-value store to {filePath}: {ex.Message}");
            return false;
        }
    }

    /// <summary>True (and an error line) while saving would overwrite a damaged file that could not be moved aside.</summary>
    private bool SavingBlocked()
    {
        if (saveBlockedReason == null)
            return false;
        log.Error($"Not saving the key-value store to {filePath}: {saveBlockedReason}");
        return true;
    }

    /// <summary>True when a background write failed since the last call: memory holds the only copy of its changes again.</summary>
    private bool TakeBackgroundFailure()
    {
        if (!backgroundFailed)
            return false;
        backgroundFailed = false;
        IsDirty = true;
        return true;
    }

    /// <summary>
    /// Called once per frame with the real time in seconds. Saves once the store has been dirty and quiet
    /// for a second, so a burst of writes becomes one save, but never later than two seconds after the
    /// burst's first change, so a crash loses at most about that much however steadily play writes.
    /// </summary>
    public void Tick(double unscaledTime)
    {
        if (changedSinceTick)
        {
            changedSinceTick = false;
            if (unsavedSince < 0) unsavedSince = unscaledTime;
            flushDueAt = Math.Min(unscaledTime + FLUSH_DELAY_SECONDS, unsavedSince + LONGEST_UNSAVED_SECONDS);
        }
        if (TakeBackgroundFailure())
            flushDueAt = unscaledTime + RETRY_DELAY_SECONDS;
        if (IsDirty && unscaledTime >= flushDueAt)
        {
            unsavedSince = -1;
            if (!SaveInBackground()) flushDueAt = unscaledTime + RETRY_DELAY_SECONDS;
        }
    }

    private void MarkChanged()
    {
        IsDirty = true;
        changedSinceTick = true;
    }

    private void Load()
    {
        try
        {
            DataFiles.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot create the data directory for {filePath}: {ex.Message}");
        }

        // A temp file means a save was interrupted before its rename; the target still holds the last complete save.
        string leftover = AtomicFile.TempPathFor(filePath);
        if (File.Exists(leftover))
        {
            log.Warning(AtomicFile.TryDelete(leftover)
                ? $"Removed {leftover} left by an interrupted save; reading the last complete {filePath}"
                : $"Cannot remove {leftover} left by an interrupted save; reading the last complete {filePath}");
        }

        switch (DataFiles.KindOf(filePath))
        {
            case FileKind.Missing:
                return;
            // Every save would fail on it, or an open would wait for ever: it goes aside like a damaged file.
            case FileKind.Directory:
                MoveAside("it is a folder, not a file");
                return;
            case FileKind.Other:
                MoveAside("it is not a regular file");
                return;
        }
        byte[] bytes;
        try
        {
            bytes = DataFiles.ReadAll(filePath, MAX_FILE_BYTES);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            MoveAside($"cannot be read: {ex.Message}");
            return;
        }
        string? problem = Parse(bytes);
        if (problem != null)
        {
            ints.Clear();
            strings.Clear();
            MoveAside(problem);
        }
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
    private string? Parse(ReadOnlyMemory<byte> bytes)
    {
        // Tolerate the byte order mark a hand edit may add.
        if (bytes.Span.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        // Checked up front: the JSON reader only validates UTF-8 inside strings when they are read.
        if (!Utf8.IsValid(bytes.Span))
            return "not valid UTF-8 text";
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"the top level is {Describe(root.ValueKind)}, not an object";
            // Valid JSON of another shape (another program's file, a hand-made save) is no save of
            // ours: reading it as an empty store would overwrite it at the next save. Nor is one
            // that names a section or a key twice: which of the two is the player's cannot be told.
            bool seenInts = false, seenStrings = false;
            foreach (JsonProperty section in root.EnumerateObject())
            {
                if (section.Name != INTS_SECTION && section.Name != STRINGS_SECTION)
                    return $"it has \"{section.Name}\" at the top level, where only \"{INTS_SECTION}\" and \"{STRINGS_SECTION}\" belong";
                ref bool seen = ref section.Name == INTS_SECTION ? ref seenInts : ref seenStrings;
                if (seen) return $"it has \"{section.Name}\" twice";
                seen = true;
            }
            if (!root.TryGetProperty(INTS_SECTION, out JsonElement intSection) || !root.TryGetProperty(STRINGS_SECTION, out JsonElement stringSection))
                return $"it lacks \"{INTS_SECTION}\" or \"{STRINGS_SECTION}\"";
            if (intSection.ValueKind != JsonValueKind.Object)
                return $"\"{INTS_SECTION}\" is {Describe(intSection.ValueKind)}, not an object";
            foreach (JsonProperty entry in intSection.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int value))
                    return $"\"{INTS_SECTION}\".\"{entry.Name}\" is not a 32-bit integer";
                if (!ints.TryAdd(entry.Name, value))
                    return $"\"{INTS_SECTION}\" has \"{entry.Name}\" twice";
            }
            if (stringSection.ValueKind != JsonValueKind.Object)
                return $"\"{STRINGS_SECTION}\" is {Describe(stringSection.ValueKind)}, not an object";
            foreach (JsonProperty entry in stringSection.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                    return $"\"{STRINGS_SECTION}\".\"{entry.Name}\" is not a text";
                if (ints.ContainsKey(entry.Name))
                    return $"key \"{entry.Name}\" is both an integer and a text";
                if (!strings.TryAdd(entry.Name, entry.Value.GetString()!))
                    return $"\"{STRINGS_SECTION}\" has \"{entry.Name}\" twice";
            }
            return null;
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
    }

    private void MoveAside(string reason)
    {
        string target = DataFiles.DamagedName(filePath);
        try
        {
            // overwrite: false, so even a name taken meanwhile is never replaced.
            if (Directory.Exists(filePath) && new FileInfo(filePath).LinkTarget == null) Directory.Move(filePath, target);
            else File.Move(filePath, target, overwrite: false);
            log.Error($"Key-value store {filePath} is damaged ({reason}); moved it to {target} and started empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            saveBlockedReason = $"the damaged file there could not be moved aside to {target}";
            log.Error($"Key-value store {filePath} is damaged ({reason}) and cannot be moved to {target} ({ex.Message}); "
                + "started empty and will not save over it");
        }
    }

    /// <summary>The store as JSON, in a buffer reused by the next call.</summary>
    private ReadOnlySpan<byte> Serialize()
    {
        serialized.ResetWrittenCount();
        var writer = jsonWriter ??= new Utf8JsonWriter(serialized, writerOptions);
        writer.Reset(serialized);
        writer.WriteStartObject();
        writer.WriteStartObject(INTS_SECTION);
        SortKeys(ints);
        foreach (string key in sortedKeys)
            writer.WriteNumber(key, ints[key]);
        writer.WriteEndObject();
        writer.WriteStartObject(STRINGS_SECTION);
        SortKeys(strings);
        foreach (string key in sortedKeys)
            writer.WriteString(key, strings[key]);
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
        return serialized.WrittenSpan;
    }

    private void SortKeys<T>(Dictionary<string, T> section)
    {
        sortedKeys.Clear();
        foreach (var entry in section) sortedKeys.Add(entry.Key);
        sortedKeys.Sort(ordinal);
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}
