using System.Text.RegularExpressions;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Play;

/// <summary>
/// The play screen started on a level it cannot build, then poked as a player would: the level start
/// refuses it with an error naming the level, nothing is laid, and no component, routine or tween throws.
/// </summary>
public class PlayBrokenLevelTests
{
    const int PLAYING = 1;
    const int FUZZED_CATALOGUES = 25;

    // Taps over the board and the case, and the booster keys, on a screen with no board.
    const string POKES = """
        tap 0 0
        tap -300 400
        tap 300 -200
        key H
        frames 5
        key R
        frames 5
        key Ctrl+Z
        frames 5
        tap 0 -700
        frames 30
        """;

    static readonly Regex thrown = new(@"\bfailed\b.*\b\w+Exception\b");
    static readonly Regex naming = new($@"\blevel {PLAYING}\b");

    static void AssertRefusedCalmly(string catalogue, string what)
    {
        using var p = new PlayScreen(catalogue, waitForLayers: false, level: PLAYING);
        p.D.Step(1f);
        var runner = new ScriptRunner(p.D.Engine, Script.Parse(POKES, "pokes"), null);
        while (runner.Advance() == ScriptState.Running) p.D.Frame();

        var errors = p.D.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.True(runner.State == ScriptState.Finished, $"{what}: the pokes stopped: {runner.Error}");
        Assert.True(errors.Any(naming.IsMatch), $"{what}: no error names level {PLAYING}: {string.Join(" | ", errors)}");
        Assert.True(!errors.Any(thrown.IsMatch), $"{what}: {string.Join(" | ", errors.Where(e => thrown.IsMatch(e)))}");
        Assert.Null(p.Game.Board);
        Assert.Equal(0, p.D.Engine.Find("BoardPanel")!.ChildCount);
    }

    static string WithPlayingLevel(string record) =>
        """{"maps":[""" + PlayLevels.FIRST + "," + record + """,{"lvl":2,"layer":1,"type":1,"row":1,"col":3,"time":60,"map":[7]}]}""";

    public static TheoryData<string, string> BrokenRecords => new()
    {
        { "a null record", "null" },
        { "a negative type and no pieces", """{"lvl":1,"layer":2,"type":-6,"row":1,"col":3,"time":60,"map":[0,0]}""" },
        { "more layers than a level has", """{"lvl":1,"layer":33,"type":1,"row":1,"col":3,"time":60,"map":[7]}""" },
        { "an entry of int.MaxValue", """{"lvl":1,"layer":1,"type":1,"row":1,"col":31,"time":60,"map":[2147483647]}""" },
        { "a wrong entry count", """{"lvl":1,"layer":2,"type":1,"row":2,"col":3,"time":60,"map":[7,7,7]}""" },
        { "no map", """{"lvl":1,"layer":1,"type":1,"row":1,"col":3,"time":60}""" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void A_broken_playing_level_is_refused_by_name_and_the_screen_stays_calm(string what, string record) =>
        AssertRefusedCalmly(WithPlayingLevel(record), what);

    [Fact]
    public void Fuzzed_catalogues_whose_playing_level_cannot_be_built_are_refused_by_name_on_the_play_screen()
    {
        // The catalogue fuzz's own cases, taking those that the play screen can reach and must refuse.
        int taken = 0;
        for (int i = 0; taken < FUZZED_CATALOGUES; i++)
        {
            int seed = MutatedCatalogues.SEED + i;
            var (text, mutations) = MutatedCatalogues.Draw(seed);
            var faults = MapCheck.CatalogueFaults(text, out int count);
            if (count <= PLAYING || faults.Any(f => f.Level < 0) || !faults.Any(f => f.Level == PLAYING && f.Blocking)) continue;
            AssertRefusedCalmly(text, $"case seed {seed} ({string.Join("; ", mutations)})");
            taken++;
        }
    }
}
