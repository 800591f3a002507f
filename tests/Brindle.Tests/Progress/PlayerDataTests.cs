/*
 * Exercises PlayerData against the engine's key-value store: what it loads from an empty, partial
 * or damaged store, what it writes back, and the star, label and coin rules on top. Each test
 * starts an engine first, then reads PlayerData.Instance, which belongs to that running engine.
 * Tests that need an existing save put their keys or file in place before that read, because the
 * load takes its values from there. Tests about surviving a restart run two engines one after the
 * other on the same temporary directory.
 */
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Tests.Support;

namespace Brindle.Tests.Progress;

public class PlayerDataTests
{
    [Fact]
    public void A_fresh_store_gives_the_defaults_and_writes_them_at_once()
    {
        using var engine = Engine.CreateTest();
        var pd = PlayerData.Instance!;

        Assert.Equal((0, 0, true, true), (pd.coins, pd.level, pd.soundStatus, pd.vibrateStatus));
        // The default has to be -1 because 0 already counts as owning the booster, just with none
        // left.
        Assert.Equal((-1, -1, -1), (pd.hintsLeft, pd.undoLeft, pd.refreshLeft));
        Assert.True(pd.tutorialFlag);
        Assert.True(pd.noWayOutStatus);
        Assert.True(pd.musicStatus);
        Assert.False(pd.reduceMotionStatus);
        Assert.Equal(-1, pd.requestLevel);
        Assert.False(pd.IsLoginedLB());
        Assert.Equal(0, pd.GetTotalStar());
        // The total of 0 comes from a missing key: neither loading nor reading the total writes
        // it.
        Assert.False(Store.HasKey("TotalStar"));
        // -1 means the level has no record, which keeps it apart from a win with zero stars,
        // stored as 0.
        Assert.Equal(-1, pd.GetStarOfLevel(0));
        Assert.Equal(-1, pd.GetStarOfLevel(12));

        // The fallback 99 matches no default, so a key that was never written cannot pass for one
        // that was.
        var written = new[] { "Coins", "Level", "Sound", "Music", "vibrate", "NoWayOut", "ReduceMotion", "Hints", "Undo", "Refresh", "Tutorial" }
            .Select(key => (key, Store.HasKey(key), Store.GetInt(key, 99)));
        Assert.Equal(new[]
        {
            ("Coins", true, 0), ("Level", true, 0), ("Sound", true, 1), ("Music", true, 1), ("vibrate", true, 1), ("NoWayOut", true, 1), ("ReduceMotion", true, 0),
            ("Hints", true, -1), ("Undo", true, -1), ("Refresh", true, -1), ("Tutorial", true, 1),
        }, written);
    }

    [Fact]
    public void Saved_progress_and_settings_come_back_in_a_new_run_on_the_same_data_directory()
    {
        using var dir = new TempDirectory();
        // The first engine is disposed at the end of this block, before the second opens the
        // directory, so what the second run sees must have come from disk.
        using (var first = Driver.EngineOn(dir.Path))
        {
            var pd = PlayerData.Instance!;
            // Each value set here differs from its default, so one lost on the way would show up
            // as the default in the second run.
            pd.coins = 123;
            pd.level = 7;
            pd.soundStatus = false;
            pd.musicStatus = false;
            pd.vibrateStatus = false;
            pd.noWayOutStatus = false;
            pd.reduceMotionStatus = true;
            pd.hintsLeft = 4;
            pd.undoLeft = 0;
            pd.refreshLeft = 6;
            pd.tutorialFlag = false;
            pd.requestLevel = 3;
            pd.LoginLB();
            pd.AddStar(3, 2);
            pd.AddStar(5, 3);
            pd.SavePlayerData();
            pd.SaveToDisk();
        }
        using (var second = Driver.EngineOn(dir.Path))
        {
            var pd = PlayerData.Instance!;
            Assert.Equal((123, 7, false, false), (pd.coins, pd.level, pd.soundStatus, pd.vibrateStatus));
            Assert.Equal((4, 0, 6, false), (pd.hintsLeft, pd.undoLeft, pd.refreshLeft, pd.tutorialFlag));
            Assert.False(pd.noWayOutStatus);
            Assert.False(pd.musicStatus);
            Assert.True(pd.reduceMotionStatus);
            // Neither the request nor the sign-in outlive the run.
            Assert.Equal(-1, pd.requestLevel);
            Assert.False(pd.IsLoginedLB());
            // Levels 3 and 5 hold 2 and 3 stars, total 5; level 4, between them, was not won and
            // still reads -1.
            Assert.Equal((2, 3, -1, 5), (pd.GetStarOfLevel(3), pd.GetStarOfLevel(5), pd.GetStarOfLevel(4), pd.GetTotalStar()));
        }
    }

