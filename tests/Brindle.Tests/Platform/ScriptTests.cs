/*
 * Tests the text scripts that drive the engine: how lines parse into steps, how many frames each
 * step takes, how waits end or time out, and what a tree dump holds. Most tests create a test
 * engine, build a few nodes, parse a script and hand a ScriptRunner to RunHeadless, which returns
 * the final state and the frames played. Nodes are constructed without being handed an engine, so
 * a test creates its engine first. Small Component subclasses act at chosen FrameCount values to
 * give the scripts something to wait for, and the expected counts rest on sixty frames to the
 * second.
 */
using System.Numerics;
using System.Text.Json;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public class ScriptTests
{
    /// <summary>
    /// Seconds in one frame: it steps the engine by hand and turns a frame count back into seconds.
    /// </summary>
    const float FRAME = 1f / 60f;

    /// <summary>
    /// The default cap of 3600 frames is 60 s, just as long as a wait's default limit. A test that
    /// expects a wait to time out has to pass a larger cap, so that the runner's own failure ends
    /// the run.
    /// </summary>
    static (ScriptState State, int Frames) RunHeadless(Engine engine, ScriptRunner runner, int maxFrames = 3600) => Tour.Play(engine, runner, maxFrames);

    /// <summary>
    /// Flattens a step to one string, so a row of test data can check the operation and its
    /// operands together. Modifiers come before the key, in script order: ctrl+shift+tab gives "Key
    /// LeftControl+LeftShift+Tab". Operations with no arm of their own print Text, so a new one
    /// that keeps its operand elsewhere needs an arm here.
    /// </summary>
    static string Describe(ScriptStep s) => s.Op switch
    {
        ScriptOp.Wait or ScriptOp.Frames => $"{s.Op} {s.Number}",
        ScriptOp.Tap => $"{s.Op} {s.Point.X} {s.Point.Y}",
        ScriptOp.Key => $"{s.Op} {string.Join("+", s.Modifiers.Append(s.Key))}",
        ScriptOp.WaitText => $"{s.Op} {s.Text} = {s.Expected}",
        ScriptOp.Quit or ScriptOp.WaitRest => s.Op.ToString(),
        _ => $"{s.Op} {s.Text}",
    };

    /// <summary>
    /// The rows also pin the looser parts of the syntax: blanks round a line or a text are dropped,
    /// key names ignore case, a lone digit becomes its D key, and Ctrl stands for LeftControl. In
    /// wait-text the first word is the node and all the rest is the text, so "rewarded: True" keeps
    /// its inner blank.
    /// </summary>
    [Theory]
    [InlineData("wait 1.5", "Wait 1.5")]
    [InlineData("frames 12", "Frames 12")]
    [InlineData("tap -120.5 300", "Tap -120.5 300")]
    [InlineData("tap-node Play Button", "TapNode Play Button")]
    [InlineData("wait-node Panel/Close", "WaitNode Panel/Close")]
    [InlineData("wait-text AdsStatus  rewarded: True ", "WaitText AdsStatus = rewarded: True")]
    [InlineData("wait-log  Video available: True ", "WaitLog Video available: True")]
    [InlineData("key escape", "Key Escape")]
    [InlineData("key 5", "Key D5")]
    [InlineData("key Ctrl+Z", "Key LeftControl+Z")]
    [InlineData("key ctrl+shift+tab", "Key LeftControl+LeftShift+Tab")]
    [InlineData("screenshot shots/home.png", "Screenshot shots/home.png")]
    [InlineData("dump tree.json", "Dump tree.json")]
    [InlineData("wait-rest", "WaitRest")]
    [InlineData("  quit  ", "Quit")]
    public void Each_step_is_read(string line, string expected)
    {
        var script = Script.Parse($"# a comment\n\n{line}\n", "t.txt");
        var step = Assert.Single(script.Steps);
        Assert.Equal(3, step.Line);
        Assert.Equal(expected, Describe(step));
    }

    /// <summary>
    /// A number at the end of wait-node is read as its limit, so "Panel -3" fails for a negative
    /// limit instead of looking for a node of that name. "key 12" is refused although "key 5" is
    /// read.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown step 'jump'")]
    [InlineData("wait", "wait takes seconds")]
    [InlineData("wait -1", "wait takes seconds")]
    [InlineData("frames 1.5", "frames takes a whole number")]
    [InlineData("tap 10", "tap takes two numbers")]
    [InlineData("tap ten 20", "tap takes two numbers")]
    [InlineData("tap-node", "tap-node takes a node name")]
    [InlineData("wait-node", "wait-node takes a node name")]
    [InlineData("wait-node Panel -3", "wait-node takes seconds ≥ 0 after the name")]
    [InlineData("wait-text AdsStatus", "wait-text takes a node name and a text")]
    [InlineData("wait-log ", "wait-log takes a text")]
    [InlineData("key Hyper+Z", "key takes a key name")]
    [InlineData("key 12", "key takes a key name")]
    [InlineData("key None", "key takes a key name")]
    [InlineData("dump", "dump takes a file name")]
    [InlineData("quit now", "quit takes nothing")]
    [InlineData("wait-rest 3", "wait-rest takes nothing")]
    public void A_bad_line_is_named_with_its_number(string line, string why)
    {
        // The bad line sits third, between good ones: parsing throws for the whole script, before
        // a runner exists, and comments count towards the line number.
        var e = Assert.Throws<ScriptException>(() => Script.Parse($"frames 1\n# fine so far\n{line}\nquit\n", "t.txt"));
        Assert.StartsWith("t.txt:3: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// At sixty frames to the second, wait 0.5 is 30 frames, and frames 2 after it makes 32. Each
    /// tap takes one frame, while dump and quit take none, so two taps and a dump make 2.
    /// </summary>
    [Theory]
    [InlineData("frames 3", 3)]
    [InlineData("frames 0", 0)]
    [InlineData("wait 0.5", 30)]
    [InlineData("wait 0.5\nframes 2", 32)]
    [InlineData("tap 0 0\ntap 0 0\ndump tree.json", 2)]
    public void Steps_take_the_frames_they_say(string steps, int frames)
    {
        using var engine = Engine.CreateTest();
        string dir = Path.Combine(engine.DataDirectory, "work");
        Directory.CreateDirectory(dir);
        // The dump step names a relative file, so the test works from a folder under the engine's
        // data directory. The current directory belongs to the whole process, hence the finally
        // that puts it back even when the assertion fails.
        string previous = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(dir);
        try
        {
            var runner = new ScriptRunner(engine, Script.Parse(steps + "\nquit", "t.txt"), screenshot: null);
            Assert.Equal((ScriptState.Quit, frames), RunHeadless(engine, runner));
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
        }
    }

    [Fact]
    public void Wait_rest_holds_while_anything_moves_and_gives_up_on_a_screen_that_never_rests()
    {
        using var engine = Engine.CreateTest();
        var node = new Node("Mover");
        node.AddComponent<Image>();
        var tween = node.MoveLocal(new Vector2(300, 0), 0.5f);
        var (state, frames) = RunHeadless(engine, new ScriptRunner(engine, Script.Parse("wait-rest\nquit", "t.txt"), screenshot: null));
        Assert.Equal(ScriptState.Quit, state);
        // Had the wait let go early, the tween would still be running here.
        Assert.False(tween.IsActive);
        // The tween's thirty frames, and the one after its last that changes nothing.
        Assert.Equal(30 + 1, frames);

        // Loops of -1 never end, so the node never rests. The cap is the limit plus 60 frames,
        // 3660 in all, which leaves the runner a second to fail by itself before the cap stops the
        // run.
        node.MoveLocal(new Vector2(-300, 0), 0.5f).SetLoops(-1, LoopType.Yoyo);
        var runner = new ScriptRunner(engine, Script.Parse("wait-rest\nquit", "t.txt"), screenshot: null);
        Assert.Equal(ScriptState.Failed, RunHeadless(engine, runner, maxFrames: (int)(ScriptRunner.WAIT_LIMIT * 60) + 60).State);
        Assert.Contains("t.txt:1: wait-rest: the screen did not come to rest within 60 s", runner.Error);
    }

    [Fact]
    public void A_host_resting_through_a_wait_is_told_its_end_and_frames_a_script_counts_are_never_skipped()
    {
        using var engine = Engine.CreateTest();
        var runner = new ScriptRunner(engine, Script.Parse("frames 2\nwait 2\nframes 1\nquit", "t.txt"), screenshot: null);
        // Not begun, or counting frames: every frame is needed.
        Assert.Equal(0, runner.NextStepIn);
        // Advance comes before Tick in each round: the runner decides what the coming frame is
        // for, then the engine plays it. Swapping them would shift the count.
        for (int i = 0; i < 2; i++)
        {
            runner.Advance();
            Assert.Equal(0, runner.NextStepIn);
            engine.Tick(FRAME);
        }
        // The two frames counted, the wait begins.
        runner.Advance();
        Assert.Equal(2.0, runner.NextStepIn, 1e-4);
        // A resting host sleeps the whole wait away in one frame.
        engine.Tick(2f);
        // The single two-second tick used up the wait, so this call moves on to "frames 1", which
        // needs its frame and brings NextStepIn back to 0.
        Assert.Equal(ScriptState.Running, runner.Advance());
        Assert.Equal(0, runner.NextStepIn);
        engine.Tick(FRAME);
        Assert.Equal(ScriptState.Quit, runner.Advance());
        // With the script over, no step is due, and infinity lets a host rest without end.
        Assert.Equal(double.PositiveInfinity, runner.NextStepIn);
    }

    /// <summary>Notes the frames in which Ctrl+Z was seen going down.</summary>
    sealed class UndoWatcher : Component
    {
        public readonly List<int> Seen = new();
        protected override void Update()
        {
            // WasPressed holds only in the frame a key goes down, so a chord held too long would
            // still be noted once. The release is checked separately, after the run.
            if (Engine.Keyboard.Ctrl && Engine.Keyboard.WasPressed(Key.Z)) Seen.Add(Engine.Clock.FrameCount);
        }
    }

    [Fact]
    public void A_key_chord_is_held_for_one_frame()
    {
        using var engine = Engine.CreateTest();
        var watcher = new Node("Watcher").AddComponent<UndoWatcher>();
        var runner = new ScriptRunner(engine, Script.Parse("frames 2\nkey Ctrl+Z\nframes 3\nquit", "t.txt"), screenshot: null);
        RunHeadless(engine, runner);
        // Two frames are counted off first, so the chord goes down in the third.
        Assert.Equal([3], watcher.Seen);
        Assert.False(engine.Keyboard.Ctrl || engine.Keyboard.IsDown(Key.Z));
    }

    [Fact]
    public void Taps_go_through_the_pointer_to_what_is_under_them()
    {
        // Target spans x 150 to 250 and y -350 to -250. The tap at 0 0 misses it, 230 -280 hits it
        // and tap-node hits it again, which makes two clicks; Piece gets its one click from the
        // path alone.
        using var engine = Engine.CreateTest();
        var node = new Node("Target") { LocalPosition = new Vector2(200, -300), SizeDelta = new Vector2(100, 100) };
        node.AddComponent<Image>();
        int clicks = 0;
        node.AddComponent<Button>().Click += () => clicks++;
        // A path reaches a child whose name is not unique, past an inactive sibling of that name.
        var holder = new Node("Holder") { LocalPosition = new Vector2(-300, 300) };
        new Node("Piece", holder).SetActive(false);
        var piece = new Node("Piece", holder) { SizeDelta = new Vector2(80, 80) };
        piece.AddComponent<Image>();
        int pieceClicks = 0;
        piece.AddComponent<Button>().Click += () => pieceClicks++;
        var runner = new ScriptRunner(engine, Script.Parse("tap 0 0\ntap 230 -280\ntap-node Target\ntap-node Holder/Piece\nquit", "t.txt"), screenshot: null);
        Assert.Equal(ScriptState.Quit, RunHeadless(engine, runner).State);
        Assert.Equal(2, clicks);
        Assert.Equal(1, pieceClicks);
    }

    /// <summary>Keeps its button off for ten frames, then slides it for ten more before it stops.</summary>
    sealed class LateButton : Component
    {
        /// <summary>
        /// Has to be set before the first frame, since Update uses it without a null check.
        /// </summary>
        public Button? button;

        protected override void Update()
        {
            int frame = Engine.Clock.FrameCount;
            button!.Interactable = frame >= 10;
            // Moves in frames 10 to 19, so frame 20 is the first in which the button is both
            // interactable and still.
            if (frame >= 10 && frame < 20) Node.LocalPosition += new Vector2(5, 0);
        }
    }

    [Fact]
    public void Wait_node_holds_until_the_node_is_interactable_and_still_and_wait_text_until_its_label_reads_so()
    {
        using var engine = Engine.CreateTest();
        var node = new Node("Target") { SizeDelta = new Vector2(100, 100) };
        node.AddComponent<Image>();
        int clicks = 0;
        var button = node.AddComponent<Button>();
        button.Click += () => clicks++;
        node.AddComponent<LateButton>().button = button;
        var label = new Node("Status").AddComponent<Label>();
        button.Click += () => label.Text = "pressed at " + engine.Clock.FrameCount;

        // The node is found still in frame 20 and the tap lands in frame 21. A tap at any other
        // time would write another number, and wait-text would keep the script from reaching quit.
        var runner = new ScriptRunner(engine, Script.Parse("wait-node Target\ntap-node Target\nwait-text Status pressed at 21\nquit", "t.txt"), screenshot: null);

        Assert.Equal(ScriptState.Quit, RunHeadless(engine, runner).State);
        Assert.Equal(1, clicks);
        Assert.Equal("pressed at 21", label.Text);
    }

    /// <summary>Writes a log line from a thread of its own in one frame, and waits for it there.</summary>
    sealed class LateLine : Component
    {
        public int frame;
        public string line = "";

        protected override void Update()
        {
            if (Engine.Clock.FrameCount != frame) return;
            var log = Engine.Log;
            // The log is fetched on the updating thread, so the writer only calls Info. Joining it
            // puts the line in the log before the frame ends, which keeps the expected frame count
            // exact.
            var writer = new Thread(() => log.Info(line));
            writer.Start();
            writer.Join();
        }
    }

    [Theory]
    // Written while the step waits, or before it began: either counts, once the script runs.
    [InlineData("wait-log video ready\nquit", 10, 10)]
    [InlineData("frames 20\nwait-log video ready\nquit", 10, 20)]
    public void Wait_log_holds_until_a_line_holding_its_text_has_been_written_on_any_thread(string steps, int writtenAt, int frames)
    {
        using var engine = Engine.CreateTest();
        var late = new Node("Late").AddComponent<LateLine>();
        late.frame = writtenAt;
        late.line = "Rewarded video ready: True";
        // This line holds the awaited text but comes before the runner is made, so it must not
        // count. If it did, the first case would end after 0 frames instead of 10.
        engine.Log.Info("video ready, but before the script began");
        var runner = new ScriptRunner(engine, Script.Parse(steps, "t.txt"), screenshot: null);
        Assert.Equal((ScriptState.Quit, frames), RunHeadless(engine, runner));
    }

    /// <summary>
    /// Only a last word that is a number is taken as the limit, so "Hidden Panel 4" waits 4 s for a
    /// node whose name has a blank in it.
    /// </summary>
    [Theory]
    [InlineData("wait-node Hidden", 60f, "t.txt:1: wait-node: 'Hidden' was not ready within 60 s")]
    [InlineData("wait-text Status done", 60f, "t.txt:1: wait-text: 'Status' did not show 'done' within 60 s")]
    [InlineData("wait-log done", 60f, "t.txt:1: wait-log: no line with 'done' within 60 s")]
    // The seconds after the name, as the help shows them, are the wait's own limit, not part of the name.
    [InlineData("wait-node Hidden 2.5", 2.5f, "t.txt:1: wait-node: 'Hidden' was not ready within 2.5 s")]
    [InlineData("wait-node Hidden Panel 4", 4f, "t.txt:1: wait-node: 'Hidden Panel' was not ready within 4 s")]
    public void A_wait_on_a_node_that_never_comes_fails_after_its_limit_naming_the_line(string step, float limit, string error)
    {
        using var engine = Engine.CreateTest();
        new Node("Hidden").SetActive(false);
        new Node("Hidden Panel").SetActive(false);
        new Node("Status").AddComponent<Label>().Text = "busy";
        var runner = new ScriptRunner(engine, Script.Parse(step + "\nquit", "t.txt"), screenshot: null);
        // 4000 frames are about 66.7 s, past the longest limit here, so a Failed state comes from
        // the runner and not from the cap.
        var (state, frames) = RunHeadless(engine, runner, maxFrames: 4000);
        Assert.Equal(ScriptState.Failed, state);
        // The margin of 0.1 s is six frames either way.
        Assert.InRange(frames * FRAME, limit - 0.1f, limit + 0.1f);
        Assert.Equal(error, runner.Error);
    }

    [Fact]
    public void Tapping_a_node_that_is_not_active_fails_naming_the_line()
    {
        using var engine = Engine.CreateTest();
        new Node("Hidden").SetActive(false);
        var runner = new ScriptRunner(engine, Script.Parse("frames 1\ntap-node Hidden\nquit", "t.txt"), screenshot: null);
        Assert.Equal(ScriptState.Failed, RunHeadless(engine, runner).State);
        Assert.Equal("t.txt:2: tap-node: no active node at 'Hidden'", runner.Error);
    }

    [Fact]
    public void The_dump_holds_names_rectangles_texts_sprites_and_buttons()
    {
        using var engine = Engine.CreateTest();
        var panel = new Node("Panel") { LocalPosition = new Vector2(100, 50), SizeDelta = new Vector2(400, 200) };
        panel.AddComponent<Label>().Text = "Paused";
        var close = new Node("Close", panel) { SizeDelta = new Vector2(80, 60) };
        // A picture that does not exist still gives a sprite carrying the name asked for, and the
        // dump reports that name.
        close.AddComponent<Image>().Sprite = engine.Content.LoadSprite("NoSuchPicture");
        close.AddComponent<Button>().Interactable = false;
        new Node("Off", panel).SetActive(false);

        using var dump = JsonDocument.Parse(TreeDump.ToJson(engine));
        var p = TreeDumpReading.Find(dump.RootElement, "Panel");
        Assert.Equal("Paused", p.GetProperty("text").GetString());
        var rect = p.GetProperty("rect");
        // The rectangle is given by its minimum corner, not its centre: 100 - 400 / 2 = -100 and
        // 50 - 200 / 2 = -50.
        Assert.Equal((-100.0, -50.0, 400.0, 200.0),
            (rect.GetProperty("x").GetDouble(), rect.GetProperty("y").GetDouble(), rect.GetProperty("width").GetDouble(), rect.GetProperty("height").GetDouble()));
        var c = TreeDumpReading.Find(dump.RootElement, "Close");
        Assert.Equal(("NoSuchPicture", false, true), (c.GetProperty("sprite").GetString(), c.GetProperty("interactable").GetBoolean(), c.GetProperty("active").GetBoolean()));
        // Inactive nodes stay in the dump, marked as such, so a reader has to check the flag and
        // not mere presence.
        Assert.False(TreeDumpReading.Find(dump.RootElement, "Off").GetProperty("active").GetBoolean());
    }

    [Fact]
    public void The_window_tour_runs_headless_through_the_same_runner()
    {
        using var dir = new TempDirectory();
        var run = Tour.Gallery.RunHeadless(dir);
        Assert.Equal(ScriptState.Quit, run.State);
        using var dump = JsonDocument.Parse(File.ReadAllText(dir.File("tour.json")));
        Assert.EndsWith("pressed (1)", TreeDumpReading.TextOf(dump.RootElement, "GalleryStatus"));
        // Run headless, the screenshot step is passed over with a log line and the script goes on
        // to quit, leaving no picture file behind.
        Assert.Contains(run.Lines, l => l.Text.Contains("screenshot tour.png skipped"));
        Assert.False(File.Exists(dir.File("tour.png")));
    }
}
