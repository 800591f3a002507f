/*
 * Exercises the key-value store on a real file in a temporary directory: saving, reloading, the
 * timing of background saves and recovery from bad files. xUnit builds a new instance of the class
 * for each test, so directory, log and workers are not shared between tests. Calling Open again
 * stands for a restart, because the new store knows just what reached the disk. Flush writes
 * before it returns, whereas Tick hands the save to the held workers and the file appears once
 * RunHeld is called. Tick is given made-up times in seconds, so no test has to wait.
 */
using System.Text;
using System.Text.Json;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempDirectory temp = new();
    private readonly LogCapture log = new();
    // The background saves wait until the test runs them, on its own thread.
    private readonly Workers workers;

    /// <summary>
    /// Assigned here because a field initializer can't use another instance field, and the workers
    /// need the log.
    /// </summary>
    public KeyValueStoreTests() => workers = new Workers(WorkMode.Held, log.Logger, static () => 0);

    public void Dispose()
    {
        // The workers go before the directory that their queued saves write into.
        workers.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// The file sits in a subfolder, so a test that puts something at this path before opening a
    /// store creates the folder first.
    /// </summary>
    private string StorePath => temp.File("data/store.json");

    /// <summary>
    /// Stores opened in one test share the log and the workers, so the error counts below cover all
    /// of them together.
    /// </summary>
    private KeyValueStore Open() => new(StorePath, log.Logger, workers);

    /// <summary>
    /// Lists regular files and throws if the folder is missing. A directory that was moved aside
    /// doesn't show up here.
    /// </summary>
    private string[] DamagedFiles() =>
        Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "store.json.damaged-*").Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Values_round_trip_through_a_new_instance_and_the_file_is_sorted_JSON()
    {
        KeyValueStore store = Open();
        Assert.False(store.HasKey("level"));
        store.SetInt("level", 42);
        store.SetInt("min", int.MinValue);
        store.SetInt("Max", int.MaxValue);
        // Quotes, a line break and characters beyond ASCII would spoil the file or the value if
        // they were not escaped and encoded properly.
        store.SetString("name", "Zoë \"the\" tester\n✓");
        store.SetString("empty", "");
        store.SetString("gone", "soon");
        store.DeleteKey("gone");
        Assert.True(store.IsDirty);
        Assert.True(store.Flush());
        Assert.False(store.IsDirty);

        KeyValueStore reloaded = Open();
        Assert.Equal(42, reloaded.GetInt("level"));
        Assert.Equal(int.MinValue, reloaded.GetInt("min"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("Max"));
        Assert.Equal("Zoë \"the\" tester\n✓", reloaded.GetString("name"));
        Assert.True(reloaded.HasKey("empty"));
        Assert.False(reloaded.HasKey("gone"));
        Assert.Equal(-1, reloaded.GetInt("absent", -1));
        Assert.Equal("none", reloaded.GetString("absent", "none"));
        Assert.False(reloaded.IsDirty);
        Assert.Empty(log.At(LogLevel.Error));
        Assert.Empty(log.At(LogLevel.Warning));

        using JsonDocument file = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        Assert.Equal(["ints", "strings"], file.RootElement.EnumerateObject().Select(p => p.Name));
        // The order is ordinal, by character code: the capital M of \"Max\" comes before every
        // small letter, then \"level\" before \"min\".
        Assert.Equal(["Max", "level", "min"], file.RootElement.GetProperty("ints").EnumerateObject().Select(p => p.Name));
        Assert.Equal(["empty", "name"], file.RootElement.GetProperty("strings").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void DeleteAll_empties_the_store_on_disk_too()
    {
        KeyValueStore store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "x");
        // Saved first, so that the file really holds values which DeleteAll and the next flush
        // have to remove.
        store.Flush();
        store.DeleteAll();
        Assert.True(store.IsDirty);
        Assert.True(store.Flush());

        KeyValueStore reloaded = Open();
        Assert.False(reloaded.HasKey("a"));
        Assert.False(reloaded.HasKey("b"));
    }

    [Fact]
    public void A_key_holds_one_kind_and_setting_the_other_kind_replaces_it()
    {
        KeyValueStore store = Open();
        store.SetString("k", "text");
        store.SetInt("k", 7);
        Assert.Equal(7, store.GetInt("k"));
        // Asking for the kind a key doesn't hold gives the caller's fallback, not a converted 7.
        Assert.Equal("fallback", store.GetString("k", "fallback"));

        store.SetString("k", "again");
        Assert.Equal(-5, store.GetInt("k", -5));
        Assert.Equal("again", store.GetString("k"));
        store.Flush();

        // The reload also proves that the replaced kind left the file: a key present in both
        // sections would count as damage and log an error.
        KeyValueStore reloaded = Open();
        Assert.Equal("again", reloaded.GetString("k"));
        Assert.Equal(-5, reloaded.GetInt("k", -5));
        Assert.Empty(log.At(LogLevel.Error));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_errors_and_nothing_is_written_until_a_change()
    {
        KeyValueStore store = Open();
        Assert.False(store.HasKey("anything"));
        Assert.True(Directory.Exists(Path.GetDirectoryName(StorePath)));
        // With nothing to save, Flush reports success without creating a file.
        Assert.True(store.Flush());
        Assert.False(File.Exists(StorePath));
        Assert.Empty(log.At(LogLevel.Error));
        Assert.Empty(log.At(LogLevel.Warning));
    }

    [Fact]
    public void Tick_flushes_once_after_a_second_of_quiet_and_not_before()
    {
        KeyValueStore store = Open();
        // Setting a value carries no time, so the quiet second counts from the first Tick after
        // it. The first write counts from 10.1 and the second from 11.0, which makes 11.9 too
        // early and 12.0 the moment to save.
        store.Tick(10.0);
        store.SetInt("a", 1);
        store.Tick(10.1);
        store.Tick(10.9);
        Assert.False(File.Exists(StorePath));

        // A second write in the burst restarts the quiet period.
        store.SetInt("a", 2);
        store.Tick(11.0);
        store.Tick(11.9);
        Assert.False(File.Exists(StorePath));
        Assert.True(store.IsDirty);

        // The store counts as clean as soon as the save is handed over, before the file exists.
        store.Tick(12.0);
        Assert.False(store.IsDirty);
        // Handed off the frame, and written there.
        Assert.False(File.Exists(StorePath));
        // One job for the whole burst, holding the later of the two values.
        Assert.Equal(1, workers.RunHeld());
        Assert.Equal(2, Open().GetInt("a"));

        // Nothing changed since: later ticks write nothing.
        File.Delete(StorePath);
        store.Tick(13.0);
        store.Tick(60.0);
        workers.RunHeld();
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void A_leftover_temp_file_from_an_interrupted_flush_is_ignored_and_deleted()
    {
        KeyValueStore store = Open();
        store.SetInt("coins", 100);
        store.Flush();
        byte[] completed = File.ReadAllBytes(StorePath);
        // What a crash between writing the temp file and renaming it leaves behind.
        File.WriteAllText(StorePath + ".tmp", "{\"ints\": {\"coins\": 999");

        KeyValueStore reloaded = Open();
        Assert.Equal(100, reloaded.GetInt("coins"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        // Loading must not rewrite a good file, hence the comparison byte for byte.
        Assert.Equal(completed, File.ReadAllBytes(StorePath));
        Assert.Empty(DamagedFiles());
        Assert.Empty(log.At(LogLevel.Error));
    }

    [Fact]
    public void A_failed_flush_leaves_the_old_file_whole_keeps_the_data_dirty_and_a_later_flush_succeeds()
    {
        KeyValueStore store = Open();
        store.SetInt("coins", 100);
        store.Flush();
        byte[] before = File.ReadAllBytes(StorePath);

        // A directory where the temp file must go makes the write fail (also when running as root).
        Directory.CreateDirectory(StorePath + ".tmp");
        store.SetInt("coins", 250);
        Assert.False(store.Flush());

        Assert.True(store.IsDirty);
        // Memory and disk now differ: the store answers 250 while the file still holds 100.
        Assert.Equal(250, store.GetInt("coins"));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        string error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains(StorePath, error);

        // With the obstacle gone, the same change is saved without being set again, because the
        // store stayed dirty.
        Directory.Delete(StorePath + ".tmp");
        Assert.True(store.Flush());
        Assert.Equal(250, Open().GetInt("coins"));
    }

    [Fact]
    public void Writes_that_never_leave_a_quiet_second_are_saved_two_seconds_after_the_first()
    {
        KeyValueStore store = Open();
        // A write every half second, as steady play makes them: the first burst starts at 10.0.
        for (int i = 0; i <= 4; i++)
        {
            // The times are 10.0, 10.5, 11.0, 11.5 and 12.0. With half a second between writes the
            // quiet second never comes, so the save at 12.0 is due to the limit of two seconds
            // from the first write.
            double now = 10.0 + i * 0.5;
            store.SetInt("a", i);
            store.Tick(now);
            workers.RunHeld();
            Assert.Equal(now >= 12.0, File.Exists(StorePath));
        }
        // The value set just before the tick that triggers the save is part of it.
        Assert.Equal(4, Open().GetInt("a"));

        // The writes after that save are the next burst, counted from its own first write (12.5).
        File.Delete(StorePath);
        // These writes fall at 12.5, 13.0, 13.5 and 14.0, again too close together for a quiet
        // second.
        for (int i = 5; i <= 8; i++)
        {
            store.SetInt("a", i);
            store.Tick(10.0 + i * 0.5);
        }
        workers.RunHeld();
        Assert.False(File.Exists(StorePath));
        store.Tick(14.4);
        workers.RunHeld();
        Assert.False(File.Exists(StorePath));
        // 14.5 is two seconds after 12.5 but half a second after the last write, so it is the
        // limit that fires here, not the quiet period.
        store.Tick(14.5);
        workers.RunHeld();
        Assert.Equal(8, Open().GetInt("a"));
    }

    [Fact]
    public void A_quiet_save_that_fails_off_the_main_thread_keeps_the_data_dirty_and_tries_again_later()
    {
        KeyValueStore store = Open();
        // Blocks the temp file's place as in the failed flush above, but here the failure happens
        // inside the worker's job, where no caller gets a return value.
        Directory.CreateDirectory(StorePath + ".tmp");
        store.SetInt("coins", 250);
        store.Tick(1.0);
        store.Tick(2.0);
        workers.RunHeld();
        Assert.Contains(StorePath, Assert.Single(log.At(LogLevel.Error)));
        // The next frame learns of it: dirty again, retried after the pause a failing disk gets.
        store.Tick(2.1);
        Assert.True(store.IsDirty);
        Directory.Delete(StorePath + ".tmp");
        // The store noticed the failure at 2.1. At 20.0 the obstacle is gone, yet 17.9 seconds are
        // still within the pause, so nothing is written; at 33.0, after 30.9 seconds, the retry
        // goes through.
        store.Tick(20.0);
        workers.RunHeld();
        Assert.False(File.Exists(StorePath));
        store.Tick(33.0);
        workers.RunHeld();
        Assert.Equal(250, Open().GetInt("coins"));
    }

    [Fact]
    public void A_flush_while_a_quiet_save_is_on_its_way_writes_the_newest_values()
    {
        KeyValueStore store = Open();
        store.SetInt("coins", 1);
        store.Tick(1.0);
        store.Tick(2.0);
        // Changed again before the background save had a chance: the flush writes what memory holds.
        store.SetInt("coins", 2);
        Assert.True(store.Flush());
        // The queued save runs after the flush and must not put the older value 1 back.
        workers.RunHeld();
        Assert.Equal(2, Open().GetInt("coins"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_flush_into_a_directory_that_cannot_be_written_returns_false_with_an_error_and_the_data_stays()
    {
        // The store's directory would have to be where a regular file is.
        File.WriteAllText(temp.File("blocker"), "");
        // A path that leads through a regular file can't be created, so the store opens empty and
        // each save fails.
        string path = Path.Combine(temp.File("blocker"), "store.json");
        var store = new KeyValueStore(path, log.Logger, workers);
        store.SetString("name", "kept");

        Assert.False(store.Flush());
        Assert.True(store.IsDirty);
        Assert.Equal("kept", store.GetString("name"));
        // Looks for one matching line and doesn't count them, so the check holds even if opening
        // the store logged an error as well.
        Assert.Contains(log.At(LogLevel.Error), line => line.Contains(path) && line.Contains("Cannot save"));
    }

    /// <summary>
    /// Each row is a label for the failure message and the bytes of a file the store must refuse as
    /// a whole. To be accepted, a file needs exactly the sections ints and strings, once each and
    /// both objects, whole numbers that fit an int (3000000000 is above 2147483647), texts in valid
    /// UTF-8, and no key twice, neither within a section nor across both. Nothing is salvaged from
    /// a file that breaks one of these rules.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedContents => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"ints\": {\"level\": 4") },
        { "empty", [] },
        { "garbled", [0x7B, 0xFF, 0xFE, 0x00, 0x13, 0x22, 0x7D] },
        { "invalid UTF-8 inside a text", [.. "{\"strings\": {\"level\": \""u8, 0xC3, 0x28, .. "\"}}"u8] },
        { "a table at the top", Encoding.UTF8.GetBytes("[[\"level\", 4]]") },
        { "ints as a table", Encoding.UTF8.GetBytes("{\"ints\": [4], \"strings\": {}}") },
        { "a fraction in ints", Encoding.UTF8.GetBytes("{\"ints\": {\"level\": 4.5}, \"strings\": {}}") },
        { "an integer out of range", Encoding.UTF8.GetBytes("{\"ints\": {\"level\": 3000000000}, \"strings\": {}}") },
        { "a number in strings", Encoding.UTF8.GetBytes("{\"ints\": {}, \"strings\": {\"level\": 4}}") },
        { "one key of both kinds", Encoding.UTF8.GetBytes("{\"ints\": {\"level\": 4}, \"strings\": {\"level\": \"4\"}}") },
        { "valid JSON of another shape", Encoding.UTF8.GetBytes("{\"Coins\": 250, \"Level\": 7}") },
        { "an empty object", Encoding.UTF8.GetBytes("{}") },
        { "no strings section", Encoding.UTF8.GetBytes("{\"ints\": {\"level\": 4}}") },
        { "a section of another program beside ours", Encoding.UTF8.GetBytes("{\"ints\": {}, \"strings\": {}, \"settings\": {\"level\": 4}}") },
        // Which of two is the player's cannot be told: neither is taken, nor the file reset.
        { "ints twice, the second empty", Encoding.UTF8.GetBytes("{\"ints\": {\"level\": 4, \"Coins\": 500}, \"strings\": {}, \"ints\": {}}") },
        { "strings twice", Encoding.UTF8.GetBytes("{\"strings\": {\"name\": \"a\"}, \"ints\": {\"level\": 4}, \"strings\": {}}") },
        { "a key twice in ints", Encoding.UTF8.GetBytes("{\"ints\": {\"level\": 4, \"level\": 0}, \"strings\": {}}") },
        { "a key twice in strings", Encoding.UTF8.GetBytes("{\"ints\": {}, \"strings\": {\"level\": \"4\", \"level\": \"\"}}") },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void A_damaged_file_is_moved_aside_byte_for_byte_and_the_store_starts_empty(string damage, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllBytes(StorePath, content);

        KeyValueStore store = Open();

        Assert.False(store.HasKey("level"), damage);
        Assert.False(File.Exists(StorePath));
        string aside = Assert.Single(DamagedFiles());
        // The name ends in a date and time to the second, marked Z for UTC.
        Assert.Matches(@"\.damaged-\d{8}T\d{6}Z$", aside);
        Assert.Equal(content, File.ReadAllBytes(aside));
        string error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains(StorePath, error);
        // The error names both paths, so that someone reading the log can find the kept file.
        Assert.Contains(aside, error);

        // Saving afterwards writes a fresh file and leaves the damaged one alone.
        store.SetInt("level", 1);
        Assert.True(store.Flush());
        Assert.Equal(content, File.ReadAllBytes(aside));
        // This second start must find a good file, or the fresh save would have been set aside
        // too.
        Assert.Equal(1, Open().GetInt("level"));
    }

    /// <summary>
    /// The folder holds a file, which shows that its content moves with it; the FIFO is neither
    /// file nor directory.
    /// </summary>
    public static TheoryData<string> NotFiles => new() { "folder", "fifo" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Something_other_than_a_file_where_the_store_belongs_is_moved_aside_unopened_and_saves_go_on_normally(string what)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        if (what == "folder")
        {
            Directory.CreateDirectory(StorePath);
            File.WriteAllText(Path.Combine(StorePath, "inside"), "kept");
        }
        else SpecialFiles.MakeFifo(StorePath);

        // A FIFO opened for reading would hold this call up for ever.
        KeyValueStore store = Open();

        // DamagedFiles lists regular files, so a folder has to be looked for among all entries.
        string aside = Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(StorePath)!, "store.json.damaged-*"));
        Assert.Equal(what == "folder" ? FileKind.Directory : FileKind.Other, DataFiles.KindOf(aside));
        if (what == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        Assert.Contains(StorePath, Assert.Single(log.At(LogLevel.Error)));
        store.SetInt("level", 3);
        Assert.True(store.Flush());
        Assert.Equal(3, Open().GetInt("level"));
        // Still the one error from the first start: the save and the second start ran without
        // trouble.
        Assert.Single(log.At(LogLevel.Error));
    }

    [Fact]
    public void A_store_reached_through_a_symbolic_link_is_saved_to_the_link_s_target_and_the_link_stays()
    {
        string target = temp.File("elsewhere/kept-store.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "{\"ints\": {\"level\": 4}, \"strings\": {}}");
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.CreateSymbolicLink(StorePath, target);

        KeyValueStore store = Open();
        Assert.Equal(4, store.GetInt("level"));
        store.SetInt("level", 5);
        Assert.True(store.Flush());

        // Saving by renaming a temp file over the link's own path would replace the link with a
        // regular file and leave the target at its old value.
        Assert.Equal(target, new FileInfo(StorePath).LinkTarget);
        Assert.Equal(5, Open().GetInt("level"));
        using (JsonDocument file = JsonDocument.Parse(File.ReadAllBytes(target)))
            Assert.Equal(5, file.RootElement.GetProperty("ints").GetProperty("level").GetInt32());
        // No temp file may be left over, neither beside the link nor beside its target.
        Assert.False(File.Exists(StorePath + ".tmp") || File.Exists(target + ".tmp"));
        Assert.Empty(log.At(LogLevel.Error));
    }

    [Fact]
    public void Two_damaged_starts_keep_two_files_and_neither_is_overwritten()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, "first damage {");
        Open();
        File.WriteAllText(StorePath, "second damage [");
        // Both starts can fall within the same second, where the time alone would give one name
        // twice; the second file must still not replace the first.
        Open();

        string[] aside = DamagedFiles();
        Assert.Equal(2, aside.Length);
        // Compared by content in sorted order, so the test doesn't depend on how the two names
        // sort.
        Assert.Equal(
            ["first damage {", "second damage ["],
            aside.Select(File.ReadAllText).Order(StringComparer.Ordinal));
        Assert.Equal(2, log.At(LogLevel.Error).Count);
    }
}
