/*
 * Checks what a won level does to the player's stars, coins, level and pending request. Most tests
 * start an engine, set up the shared PlayerData through NewPlayer and call PlayerWin, then look at
 * the player, the store and the returned outcome. The last one feeds plain numbers to DecideWin,
 * which needs no engine. Two kinds of win run through them all: a frontier win advances the level
 * and always pays, while a replay leaves the level alone and pays only if the old record was below
 * three stars.
 */
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Tests.Support;

namespace Brindle.Tests.Progress;

public class PlayerDataWinTests
{
    /// <summary>
    /// Higher than the levels won by the tests that rely on it, so the event for finishing the
    /// catalogue stays out of their results.
    /// </summary>
    const int LEVELS = 100;

    /// <summary>
    /// Sets fields on PlayerData.Instance, so an engine must already be running. Star records are
    /// not touched; tests add those themselves.
    /// </summary>
    static PlayerData NewPlayer(int level, int coins = 0, int requestLevel = -1, int levels = LEVELS)
    {
        var pd = PlayerData.Instance!;
        pd.level = level;
        pd.coins = coins;
        pd.requestLevel = requestLevel;
        pd.LevelCount = () => levels;
        return pd;
    }

    [Fact]
    public void Winning_the_first_level_with_two_stars_records_advances_pays_and_saves()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        var pd = NewPlayer(level: 0);

        var outcome = pd.PlayerWin(2);

