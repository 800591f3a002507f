/*
 * Plays triples on small fixed boards and checks their sound, haptic pulse, shrinking and the
 * chord that rises when triples follow each other quickly. TripleTimes samples the case after
 * every frame to note when a triple is found, and Timeline tells when a clip was played; the
 * timing tests compare the two on the engine's clock. Both have to be created before the first
 * tap, or the first triple is missed.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>What a triple does besides leaving the case: its pieces shrink away, its sound and its pulse follow the settings.</summary>
public class TripleTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_triple_sounds_and_pulses_only_as_the_settings_allow(bool sound, bool vibrate)
    {
        using var p = new PlayScreen(FLAT);
        var player = PlayerData.Instance!;
        player.soundStatus = sound;
        player.vibrateStatus = vibrate;
        // Pulses are counted from here on, so that any given while the screen was set up do not
        // matter.
        int mediumBefore = p.D.Engine.Haptics.Count(HapticKind.Medium);
        for (int i = 0; i < 3; i++) p.TapType(1);
        p.Settle();
        Assert.Equal(sound, p.D.Engine.Audio.LastPlayed == "Brindle_Triple");
        Assert.Equal(vibrate ? 1 : 0, p.D.Engine.Haptics.Count(HapticKind.Medium) - mediumBefore);
    }

    [Fact]
    public void The_three_pieces_shrink_to_nothing_before_they_leave_the_case()
    {
        using var p = new PlayScreen(FLAT);
        var three = p.Free().Where(f => f.Type == 1).Take(3).Select(f => f.Piece).ToArray();
        foreach (var piece in three) p.Tap(piece);
        p.D.Until(() => three.All(piece => piece.destroyFlag));
        float smallest = float.MaxValue;
        // Recycled pieces leave the case panel: watch them until then.
        while (three.Any(piece => piece.Node.Parent == p.Game.Scene.playCasePanel))
        {
            // Only pieces still in the case panel are measured, as a recycled one may have its
            // scale reset. The loop condition guarantees at least one, so Min never meets an empty
            // sequence.
            smallest = MathF.Min(smallest, three.Where(piece => piece.Node.Parent == p.Game.Scene.playCasePanel).Min(piece => piece.Node.LocalScale.X));
            p.D.Frames(1);
        }
        Assert.True(smallest < 0.01f, $"the triple's pieces shrank only to {smallest}");
    }

    /// <summary>One layer of five rows by three columns, five types: five triples, every piece free.</summary>
    const string FIVE_TRIPLES = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":1,"type":5,"row":5,"col":3,"time":100,"map":[7,7,7,7,7]}]}""";

    /// <summary>When each triple was found, on the game clock: the frames its removal starts in.</summary>
    sealed class TripleTimes : IDisposable
    {
        readonly PlayScreen p;
        /// <summary>
        /// The flag's value in the previous frame. A removal lasts several frames, and comparing
        /// with it records only the first: false, true, true, false adds one time, not two.
        /// </summary>
        bool removing;
        public readonly List<float> Found = new();

        public TripleTimes(PlayScreen screen)
        {
            p = screen;
            p.D.Framed += Sample;
        }

        void Sample()
        {
            bool now = p.Game.Case.tripleDestroyFlag;
            if (now && !removing) Found.Add(p.D.Engine.Clock.Time);
            removing = now;
        }

        public void Dispose() => p.D.Framed -= Sample;
    }

    static void TapTriple(PlayScreen p, int type)
    {
        for (int k = 0; k < 3; k++) p.TapType(type);
    }

    [Fact]
    public void Quick_triples_rise_a_chord_each_up_to_the_fourth_which_repeats()
    {
        using var p = new PlayScreen(FIVE_TRIPLES);
        using var tl = new Timeline(p.D);
        for (int type = 1; type <= 5; type++)
        {
            TapTriple(p, type);
            p.Settle();
        }
        p.D.Step(0.2f);
        // Plays are fetched clip by clip, then put in order of time, so the check is about the
        // sequence heard and not only about how often each clip played.
        var chords = new[] { "Brindle_Triple", "Brindle_Triple2", "Brindle_Triple3", "Brindle_Triple4" }
            .SelectMany(clip => tl.Played(clip).Select(t => (t, clip))).OrderBy(x => x.t).Select(x => x.clip);
        Assert.Equal(["Brindle_Triple", "Brindle_Triple2", "Brindle_Triple3", "Brindle_Triple4", "Brindle_Triple4"], chords);
    }

    [Theory]
    [InlineData(-Driver.FRAME, "Brindle_Triple2")]
    [InlineData(Driver.FRAME, "Brindle_Triple")]
    public void A_triple_within_one_and_a_half_seconds_of_the_last_rises_and_one_later_starts_again(float pastEdge, string chord)
    {
        using var p = new PlayScreen(FLAT);
        using var times = new TripleTimes(p);
        using var tl = new Timeline(p.D);
        TapTriple(p, 1);
        p.TapType(2);
        p.TapType(2);
        p.Settle();
        var third = p.FreeOf(2);
        // Flight time is distance over speed. The target is slot 2, the third, because the first
        // triple has left and two 2s already wait in slots 0 and 1.
        float flight = Vector2.Distance(third.Node.Position, p.Game.Case.PiecePosInCase(2)) / PlayPieceBtn.MOVING_SPEED;
        // When the second triple should be found: a frame before or after 1.5 s from the first.
        // The tap has to come earlier by the flight and three frames.
        float due = times.Found[0] + 1.5f + pastEdge;
        // The flight lands in the frame after its tween ends, and the landing is seen a frame later.
        p.D.Until(() => p.D.Engine.Clock.Time >= due - flight - 3 * Driver.FRAME);
        p.Tap(third);
        p.Settle();
        p.D.Step(0.2f);

        Assert.Equal(2, times.Found.Count);
        float gap = times.Found[1] - times.Found[0];
        // The second triple came a frame from the edge, on the side the case means.
        Assert.True(MathF.Abs(gap - (1.5f + pastEdge)) < Driver.FRAME / 2 && MathF.Sign(gap - 1.5f) == MathF.Sign(pastEdge), $"the triples came {gap:0.0000} s apart");
        Assert.Single(tl.Played(chord).Where(t => t > times.Found[1]));
        // Within the limit only the first triple plays the base chord, so one; past it the run
        // starts over and the second plays it again, so two.
        Assert.Equal(pastEdge < 0 ? 1 : 2, tl.Played("Brindle_Triple").Count);
    }

    [Theory]
    [InlineData(true, "Brindle_Triple2")]
    [InlineData(false, "Brindle_Triple")]
    public void The_pause_panel_holds_the_run_of_quick_triples_as_it_holds_the_clock(bool paused, string chord)
    {
        using var p = new PlayScreen(FLAT);
        using var times = new TripleTimes(p);
        using var tl = new Timeline(p.D);
        TapTriple(p, 1);
        // The triple must have been found before the pause, or there is no run yet for the pause
        // to hold.
        p.D.Until(() => times.Found.Count == 1);
        if (paused) p.D.Tap(p.Game.Scene.pauseBtn!.Node);
        // Twice the 1.5 s limit, so without a pause the run is surely over.
        p.D.Step(3f);
        if (paused)
        {
            p.D.Tap(p.D.Engine.Find("PauseExitBtn")!);
            p.D.Until(() => !p.Game.Scene.pausePanel!.ActiveSelf);
        }
        TapTriple(p, 2);
        p.Settle();
        p.D.Step(0.2f);
        Assert.Equal(2, times.Found.Count);
        // The engine's clock runs on under the panel, so the gap is over 3 s in both cases. Only
        // the pause can explain the different chord.
        Assert.True(times.Found[1] - times.Found[0] > 3f);
        Assert.Equal(paused ? 1 : 2, tl.Played("Brindle_Triple").Count);
        Assert.Single(tl.Played(chord).Where(t => t > times.Found[1]));
    }
}
