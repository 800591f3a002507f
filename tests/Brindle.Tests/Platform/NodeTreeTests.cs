/*
 * Runs a node tree through whole frames of a test engine and checks lifecycle calls, activation,
 * placement, drawing and hit order, and scene loads. Nodes are made without naming an engine, yet
 * the Driver's engine finds, updates and draws them, so each test creates its Driver before any
 * node. Probe components write their calls into a journal owned by the test, which lets it compare
 * the exact order. Requests such as Destroy and a scene load take effect only when a frame is run,
 * so the checks before and after d.Frame() are both part of the rule being tested.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public class NodeTreeTests
{
    /// <summary>Writes each lifecycle call it gets into a shared journal.</summary>
    sealed class Probe : Component
    {
        // Awake and OnEnable run inside AddComponent, so the journal is handed over before it.
        [ThreadStatic] public static List<string>? NextJournal;
        /// <summary>
        /// Runs while the probe is being constructed, before Awake can write. The static slot is
        /// per thread, so tests running on other threads don't mix their journals. It keeps its
        /// value after use, so a probe made without AddProbe would write into the last journal set
        /// on that thread.
        /// </summary>
        public List<string> Journal = NextJournal ?? new();
        string Tag => Node.Name;
        protected override void Awake() => Journal.Add(Tag + ".Awake");
        protected override void OnEnable() => Journal.Add(Tag + ".OnEnable");
        protected override void Start() => Journal.Add(Tag + ".Start");
        protected override void Update() => Journal.Add(Tag + ".Update");
        protected override void OnDisable() => Journal.Add(Tag + ".OnDisable");
        protected override void OnDestroy() => Journal.Add(Tag + ".OnDestroy");
    }

    /// <summary>
    /// The slot must be set right before AddComponent, which constructs the probe and, on an active
    /// node, has already called Awake and OnEnable when it returns.
    /// </summary>
    static Probe AddProbe(Node node, List<string> journal)
    {
        Probe.NextJournal = journal;
        return node.AddComponent<Probe>();
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var d = new Driver();
        var journal = new List<string>();
        var node = new Node("a");
        AddProbe(node, journal);
        d.Frame();
        d.Frame();
        node.Destroy();
        Assert.False(node.IsDestroyed);
        d.Frame();
        Assert.True(node.IsDestroyed);
        // Three frames give three updates: Start comes before the first one in the same frame, and
        // the third still runs after Destroy was called, with OnDisable and OnDestroy following
        // it.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update", "a.Update", "a.OnDisable", "a.OnDestroy" }, journal);
    }

    [Fact]
    public void An_inactive_ancestor_stops_updates_and_routines_and_reactivation_enables_again()
    {
        using var d = new Driver();
        var journal = new List<string>();
        var parent = new Node("p");
        var child = new Node("c", parent);
        var probe = AddProbe(child, journal);
        int steps = 0;
        IEnumerator<object?> Count()
        {
            // Never ends by itself, so IsDone can become true only because the engine ended the
            // routine, and steps grows only while it is being resumed.
            while (true) { steps++; yield return null; }
        }
        var routine = probe.StartRoutine(Count());
        d.Frames(2);
        journal.Clear();
        int stepsBefore = steps;

        parent.SetActive(false);
        d.Frames(3);
        Assert.Equal(new[] { "c.OnDisable" }, journal);
        Assert.True(routine.IsDone);
        Assert.Equal(stepsBefore, steps);
        Assert.False(child.ActiveInHierarchy);
        // Only the parent's own flag changed. The child keeps ActiveSelf and is inactive through
        // its ancestor, which is why it comes back without a call of its own.
        Assert.True(child.ActiveSelf);

        journal.Clear();
        parent.SetActive(true);
        d.Frame();
        // Awake and Start belong to the first activation and are not repeated.
        Assert.Equal(new[] { "c.OnEnable", "c.Update" }, journal);
        // The routine was ended, not paused, so enabling the probe again doesn't resume it.
        Assert.Equal(stepsBefore, steps);
    }

    [Fact]
    public void A_component_added_under_an_inactive_node_wakes_when_the_node_activates()
    {
        using var d = new Driver();
        var journal = new List<string>();
        var node = new Node("n");
        // Must come before AddProbe: on an active node Awake and OnEnable would be in the journal
        // at once.
        node.SetActive(false);
        AddProbe(node, journal);
        d.Frame();
        Assert.Empty(journal);
        node.SetActive(true);
        d.Frame();
        Assert.Equal(new[] { "n.Awake", "n.OnEnable", "n.Start", "n.Update" }, journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_place_or_the_local_one(bool keepWorld)
    {
        using var d = new Driver();
        var a = new Node("a") { LocalPosition = new Vector2(100, 50), LocalScale = new Vector2(2, 2), LocalRotation = 90 };
        var b = new Node("b") { LocalPosition = new Vector2(-300, 200) };
        var child = new Node("child", b) { LocalPosition = new Vector2(10, 20) };
        // b neither turns nor scales, so this is (-300 + 10, 200 + 20) = (-290, 220), at world
        // scale 1 and rotation 0.
        Vector2 worldBefore = child.Position;

        child.SetParent(a, keepWorld);

        if (keepWorld)
        {
            AssertClose(worldBefore, child.Position);
            // The new parent is scaled by 2 and turned by 90°, so to look unchanged the child
            // needs a local scale of 0.5 and a local rotation of -90°.
            AssertClose(new Vector2(1, 1), child.LossyScale);
            Assert.Equal(0, child.Rotation, 3);
        }
        else
        {
            AssertClose(new Vector2(10, 20), child.LocalPosition);
            // 90° turn and scale 2 of the new parent: (10, 20) → (−40, 20) from (100, 50).
            AssertClose(new Vector2(60, 70), child.Position);
        }
        Assert.Same(a, child.Parent);
        Assert.Equal(0, b.ChildCount);
    }

    [Fact]
    public void Sibling_order_decides_drawing_and_hit_order()
    {
        using var d = new Driver();
        var root = new Node("root") { SizeDelta = new Vector2(400, 400) };
        var first = new Node("first", root) { SizeDelta = new Vector2(200, 200) };
        var second = new Node("second", root) { SizeDelta = new Vector2(200, 200) };
        Color red = new(1, 0, 0), blue = new(0, 0, 1);
        first.AddComponent<Image>().Color = red;
        second.AddComponent<Image>().Color = blue;
        var recorder = new RecordingRenderer();

        d.Engine.Draw(recorder);
        Assert.Equal(new[] { red, blue }, recorder.Quads.Select(q => q.Color));
        // Both squares cover the centre, so the hit goes to the one drawn last, which is the one
        // on top.
        Assert.Same(second, d.Engine.Pointer.Raycast(Vector2.Zero));

        first.SetAsLastSibling();
        // The recorder goes on adding, so the first drawing's quads must go before the second is
        // compared.
        recorder.Quads.Clear();
        d.Engine.Draw(recorder);
        Assert.Equal(new[] { blue, red }, recorder.Quads.Select(q => q.Color));
        Assert.Same(first, d.Engine.Pointer.Raycast(Vector2.Zero));
    }

    [Fact]
    public void A_higher_canvas_sort_order_draws_a_root_above_later_roots()
    {
        using var d = new Driver();
        // Made first, so by order alone the board would lie over it; the sort order has to
        // outweigh that.
        var overlay = new Node("overlay") { SizeDelta = new Vector2(100, 100) };
        overlay.AddComponent<Image>();
        overlay.AddComponent<Canvas>().SortOrder = 10;
        var board = new Node("board") { SizeDelta = new Vector2(100, 100) };
        board.AddComponent<Image>();

        Assert.Same(overlay, d.Engine.Pointer.Raycast(Vector2.Zero));
    }

    [Fact]
    public void Stretched_and_corner_anchored_rectangles_follow_the_parent()
    {
        using var d = new Driver();
        var panel = new Node("panel") { SizeDelta = new Vector2(1000, 600) };
        var fill = new Node("fill", panel);
        fill.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        // Anchors and pivot all sit at the top left corner, so with no offset the local position
        // is that corner of the panel, (-500, 300).
        var corner = new Node("corner", panel) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), SizeDelta = new Vector2(50, 50) };

        // The margins come off the panel's size: 1000 - 10 - 30 = 960 and 600 - 20 - 40 = 540.
        Assert.Equal(new Vector2(960, 540), fill.Size);
        // Measured from the panel's centre to the fill's centre: lower left edge, plus margin,
        // plus half the size, which gives (-10, -10).
        AssertClose(new Vector2(-500 + 10 + 480, -300 + 20 + 270), fill.LocalPosition);
        AssertClose(new Vector2(-500, 300), corner.LocalPosition);
        Rect r = corner.WorldRect;
        // Y grows upwards, so Min is the lower left corner: the top at 300 less the height of 50.
        AssertClose(new Vector2(-500, 250), r.Min);
    }

    [Fact]
    public void Scene_load_destroys_all_but_survivors_and_builds_the_new_scene()
    {
        using var d = new Driver();
        var built = new List<string>();
        d.Engine.Scenes.Register("One", () => { new Node("one-root"); built.Add("One"); });
        d.Engine.Scenes.Register("Two", () => { new Node("two-root"); built.Add("Two"); });
        d.Engine.Scenes.LoadNow("One");
        var keeper = new Node("keeper");
        keeper.SurviveSceneLoads();
        var one = d.Engine.Find("one-root")!;

        d.Engine.Scenes.Load("Two");
        // Load only asks for the scene; the old one stays whole until a frame runs, whereas
        // LoadNow above built its scene during the call.
        Assert.NotNull(d.Engine.Find("one-root"));
        d.Frame();

        Assert.True(one.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(d.Engine.Find("two-root"));
        Assert.Equal("Two", d.Engine.Scenes.Active.Name);
        Assert.Equal(new[] { "One", "Two" }, built);

        // An unknown name is reported by the call itself as an error line, with no frame needed
        // and no exception.
        d.Engine.Scenes.Load("Nowhere");
        Assert.Contains(d.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'Nowhere'"));
    }

    [Fact]
    public void A_scene_loaded_during_a_frame_is_started_before_that_frame_ends_and_updated_from_the_next()
    {
        using var d = new Driver();
        var journal = new List<string>();
        d.Engine.Scenes.Register("Next", () => AddProbe(new Node("next"), journal));
        new Node("loader").AddComponent<LoadOnUpdate>().scene = "Next";
        d.Frame();
        // What is drawn after this frame is the new scene as its Start made it.
        Assert.Equal(new[] { "next.Awake", "next.OnEnable", "next.Start" }, journal);
        d.Frame();
        Assert.Equal(new[] { "next.Awake", "next.OnEnable", "next.Start", "next.Update" }, journal);
    }

    sealed class LoadOnUpdate : Component
    {
        public string scene = "";
        bool asked;

        protected override void Update()
        {
            // Keeps it to one request, however many updates the node gets.
            if (asked) return;
            asked = true;
            Engine.Scenes.Load(scene);
        }
    }

    [Fact]
    public void Find_skips_inactive_nodes_and_a_failing_update_is_logged_without_stopping_the_frame()
    {
        using var d = new Driver();
        // Has the same name and is made first, so a search that didn't skip inactive nodes could
        // return it instead.
        var hidden = new Node("target");
        hidden.SetActive(false);
        var shown = new Node("holder");
        var target = new Node("target", shown);
        Assert.Same(target, d.Engine.Find("target"));

        var journal = new List<string>();
        new Node("bad").AddComponent<Thrower>();
        AddProbe(new Node("good"), journal);
        // The exception must not come out of this call, or the test would end here; it becomes an
        // error line that carries the exception's message.
        d.Frames(2);
        Assert.Contains("good.Update", journal);
        Assert.Contains(d.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Compares the distance between the points, not each axis, and leaves room for the rounding
    /// that turning and scaling in floats bring.
    /// </summary>
    static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
