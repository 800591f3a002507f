/*
 * Runs the same scripted input on the play screen twice, once with the reduce-motion setting off
 * and once on, and compares the two recordings. Watch returns a MotionTrace for a named moving
 * effect, Fading a list of alphas, and GameState one line of text for a frame; alphas and states
 * are sampled through the driver's Framed event. Effect names are plain strings, so a row in
 * Effects or Fades needs a case with the same label in Watch or Fading, which throw otherwise. The
 * last three tests change the setting on PlayerData.Instance in mid-run instead.
 */
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>
/// The play screen with the settings' "Reduce motion" on: every effect that moves keeps still or
/// fades, what only fades or counts stays as it was, and the game's own timing (when the board
/// takes taps, when the case frees its slots, when a win is recorded) is the same frame for frame.
/// </summary>
public class ReducedMotionTests
{
    /// <summary>
    /// Built by a method call, so it cannot be a const. Both unlock cases start on it at
    /// BoosterUnlockLogic.Hint_Unlock_Lvl, so the catalogue has to reach that level.
    /// </summary>
    static readonly string THIRTEEN = FirstAndFlat(12);

    /// <summary>Each effect of the play screen, and whether it fades with reduced motion (else it only keeps still).</summary>
    public static TheoryData<string, bool> Effects() => new()
    {
        { "covered tap shake", false },
        { "triple swell and sparkles", true },
        { "quick run's rank rising", true },
        { "layers sliding in", true },
        { "bars sliding in", true },
        { "refresh lifting the board", true },
        { "pause panel dropping in and out", true },
        { "win panel: halo, stars, coin and coin case", true },
        { "fail panel: coin case and bobbing prompt", true },
        { "lesson hand bouncing", false },
        { "unlock hand bouncing", false },
        { "booster refusal shake", false },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_that_moves_with_the_switch_off_keeps_still_with_it_on(string effect, bool fades)
    {
        // Arguments are evaluated left to right: the run with the switch off ends and disposes its
        // screen before the run with it on starts, so the two never share a live screen.
        MotionTrace.AssertKeptStill(effect, Watch(effect, reduced: false), Watch(effect, reduced: true), fades);
    }

    /// <summary>What only fades or darkens, which the switch leaves alone.</summary>
    public static TheoryData<string> Fades() => new()
    {
        "covered look darkening at the opening",
        "pause panel's backdrop",
        "loss fade of the case",
        "lesson dim",
        "unlock cover",
        "screen cover on the way home",
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void What_only_fades_fades_the_same_with_the_switch_on_frame_for_frame(string fade)
    {
        var off = Fading(fade, reduced: false);
        var on = Fading(fade, reduced: true);
        // Two runs in which nothing happened would also be equal. An overlay that never shows
        // gives only -1, one distinct value, and fails here; at least six different alphas are
        // needed to count as a fade.
        Assert.True(off.Distinct().Count() > 5, $"{fade} did not fade: {string.Join(" ", off.Distinct())}");
        // List equality covers the length as well as the exact floats, so a fade that starts a
        // frame late or lasts a frame longer fails too.
        Assert.Equal(off, on);
    }

    /// <summary>The alpha of what fades, after every frame from just before it starts until it is over.</summary>
    static List<float> Fading(string fade, bool reduced)
    {
        var alphas = new List<float>();
        PlayScreen Follow(PlayScreen p, Func<float> alpha)
        {
            // The probe runs after every frame until the screen is disposed, also while its node
            // is hidden, so it must give a number in those frames too.
            p.D.Framed += () => alphas.Add(alpha());
            return p;
        }
        switch (fade)
        {
            case "covered look darkening at the opening":
            {
                // The darkening is part of the opening, so the screen is taken before its layers
                // are in; waiting for them would lose the frames under test.
                using var p = new PlayScreen(STACKED, waitForLayers: false, reducedMotion: reduced);
                var covers = new List<PlayPieceBtn>();
                Follow(p, () =>
                {
                    // The pieces are gathered again in every frame, so those laid after the
                    // handler was hooked count as well. A hidden cover adds 0 whatever alpha it
                    // holds.
                    p.Game.Scene.boardPanel.GetComponentsInChildren(covers);
                    return covers.Sum(piece => piece.coverPanel.Node.ActiveInHierarchy ? piece.coverPanel.Color.A : 0f);
                });
                p.D.UntilAnswered(() => p.Ready);
                p.D.Step(0.6f);
                break;
            }
            case "pause panel's backdrop":
            {
                using var p = new PlayScreen(FLAT, reducedMotion: reduced);
                var backdrop = p.Game.Scene.pausePanel!.GetComponent<PausePanel>()!.panel!;
                // -1 stands for hidden, which no visible alpha equals. The frames in which the
                // panel appears and goes therefore have to match too, even if it appears at alpha
                // 0.
                Follow(p, () => backdrop.Node.ActiveInHierarchy ? backdrop.Color.A : -1f);
                p.D.Tap(p.Game.Scene.pauseBtn!.Node);
                p.D.Step(0.8f);
                p.D.Tap(p.D.Engine.Find("PauseExitBtn")!);
                p.D.Until(() => !p.Game.Scene.pausePanel.ActiveSelf);
                break;
            }
            case "loss fade of the case":
            {
                using var p = new PlayScreen(FLAT, reducedMotion: reduced);
                Follow(p, () => p.Game.Case.piecesInCase.Sum(e => e.piece.coverPanel.Node.ActiveSelf ? e.piece.coverPanel.Color.A : 0f));
                p.Lose();
                break;
            }
            case "lesson dim":
            {
                using var p = PlayScreen.Lesson(waitForLayers: false, reducedMotion: reduced);
                Follow(p, () => p.Tutorial.tutorialPanel.Node.ActiveInHierarchy ? p.Tutorial.tutorialPanel.Color.A : -1f);
                p.D.UntilAnswered(() => p.Game.Gate.Phase == PlayPhase.Lesson);
                p.D.Step(TutorialManager.DIM_FADE + 0.1f);
                break;
            }
            case "unlock cover":
            {
                using var p = new PlayScreen(THIRTEEN, waitForLayers: false, level: BoosterUnlockLogic.Hint_Unlock_Lvl, reducedMotion: reduced);
                var cover = p.Game.Scene.boosterUnlock!.coverPanel;
                Follow(p, () => cover.Node.ActiveInHierarchy ? cover.Color.A : -1f);
                p.D.UntilAnswered(() => p.Game.Scene.boosterUnlock.Node.ActiveSelf);
                p.D.Step(1f);
                break;
            }
            case "screen cover on the way home":
            {
                using var p = new PlayScreen(FLAT, reducedMotion: reduced);
                var cover = p.Game.Scene.coverPanel!;
                // Going home replaces the scene, and the probe still runs in the frames around the
                // change. IsDestroyed is asked first so that the node of a destroyed cover is not
                // touched.
                Follow(p, () => cover.IsDestroyed || !cover.Node.ActiveInHierarchy ? -1f : cover.Color.A);
                p.D.Tap(p.Game.Scene.pauseBtn!.Node);
                p.D.Step(0.8f);
                p.D.Tap(p.D.Engine.Find("PauseBtnHome")!);
                p.D.Until(() => p.D.Engine.Scenes.Active.Name != PlayScene.NAME, 5f);
                break;
            }
            default: throw new ArgumentException(fade);
        }
        return alphas;
    }

    /// <summary>
    /// What rules the game, after every frame: the phase, whether the board takes a tap, the case,
    /// the flights in the air, the clock, the coins and stars recorded, the panels and their buttons.
    /// </summary>
    static string GameState(PlayScreen p)
    {
        var g = p.Game;
        var player = PlayerData.Instance!;
        // A node that is not found, or has no Button, gives null, and null == true is false: a
        // missing button reads as one that cannot be pressed.
        bool Interactable(string name) => p.D.Engine.Find(name) is { } node && node.GetComponent<Button>()?.IsInteractable() == true;
        // States are compared as text, so a value added here is checked by every test that uses
        // GameState. The clock is rounded to four decimals: 99.98334 and 99.98333 both read
        // 99.9833, while a difference of one frame still shows.
        return $"{g.Gate.Phase} taps {g.Gate.Takes(PlayInput.PieceTap)} layers {g.Layout.subLvlMovingFlag} case {g.Case.piecesInCase.Count} flying {g.Case.movingPieceCount} "
            + $"triple {g.Case.tripleFlag}/{g.Case.tripleDestroyFlag} clock {g.Scene.playTimer.timeRemain:0.0000} paused {g.Scene.playTimer.pause} coins {player.coins} "
            + $"level {player.level} stars {player.GetTotalStar()} pause {g.Scene.pausePanel!.ActiveSelf} fail {g.Scene.failPanel!.ActiveSelf} win {g.Scene.victoryBgrPanel!.ActiveSelf} "
            + $"next {Interactable("PlayWinNextLevelBtn")} revive {Interactable("PlayBtnFailReviveByGold")}";
    }

    /// <summary>The same inputs on the same deal with the switch off and on give the same state in every frame.</summary>
    static void AssertSameTiming(string catalogue, Action<PlayScreen> play)
    {
        List<string> Run(bool reduced)
        {
            using var p = new PlayScreen(catalogue, waitForLayers: false, reducedMotion: reduced);
            // Both runs must start with the same coins, as the count is part of the state, and the
            // loss test pays for its revive from them. It is set before the first state is taken.
            PlayerData.Instance!.coins = 150;
            // Index 0 is the state before any frame has run, so index i in the failure message is
            // the state after i frames.
            var states = new List<string> { GameState(p) };
            p.D.Framed += () => states.Add(GameState(p));
            play(p);
            return states;
        }
        var full = Run(reduced: false);
        var still = Run(reduced: true);
        // -1 means that the runs agree as far as the shorter one goes. With 400 and 402 states,
        // the first 400 equal, first is -1 and the count check below still fails, with a message
        // that gives both counts.
        int first = Enumerable.Range(0, Math.Min(full.Count, still.Count)).FirstOrDefault(i => full[i] != still[i], -1);
        Assert.True(first < 0 && full.Count == still.Count,
            first < 0 ? $"{full.Count} frames with the switch off, {still.Count} with it on" : $"frame {first}: off {full[first]}\n on {still[first]}");
        // The run did see the game go through its timings.
        Assert.Contains(full, state => state.StartsWith(nameof(PlayPhase.Opening)));
    }

    [Fact]
    public void Opening_triples_a_refresh_a_pause_and_a_win_keep_the_game_s_timing_frame_for_frame()
    {
        AssertSameTiming(FLAT, p =>
        {
            p.D.UntilAnswered(() => p.Ready);
            // The three 1s leave as a triple and the single 2 stays in the case. That is why the
            // first group further down has only two 2s: they complete this one.
            foreach (int type in new[] { 1, 2, 1, 1 }) p.TapType(type);
            p.Settle();
            p.Stock(refresh: 1);
            p.D.Press(Key.R);
            p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Playing);
            p.D.Tap(p.Game.Scene.pauseBtn!.Node);
            p.D.Step(1f);
            p.D.Tap(p.D.Engine.Find("PauseExitBtn")!);
            p.D.Until(() => !p.Game.Scene.pausePanel!.ActiveSelf);
            // The rest of the board, a win, and the next level's opening.
            foreach (int[] group in new[] { new[] { 2, 2 }, [3, 3, 3], [4, 4, 4] })
            {
                foreach (int type in group) p.TapType(type);
                p.Settle();
            }
            p.D.Until(() => p.D.Engine.Find("PlayWinNextLevelBtn")?.GetComponent<Button>()?.IsInteractable() == true, 8f);
            p.D.Tap(p.D.Engine.Find("PlayWinNextLevelBtn")!);
            // Opening is awaited before Ready so that the second wait is about the next level's
            // board and not the one just won.
            p.D.UntilAnswered(() => p.Game.Gate.Phase == PlayPhase.Opening);
            p.D.UntilAnswered(() => p.Ready);
        });
    }

    [Fact]
    public void A_loss_its_fail_panel_and_a_coin_revive_keep_the_game_s_timing_frame_for_frame()
    {
        AssertSameTiming(FLAT, p =>
        {
            p.D.UntilAnswered(() => p.Ready);
            p.Lose();
            // Relies on Lose returning with the fail panel ready to take this tap, and on the
            // coins that AssertSameTiming hands out.
            p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
            p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Playing, 6f);
            p.D.Step(0.5f);
        });
    }

