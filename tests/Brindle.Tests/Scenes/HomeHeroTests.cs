using System.Numerics;
using Brindle.Platform;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;
using Xunit.Abstractions;

namespace Brindle.Tests.Scenes;

/// <summary>Home's drawn name and its living board, on the headless engine.</summary>
public class HomeHeroTests(ITestOutputHelper output)
{
    static HomeHero Hero(HomeScreen h) => h.Node("HomeHero").GetComponent<HomeHero>()!;

    /// <summary>What the board shows this frame: each tile's place, size and picture, and the sparkles in the air.</summary>
    static string Look(HomeHero hero)
    {
        var parts = hero.tiles.Select(t => $"{t.Node.LocalPosition}{t.Node.LocalScale}{t.Node.GetChild(0).GetComponent<Image>()!.Sprite?.Name}");
        return string.Join('|', parts) + "|" + hero.sparkles!.ParticleCount;
    }

    static Dictionary<string, int> Pictures(HomeHero hero) =>
        hero.tiles.GroupBy(t => t.Node.GetChild(0).GetComponent<Image>()!.Sprite!.Name).ToDictionary(g => g.Key, g => g.Count());

    [Fact]
    public void The_name_is_drawn_in_the_upper_third_and_the_board_in_the_empty_middle_clear_of_every_button()
    {
        using var h = new HomeScreen();
        var logo = h.Node("Logo");
        Assert.Equal("Brindle_Logo", logo.GetComponent<Image>()!.Sprite!.Name);
        var name = logo.WorldRect;
        Assert.True(name.Y >= 960 - 1920 / 3f && name.YMax <= 960, $"the name at {name} is not in the upper third");
        var board = Rect.FromMinMax(
            new Vector2(Hero(h).tiles.Min(t => t.Node.WorldRect.X), Hero(h).tiles.Min(t => t.Node.WorldRect.Y)),
            new Vector2(Hero(h).tiles.Max(t => t.Node.WorldRect.XMax), Hero(h).tiles.Max(t => t.Node.WorldRect.YMax)));
        var play = h.Node("StartGame").WorldRect;
        // With room for the bob and for a new piece's drop from above.
        Assert.True(board.YMax + HomeHero.DROP_HEIGHT < name.Y && board.Y - HomeHero.BOB_HEIGHT > play.YMax, $"the board at {board} is not between {name} and {play}");
        foreach (var button in new[] { "CoinPill", "SettingBtn", "LeaderboardBtn", "StartGame", "HomeLevelBtn" })
        {
            var r = h.Node(button).WorldRect;
            Assert.True(Rect.Intersect(r, name).Width * Rect.Intersect(r, name).Height == 0, $"the name covers {button}");
        }
        // Neither takes a press: a tap there is the background's.
        Assert.Equal("Background", h.D.Engine.Pointer.Raycast(Hero(h).tiles[5].Node.WorldCenter)!.Name);
        Assert.Equal("Background", h.D.Engine.Pointer.Raycast(name.Center)!.Name);
    }

    [Fact]
    public void The_board_pops_on_after_the_intro_and_then_rests_most_of_each_cycle_between_a_bob_and_a_cleared_triple()
    {
        using var h = new HomeScreen();
        var hero = Hero(h);
        // Still popping on; then every picture three times over.
        h.D.Until(() => hero.tiles.All(t => t.Node.LocalScale == Vector2.One), 3f);
        Assert.All(Pictures(hero).Values, n => Assert.Equal(0, n % 3));
        h.D.Frame();
        var laidOut = hero.tiles.Select(t => t.Node.LocalPosition).ToList();

        int frames = (int)MathF.Ceiling(3 * HomeHero.Cycle / Driver.FRAME), moving = 0, clears = 0;
        string before = Look(hero);
        var seen = new HashSet<string>(Pictures(hero).Keys);
        for (int i = 0; i < frames; i++)
        {
            var pictures = Pictures(hero);
            h.D.Frame();
            string now = Look(hero);
            if (now != before) moving++;
            before = now;
            var after = Pictures(hero);
            // A triple leaves whole, and what replaces it is three of a picture the board did not show.
            if (!after.OrderBy(p => p.Key).SequenceEqual(pictures.OrderBy(p => p.Key)))
            {
                clears++;
                var gone = pictures.Keys.Except(after.Keys).ToList();
                var come = after.Keys.Except(pictures.Keys).ToList();
                Assert.Equal((1, 1), (gone.Count, come.Count));
                Assert.Equal(3, after[come[0]]);
            }
            Assert.All(after.Values, n => Assert.Equal(0, n % 3));
            seen.UnionWith(after.Keys);
        }
        Assert.Equal(3, clears);
        Assert.True(seen.Count > 4, $"only {seen.Count} pictures were ever shown");
        float share = moving / (float)frames;
        output.WriteLine($"the board moves in {moving} of {frames} frames ({share:P0}) over three cycles of {HomeHero.Cycle:0.00} s");
        Assert.InRange(share, 0.1f, 0.3f);
        // Resting again, every tile is back in its place, whole.
        h.D.Until(() => hero.tiles.All(t => !Tweens.IsTweening(t.Node)), HomeHero.Cycle);
        Assert.Equal(laidOut, hero.tiles.Select(t => t.Node.LocalPosition));
        Assert.All(hero.tiles, t => Assert.Equal(Vector2.One, t.Node.LocalScale));
    }
}
