/*
 * Plays levels made by LevelGenerator through a PlayScreen built on the repository's catalogue
 * text. With waitForLayers false, a test gets the screen before its board is laid and must let the
 * held work through itself, by UntilAnswered or RunHeld. The two-engine test keeps the default and
 * reads the board at once. Boards are checked against what LevelGenerator gives for the same
 * index.
 */
using Brindle.Core;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Tests.Support;

namespace Brindle.Tests.Play;

/// <summary>The levels past the catalogue on the play screen: made off the frame, laid, won and counted like shipped ones.</summary>
public class MadeLevelTests
{
    /// <summary>
    /// Counts the cells whose type is above zero, as an empty cell holds none, so the sum over the
    /// layers can be compared with LevelDesign.Pieces.
    /// </summary>
    static int Laid(Board board) => board.levelStatus.Sum(layer => layer.Cast<int>().Count(type => type > 0));

    [Fact]
    public void A_store_at_level_index_500_plays_level_501_and_its_win_counts_like_a_shipped_one()
    {
        using var p = new PlayScreen(Repository.CatalogueText, level: 500, waitForLayers: false);
        var player = PlayerData.Instance!;
        player.tutorialFlag = false;
        p.D.UntilAnswered(() => p.Ready, 20f);
        // Indexes count from zero and labels from one: index 500 reads "Level 501".
        Assert.Equal(LevelChoice.Level(500), p.Game.Flow.Playing);
        Assert.Equal("Level 501", p.Game.Scene.lvlTxt.Text);
        Assert.Equal(500, p.Board.Level);
        Assert.Equal(LevelDesign.Pieces(LevelGenerator.Level(500)), Laid(p.Board));
        Assert.DoesNotContain(p.D.Lines, l => l.Level >= LogLevel.Warning);

        // Read before the win, so that the total can be shown to grow by exactly the stars earned.
        int total = player.GetTotalStar();
        p.Solve();
        var panel = p.Game.Scene.winPanel!;
        p.D.Until(() => panel.homeLvlBtn!.Interactable, 10f);
        Assert.Equal(501, player.level);
        int stars = player.GetStarOfLevel(500);
        Assert.InRange(stars, 0, 3);
        // The default of -1 lies outside 0 to 3, so a missing entry fails even when the win earned
        // no stars.
        Assert.Equal(stars, Store.GetInt("StarLevel500", -1));
        Assert.Equal(total + stars, player.GetTotalStar());
        Assert.Equal("Level 501", panel.levelTxt!.Text);

        p.D.Tap(panel.nextLvlBtn!.Node);
        p.D.UntilAnswered(() => p.Game.Flow.Playing.Index == 501 && p.Ready, 20f);
        Assert.Equal("Level 502", p.Game.Scene.lvlTxt.Text);
        Assert.Equal(LevelDesign.Pieces(LevelGenerator.Level(501)), Laid(p.Board));
    }

    [Fact]
    public void Two_engines_lay_the_same_made_level_for_an_index()
    {
        var shapes = new List<bool[]>();
        foreach (int seed in new[] { 3, 11 })
        {
            using var p = new PlayScreen(Repository.CatalogueText, seed: seed, level: 700);
            // Only piece or no piece is kept for each cell, since the two seeds may deal different
            // types onto the same shape.
            shapes.Add(p.Board.levelStatus.SelectMany(layer => layer.Cast<int>().Select(type => type > 0)).ToArray());
            Assert.Equal(LevelGenerator.Level(700).type, p.Board.NoType);
        }
        Assert.Equal(shapes[0], shapes[1]);
    }

    [Fact]
    public void While_a_level_is_made_off_the_frame_the_bars_stand_empty_no_press_acts_and_leaving_then_lays_nothing()
    {
        // The level is made off the frame, held until the test lets it through.
        using var p = new PlayScreen(Repository.CatalogueText, level: 300, waitForLayers: false);
        p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Opening && !Tweens.IsTweening(p.Game.Scene.playCasePanel));
        p.D.Step(1f);
        Assert.Null(p.Game.Board);
        Assert.Equal(PlayPhase.Opening, p.Game.Gate.Phase);
        p.D.Tap(p.Game.Scene.pauseBtn!.Node);
        p.D.Press(Key.Escape);
        p.D.Press(Key.H);
        p.D.Step(0.5f);
        Assert.Null(p.Game.Board);
        Assert.Empty(p.Game.Layout.subLvlPanels);
        Assert.False(p.D.Engine.Find("PausePanel")?.ActiveSelf ?? false);

        // The screen goes (the window closes on it); the level made after that is laid nowhere.
        p.D.Engine.Scenes.Register(HomeScene.NAME, () => new Node("HomeMarker"));
        p.D.Engine.Scenes.LoadNow(HomeScene.NAME);
        // A count other than zero proves the work was still held when the screen went, so the
        // checks below cover a late result.
        Assert.NotEqual(0, p.RunHeld());
        p.D.Step(0.5f);
        Assert.Null(p.D.Engine.Find("GameManager"));
        Assert.DoesNotContain(p.D.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(-1, PlayerData.Instance!.requestLevel);
    }
}
