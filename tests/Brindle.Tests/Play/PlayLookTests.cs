/*
 * Checks what the play screen looks like by reading positions, sizes, colours and drawing order
 * from the node tree, without comparing pictures. Each test builds a PlayScreen, taps pieces into
 * the case and then measures, either at rest or frame by frame while something moves. DrawOrder
 * and Under answer which node lies over which; Warning, GlowAlpha and Sparkles fetch the parts
 * that show effects. Several checks hang on a precise moment, such as the frame in which a removal
 * begins, so the waits before them belong to the test.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.CanvasRects;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>Where the play screen puts the board, its bars and the case while pieces and layers move, read from the tree.</summary>
public class PlayLookTests
{
    /// <summary>The nodes that draw, in the order the engine draws them: roots in drawing order, each node before its children.</summary>
    static List<Node> DrawOrder(Engine engine)
    {
        var order = new List<Node>();
        void Walk(Node node)
        {
            // An inactive node hides its whole subtree, so the walk stops there. An active one
            // without a Graphic is left out of the list, but its children are still visited.
            if (!node.ActiveSelf) return;
            if (node.GetComponent<Graphic>() != null) order.Add(node);
            for (int i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i));
        }
        foreach (var root in engine.DrawRoots) Walk(root);
        return order;
    }

    /// <summary>
    /// Climbs the parents until it meets the ancestor or runs out of them. A node counts as under
    /// itself, so a bar's own background is included with its children.
    /// </summary>
    static bool Under(Node node, Node ancestor)
    {
        for (Node? n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>Three layers: the first comes in from above, over the top bar's place, and the third from below, over the case's.</summary>
    const string THREE_LAYERS = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":3,"type":3,"row":2,"col":3,"time":100,"map":[7,7,7,7,7,7]}]}""";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_layers_move_the_top_bar_and_the_case_draw_over_every_piece_of_the_board(bool refresh)
    {
        // On the opening run the screen is handed over before its layers have settled, so their
        // first arrival can be watched. The refresh run waits for a finished board and then lifts
        // it.
        using var p = new PlayScreen(THREE_LAYERS, waitForLayers: refresh);
        var engine = p.D.Engine;
        var canvas = p.Game.Node.Parent!;
        int Index(string name) => canvas.Find(name)!.SiblingIndex;
        // The board (in its clip) first; every panel and overlay after the bars and the case.
        string[] bars = ["TopPanel", "PlayCaseTray", "PlayCasePanel", "TripleBursts", "BotBtnPanel"];
        string[] panels = ["TutorialPanel", "BoosterCover", "GameWinPanel", "GameFailPanel", "RateUsPanel", "PausePanel", "OpeningCover"];
        Assert.Same(canvas.Find("BoardClip"), p.Game.Scene.boardPanel.Parent);
        // Among siblings the later one draws on top, so comparing indexes settles the order of
        // whole groups: board, then bars and case, then panels.
        Assert.True(bars.All(b => Index(b) > Index("BoardClip")));
        Assert.True(bars.Max(Index) < panels.Min(Index));

        var top = engine.Find("TopPanel")!;
        var tray = p.Game.Scene.caseTray!;
        Node[] over = [top, tray, p.Game.Scene.playCasePanel];
        // The opening counts as over when the board exists, its layers rest and the pause button
        // works. For a refresh the end of its routine decides instead.
        Func<bool> moving = () => p.Game.Board == null || p.Game.Layout.subLvlMovingFlag || !p.Game.Scene.pauseBtn!.Interactable;
        if (refresh)
        {
            var lift = p.Game.StartRoutine(p.Game.Refresh());
            moving = () => !lift.IsDone;
        }
        // Remembers which bars a piece really passed behind. Without it the test would also pass
        // if the layers came in without touching any bar.
        var crossed = new HashSet<Node>();
        for (int frame = 0; moving(); frame++)
        {
            // Stops a layer that hangs from looping for ever.
            Assert.True(frame < 600, "the layers never settled");
            p.D.Frame();
            var order = DrawOrder(engine);
            var drawnAt = new Dictionary<Node, int>();
            for (int i = 0; i < order.Count; i++) drawnAt[order[i]] = i;
            var above = order.Where(n => over.Any(o => Under(n, o))).ToList();
            foreach (var piece in order.Where(n => Under(n, p.Game.Scene.boardPanel)))
                foreach (var shown in above)
                {
                    // Order matters only where the two rectangles meet; elsewhere a piece may draw
                    // before or after a bar unseen.
                    if (!Overlap(piece.WorldRect, shown.WorldRect)) continue;
                    crossed.Add(over.First(o => Under(shown, o)));
                    Assert.True(drawnAt[piece] < drawnAt[shown], $"{piece.Name} at {piece.WorldRect} draws over {shown.Name} at {shown.WorldRect}");
                }
        }
        Assert.Contains(top, crossed);
        Assert.Contains(tray, crossed);
    }

    /// <summary>A level nine pieces wide, which the board panel shrinks to fit.</summary>
    const string WIDE = """{"maps":[""" + FIRST + """,{"lvl":1,"layer":1,"type":3,"row":1,"col":9,"time":100,"map":[511]}]}""";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_case_well_is_as_large_as_the_piece_standing_on_it_and_the_tray_holds_them_inside_its_rim(bool fitted)
    {
        // The wide level makes the board panel shrink, so wells and pieces must follow the scaled
        // size; the flat one keeps full scale. The next check confirms which of the two is being
        // tested.
        using var p = new PlayScreen(fitted ? WIDE : FLAT);
        Assert.Equal(fitted, p.Game.Scene.boardPanel.LocalScale.X < 1f);
        // Three pairs fill six slots without a triple, so the pieces stay put to be measured.
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3 }) p.TapType(type);
        p.Settle();

        var tray = p.Game.Scene.caseTray!;
        Rect outer = tray.WorldRect;
        // Takes the rim off the left, right and top and the foot off the bottom. Y grows upwards
        // here, so the foot moves the lower edge and the height loses both.
        var inside = new Rect(outer.X + PlayScene.TRAY_RIM, outer.Y + PlayScene.TRAY_FOOT,
            outer.Width - 2 * PlayScene.TRAY_RIM, outer.Height - PlayScene.TRAY_RIM - PlayScene.TRAY_FOOT);
        static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;
        static bool Same(Rect a, Rect b) => Near(a.X, b.X) && Near(a.Y, b.Y) && Near(a.Width, b.Width) && Near(a.Height, b.Height);
        for (int i = 0; i < GameManager.caseLimit; i++)
        {
            var well = tray.Find("CaseSlot" + i)!.WorldRect;
            // The slot position that pieces fly to and the centre of the drawn well come from
            // different places, and must agree for a piece to sit in its well.
            Assert.True(Vector2.Distance(p.Game.Case.PiecePosInCase(i), well.Center) < 0.01f, $"well {i} at {well.Center}, slot at {p.Game.Case.PiecePosInCase(i)}");
            Assert.True(Near(p.Game.Layout.truePieceSize, well.Width) && Near(p.Game.Layout.truePieceSize, well.Height), $"well {i} is {well.Size}, a piece {p.Game.Layout.truePieceSize}");
            Assert.True(well.X >= inside.X - 0.01f && well.XMax <= inside.XMax + 0.01f && well.Y >= inside.Y - 0.01f && well.YMax <= inside.YMax + 0.01f,
                $"well {i} at {well} reaches the rim round {inside}");
            // Slots past the last piece have only their well to check.
            if (i < p.Game.Case.piecesInCase.Count)
            {
                var piece = p.Game.Case.piecesInCase[i].piece.Node.WorldRect;
                Assert.True(Same(well, piece), $"the piece in slot {i} at {piece} is not its well at {well}");
            }
        }
    }

    static CaseWarning Warning(PlayScreen p) => p.Game.Scene.caseTray!.GetComponent<CaseWarning>()!;

    /// <summary>
    /// Alpha 0 means no glow to be seen, which lets the tests tell a warning that is off from one
    /// that has also faded out.
    /// </summary>
    static float GlowAlpha(PlayScreen p) => p.Game.Scene.caseTray!.Find("CaseGlow")!.GetComponent<Image>()!.Color.A;

    [Fact]
    public void The_rim_glows_and_pulses_from_the_sixth_landed_piece_until_the_case_holds_fewer()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.undoLeft = 3;
        var warning = Warning(p);
        foreach (int type in new[] { 1, 1, 2, 2, 3 }) p.TapType(type);
        p.Settle();
        Assert.False(warning.IsOn);
        Assert.Equal(0f, GlowAlpha(p));

        // In the air the sixth warns of nothing yet; landed, it does.
        p.TapType(3);
        // Checked before each frame, so the warning has to stay off for the whole flight and may
        // come on only with the landing.
        while (p.Game.Case.movingPieceCount > 0)
        {
            Assert.False(warning.IsOn);
            p.D.Frame();
        }
        Assert.True(warning.IsOn);
        // Lets one pulse pass first, so that the rise from no glow is not taken for the low point
        // of the pulse.
        p.D.Step(CaseWarning.PULSE_SECONDS);
        float low = 1f, high = 0f;
        for (int i = 0; i < 90; i++)
        {
            p.D.Frame();
            low = MathF.Min(low, GlowAlpha(p));
            high = MathF.Max(high, GlowAlpha(p));
        }
        // Over the 90 frames the glow must come near full and also fall close to PULSE_LOW; a
        // steady glow would miss one of the two.
        Assert.True(high > 0.95f && low < CaseWarning.PULSE_LOW + 0.05f, $"the glow stays between {low} and {high}");

        // Undo takes one back: five, and the glow goes.
        p.D.Tap(p.Game.Scene.undoBtn!.Node);
        Assert.Equal(5, p.Game.Case.piecesInCase.Count);
        Assert.False(warning.IsOn);
        p.Settle();
        // The warning is off at once, while the glow gets 0.3 seconds to fade before it has to be
        // gone.
        p.D.Step(0.3f);
        Assert.Equal(0f, GlowAlpha(p));

        // Six again; a seventh completes a triple, and the four left give no warning.
        p.TapType(3);
        p.Settle();
        Assert.True(warning.IsOn);
        // The case is 1 1 2 2 3 3, so this 1 makes a triple and leaves 7 - 3 = 4.
        p.TapType(1);
        p.D.Until(() => p.Game.Case.piecesInCase.Count == 4);
        Assert.False(warning.IsOn);
    }

    /// <summary>
    /// A sixth piece alone raises the warning, but here the third 1 joins 1 1 2 2 3 and three are
    /// soon left. The loop looks at each of 60 frames, so even a brief flicker would fail.
    /// </summary>
    [Fact]
    public void A_sixth_piece_that_completes_a_triple_never_raises_the_warning()
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 1, 1, 2, 2, 3 }) p.TapType(type);
        p.Settle();
        p.TapType(1);
        for (int i = 0; i < 60; i++)
        {
            Assert.False(Warning(p).IsOn);
            Assert.Equal(0f, GlowAlpha(p));
            p.D.Frame();
        }
        Assert.Equal(3, p.Game.Case.piecesInCase.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_triple_flashes_its_three_slots_then_gathers_them_in_the_middle_and_pops_them_in_a_burst(int triples)
    {
        using var p = new PlayScreen(FLAT);
        var bursts = p.Game.Scene.tripleBursts!;
        // Two pairs, each one tap short of a triple. The loop below completes one or both of them
        // in a single frame.
        foreach (int type in new[] { 1, 1, 2, 2 }) p.TapType(type);
        p.Settle();
        // The last pieces land in one check, so their triples start in one frame.
        for (int type = 1; type <= triples; type++) p.D.Engine.Pointer.Tap(p.FreeOf(type).Node.WorldCenter);
        p.D.Frame();
        // Copies the list before the removal empties it. With one triple it also holds the two 2s
        // that stay, which is why later steps filter by destroyFlag or by flash.
        var vanishing = p.Game.Case.piecesInCase.Select(e => e.piece).ToList();
        var laid = vanishing[0].LaidScale.X;
        p.D.Until(() => p.Game.Case.tripleDestroyFlag && !p.Game.Case.tripleFlag);
        // The start time for the re-laying check at the end; the wait above stops in the frame
        // where the removal is first seen.
        float removal = p.D.Engine.Clock.Time;

        var flashes = bursts.flashes.Where(f => f.Color.A > 0).ToList();
        Assert.Equal(triples, flashes.Count);
        var order = DrawOrder(p.D.Engine);
        var threes = new List<(Vector2 Middle, List<PlayPieceBtn> Pieces)>();
        foreach (var flash in flashes)
        {
            Assert.Equal(TripleBursts.FLASH_ALPHA, flash.Color.A);
            // Over three pieces of one type, drawn after them; nothing bursts before they meet.
            var covered = vanishing.Where(v => flash.Node.WorldRect.Contains(v.Node.WorldRect.Min) && flash.Node.WorldRect.Contains(v.Node.WorldRect.Max)).ToList();
            // A piece belongs to a flash when both its lowest and highest corners lie inside the
            // flash, so exactly three must fit in it whole.
            Assert.Equal(3, covered.Count);
            Assert.All(covered, v => Assert.True(order.IndexOf(flash.Node) > order.IndexOf(v.Node)));
            Assert.All(Sparkles(flash), s => Assert.False(s.IsAlive));
            // Keeps the flash's centre as the meeting point, to measure the gathering against
            // after the flash itself has gone.
            threes.Add((flash.Node.Position, covered));
        }

        // Until the chord they gather on the middle one, growing a little.
        float largest = 0;
        // Steps to the moment of the chord. By then the three pieces must stand within one unit of
        // the middle and the sparkles must have started.
        p.D.Step(PlayCase.TRIPLE_SOUND_DELAY);
        foreach (var (middle, three) in threes)
            Assert.All(three, v => Assert.True(Vector2.Distance(v.Node.Position, middle) < 1f, $"a piece stands {Vector2.Distance(v.Node.Position, middle):0.0} from the middle when its chord sounds"));
        foreach (var flash in flashes)
            Assert.All(Sparkles(flash), s => Assert.True(s.IsPlaying && s.ParticleCount > 0));
        // Then they swell and pop to nothing.
        while (vanishing.Any(v => v.destroyFlag))
        {
            largest = MathF.Max(largest, vanishing.Where(v => v.destroyFlag).Max(v => v.Node.LocalScale.X));
            p.D.Frame();
        }
        Assert.True(largest > 1.3f * laid, $"the pieces swelled only to {largest / laid:0.00} of their size");
        Assert.All(bursts.flashes, f => Assert.Equal(0f, f.Color.A));
        // The case is re-laid 0.46 s after the removal began, as before: each of its two waits ends up to a frame late.
        p.D.Until(() => !p.Game.Case.tripleDestroyFlag);
        float relaid = p.D.Engine.Clock.Time - removal;
        // Bounds the time from both sides: not before 0.46 seconds, and late by no more than two
        // frames' slack.
        Assert.True(relaid >= 0.46f && relaid <= 0.46f + 2 * Timeline.SLACK, $"the case was re-laid {relaid:0.000} s after the removal began");
        p.D.Step(0.5f);
        Assert.All(bursts.stars.Concat(bursts.glints), s => Assert.False(s.IsAlive));
    }

    /// <summary>
    /// Collects the particle systems below one flash. The count is checked here, so a flash with
    /// any other number fails in the caller instead of passing with less to look at.
    /// </summary>
    static List<ParticleSystem> Sparkles(Image flash)
    {
        var found = new List<ParticleSystem>();
        flash.Node.GetComponentsInChildren(found);
        Assert.Equal(2, found.Count);
        return found;
    }

    /// <summary>
    /// Completes two triples close together and compares them at the same point after each removal.
    /// The first must show no rank; the second must show "x2" and more sparkles.
    /// </summary>
    [Fact]
    public void A_quick_second_triple_bursts_fuller_and_shows_its_rank_rising_from_the_case()
    {
        using var p = new PlayScreen(FLAT);
        var bursts = p.Game.Scene.tripleBursts!;
        var counts = new List<int>();
        for (int type = 1; type <= 2; type++)
        {
            for (int k = 0; k < 3; k++) p.TapType(type);
            p.D.Until(() => p.Game.Case.tripleDestroyFlag && !p.Game.Case.tripleFlag);
            p.D.Step(PlayCase.TRIPLE_SOUND_DELAY);
            // Counted exactly one sound delay after the removal starts, so both totals are taken
            // at the same age of the burst.
            counts.Add(bursts.stars.Concat(bursts.glints).Sum(s => s.ParticleCount));
            var shown = bursts.ranks.Where(r => r.Node.ActiveSelf).ToList();
            if (type == 1)
            {
                Assert.Empty(shown);
                p.Settle();
                continue;
            }
            var rank = Assert.Single(shown);
            Assert.Equal("x2", rank.Text);
            // The height at which the rank appears, kept for two checks: that it has climbed more
            // than 40 units after 60 percent of its time, and that it began below the tray's top
            // edge.
            float from = rank.Node.Position.Y;
            var caseTop = p.Game.Scene.caseTray!.WorldRect.YMax;
            p.D.Step(TripleBursts.RANK_SECONDS * 0.6f);
            Assert.True(rank.Node.Position.Y > from + 40, "the rank does not rise");
            Assert.True(rank.Color.A > 0.2f);
            // The remaining 40 percent and one frame more, so the frame that hides the rank has
            // surely run.
            p.D.Step(TripleBursts.RANK_SECONDS * 0.4f + Driver.FRAME);
            Assert.False(rank.Node.ActiveSelf);
            Assert.True(from < caseTop, "the rank starts over the board, not in the case");
        }
        Assert.True(counts[1] >= counts[0] + TripleBursts.MORE_PER_RANK, $"the second burst has {counts[1]} sparkles, the first {counts[0]}");
    }
}
