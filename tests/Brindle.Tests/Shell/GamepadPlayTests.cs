/*
 * Plays levels and moves between screens with a controller alone, by setting buttons and stick on
 * the engine's gamepad and then running frames. A press reaches the game through the keyboard
 * focus, which picks the piece that A takes, or acts directly as undo, hint, refresh, pause or
 * back. Each test connects a pad first and then checks the focus, the case, the booster counts,
 * the panels or the scene.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Shell;

/// <summary>Playing with a controller, fed through the engine's gamepad as the window's host feeds it.</summary>
public class GamepadPlayTests
{
    static Node? Focused(Driver d) => d.Engine.FindComponent<KeyboardFocus>()!.Focused;

    static Node Cell(PlayScreen p, int row, int col) => p.At(0, row, col).Node;

    /// <summary>
    /// A panel that cannot be found counts as not shown, so the check also works before the first
    /// pause.
    /// </summary>
    static bool PauseShown(PlayScreen p) => p.D.Engine.Find("PausePanel")?.ActiveSelf ?? false;

    /// <summary>Pushes the stick that way for <paramref name="frames"/> frames, then lets it go.</summary>
    static void Push(Driver d, Vector2 stick, int frames)
    {
        // The stick is set anew before each frame, as a host polling the controller would do. The
        // last frame, with the stick at zero, lets the game see the release.
        for (int f = 0; f < frames; f++)
        {
            d.Engine.Gamepad.SetStick(stick);
            d.Frame();
        }
        d.Engine.Gamepad.SetStick(Vector2.Zero);
        d.Frame();
    }

    [Fact]
    public void A_controller_plugged_in_during_a_level_walks_the_pieces_with_the_d_pad_and_the_stick_and_A_takes_one()
    {
        using var p = new PlayScreen(FLAT);
        var pad = p.D.Engine.Gamepad;
        pad.Connect("Test pad");
        // The first press only puts the focus on the first piece; it takes the second to move it
        // one column on.
        p.D.Press(PadButton.DPadRight);
        Assert.Same(Cell(p, 0, 0), Focused(p.D));
        p.D.Press(PadButton.DPadRight);
        Assert.Same(Cell(p, 0, 1), Focused(p.D));
        // A push held for a fifth of a second (short of the repeat delay) is one step.
        Push(p.D, new Vector2(0.1f, -0.95f), 12);
        Assert.Same(Cell(p, 1, 1), Focused(p.D));
        // Drift inside the dead zone moves nothing.
        Push(p.D, new Vector2(0.2f, 0.2f), 30);
        Assert.Same(Cell(p, 1, 1), Focused(p.D));

        // The piece is remembered before the press, because the focus moves on once the piece is
        // taken. The tap lands in the frame after the press.
        var taken = Focused(p.D);
        p.D.Press(PadButton.A);
        p.D.Frame();
        Assert.Equal(taken, Assert.Single(p.Game.Case.piecesInCase).piece.Node);
    }

    [Theory]
    [InlineData(PadButton.X, "undo")]
    [InlineData(PadButton.Y, "hint")]
    [InlineData(PadButton.LeftShoulder, "refresh")]
    public void X_Y_and_the_left_shoulder_press_undo_hint_and_refresh_and_nothing_under_the_pause_panel(PadButton button, string booster)
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Gamepad.Connect("Test pad");
        p.Stock(undo: 3, hint: 3, refresh: 3);
        // One piece goes into the case first, so that undo has something to give back.
        p.TapType(1);
        p.Settle();
        var player = PlayerData.Instance!;
        (int, int, int) Left() => (player.undoLeft, player.hintsLeft, player.refreshLeft);

        p.D.Press(button);
        // The counts are read afresh on each check, and the wait ends as soon as one of them
        // changes, whichever it is; the next lines tell whether it was the right one.
        p.D.Until(() => Left() != (3, 3, 3), 1f);
        var spent = booster switch { "undo" => (2, 3, 3), "hint" => (3, 2, 3), _ => (3, 3, 2) };
        Assert.Equal(spent, Left());
        if (booster == "undo") Assert.Empty(p.Game.Case.piecesInCase);
        p.Settle();
        p.D.Step(1.5f);

        p.D.Press(PadButton.Start);
        p.D.Step(0.7f);
        Assert.True(PauseShown(p));
        p.D.Press(button);
        p.D.Step(0.5f);
        // The counts must still equal those after the first press: under the pause panel the same
        // button spends nothing.
        Assert.Equal(spent, Left());
    }

    [Theory]
    [InlineData(PadButton.Start)]
    [InlineData(PadButton.B)]
    public void Start_and_B_pause_while_playing_and_continue_on_the_pause_panel(PadButton button)
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Gamepad.Connect("Test pad");
        p.D.Press(button);
        Assert.True(PauseShown(p) && p.Game.Scene.playTimer.pause);
        p.D.Step(1f);
        p.D.Press(button);
        p.D.Step(0.8f);
        Assert.False(PauseShown(p));
        Assert.False(p.Game.Scene.playTimer.pause);
    }

    [Theory]
    [InlineData("opening")]
    [InlineData("deciding")]
    public void Start_is_refused_while_the_bars_slide_in_and_while_the_piece_that_fills_the_case_flies(string when)
    {
        using var p = new PlayScreen(FLAT, waitForLayers: when != "opening");
        p.D.Engine.Gamepad.Connect("Test pad");
        p.D.Frame();
        if (when == "deciding")
        {
            // Three pairs make no triple, so six pieces stay in the case and the seventh, of a
            // fourth type, fills it. There is no Settle after that one, since the press must come
            // while it is still flying.
            foreach (int type in new[] { 1, 1, 2, 2, 3, 3 }) p.TapType(type);
            p.Settle();
            p.TapType(4);
            Assert.Equal(PlayPhase.Deciding, p.Game.Gate.Phase);
        }
        else Assert.Equal(PlayPhase.Opening, p.Game.Gate.Phase);
        p.D.Press(PadButton.Start);
        p.D.Step(0.3f);
        Assert.False(PauseShown(p));
        Assert.NotEqual(PlayPhase.Paused, p.Game.Gate.Phase);
        // The refused pause leaves the loss to run its course, and the fail panel still opens.
        if (when == "deciding") p.D.Until(() => p.Game.Scene.failPanel!.ActiveSelf, 3f);
    }

    [Fact]
    public void B_goes_back_as_esc_does_on_home_s_panels_the_leaderboard_and_the_map()
    {
        LocalGamesService service = null!;
        // HomeScreen's constructor calls the lambda that assigns the service, so the variable is
        // set before its first use below.
        using var h = new HomeScreen(_ => service = HomeScreen.GamesService());
        h.D.Engine.Gamepad.Connect("Test pad");

        h.Tap("SettingBtn");
        h.D.Step(0.7f);
        h.D.Press(PadButton.B);
        h.D.Step(0.8f);
        Assert.False(h.Manager.settingPanel!.Node.ActiveSelf);

        h.Tap("LeaderboardBtn");
        LeaderboardTests.WaitForSignIn(h.D, () => service.Overlay?.Shows == SignInState.SignedIn);
        h.D.Press(PadButton.B);
        h.D.Frame();
        Assert.True(service.Overlay!.IsDestroyed);
        // B closed only the overlay; had it also reached the screen underneath, the scene or its
        // panels could have changed.
        Assert.Equal("HomeScene", h.Scene);

        h.Tap("HomeLevelBtn");
        h.D.Until(() => h.Scene == MapScene.NAME);
        h.D.Step(0.5f);
        h.D.Press(PadButton.B);
        h.D.Until(() => h.Scene == HomeScene.NAME, 2f);
    }
}