        // Two stars pay 8 coins. The posted level below is 0, the index just won, not the new
        // level 1.
        Assert.Equal((2, 2, 1, 8), (pd.GetStarOfLevel(0), pd.GetTotalStar(), pd.level, pd.coins));
        Assert.Empty(outcome.Events);
        Assert.Equal(0, outcome.PostedLevel);
        // The test makes no save call: PlayerWin has to put the new values in the store itself.
        Assert.Equal((8, 1), (Store.GetInt("Coins"), Store.GetInt("Level")));
        Assert.Contains("done level 0 star 2", log.At(LogLevel.Info));
        Assert.Contains("coin 8", log.At(LogLevel.Info));
    }

    [Theory]
    // A frontier win, a replay of a level below three stars, the reward alone.
    [InlineData(-1, -1, int.MaxValue - 3)]
    [InlineData(2, 1, int.MaxValue - 10)]
    [InlineData(-1, -1, int.MaxValue)]
    public void A_reward_past_the_largest_balance_stops_there_and_is_saved_so(int requestLevel, int oldStar, int balance)
    {
        using var engine = Engine.CreateTest();
        var pd = NewPlayer(level: 3, coins: balance, requestLevel: requestLevel);
        // -1 stands for no earlier record, so there is nothing to add.
        if (oldStar >= 0) pd.AddStar(requestLevel, oldStar);

        // Three stars pay 11. With room for only 3 or 10 more coins, a plain int addition would
        // wrap to a negative balance; the sum has to stop at the maximum.
        pd.PlayerWin(3);
        Assert.Equal(int.MaxValue, pd.coins);
        Assert.Equal(int.MaxValue, Store.GetInt("Coins"));

        pd.UpdateWiningCoin(3);
        Assert.Equal(int.MaxValue, pd.coins);
    }

    [Fact]
    public void A_zero_star_frontier_win_pays_five_and_still_advances()
    {
        using var engine = Engine.CreateTest();
        var pd = NewPlayer(level: 3, coins: 10);

        // Zero stars still count as a win: 10 + 5 coins, and a record of 0 instead of -1.
        pd.PlayerWin(0);

        Assert.Equal((15, 4, 0), (pd.coins, pd.level, pd.GetStarOfLevel(3)));
    }

    [Fact]
    public void A_three_star_level_replayed_with_one_star_records_one_and_pays_nothing()
    {
        using var engine = Engine.CreateTest();
        var pd = NewPlayer(level: 6, coins: 50);
        pd.AddStar(2, 3);
        pd.AddStar(4, 2);
        pd.requestLevel = 2;

        var outcome = pd.PlayerWin(1);

        // The lower result replaces the 3, so the total drops from 5 to 3. The request stays at 2
        // because the following level, 3, is still below the frontier 6.
        Assert.Equal((1, 3, 50, 6), (pd.GetStarOfLevel(2), pd.GetTotalStar(), pd.coins, pd.level));
        Assert.False(outcome.Frontier);
        Assert.Equal(2, pd.requestLevel);
    }

    [Fact]
    public void A_two_star_level_replayed_with_three_stars_records_three_and_pays_eleven()
    {
        using var engine = Engine.CreateTest();
        var pd = NewPlayer(level: 6, coins: 50);
        pd.AddStar(1, 2);
        pd.requestLevel = 1;

        pd.PlayerWin(3);

        // An improved replay pays the full 11 for three stars, not the difference to the earlier
        // two: 50 + 11 = 61.
        Assert.Equal((3, 3, 61, 6), (pd.GetStarOfLevel(1), pd.GetTotalStar(), pd.coins, pd.level));
    }

    /// <summary>
    /// After replaying 4 with the frontier at 5, the next level is the frontier itself, so the
    /// request goes back to -1 and the player's level takes over. Requests 3 and 0 stay as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData(5, 4, -1)]
    [InlineData(5, 3, 3)]
    [InlineData(5, 0, 0)]
    public void Replaying_the_level_below_the_frontier_clears_the_request(int level, int request, int after)
    {
        using var engine = Engine.CreateTest();
        var pd = NewPlayer(level);
        pd.AddStar(request, 1);
        pd.requestLevel = request;

        pd.PlayerWin(2);

        Assert.Equal((after, level), (pd.requestLevel, pd.level));
    }

    [Fact]
    public void The_level_ten_milestone_is_sent_on_the_frontier_win_only()
    {
        using var engine = Engine.CreateTest();
        var pd = NewPlayer(level: 10);

        var first = pd.PlayerWin(3);
        // The first win moved the level to 11, so asking for 10 now makes a replay, which sends no
        // event and posts nothing.
        pd.requestLevel = 10;
        var replay = pd.PlayerWin(3);

        Assert.Equal(new[] { "complete_level_10" }, first.Events);
        Assert.Empty(replay.Events);
        Assert.Null(replay.PostedLevel);
    }

    [Fact]
    public void Winning_the_last_catalogue_level_says_so_once_and_goes_on_into_the_made_levels()
    {
        using var engine = Engine.CreateTest();
        // With five levels, index 4 is the last in the catalogue and index 5 the first made one.
        // No request is set, so the second win plays 5 by itself.
        var pd = NewPlayer(level: 4, levels: 5);

        var last = pd.PlayerWin(3);
        var made = pd.PlayerWin(2);

        Assert.Equal(6, pd.level);
        Assert.Equal(new[] { "complete_all_levels" }, last.Events);
        Assert.Empty(made.Events);
        Assert.Equal(5, made.PostedLevel);
        // 11 coins for three stars and 8 for two.
        Assert.Equal(19, pd.coins);
        Assert.Equal(2, pd.GetStarOfLevel(5));
        Assert.Equal(5, pd.GetTotalStar());
    }

    [Fact]
    public void A_request_naming_the_frontier_level_still_advances_it()
    {
        using var engine = Engine.CreateTest();
        // The requested level has no record yet, so this counts as a frontier win: the level moves
        // on and the request is cleared.
        var pd = NewPlayer(level: 3, requestLevel: 3);

        var outcome = pd.PlayerWin(1);

        Assert.True(outcome.Frontier);
        Assert.Equal((4, -1, 6, 1), (pd.level, pd.requestLevel, pd.coins, pd.GetStarOfLevel(3)));
    }

    [Fact]
    public void While_the_catalogue_size_is_unknown_a_win_still_advances()
    {
        using var engine = Engine.CreateTest();
        // A count of 0 means the size is not known, so level 7 must not be taken for the end of
        // the catalogue.
        var pd = NewPlayer(level: 7, levels: 0);

        var outcome = pd.PlayerWin(2);

        Assert.Equal(8, pd.level);
        Assert.Empty(outcome.Events);
    }

    [Fact]
    public void A_win_keeps_the_star_total_equal_to_the_sum_of_the_records()
    {
        using var engine = Engine.CreateTest();
        var pd = NewPlayer(level: 0, levels: 6);
        // These six wins total 11 stars. The replays then take the total through 9, 12, 10 and 12,
        // covering both lower and higher results.
        int[] frontierStars = [3, 2, 0, 1, 3, 2];
        foreach (int star in frontierStars) pd.PlayerWin(star);
        (int level, int star)[] replays = [(0, 1), (2, 3), (5, 0), (0, 3)];
        foreach (var (replayed, star) in replays)
        {
            // Set again for each replay, since winning level 5, just below the frontier 6, clears
            // it.
            pd.requestLevel = replayed;
            pd.PlayerWin(star);
        }

        int sum = Enumerable.Range(0, 6).Sum(i => pd.GetStarOfLevel(i));
        Assert.Equal(new[] { 3, 2, 3, 1, 3, 0 }, Enumerable.Range(0, 6).Select(pd.GetStarOfLevel));
        Assert.Equal(sum, pd.GetTotalStar());
        // The last catalogue level won, the frontier is the first made one.
        Assert.Equal(6, pd.level);
    }

    // level, request, old record, stars, catalogue size → frontier, level after, request after, coins, posted level, events
    [Theory]
    [InlineData(0, -1, -1, 2, 100, true, 1, -1, 8, 0, "")]
    [InlineData(9, -1, -1, 3, 100, true, 10, -1, 11, 9, "")]
    [InlineData(10, -1, -1, 3, 100, true, 11, -1, 11, 10, "complete_level_10")]
    [InlineData(11, -1, -1, 3, 100, true, 12, -1, 11, 11, "")]
    [InlineData(20, -1, -1, 1, 100, true, 21, -1, 6, 20, "complete_level_20")]
    [InlineData(50, -1, -1, 0, 100, true, 51, -1, 5, 50, "complete_level_50")]
    [InlineData(99, -1, -1, 2, 100, true, 100, -1, 8, 99, "complete_all_levels")]
    [InlineData(99, -1, 3, 3, 100, true, 100, -1, 11, 99, "")]
    [InlineData(100, -1, -1, 3, 100, true, 101, -1, 11, 100, "")]
    [InlineData(500, -1, -1, 1, 150, true, 501, -1, 6, 500, "")]
    [InlineData(10, -1, -1, 2, 11, true, 11, -1, 8, 10, "complete_level_10 complete_all_levels")]
    [InlineData(10, -1, 2, 2, 11, true, 11, -1, 8, 10, "")]
    [InlineData(10, 10, -1, 2, 100, true, 11, -1, 8, 10, "complete_level_10")]
    [InlineData(11, 10, 2, 3, 100, false, 11, -1, 11, null, "")]
    [InlineData(11, 10, 3, 3, 100, false, 11, -1, 0, null, "")]
    [InlineData(11, 4, 0, 0, 100, false, 11, 4, 5, null, "")]
    [InlineData(99, 99, 1, 3, 100, false, 99, 99, 11, null, "")]
    [InlineData(99, 99, 3, 3, 100, false, 99, 99, 0, null, "")]
    public void The_win_rules(int level, int request, int old, int star, int count,
        bool frontier, int levelAfter, int requestAfter, int coins, int? posted, string events)
    {
        // An old record changes three things. A request for the frontier level is a replay once
        // that level has a record (99, 99, 1). A frontier win with a record sends no events but
        // still posts and advances (10, -1, 2). Three old stars stop the pay on a replay only: 99,
        // -1, 3 still earns 11.
        var outcome = PlayerData.DecideWin(level, request, old, star, count);

        Assert.Equal((frontier, levelAfter, requestAfter, coins, posted),
            (outcome.Frontier, outcome.Level, outcome.RequestLevel, outcome.Coins, outcome.PostedLevel));
        // Joining the names also fixes their order, the milestone before the end of the catalogue;
        // no events give an empty text.
        Assert.Equal(events, string.Join(' ', outcome.Events));
    }
}
