/*
 * Builds a bare panel on the headless engine and steps time through its animations, checking
 * position, colour, sounds and labels at chosen moments. Activating the backdrop's node starts the
 * drop and the fade-in; running DisableAnimation as a routine starts the way out, which ends by
 * switching the node off. The content's resting place is read before the first show, since every
 * later position is measured against it. The checks depend on exact timing: coming in, the move
 * takes 0.5 s and the fade 0.6 s.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Shell;

/// <summary>The modal panel base on the headless engine: its drop-in, its fall-out and its labels.</summary>
public class GamePanelTests
{
    /// <summary>
    /// The alpha is below 1, so a fade that ended fully opaque instead of at the panel's own colour
    /// would be caught.
    /// </summary>
    static readonly Color BACKDROP = new(0.1f, 0.05f, 0.02f, 0.7f);
    /// <summary>
    /// The place is off the centre, so a panel that came to rest at zero instead of where it was
    /// laid would fail.
    /// </summary>
    static readonly Vector2 REST = new(0, 120);

    /// <summary>
    /// Holds the smallest hierarchy the panel needs: a canvas, a backdrop that carries the
    /// component, and the content that moves. It owns the driver and disposes it.
    /// </summary>
    sealed class Panel : IDisposable
    {
        public readonly Driver D = new();
        public readonly GamePanel P;
        public readonly Image Backdrop;
        public readonly Node Content;
        public readonly Label? Level, Coins;

        public Panel(bool labels = true, bool sound = true)
        {
            PlayerData.Instance!.soundStatus = sound;
            var canvas = new Node("Canvas") { SizeDelta = Engine.CANVAS_SIZE };
            Backdrop = new Node("TestPanel", canvas).AddComponent<Image>();
            // The node is switched off before the component is added and wired, so the drop begins
            // in Show, when the content, sounds and labels are all in place.
            Backdrop.Node.SetActive(false);
            Backdrop.Node.Stretch();
            Backdrop.Color = BACKDROP;
            Content = new Node("Content", Backdrop.Node) { SizeDelta = new Vector2(800, 900), LocalPosition = REST };
            P = Backdrop.Node.AddComponent<GamePanel>();
            P.panel = Backdrop;
            P.contentPanel = Content;
            P.panelInSound1 = SceneKit.Sound(Backdrop.Node, "Brindle_PanelIn");
            P.panelInSound2 = SceneKit.Sound(Backdrop.Node, "Brindle_Fail");
            P.panelOutSound = SceneKit.Sound(Backdrop.Node, "Brindle_PanelOut");
            if (labels)
            {
                Level = SceneKit.Text("LevelTxt", Content, Vector2.Zero, new Vector2(600, 90), 64, Color.Black);
                Coins = SceneKit.Text("CoinTxt", Content, Vector2.Zero, new Vector2(300, 90), 48, Color.Black);
                P.levelTxt = Level;
                P.coinTxt = Coins;
            }
        }

        public void Show() => Backdrop.Node.SetActive(true);

        /// <summary>
        /// DisableAnimation is a routine: it has to be handed to StartRoutine, which the driver's
        /// steps then carry on.
        /// </summary>
        public void Close() => P.StartRoutine(P.DisableAnimation());

        public void Dispose() => D.Dispose();
    }

    /// <summary>
    /// Half a unit of slack absorbs the rounding of the animated positions.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"expected {expected}, was {actual}");

    [Fact]
    public void Showing_drops_the_content_from_2000_above_and_fades_the_backdrop_in()
    {
        using var p = new Panel();
        var rest = p.Content.Position;
        p.Show();
        // No frame has run since Show, so the jump upwards and the clear backdrop come with the
        // activation itself, before the panel could be drawn at rest.
        Assert.Equal(rest.Y + 2000, p.Content.Position.Y, 1);
        Assert.Equal(0f, p.Backdrop.Color.A, 3);
        // Both coming-in sounds, the second last.
        Assert.Equal((2, "Brindle_Fail"), (p.D.Engine.Audio.PlayCount, p.D.Engine.Audio.LastPlayed));
        Assert.True(p.P.IsOpen);

        p.D.Step(0.3f);
        // Only "under way" is asserted, with wide ranges, so the easing may change without
        // breaking the test.
        Assert.InRange(p.Backdrop.Color.A, 0.05f, 0.65f);
        Assert.InRange(p.Content.Position.Y, rest.Y - 200, rest.Y + 1900);

        // The move ends at 0.5 s, the fade at 0.6 s.
        p.D.Step(0.21f);
        // The steps add up to 0.51 s, just past the move but short of the fade; the next 0.1 s
        // makes 0.61 s and ends the fade too.
        Near(rest, p.Content.Position);
        Assert.True(p.Backdrop.Color.A < BACKDROP.A - 0.01f);
        p.D.Step(0.1f);
        Assert.Equal(BACKDROP, p.Backdrop.Color);
    }

    [Fact]
    public void Showing_fills_the_level_and_coin_labels()
    {
        using var p = new Panel();
        // The data is set before Show because the labels are filled on showing. The stored level
        // counts from zero, so 6 reads as "Level 7".
        PlayerDataSetup(level: 6, coins: 140);
        p.Show();
        Assert.Equal("Level 7", p.Level!.Text);
        Assert.Equal("140", p.Coins!.Text);
    }

    static void PlayerDataSetup(int level, int coins)
    {
        PlayerData.Instance!.level = level;
        PlayerData.Instance!.coins = coins;
        PlayerData.Instance!.requestLevel = -1;
    }

    [Fact]
    public void Closing_drops_the_content_2000_below_then_hides_the_panel_as_it_was()
    {
        using var p = new Panel();
        var rest = p.Content.Position;
        p.Show();
        p.D.Step(0.7f);

        p.Close();
        Assert.Equal("Brindle_PanelOut", p.D.Engine.Audio.LastPlayed);
        // On its way out, a close key no longer acts on it.
        Assert.False(p.P.IsOpen);
        p.D.Step(0.51f);
        // At 0.51 s the content has reached the bottom, but the node is still active; it is off by
        // 0.66 s.
        Near(rest - new Vector2(0, 2000), p.Content.Position);
        Assert.True(p.Backdrop.Node.ActiveSelf);
        Assert.True(p.Backdrop.Color.A < 0.1f);

        p.D.Step(0.15f);
        Assert.False(p.Backdrop.Node.ActiveSelf);
        Assert.False(p.P.IsOpen);
        // Position and colour are put back once the panel is hidden, so the next show starts from
        // the laid place and not from 2000 below it.
        Near(rest, p.Content.Position);
        Assert.Equal(BACKDROP, p.Backdrop.Color);
    }

    [Fact]
    public void Reshowing_brings_the_content_back_to_the_same_place_with_the_full_backdrop()
    {
        using var p = new Panel();
        var rest = p.Content.Position;
        p.Show();
        p.D.Step(0.7f);
        p.Close();
        p.D.Step(0.7f);
        Assert.False(p.Backdrop.Node.ActiveSelf);

        p.Show();
        Assert.True(p.P.IsOpen);
        Assert.Equal(rest.Y + 2000, p.Content.Position.Y, 1);
        p.D.Step(0.7f);
        Near(rest, p.Content.Position);
        Assert.Equal(BACKDROP, p.Backdrop.Color);
    }

    /// <summary>Closed in the middle of its drop and shown again, it rests where it was laid, not where the drop stood.</summary>
    [Fact]
    public void Closed_in_its_drop_it_still_comes_to_rest_where_it_was_laid()
    {
        using var p = new Panel();
        var rest = p.Content.Position;
        p.Show();
        p.D.Step(0.05f);
        Assert.True(p.Content.Position.Y > rest.Y + 100, "still on its way down");
        p.Close();
        p.D.Step(0.7f);
        Assert.False(p.Backdrop.Node.ActiveSelf);

        // Two rounds are run, so an offset left over from the interrupted drop, or one that grew
        // with each show, would be seen.
        for (int again = 0; again < 2; again++)
        {
            p.Show();
            Assert.Equal(rest.Y + 2000, p.Content.Position.Y, 1);
            p.D.Step(0.7f);
            Near(rest, p.Content.Position);
            p.Close();
            p.D.Step(0.7f);
        }
    }

    [Fact]
    public void A_panel_without_labels_still_animates_and_sound_off_keeps_it_silent()
    {
        // The label fields stay unset here, but the three sounds are still wired, so the silence
        // can come only from the player's sound switch.
        using var p = new Panel(labels: false, sound: false);
        var rest = p.Content.Position;
        p.Show();
        Assert.True(p.Content.Position.Y > rest.Y + 1900);
        p.D.Step(0.7f);
        Near(rest, p.Content.Position);
        p.Close();
        p.D.Step(0.7f);
        Assert.False(p.Backdrop.Node.ActiveSelf);
        Assert.Equal(0, p.D.Engine.Audio.PlayCount);
    }
}