    [Fact]
    public void The_lesson_keeps_its_steps_and_its_timing_frame_for_frame()
    {
        // AssertSameTiming builds its screen from a catalogue, while the lesson needs
        // PlayScreen.Lesson, hence a runner of its own. It adds the tutorial's index to each
        // state, so a step that advances in another frame is a difference.
        List<string> Run(bool reduced)
        {
            using var p = PlayScreen.Lesson(waitForLayers: false, reducedMotion: reduced);
            var states = new List<string>();
            p.D.Framed += () => states.Add(GameState(p) + $" step {p.Tutorial.index}");
            p.D.UntilAnswered(() => p.Game.Gate.Phase == PlayPhase.Lesson);
            for (int step = 0; step < TutorialManager.STEPS; step++)
            {
                p.Tap(p.Tutorial.P[step]);
                p.Settle();
            }
            p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Playing);
            return states;
        }
        Assert.Equal(Run(reduced: false), Run(reduced: true));
    }

    [Fact]
    public void A_triple_s_flash_is_soft_and_a_case_one_from_full_glows_steady_instead_of_pulsing()
    {
        (float Flash, float GlowLow) Run(bool reduced)
        {
            using var p = new PlayScreen(FLAT, reducedMotion: reduced);
            float flash = 0;
            var flashes = p.Game.Scene.tripleBursts!.flashes;
            // Keeps the highest alpha that any of the flashes reaches. It is hooked before the
            // taps because the peak lasts only a moment, and no second triple follows that could
            // raise it.
            p.D.Framed += () => flash = MathF.Max(flash, flashes.Max(f => f.Color.A));
            foreach (int type in new[] { 1, 1, 1 }) p.TapType(type);
            p.Settle();
            // Six in the case, no triple: the warning comes on.
            foreach (int type in new[] { 2, 2, 3, 3, 4, 4 }) p.TapType(type);
            p.Settle();
            var glow = p.D.Engine.FindComponent<CaseWarning>()!;
            // Measuring starts only once the glow has reached full alpha. Otherwise the low values
            // of its fading in would count as a pulse, and the steady glow would fail the check
            // for exactly 1.
            p.D.Until(() => glow.IsOn && glow.glow.Color.A >= 1f);
            float low = 1;
            for (int f = 0; f < 120; f++)
            {
                p.D.Frame();
                low = MathF.Min(low, glow.glow.Color.A);
            }
            return (flash, low);
        }
        var full = Run(reduced: false);
        var still = Run(reduced: true);
        Assert.Equal(TripleBursts.FLASH_ALPHA, full.Flash, 3);
        Assert.Equal(TripleBursts.FLASH_ALPHA * Motion.SOFT_FLASH, still.Flash, 3);
        // Soft: at most half as bright as the flash in full.
        Assert.True(still.Flash <= full.Flash / 2, $"the flash with the switch on reaches {still.Flash}");
        // The 0.05 is room for sampling: the alpha is read once a frame, and no frame need fall on
        // the very bottom of the pulse.
        Assert.True(full.GlowLow < CaseWarning.PULSE_LOW + 0.05f, $"the glow did not pulse with the switch off: it kept above {full.GlowLow}");
        Assert.Equal(1f, still.GlowLow);
    }

    [Fact]
    public void A_flight_takes_the_same_time_and_lands_on_its_slot_but_keeps_to_the_straight_line_at_its_size()
    {
        (int Frames, float Off, float Swell, System.Numerics.Vector2 End) Run(bool reduced)
        {
            using var p = new PlayScreen(FLAT, reducedMotion: reduced);
            var piece = p.FreeOf(1);
            var from = piece.Node.Position;
            // Start and scale are read before the tap, since the flight changes both.
            var laid = piece.LaidScale.X;
            p.Tap(piece);
            var to = p.Game.Case.PiecePosInCase(0);
            int frames = 0;
            float off = 0, swell = 0;
            var line = System.Numerics.Vector2.Normalize(to - from);
            while (piece.movingFlag)
            {
                p.D.Frame();
                frames++;
                var at = piece.Node.Position - from;
                // The cross product with a unit vector is the distance from the straight line. For
                // a line (0, -1) and a piece 12 to the right and 80 down, at is (12, -80) and the
                // result is |12 * -1 - (-80) * 0| = 12. Without the Normalize above it would grow
                // with the length of the flight.
                off = MathF.Max(off, MathF.Abs(at.X * line.Y - at.Y * line.X));
                // Growth relative to the size on the board: 1.05 over a laid scale of 1 gives
                // 0.05. As the maximum starts at 0, a piece that only shrinks on its way counts as
                // no swell.
                swell = MathF.Max(swell, piece.Node.LocalScale.X / laid - 1f);
            }
            return (frames, off, swell, piece.Node.Position);
        }
        var full = Run(reduced: false);
        var still = Run(reduced: true);
        Assert.Equal(full.Frames, still.Frames);
        Assert.Equal(full.End, still.End);
        Assert.True(full.Off > 10 && full.Swell > 0.02f, $"the flight did not bow: {full}");
        Assert.True(still.Off < 0.5f && still.Swell < 0.001f, $"the flight bowed with the switch on: {still}");
    }

    [Fact]
    public void The_switch_turned_on_during_a_shake_lets_it_end_on_its_cell_and_the_next_covered_tap_keeps_the_piece_still()
    {
        using var p = new PlayScreen(STACKED);
        var piece = p.At(0, 0, 1);
        var rest = piece.Node.LocalPosition;
        p.D.Tap(CoveredTapTests.InSight(p, piece));
        // The limit of half a shake makes sure that the switch is turned while the piece is off
        // its cell with part of the shake still to come.
        p.D.Until(() => piece.Node.LocalPosition != rest, PlayPieceBtn.COVERED_SHAKE_SECONDS / 2);

        PlayerData.Instance!.reduceMotionStatus = true;
        p.D.Step(PlayPieceBtn.COVERED_SHAKE_SECONDS);
        Assert.Equal(rest, piece.Node.LocalPosition);
        var trace = new MotionTrace(p.D, piece.Node);
        // The count is taken after the first tap's sound and right before the second tap, so only
        // a sound from the second can raise it.
        int plays = p.D.Engine.Audio.PlayCount;
        p.D.Tap(CoveredTapTests.InSight(p, piece));
        p.D.Step(PlayPieceBtn.COVERED_SHAKE_SECONDS);
        Assert.False(trace.Moves, trace.ToString());
        // The tap is still answered: its dull sound plays.
        Assert.True(p.D.Engine.Audio.PlayCount > plays);
        Assert.False(piece.IsEnabled);
    }

    [Fact]
    public void A_panel_the_switch_changes_under_comes_to_rest_whole_and_drops_in_again_in_full_once_it_is_off()
    {
        using var p = new PlayScreen(FLAT);
        var content = p.Game.Scene.pausePanel!.GetComponent<PausePanel>()!.contentPanel!;
        p.D.Tap(p.Game.Scene.pauseBtn!.Node);
        p.D.Frames(5);
        var dropping = content.Position;
        // On while it drops in: the drop goes on to its end.
        PlayerData.Instance!.reduceMotionStatus = true;
        p.D.Step(0.8f);
        var rest = content.Position;
        // Proves that the switch was turned in mid-drop: five frames in, the panel had not yet
        // reached its resting place.
        Assert.NotEqual(dropping, rest);
        Assert.Equal(1f, MotionTrace.Alpha(content));

        // Closed with it on, it fades where it rests; off again half way, the fade still ends the panel whole.
        p.D.Tap(p.D.Engine.Find("PauseExitBtn")!);
        p.D.Frames(10);
        Assert.Equal(rest, content.Position);
        // Neither near 0 nor near 1, so the fade is under way when the switch goes off again. If
        // the fade's length changes, the ten frames above may have to change with it.
        Assert.InRange(MotionTrace.Alpha(content), 0.05f, 0.95f);
        PlayerData.Instance.reduceMotionStatus = false;
        p.D.Until(() => !p.Game.Scene.pausePanel.ActiveSelf);
        Assert.Equal((rest, 1f), (content.Position, MotionTrace.Alpha(content)));

        var trace = new MotionTrace(p.D, content);
        p.D.Tap(p.Game.Scene.pauseBtn!.Node);
        p.D.Step(0.8f);
        // Both halves matter: the panel must move again, and its alpha must stay put, which tells
        // the full drop from the fade used with the switch on.
        Assert.True(trace.Moves && trace.Faded < 0.01f, trace.ToString());
        Assert.Equal(rest, content.Position);
    }

    [Fact]
    public void Pieces_that_faded_away_come_back_whole_from_the_pool_and_pop_in_full_once_the_switch_is_off()
    {
        using var p = new PlayScreen(FLAT, reducedMotion: true);
        // The Select taps as it goes, so ToList is needed to run it once and at once. Left lazy,
        // each later use of three would tap three more pieces.
        var three = Enumerable.Range(0, 3).Select(_ => { var piece = p.FreeOf(1); p.Tap(piece); return piece; }).ToList();
        p.Settle();
        Assert.All(three, piece => Assert.True(!piece.Node.ActiveSelf || MotionTrace.Alpha(piece.Node) == 0f));

        PlayerData.Instance!.reduceMotionStatus = false;
        p.D.Tap(p.Game.Scene.pauseBtn!.Node);
        p.D.Step(0.8f);
        p.D.Tap(p.D.Engine.Find("PlayBtnPauseRestart")!);
        p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Opening);
        p.D.UntilAnswered(() => p.Ready);
        // The check of the alphas below means something only if the pieces that faded are among
        // those laid again, so first each of them has to sit on one of the new board's layers.
        Assert.All(three, piece => Assert.True(piece.Node.ActiveInHierarchy && piece.Node.Parent != null && p.Game.Layout.subLvlPanels.Contains(piece.Node.Parent), "a faded piece is not laid again"));
        var laid = p.Free().Select(f => f.Piece).ToList();
        Assert.All(laid, piece => Assert.Equal(1f, MotionTrace.Alpha(piece.Node)));

        var next = Enumerable.Range(0, 3).Select(_ => { var piece = p.FreeOf(2); p.Tap(piece); return piece; }).ToList();
        // The trace starts when the triple is being removed. Started earlier, it would take the
        // flights into the case for the pop.
        p.D.Until(() => next[0].destroyFlag);
        var trace = new MotionTrace(p.D, next.Select(n => n.Node).ToArray());
        p.Settle();
        Assert.True(trace.Moves, trace.ToString());
    }

    /// <summary>Plays up to the effect on a screen of its own and follows what it moves until it is over.</summary>
    static MotionTrace Watch(string effect, bool reduced)
    {
        // Each case begins its trace before the frames in which its effect plays, as a trace sees
        // only what comes after it is made. The screen is disposed on return, so a case must step
        // until the effect is over.
        switch (effect)
        {
            case "covered tap shake":
            {
                using var p = new PlayScreen(STACKED, reducedMotion: reduced);
                var piece = p.At(0, 0, 1);
                var trace = new MotionTrace(p.D, piece.Node);
                p.D.Tap(CoveredTapTests.InSight(p, piece));
                p.D.Step(PlayPieceBtn.COVERED_SHAKE_SECONDS + 0.1f);
                return trace;
            }
            case "triple swell and sparkles":
            {
                using var p = new PlayScreen(FLAT, reducedMotion: reduced);
                var three = Enumerable.Range(0, 3).Select(_ => { var piece = p.FreeOf(1); p.Tap(piece); return piece; }).ToList();
                // The pieces also fly to the case with reduced motion, along a straight line.
                // Following them only from destroyFlag on keeps that flight out of a trace that
                // has to be still.
                p.D.Until(() => three[0].destroyFlag);
                var bursts = p.Game.Scene.tripleBursts!;
                var trace = new MotionTrace(p.D, () => three.Select(t => t.Node).Concat(bursts.stars.Concat(bursts.glints).Select(s => s.Node)));
                p.Settle();
                p.D.Step(0.5f);
                return trace;
            }
            case "quick run's rank rising":
            {
                using var p = new PlayScreen(FLAT, reducedMotion: reduced);
                var trace = new MotionTrace(p.D, () => p.Game.Scene.tripleBursts!.ranks.Select(r => r.Node));
                foreach (int type in new[] { 1, 1, 1, 2, 2, 2 }) p.TapType(type);
                p.Settle();
                // Shows that the second triple counted as part of a quick run. Without that no
                // rank would rise, and the still run would pass for the wrong reason.
                Assert.Equal(2, p.Game.Case.TripleRank);
                p.D.Step(TripleBursts.RANK_SECONDS);
                return trace;
            }
            case "layers sliding in":
            {
                using var p = new PlayScreen(STACKED, waitForLayers: false, reducedMotion: reduced);
                var trace = new MotionTrace(p.D, () => p.Game.Layout.subLvlPanels);
                p.D.UntilAnswered(() => p.Ready);
                return trace;
            }
            case "bars sliding in":
            {
                using var p = new PlayScreen(STACKED, waitForLayers: false, reducedMotion: reduced);
                var trace = new MotionTrace(p.D, p.Game.Scene.topPanel, p.Game.Scene.botBtnPanel, p.Game.Scene.playCasePanel, p.Game.Scene.caseTray);
                p.D.UntilAnswered(() => p.Ready);
                return trace;
            }
            case "refresh lifting the board":
            {
                using var p = new PlayScreen(STACKED, reducedMotion: reduced);
                p.Stock(refresh: 1);
                var trace = new MotionTrace(p.D, () => p.Game.Layout.subLvlPanels.Prepend(p.Game.Scene.boardPanel));
                p.D.Press(Key.R);
                // The press must change the phase at once. If it were still Playing here, the wait
                // below would end straight away and the trace would hold nothing of the refresh.
                Assert.Equal(PlayPhase.Refreshing, p.Game.Gate.Phase);
                p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Playing);
                return trace;
            }
            case "pause panel dropping in and out":
            {
                using var p = new PlayScreen(FLAT, reducedMotion: reduced);
                var content = p.Game.Scene.pausePanel!.GetComponent<PausePanel>()!.contentPanel;
                var trace = new MotionTrace(p.D, content);
                p.D.Tap(p.Game.Scene.pauseBtn!.Node);
                p.D.Step(0.8f);
                p.D.Tap(p.D.Engine.Find("PauseExitBtn")!);
                p.D.Until(() => !p.Game.Scene.pausePanel.ActiveSelf);
                return trace;
            }
            case "win panel: halo, stars, coin and coin case":
            {
                using var p = new PlayScreen(FLAT, reducedMotion: reduced);
                var win = p.Game.Scene.winPanel!;
                var trace = new MotionTrace(p.D, win.contentPanel, win.Halo?.Node, win.star1?.Node, win.star2?.Node, win.star3?.Node, win.coinAniImg?.Node, win.coinCase, win.coinParticleSystem?.Node);
                p.ClearBoard();
                p.D.Until(() => win.Node.ActiveSelf);
                // The button becomes pressable only some time after the panel is up, hence the
                // longer limit. The extra second then takes in what still moves on the panel.
                p.D.Until(() => win.nextLvlBtn!.Interactable, 8f);
                p.D.Step(1f);
                return trace;
            }
            case "fail panel: coin case and bobbing prompt":
            {
                using var p = new PlayScreen(FLAT, reducedMotion: reduced);
                var fail = p.Game.Scene.failPanelObj!;
                var trace = new MotionTrace(p.D, fail.contentPanel, fail.coinCase, fail.recallMessage?.Node);
                p.Lose();
                p.D.Step(1f);
                return trace;
            }
            case "lesson hand bouncing":
            {
                using var p = PlayScreen.Lesson(reducedMotion: reduced);
                var trace = new MotionTrace(p.D, p.Tutorial.HandPointUp);
                p.D.Step(1.5f);
                return trace;
            }
            case "unlock hand bouncing":
            {
                using var p = new PlayScreen(THIRTEEN, level: BoosterUnlockLogic.Hint_Unlock_Lvl, reducedMotion: reduced);
                // The hand is asked for only once the unlock panel is up; the bounce goes on by
                // itself, so a trace begun late still sees it.
                p.D.Until(() => p.Game.Scene.boosterUnlock!.Node.ActiveSelf);
                var trace = new MotionTrace(p.D, p.Game.Scene.boosterUnlock!.HandPointDown);
                p.D.Step(1.5f);
                return trace;
            }
            case "booster refusal shake":
            {
                using var p = new PlayScreen(FLAT, reducedMotion: reduced);
                p.Stock(undo: 1);
                var undo = p.D.Engine.Find("PlayBtnUndo")!;
                var trace = new MotionTrace(p.D, undo);
                // Nothing in the case: nothing to undo.
                p.D.Tap(undo);
                // Confirms that the tap reached the button and was refused. A tap that missed
                // would leave the button still in both runs.
                Assert.Equal("Brindle_Refuse", p.D.Engine.Audio.LastPlayed);
                p.D.Step(0.5f);
                return trace;
            }
            default: throw new ArgumentException(effect);
        }
    }
}