    [Fact]
    public void Quitting_keeps_changes_no_caller_saved()
    {
        using var dir = new TempDirectory();
        using (var first = Driver.EngineOn(dir.Path))
        {
            var pd = PlayerData.Instance!;
            pd.coins = 42;
            pd.level = 2;
            // Neither SavePlayerData nor SaveToDisk is called, so the two values can reach the
            // second run only through the shutdown.
            first.Quit();
        }
        using (var second = Driver.EngineOn(dir.Path))
        {
            var pd = PlayerData.Instance!;
            Assert.Equal((42, 2), (pd.coins, pd.level));
        }
    }

    [Fact]
    public void Going_to_the_background_saves_and_flushes()
    {
        using var engine = Engine.CreateTest();
        var pd = PlayerData.Instance!;
        // Flushes what the load wrote, so the coin change below is all that is left for the pause
        // to save.
        pd.SaveToDisk();
        pd.coins = 9;

        engine.SetPaused(true);

        // Both checks are needed: after the earlier flush the store could be clean even if the
        // pause did nothing. The 9 shows that the field was copied to the store, the flag that the
        // store was then flushed.
        Assert.Equal(9, Store.GetInt("Coins"));
        Assert.False(engine.Store.IsDirty);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(-1, true)]
    public void A_stored_switch_is_on_when_not_zero(int stored, bool on)
    {
        using var engine = Engine.CreateTest();
        // Having coins makes this an existing save, so the switches are read from it.
        Store.SetInt("Coins", 5);
        Store.SetInt("Sound", stored);
        Store.SetInt("vibrate", stored);
        Store.SetInt("Tutorial", stored);
        Store.SetInt("NoWayOut", stored);
        Store.SetInt("ReduceMotion", stored);

        var pd = PlayerData.Instance!;

        // The defaults differ: four of these switches start on, so for them the row with 0 proves
        // that the stored value is used. reduceMotionStatus starts off, so there 1, 7 and -1 prove
        // it.
        Assert.Equal((on, on, on, on, on), (pd.soundStatus, pd.vibrateStatus, pd.tutorialFlag, pd.noWayOutStatus, pd.reduceMotionStatus));
    }

    /// <summary>A save from before the motion switch has no key for it; one with only that key is still a save.</summary>
    [Theory]
    [InlineData("""{"ints":{"Coins":40,"Level":3,"Sound":1,"vibrate":0},"strings":{}}""", 40, false, -1)]
    [InlineData("""{"ints":{"Coins":40,"Level":3,"ReduceMotion":1},"strings":{}}""", 40, true, 1)]
    [InlineData("""{"ints":{"ReduceMotion":1},"strings":{}}""", 0, true, 1)]
    public void Reduce_motion_is_off_unless_the_store_says_on_and_its_key_alone_keeps_the_save(string store, int coins, bool reduced, int kept)
    {
        using var dir = new TempDirectory();
        // The file has to be there before the engine opens the directory.
        File.WriteAllText(Path.Combine(dir.Path, "store.json"), store);
        using var engine = Driver.EngineOn(dir.Path);
        var pd = PlayerData.Instance!;
        Assert.Equal((coins, reduced), (pd.coins, pd.reduceMotionStatus));
        // The first row expects the fallback -1: loading an older save leaves the missing key out
        // of the store, although a fresh store gets all its defaults written.
        Assert.Equal(kept, Store.GetInt(PlayerData.reduceMotionPref, -1));
    }

