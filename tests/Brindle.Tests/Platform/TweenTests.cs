/*
 * Runs tweens inside a test engine that moves only when the test ticks it, then compares values,
 * activity flags and callback counts after a known stretch of time. The engine is created before
 * any node or tween, because neither new Node nor the static Tweens calls are handed one. Time
 * comes from Step or from a loop over IsActive, and Near compares positions that went through a
 * parent's transform. The last group measures allocation, where Churn keeps tweens ending and
 * starting through their completion callback.
 */
using System.Collections;
using System.Numerics;
using Brindle.Platform;

namespace Brindle.Tests.Platform;

public class TweenTests
{
    /// <summary>
    /// One frame at 60 a second, so 0.25 s is 15 ticks and 0.5 s is 30. The frame numbers and
    /// tolerances used in the tests count on this length.
    /// </summary>
    const float DT = 1f / 60f;

    /// <summary>
    /// Empty on purpose: StartRoutine is called on a component, so the routine tests need one to
    /// own the wait.
    /// </summary>
    sealed class Host : Component
    {
    }

    /// <summary>Creates a tween from its first Update, i.e. in the middle of a frame.</summary>
    sealed class MidFrameStarter : Component
    {
        /// <summary>
        /// Written by the tween's setter and read by the test between ticks.
        /// </summary>
        public float Value;
        /// <summary>
        /// Update runs again on the second tick, and this keeps it from starting a second tween on
        /// the same value.
        /// </summary>
        bool created;

        protected override void Update()
        {
            if (created) return;
            created = true;
            // Linear from 0 to 1 over one second makes Value equal to the time the tween has
            // advanced, so a single advancing frame must show exactly DT.
            Engine.Tweens.To(() => Value, v => Value = v, 1f, 1f).SetEase(Ease.Linear);
        }
    }

    /// <summary>Ticks enough whole frames to cover <paramref name="seconds"/>, plus a margin against rounding.</summary>
    static void Step(Engine engine, float seconds, int extraFrames = 0)
    {
        // The quotient of two floats can land just below a whole number, and a plain cast would
        // then lose a frame; 0.25 / DT is rounded to 15. The margin is added only when the caller
        // passes extraFrames, which tests do when they need the tween to be over.
        int frames = (int)MathF.Round(seconds / DT) + extraFrames;
        for (int i = 0; i < frames; i++) engine.Tick(DT);
    }

    /// <summary>
    /// Uses the distance between the two points, so one tolerance covers both axes and absorbs
    /// float error from scaling and offsetting through a parent.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// An iterator body does not start until the routine is run. It hands over the tween as the
    /// thing to wait for, and resumed is called only when the routine is continued after that.
    /// </summary>
    static IEnumerator WaitFor(Tween tween, Action resumed)
    {
        yield return tween;
        resumed();
    }

    // ---- basics --------------------------------------------------------------------------

    [Fact]
    public void A_float_tween_eases_out_quad_by_default_and_ends_on_its_value()
    {
        using var engine = Engine.CreateTest();
        float value = 0f;
        // No SetEase here: the expected midpoint depends on the default ease.
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f);

        Step(engine, 0.5f);
        Assert.Equal(7.5, value, 0.05);     // OutQuad(0.5) = 0.75
        // Sixty float steps may add up to slightly less than one second, so one more frame makes
        // sure the end is reached. The next check has no tolerance, which means the last write
        // must be the end value itself and not an interpolated one.
        Step(engine, 0.5f, extraFrames: 1);
        Assert.Equal(10f, value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_tween_created_during_a_frame_starts_advancing_in_the_next_frame_s_pass()
    {
        using var engine = Engine.CreateTest();
        var starter = new Node("starter").AddComponent<MidFrameStarter>();

        // The component's Update creates the tween in this tick. It is already counted as active
        // afterwards, yet its value has not moved, so creation and first progress fall in
        // different frames.
        engine.Tick(DT);
        Assert.Equal(0f, starter.Value);
        Assert.Equal(1, engine.Tweens.ActiveCount);
        engine.Tick(DT);
        Assert.Equal(DT, starter.Value, 1e-5);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over()
    {
        using var engine = Engine.CreateTest();
        var node = new Node("n");
        // The delay takes 15 frames and the move 30, which places the middle of the move at frame
        // 45 and the end of the delay at frame 15.
        node.MoveLocal(new Vector2(100, 0), 0.5f).SetDelay(0.25f).SetEase(Ease.Linear);
        engine.Tick(DT);
        node.LocalPosition = new Vector2(50, 0);     // moved while the tween waits

        // With the tick already made, these 29 frames bring the total to 30: 15 of delay and 15 of
        // movement. From 50 to 100, half the way is 75. One frame is worth about 1.7 units, so the
        // tolerance of 2 allows being one frame off.
        Step(engine, 0.5f - DT);                     // delay over, then half the tween
        Assert.Equal(75f, node.LocalPosition.X, 2f);  // from 50, not from 0 (which would give 50)
    }

    [Fact]
    public void Position_tweens_write_world_local_and_anchored_positions()
    {
        using var engine = Engine.CreateTest();
        // An offset and a scale that is not 1 make world and local values differ, so a tween
        // writing the wrong kind of position cannot pass.
        var parent = new Node("parent") { LocalPosition = new Vector2(100, 0), LocalScale = new Vector2(2, 2) };
        var world = new Node("world", parent);
        var local = new Node("local", parent);
        // Both anchors at the parent's lower-left corner, so the anchored position is measured
        // from there and not from the parent's pivot.
        var anchored = new Node("anchored", parent) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero };

        world.Move(new Vector2(300, 50), 0.25f);
        local.MoveLocal(new Vector2(10, 0), 0.25f);
        anchored.MoveAnchored(new Vector2(10, 10), 0.25f);
        Step(engine, 0.25f, extraFrames: 1);

        // World to local is (300 − 100) / 2 = 100 and 50 / 2 = 25. The other way round, local 10
        // becomes 100 + 10 × 2 = 120.
        Near(new Vector2(300, 50), world.Position);
        Near(new Vector2(100, 25), world.LocalPosition);
        Near(new Vector2(10, 0), local.LocalPosition);
        Near(new Vector2(120, 0), local.Position);
        Near(new Vector2(10, 10), anchored.AnchoredPosition);
        // The parent is 100 × 100 around its pivot, so the lower-left anchor sits at (−50, −50).
        Near(new Vector2(-40, -40), anchored.LocalPosition);
    }

    [Fact]
    public void Fade_changes_only_alpha_and_color_to_changes_all_channels()
    {
        using var engine = Engine.CreateTest();
        var faded = new Node("faded").AddComponent<Image>();
        var coloured = new Node("coloured").AddComponent<Image>();
        // Both pictures start from the same opaque red, so the difference at the end comes from
        // the kind of tween alone.
        faded.Color = new Color(1, 0, 0, 1);
        coloured.Color = new Color(1, 0, 0, 1);

        // The fade runs from alpha 1 to 0.25 while the other tween moves all four channels at
        // once.
        faded.Fade(0.25f, 0.2f);
        coloured.ColorTo(new Color(0, 0, 1, 0.5f), 0.2f);
        Step(engine, 0.1f);
        faded.Color = new Color(0, 1, 0, faded.Color.A);     // someone recolours it mid-fade
        Step(engine, 0.1f, extraFrames: 1);

        // Green survives because the fade writes back the colour it finds with a new alpha. Had it
        // remembered the red from its start, the recolouring would have been lost.
        Assert.Equal(new Color(0, 1, 0, 0.25f), faded.Color);
        Assert.Equal(new Color(0, 0, 1, 0.5f), coloured.Color);
        Assert.False(Tweens.IsTweening(faded));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_node_fades_through_its_group_as_one_of_the_node_s_tweens_and_a_hold_only_takes_its_time(bool kill)
    {
        using var engine = Engine.CreateTest();
        var node = new Node("card") { LocalPosition = new Vector2(5, 7), LocalScale = new Vector2(2) };
        var picture = new Node("picture", node).AddComponent<Image>();
        // Longer than the fade, so the hold is still running when the fade is over and both have
        // to be waited for or killed.
        var hold = node.Hold(0.5f);
        var fade = node.FadeAll(0f, 0.2f).SetEase(Ease.Linear);
        // The test adds no group itself, so the lookup has to come after FadeAll.
        var group = node.GetComponent<CanvasGroup>()!;
        Assert.True(Tweens.IsTweening(node));
        // Half of a linear 0.2 s fade from 1 to 0 leaves the group at 0.5.
        Step(engine, 0.1f);
        Assert.Equal(0.5f, group.Alpha, 2);
        // The picture under it keeps its own colour: the group dims what it draws.
        Assert.Equal(1f, picture.Color.A);
        if (kill)
        {
            // The count of two shows that hold and fade are both filed under the node. Completing
            // them puts the alpha at its end at once, without another tick.
            Assert.Equal(2, node.Kill(complete: true));
            Assert.Equal(0f, group.Alpha);
        }
        // Together with the first 0.1 s this passes the hold's 0.5 s, so in the case without a
        // kill both tweens end by themselves.
        Step(engine, 0.5f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(hold.IsActive || fade.IsActive);
        // The hold moved nothing; a second fade finds the node's group again.
        Assert.Equal((new Vector2(5, 7), new Vector2(2)), (node.LocalPosition, node.LocalScale));
        node.FadeAll(1f, 0.1f);
        Step(engine, 0.1f, extraFrames: 1);
        Assert.Equal(1f, group.Alpha);
        Assert.Same(group, node.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void ScrollTo_moves_the_content_and_targets_the_scroll_view()
    {
        using var engine = Engine.CreateTest();
        var view = new Node("view");
        var scroll = view.AddComponent<ScrollView>();
        // With its pivot at the top edge, the content's anchored Y grows as it is scrolled
        // upwards, starting from the normalized position 1.
        var content = new Node("content", view) { Pivot = new Vector2(0.5f, 1f), SizeDelta = new Vector2(100, 500) };
        scroll.Content = content;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        scroll.ScrollTo(0.25f, 0.2f);
        // The tween is filed under the component and not under its node, so asking about the node
        // finds nothing. A caller who wants to kill the scroll has to name the ScrollView.
        Assert.True(Tweens.IsTweening(scroll));
        Assert.False(Tweens.IsTweening(view));
        Step(engine, 0.2f, extraFrames: 1);

        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 1e-4);
        Assert.Equal(300f, content.AnchoredPosition.Y, 1e-2);   // 0.75 of the 400 units beyond the view
    }

    // ---- punch, shake, path --------------------------------------------------------------

    [Theory]
    [InlineData(false, 10, 1f, 0.5f)]
    [InlineData(true, 10, 1f, 0.5f)]
    [InlineData(false, 3, 0.5f, 0.7f)]
    [InlineData(true, 7, 0.3f, 1.1f)]
    public void A_punch_ends_exactly_on_its_start_value(bool scale, int vibrato, float elasticity, float duration)
    {
        using var engine = Engine.CreateTest();
        var node = new Node("n") { LocalPosition = new Vector2(12.5f, -7.25f), LocalScale = new Vector2(1.1f, 0.9f) };
        // Reads whichever property the tween writes, so one test body serves both position and
        // scale.
        Vector2 Read() => scale ? node.LocalScale : node.LocalPosition;
        var punch = scale ? new Vector2(0.3f, 0.2f) : new Vector2(20, -10);
        var start = Read();
        var tween = scale ? node.PunchScale(punch, duration, vibrato, elasticity) : node.PunchPosition(punch, duration, vibrato, elasticity);

        float farthest = 0f;
        // Loops on IsActive because the durations are not all whole numbers of frames; the last
        // pass is the one that ends the tween.
        while (tween.IsActive)
        {
            engine.Tick(DT);
            farthest = MathF.Max(farthest, Vector2.Distance(start, Read()));
        }

        // Compared without a tolerance: repeated punches would otherwise let a node drift a little
        // each time.
        Assert.Equal(start, Read());
        // The peak may fall between two frames, so a tenth of the punch length may go unseen. The
        // upper bound leaves room for rounding only, since a punch must not go beyond its own
        // length.
        Assert.InRange(farthest, 0.9f * punch.Length(), 1.0001f * punch.Length());
    }

    [Fact]
    public void A_punch_without_vibrato_or_elasticity_goes_out_to_the_punch_and_back()
    {
        using var engine = Engine.CreateTest();
        var node = new Node("n");
        // Two steps lasting 1 : 2, so the peak comes at a third of 0.6 s: frame 12.
        var tween = node.PunchPosition(new Vector2(20, 0), 0.6f, vibrato: 0, elasticity: 0f);

        var xs = new List<float>();
        while (tween.IsActive)
        {
            engine.Tick(DT);
            xs.Add(node.LocalPosition.X);
            // The punch has no Y part, so any sideways motion would be an error.
            Assert.Equal(0f, node.LocalPosition.Y);
        }

        int peak = xs.IndexOf(xs.Max());
        // Indices start at 0, so frame 12 is index 11, and the range allows one frame to either
        // side.
        Assert.InRange(peak, 10, 12);
        Assert.Equal(20f, xs[peak], 0.01f);
        // Strict growth up to the peak and strict decline after it leave room for a single swing:
        // no plateau and no second oscillation.
        for (int i = 1; i <= peak; i++) Assert.True(xs[i] > xs[i - 1], $"frame {i} should move out");
        for (int i = peak + 1; i < xs.Count; i++) Assert.True(xs[i] < xs[i - 1], $"frame {i} should move back");
        Assert.Equal(0f, xs[^1]);
    }

    /// <summary>
    /// The columns are scale, fadeOut, snapping and horizontalOnly. A scale shake takes no snapping
    /// or per-axis strength here, so those two stay false in its rows.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, false, false)]
    public void A_shake_ends_exactly_on_its_start_value(bool scale, bool fadeOut, bool snapping, bool horizontalOnly)
    {
        using var engine = Engine.CreateTest();
        var node = new Node("n") { LocalPosition = new Vector2(3, 4), LocalScale = new Vector2(1.25f, 0.75f) };
        Vector2 Read() => scale ? node.LocalScale : node.LocalPosition;
        var start = Read();
        float strength = scale ? 0.5f : 12f;
        // A single strength shakes both axes; the vector form gives each axis its own, and a zero
        // for Y has to keep that axis still.
        var tween = scale ? node.ShakeScale(0.8f, strength, fadeOut: fadeOut)
            : horizontalOnly ? node.ShakePosition(0.8f, new Vector2(strength, 0), snapping: snapping, fadeOut: fadeOut)
            : node.ShakePosition(0.8f, strength, snapping: snapping, fadeOut: fadeOut);

        float farthest = 0f;
        while (tween.IsActive)
        {
            engine.Tick(DT);
            var offset = Read() - start;
            farthest = MathF.Max(farthest, offset.Length());
            // The strength bounds the length of the offset and not each axis by itself, so (12,
            // 12) would already be too far for a strength of 12.
            Assert.True(offset.Length() <= strength * 1.0001f, $"offset {offset} beyond the strength");
            if (snapping)
            {
                // Snapping is checked on the offset from the start, in whole units.
                Assert.Equal(MathF.Round(offset.X), offset.X);
                Assert.Equal(MathF.Round(offset.Y), offset.Y);
            }
            if (horizontalOnly) Assert.Equal(start.Y, Read().Y);
        }

        Assert.Equal(start, Read());
        // Without a lower bound, a shake that did nothing would pass all the checks above. For a
        // strength of 12 the farthest offset has to exceed 3.6.
        Assert.True(farthest > 0.3f * strength, $"the shake barely moved ({farthest})");
    }

    [Fact]
    public void A_path_passes_through_each_waypoint_at_an_even_speed()
    {
        using var engine = Engine.CreateTest();
        var node = new Node("n");
        // The node starts at the origin, so the path has three segments, the first leading from
        // (0, 0) to (100, 200).
        Vector2[] waypoints = [new(100, 200), new(300, -100), new(500, 100)];
        var tween = node.Path(waypoints, 1f).SetEase(Ease.Linear);

        // Ten times finer than a normal frame. The straight legs add up to about 867 units, so
        // samples lie roughly one and a half units apart, close enough to judge whether a waypoint
        // was met.
        const float FINE = 1f / 600f;
        var samples = new List<Vector2>();
        while (tween.IsActive)
        {
            engine.Tick(FINE);
            samples.Add(node.Position);
        }

        foreach (var w in waypoints)
            Assert.True(samples.Min(p => Vector2.Distance(p, w)) < 1.5f, $"the path misses {w}");
        Near(waypoints[^1], node.Position);
        // The ease runs on distance travelled, so equal time steps cover nearly equal lengths away
        // from the ends. The table's linear pieces leave a ripple (about 1.3 at this resolution);
        // stepping the curve parameter evenly instead would give about 3.2 on this path.
        var steps = samples.Zip(samples.Skip(1), Vector2.Distance).ToList();
        // Drops a twentieth of the steps at either end; with about 600 samples that is 29 steps
        // each.
        var middle = steps.Skip(steps.Count / 20).SkipLast(steps.Count / 20).ToList();
        // The limit of 1.5 sits between the ripple of the table and the 3.2 that uneven stepping
        // would give, so it tells the two apart.
        Assert.True(middle.Max() / middle.Min() < 1.5f, $"uneven speed: {middle.Min()} … {middle.Max()}");
    }

    [Fact]
    public void An_open_path_s_start_takes_the_second_waypoint_as_its_neighbour()
    {
        using var engine = Engine.CreateTest();
        var node = new Node("n");
        // With P0 = P2 = (100, 100), P1 = 0, P3 = (200, 0) the first segment is
        // x = 200u² − 100u³, y = 300u² − 200u³: it leaves the start at slope 3/2, not along the diagonal.
        var tween = node.Path([new Vector2(100, 100), new Vector2(200, 0)], 1f).SetEase(Ease.Linear);
        // Three tiny steps stay close to the start, where y / x = (300 − 200u) / (200 − 100u) is
        // still near 1.5. At u = 0.1 it would already be 280 / 190, about 1.47, outside the
        // tolerance.
        for (int i = 0; i < 3; i++)
        {
            engine.Tick(1f / 600f);
            var p = node.Position;
            // Also keeps the division below from running on zero.
            Assert.True(p.X > 0f, $"no motion at step {i}");
            Assert.Equal(1.5, p.Y / p.X, 0.02);
        }
        Assert.True(tween.IsActive);
    }

    // ---- loops ---------------------------------------------------------------------------

    [Theory]
    [InlineData(LoopType.Restart, 2, 14f)]
    [InlineData(LoopType.Yoyo, 2, 10f)]
    [InlineData(LoopType.Yoyo, 3, 14f)]
    [InlineData(LoopType.Incremental, 3, 22f)]   // 10 + 3 × (14 − 10)
    [InlineData(LoopType.Restart, 0, 14f)]       // 0 counts as one cycle
    public void Loops_end_on_their_final_value_and_complete_once(LoopType type, int loops, float expected)
    {
        using var engine = Engine.CreateTest();
        float value = 10f;
        int completions = 0;
        var tween = Tweens.To(() => value, v => value = v, 14f, 0.25f).SetLoops(loops, type).OnComplete(() => completions++);

        // Zero loops still plays one cycle, hence the lower limit of 1. Three loops need 0.75 s,
        // which is 45 frames and one for rounding.
        Step(engine, 0.25f * Math.Max(1, loops), extraFrames: 1);
        Assert.Equal(expected, value, 1e-4);
        Assert.False(tween.IsActive);
        // Ticks on after the end so that a callback fired a second time would be counted.
        Step(engine, 0.5f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Yoyo_plays_the_same_ease_on_reversed_time()
    {
        using var engine = Engine.CreateTest();
        float value = 10f;
        Tweens.To(() => value, v => value = v, 14f, 0.5f).SetLoops(2, LoopType.Yoyo);   // OutQuad

        var values = new List<float>();
        // Each leg lasts 30 frames, so 60 frames hold the way out and the whole way back.
        for (int i = 0; i < 60; i++)
        {
            engine.Tick(DT);
            values.Add(value);
        }
        // Frame 10 is a third into the way out; frame 50 a third before the end of the way back.
        Assert.Equal(values[9], values[49], 1e-3);
        // OutQuad at 1/3 is 1 − (2/3)² = 5/9, which gives about 12.22. If the way back were eased
        // afresh from 14 towards 10, frame 50 would stand at 14 − 4 × 8/9, about 10.44.
        Assert.Equal(10f + 4f * Easing.Evaluate(Ease.OutQuad, 1 / 3f), values[49], 1e-3);
    }

    [Fact]
    public void Endless_loops_never_complete_on_their_own()
    {
        using var engine = Engine.CreateTest();
        float value = 0f;
        int completions = 0;
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);

        // Twenty cycles of 0.1 s pass, and none of them may count as a completion.
        Step(engine, 2f);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);
        // The callback has run by the time Complete returns: no tick lies between the call and the
        // check.
        tween.Complete();
        Assert.Equal(1, completions);
    }

    // ---- killing, time, routines ---------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_the_tweens_of_a_target(bool complete)
    {
        using var engine = Engine.CreateTest();
        var node = new Node("n");
        int completions = 0;
        var tween = node.Move(new Vector2(100, 0), 1f).OnComplete(() => completions++);
        // Still waiting when the kill comes at 0.5 s, which makes it the case of a tween that has
        // not read its start value yet.
        node.Scale(2f, 1f).SetDelay(0.8f);
        Step(engine, 0.5f);
        var halfway = node.Position;
        Assert.InRange(halfway.X, 50f, 90f);

        // The waiting tween is counted too, so a kill reaches tweens inside their delay.
        Assert.Equal(2, node.Kill(complete));
        // Long enough for the move to finish and the scale to begin, had either survived.
        Step(engine, 1f);

        Assert.False(tween.IsActive);
        Assert.False(Tweens.IsTweening(node));
        Assert.Equal(complete ? new Vector2(100, 0) : halfway, node.Position);
        // The delayed scale had not started: completing still jumps it to its end.
        Assert.Equal(complete ? new Vector2(2, 2) : Vector2.One, node.LocalScale);
        Assert.Equal(complete ? 1 : 0, completions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_float_tween_filed_under_a_node_is_killed_with_its_tweens_and_ends_with_it(bool destroy)
    {
        using var engine = Engine.CreateTest();
        var node = new Node("n");
        float value = 0f;
        int completions = 0;
        // This overload names the node as the target although the tween writes a plain variable,
        // so the node's kill and its destruction apply to it.
        var tween = Tweens.To(node, () => value, v => value = v, 10f, 1f).OnComplete(() => completions++);
        Assert.True(Tweens.IsTweening(node));
        Step(engine, 0.5f);
        Assert.InRange(value, 7f, 8f);

        if (destroy)
        {
            node.Destroy();
            // Destruction waits for the end of the frame.
            engine.Tick(DT);
        }
        else Assert.Equal(1, node.Kill());
        // Taken after the kill or the destroying frame, because the tween may still advance during
        // that last tick.
        float stopped = value;
        Step(engine, 1f);

        Assert.False(tween.IsActive);
        Assert.False(Tweens.IsTweening(node));
        Assert.Equal(stopped, value);
        Assert.True(stopped < 10f);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void At_time_scale_zero_only_real_time_tweens_and_calls_go_on()
    {
        using var engine = Engine.CreateTest();
        var game = new Node("game");
        var real = new Node("real");
        bool gameCalled = false, realCalled = false;
        // Set before the tweens are created, so scaled time stands still for them from their first
        // frame.
        engine.Clock.TimeScale = 0f;
        game.Move(new Vector2(100, 0), 0.5f);
        real.Move(new Vector2(100, 0), 0.5f).SetRealTime();
        Tweens.Delay(0.2f, () => gameCalled = true);
        Tweens.Delay(0.2f, () => realCalled = true, realTime: true);

        Step(engine, 0.5f, extraFrames: 1);
        Assert.Equal(Vector2.Zero, game.Position);
        Assert.False(gameCalled);
        Assert.Equal(new Vector2(100, 0), real.Position);
        Assert.True(realCalled);

        // The game-time tweens were only held up: once the clock runs again they need their full
        // duration and finish normally.
        engine.Clock.TimeScale = 1f;
        Step(engine, 0.5f, extraFrames: 1);
        Assert.Equal(new Vector2(100, 0), game.Position);
        Assert.True(gameCalled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_yielding_a_tween_resumes_when_it_completes_or_is_killed(bool kill)
    {
        using var engine = Engine.CreateTest();
        var host = new Node("host").AddComponent<Host>();
        // −1 stands for "not yet", since a frame count is never negative here.
        int completedFrame = -1, resumedFrame = -1;
        var tween = host.Node.Move(new Vector2(50, 0), 0.5f).OnComplete(() => completedFrame = engine.Clock.FrameCount);
        host.StartRoutine(WaitFor(tween, () => resumedFrame = engine.Clock.FrameCount));

        Step(engine, 0.25f);
        Assert.Equal(-1, resumedFrame);
        if (kill)
        {
            // A kill does not call OnComplete, so the resume frame is measured from the frame
            // count at the kill and not from completedFrame.
            tween.Kill();
            int killedAfter = engine.Clock.FrameCount;
            engine.Tick(DT);
            Assert.Equal(killedAfter + 1, resumedFrame);
        }
        else
        {
            // Includes the frame in which the tween ends, and even then the routine must still be
            // waiting. Its turn comes in the following frame.
            while (tween.IsActive)
            {
                engine.Tick(DT);
                Assert.Equal(-1, resumedFrame);
            }
            engine.Tick(DT);
            Assert.Equal(completedFrame + 1, resumedFrame);
        }
    }

    [Fact]
    public void A_reused_tween_object_keeps_each_wait_apart()
    {
        using var engine = Engine.CreateTest();
        var host = new Node("host").AddComponent<Host>();
        var first = new Node("first").Move(new Vector2(10, 0), 0.1f);
        bool firstResumed = false, secondResumed = false;
        host.StartRoutine(WaitFor(first, () => firstResumed = true));
        while (first.IsActive) engine.Tick(DT);
        Assert.False(firstResumed);   // routines run before tweens: it sees the end next frame

        var second = new Node("second").Move(new Vector2(10, 0), 0.5f);
        Assert.Same(first, second);   // the pool hands the same object out again
        // Both routines now wait on one and the same object, so a wait has to know which use of it
        // was meant. Looking at IsActive alone would keep the first one waiting for the second
        // move.
        host.StartRoutine(WaitFor(second, () => secondResumed = true));

        engine.Tick(DT);
        Assert.True(firstResumed);    // its use ended, even though the object runs again
        Assert.False(secondResumed);
        Step(engine, 0.25f);
        Assert.False(secondResumed);
        while (second.IsActive) engine.Tick(DT);
        // One more frame, because the routine notices the end only on its next turn.
        engine.Tick(DT);
        Assert.True(secondResumed);
    }

    [Fact]
    public void Tweens_of_a_destroyed_target_die_quietly()
    {
        using var engine = Engine.CreateTest();
        var node = new Node("n");
        // The fade's target sits on a child, so the test also covers destruction that comes from
        // the parent.
        var image = new Node("child", node).AddComponent<Image>();
        int completions = 0;
        var move = node.Move(new Vector2(100, 0), 0.5f).OnComplete(() => completions++);
        var fade = image.Fade(0f, 0.5f).OnComplete(() => completions++);
        Step(engine, 0.1f);

        node.Destroy();
        // The first tick carries out the destruction at its end, and the second gives the tween
        // pass a frame in which the targets are gone.
        engine.Tick(DT);
        engine.Tick(DT);

        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(Tweens.IsTweening(node));
        // Not merely inactive: nothing of them is left in the engine's count.
        Assert.Equal(0, engine.Tweens.ActiveCount);
        Step(engine, 1f);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void Completion_callbacks_may_throw_kill_and_create_tweens_during_the_pass()
    {
        using var engine = Engine.CreateTest();
        var before = new Node("before");
        var after = new Node("after");
        var spawned = new Node("spawned");
        bool throwerDone = false, spawnedDone = false;
        // Filled by the second callback, and the loop below uses it to stop right after the frame
        // in which both delays ran out.
        Tween? spawn = null;

        // Created before the two delays, while late is created after them, so the callback kills
        // tweens on both sides of the one the pass is working on.
        var early = before.Move(new Vector2(100, 0), 1f);
        // Due in the same frame as the next delay and created before it. Its exception must not
        // end the pass, or the second callback would not get its turn.
        Tweens.Delay(0.1f, () =>
        {
            throwerDone = true;
            throw new InvalidOperationException("callback failure on purpose");
        });
        Tweens.Delay(0.1f, () =>
        {
            Tweens.Kill(before);
            Tweens.Kill(after);
            spawn = spawned.Move(new Vector2(50, 0), 0.2f).OnComplete(() => spawnedDone = true);
        });
        var late = after.Move(new Vector2(100, 0), 1f);

        while (spawn == null) engine.Tick(DT);
        Assert.True(throwerDone);
        Assert.False(early.IsActive);
        Assert.False(late.IsActive);
        Assert.Equal(Vector2.Zero, spawned.Position);   // created mid-pass: first moves next frame
        // Remembered to show that the killed tweens write nothing in later frames.
        Vector2 beforeAt = before.Position, afterAt = after.Position;

        Step(engine, 0.2f, extraFrames: 1);
        Assert.True(spawnedDone);
        Assert.Equal(new Vector2(50, 0), spawned.Position);
        Assert.Equal(beforeAt, before.Position);
        Assert.Equal(afterAt, after.Position);
    }

    // ---- allocation ----------------------------------------------------------------------

    /// <summary>Restarts its tween from the completion callback, so tweens cycle through the pool.</summary>
    sealed class Churn
    {
        readonly Node node;
        /// <summary>
        /// Kept in a field because passing the method itself would create a new delegate on each
        /// restart, and the allocation test would count it.
        /// </summary>
        readonly Action restart;
        public int Restarts;

        public Churn(Node node)
        {
            this.node = node;
            restart = Restart;
            // Starts the first move at once, so the engine must exist before a Churn is made.
            Restart();
        }

        void Restart()
        {
            Restarts++;
            // The target alternates between 40 and 0, beginning with 40, so each move has a
            // distance to cover and the node does not wander off.
            node.MoveAnchored(new Vector2(Restarts % 2 == 0 ? 0 : 40, 0), 0.1f).OnComplete(restart);
        }
    }

    [Fact]
    public void Steady_tweening_allocates_nothing()
    {
        using var engine = Engine.CreateTest();
        Vector2[] waypoints = [new(50, 80), new(120, -40), new(200, 30)];
        var churns = new List<Churn>();
        for (int i = 0; i < 300; i++)
        {
            var node = new Node("n" + i);
            // Ten kinds with 30 nodes each. They loop without end or restart themselves, which is
            // why the number of active tweens can be held against 300 at the end.
            switch (i % 10)
            {
                case 0: node.Move(new Vector2(100, i), 0.5f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: node.MoveLocal(new Vector2(5, 0), 0.3f).SetLoops(-1, LoopType.Incremental); break;
                case 2: node.Scale(1.5f, 0.4f).SetLoops(-1).SetEase(Ease.OutBack); break;
                case 3: node.Rotate(90f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutFlash, 4f, 0.5f); break;
                case 4: node.PunchPosition(new Vector2(20, 0), 0.5f).SetLoops(-1); break;
                case 5: node.PunchScale(new Vector2(0.2f, 0.2f), 0.4f).SetLoops(-1, LoopType.Yoyo); break;
                case 6: node.ShakePosition(0.5f, 10f).SetLoops(-1); break;
                case 7: node.Path(waypoints, 0.6f).SetLoops(-1, LoopType.Yoyo); break;
                case 8: node.AddComponent<Image>().Fade(0.5f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetRealTime(); break;
                case 9: churns.Add(new Churn(node)); break;
            }
        }

        // Lets first-time work such as filling pools and compiling methods happen before the
        // measurement.
        Step(engine, 2f);
        // Summed before the byte count is read, so whatever the query allocates stays out of the
        // measured span.
        int restartsBefore = churns.Sum(c => c.Restarts);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) engine.Tick(DT);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        // Exactly zero, on this thread: a single object per frame, or one at a restart, would
        // show.
        Assert.Equal(0, allocated);
        Assert.Equal(300, engine.Tweens.ActiveCount);
        // 600 frames hold at most 100 moves of six frames for each of the 30 churning nodes.
        // Asking for 90 proves the pool was really exercised and not just idle.
        Assert.True(churns.Sum(c => c.Restarts) - restartsBefore >= 30 * 90, "the churning tweens stopped cycling");
    }
}