    [Fact]
    public void A_store_of_valid_json_but_another_shape_is_moved_aside_not_overwritten()
    {
        using var dir = new TempDirectory();
        // The keys sit at the top level instead of under "ints" and "strings", so this parses as
        // JSON but holds nothing the store can use.
        const string FOREIGN = """{"Coins":250,"Level":7}""";
        File.WriteAllText(Path.Combine(dir.Path, "store.json"), FOREIGN);
        using (var engine = Driver.EngineOn(dir.Path))
        {
            var pd = PlayerData.Instance!;
            Assert.Equal((0, 0), (pd.coins, pd.level));
            engine.Quit();
        }
        // Checked after Quit, when the new run has had its chance to write its own store: the old
        // text must still exist, unchanged, under the other name.
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "store.json.damaged-*"));
        Assert.Equal(FOREIGN, File.ReadAllText(aside));
        // Single also demands that only one error is logged for the whole run.
        string error = File.ReadAllLines(Path.Combine(dir.Path, "brindle.log")).Single(l => l.Contains("[ERROR]"));
        Assert.Contains("is damaged", error);
        Assert.Contains(aside, error);
    }

    [Fact]
    public void A_save_with_only_some_keys_keeps_them_and_defaults_the_rest()
    {
        using var engine = Engine.CreateTest();
        Store.SetInt("Coins", 30);
        Store.SetInt("Level", 4);

        var pd = PlayerData.Instance!;

        Assert.Equal((30, 4, true, -1, true), (pd.coins, pd.level, pd.soundStatus, pd.hintsLeft, pd.tutorialFlag));
        // A save from before the stuck tip had its switch: on.
        Assert.True(pd.noWayOutStatus);
    }

    [Fact]
    public void A_save_without_coins_is_not_wiped()
    {
        using var engine = Engine.CreateTest();
        // The capture must be attached before Instance is read, since the warning is logged while
        // loading.
        var log = new LogCapture(engine.Log);
        Store.SetInt("Level", 9);
        Store.SetInt("Hints", 3);
        Store.SetInt("Sound", 0);

        var pd = PlayerData.Instance!;

        Assert.Equal((0, 9, 3, false), (pd.coins, pd.level, pd.hintsLeft, pd.soundStatus));
        // With -99 as the fallback, a result of 0 shows that the missing coin key was filled in,
        // while the level next to it kept its 9.
        Assert.Equal((0, 9), (Store.GetInt("Coins", -99), Store.GetInt("Level")));
        Assert.Contains(log.At(LogLevel.Warning), line => line.Contains("\"Coins\""));
    }

    [Fact]
    public void A_new_save_leaves_the_star_records_alone()
    {
        using var engine = Engine.CreateTest();
        Store.SetInt("StarLevel0", 3);

        var pd = PlayerData.Instance!;

        // Writing the defaults touches no star key, so the record of level 0 survives.
        Assert.Equal((0, 3), (pd.level, pd.GetStarOfLevel(0)));
    }

    [Fact]
    public void A_negative_stored_level_starts_from_the_first_level()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        // Coins are stored because a save without them logs a warning of its own, and the test
        // allows exactly one, the one about the level.
        Store.SetInt("Coins", 1);
        Store.SetInt("Level", -4);

        var pd = PlayerData.Instance!;

        Assert.Equal(0, pd.level);
        Assert.Single(log.At(LogLevel.Warning));
    }

    // Each step "level:stars" records a win; the expected records and total follow.
    [Theory]
    [InlineData("0:2", "2,-1,-1", 2)]
    [InlineData("0:2 1:3", "2,3,-1", 5)]
    [InlineData("0:3 0:1", "1,-1,-1", 1)]
    [InlineData("0:1 0:3", "3,-1,-1", 3)]
    [InlineData("0:0 1:0 2:0", "0,0,0", 0)]
    [InlineData("2:3 1:2 2:0 0:1 1:2", "1,2,0", 3)]
    [InlineData("0:5", "3,-1,-1", 3)]
    [InlineData("1:-2", "-1,0,-1", 0)]
    public void Star_records_keep_the_latest_win_and_the_total_their_sum(string wins, string records, int total)
    {
        // AddStar replaces the old record, even with a lower one, and moves the total by the
        // difference. In "2:3 1:2 2:0 0:1 1:2" the total goes 3, 5, 2, 3, 3. Stars outside 0 to 3
        // are clamped first, so 5 is stored as 3 and -2 as 0.
        using var engine = Engine.CreateTest();
        var pd = PlayerData.Instance!;

        int returned = -1;
        foreach (var step in wins.Split(' '))
        {
            var parts = step.Split(':');
            returned = pd.AddStar(int.Parse(parts[0]), int.Parse(parts[1]));
        }

        // AddStar writes straight to the store, so no save call is needed before reading the keys.
        var stored = Enumerable.Range(0, 3).Select(i => Store.GetInt("StarLevel" + i, -1)).ToArray();
        Assert.Equal(records.Split(',').Select(int.Parse), stored);
        Assert.Equal(total, Store.GetInt("TotalStar"));
        Assert.Equal(total, pd.GetTotalStar());
        Assert.Equal(total, returned);
        // Levels without a record read -1 and must be left out, or they would lower the sum.
        Assert.Equal(stored.Where(s => s >= 0).Sum(), pd.GetTotalStar());
    }

    [Fact]
    public void The_star_key_is_the_prefix_and_the_decimal_index()
    {
        using var engine = Engine.CreateTest();
        var pd = PlayerData.Instance!;

        pd.AddStar(12, 2);

        Assert.Equal(2, Store.GetInt("StarLevel12", -1));
        Assert.False(Store.HasKey("StarLevel1"));
    }

    /// <summary>
    /// A request of 0 or more wins over the level, so request 0 with level 6 plays 0; only -1 falls
    /// back to the level. The catalogue size caps neither: request 15 with 10 levels still plays
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0, 0)]
    [InlineData(6, -1, 0, 6)]
    [InlineData(6, 2, 0, 2)]
    [InlineData(6, 0, 0, 0)]
    [InlineData(6, -1, 10, 6)]
    [InlineData(12, -1, 10, 12)]
    [InlineData(3, 15, 10, 15)]
    [InlineData(500, -1, 150, 500)]
    public void The_playing_level_is_the_request_else_the_frontier_also_past_the_catalogue(int level, int request, int count, int playing)
    {
        using var engine = Engine.CreateTest();
        var pd = PlayerData.Instance!;
        pd.level = level;
        pd.requestLevel = request;
        pd.LevelCount = () => count;

        Assert.Equal(playing, pd.GetPlayingLevel());
    }

    /// <summary>
    /// LevelToString ignores the request: level 11 with request 4 gives "5" for the level being
    /// played and "12" for the frontier.
    /// </summary>
    [Theory]
    [InlineData(0, -1, "1", "1")]
    [InlineData(11, -1, "12", "12")]
    [InlineData(11, 4, "5", "12")]
    [InlineData(99, 0, "1", "100")]
    [InlineData(500, -1, "501", "501")]
    public void Level_labels_show_the_index_plus_one(int level, int request, string playing, string frontier)
    {
        using var engine = Engine.CreateTest();
        var pd = PlayerData.Instance!;
        pd.level = level;
        pd.requestLevel = request;

        Assert.Equal(playing, pd.PlayingLevelToString());
        Assert.Equal(frontier, pd.LevelToString());
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 6)]
    [InlineData(2, 8)]
    [InlineData(3, 11)]
    public void The_win_reward_is_added_to_the_coins(int star, int reward)
    {
        using var engine = Engine.CreateTest();
        var pd = PlayerData.Instance!;
        // Starting from 100 shows that the reward is added and does not replace the balance.
        pd.coins = 100;

        pd.UpdateWiningCoin(star);

        Assert.Equal(100 + reward, pd.coins);
    }

    [Fact]
    public void The_sign_in_flag_follows_the_games_service()
    {
        using var engine = Engine.CreateTest();
        var pd = PlayerData.Instance!;

        pd.LoginLB();
        // Read between the two calls, because the second one clears the flag again.
        bool afterLogin = pd.IsLoginedLB();
        pd.NotLoginLB();

        Assert.True(afterLogin);
        Assert.False(pd.IsLoginedLB());
    }
}
