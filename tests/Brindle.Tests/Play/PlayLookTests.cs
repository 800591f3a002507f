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
            if (!node.ActiveSelf) return;
            if (node.GetComponent<Graphic>() != null) order.Add(node);
            for (int i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i));
        }
        foreach (var root in engine.DrawRoots) Walk(root);
        return order;
    }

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
        using var p = new PlayScreen(THREE_LAYERS, waitForLayers: refresh);
        var engine = p.D.Engine;
        var canvas = p.Game.boardPanel.Parent!;
        int Index(string name) => canvas.Find(name)!.SiblingIndex;
        // The board first; every panel and overlay after the bars and the case.
        string[] bars = ["TopPanel", "PlayCaseTray", "PlayCasePanel", "TripleBursts", "BotBtnPanel"];
        string[] panels = ["TutorialPanel", "BoosterCover", "GameWinPanel", "GameFailPanel", "RateUsPanel", "PausePanel", "OpeningCover"];
        Assert.True(bars.All(b => Index(b) > Index("BoardPanel")));
        Assert.True(bars.Max(Index) < panels.Min(Index));

        var top = engine.Find("TopPanel")!;
        var tray = p.Game.caseTray!;
        Node[] over = [top, tray, p.Game.playCasePanel];
        Func<bool> moving = () => p.Game.Board == null || p.Game.subLvlMovingFlag || !p.Game.pauseBtn!.Interactable;
        if (refresh)
        {
            var lift = p.Game.StartRoutine(p.Game.Refresh());
            moving = () => !lift.IsDone;
        }
        var crossed = new HashSet<Node>();
        for (int frame = 0; moving(); frame++)
        {
            Assert.True(frame < 600, "the layers never settled");
            p.D.Frame();
            var order = DrawOrder(engine);
            var drawnAt = new Dictionary<Node, int>();
            for (int i = 0; i < order.Count; i++) drawnAt[order[i]] = i;
            var above = order.Where(n => over.Any(o => Under(n, o))).ToList();
            foreach (var piece in order.Where(n => Under(n, p.Game.boardPanel)))
                foreach (var shown in above)
                {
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
        using var p = new PlayScreen(fitted ? WIDE : FLAT);
        Assert.Equal(fitted, p.Game.boardPanel.LocalScale.X < 1f);
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3 }) p.TapType(type);
        p.Settle();

        var tray = p.Game.caseTray!;
        Rect outer = tray.WorldRect;
        var inside = new Rect(outer.X + PlayScene.TRAY_RIM, outer.Y + PlayScene.TRAY_FOOT,
            outer.Width - 2 * PlayScene.TRAY_RIM, outer.Height - PlayScene.TRAY_RIM - PlayScene.TRAY_FOOT);
        static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;
        static bool Same(Rect a, Rect b) => Near(a.X, b.X) && Near(a.Y, b.Y) && Near(a.Width, b.Width) && Near(a.Height, b.Height);
        for (int i = 0; i < GameManager.caseLimit; i++)
        {
            var well = tray.Find("CaseSlot" + i)!.WorldRect;
            Assert.True(Vector2.Distance(p.Game.PiecePosInCase(i), well.Center) < 0.01f, $"well {i} at {well.Center}, slot at {p.Game.PiecePosInCase(i)}");
            Assert.True(Near(p.Game.truePieceSize, well.Width) && Near(p.Game.truePieceSize, well.Height), $"well {i} is {well.Size}, a piece {p.Game.truePieceSize}");
            Assert.True(well.X >= inside.X - 0.01f && well.XMax <= inside.XMax + 0.01f && well.Y >= inside.Y - 0.01f && well.YMax <= inside.YMax + 0.01f,
                $"well {i} at {well} reaches the rim round {inside}");
            if (i < p.Game.piecesInCase.Count)
            {
                var piece = p.Game.piecesInCase[i].piece.Node.WorldRect;
                Assert.True(Same(well, piece), $"the piece in slot {i} at {piece} is not its well at {well}");
            }
        }
    }

    static CaseWarning Warning(PlayScreen p) => p.Game.caseTray!.GetComponent<CaseWarning>()!;

    static float GlowAlpha(PlayScreen p) => p.Game.caseTray!.Find("CaseGlow")!.GetComponent<Image>()!.Color.A;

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
        while (p.Game.movingPieceCount > 0)
        {
            Assert.False(warning.IsOn);
            p.D.Frame();
        }
        Assert.True(warning.IsOn);
        p.D.Step(CaseWarning.PULSE_SECONDS);
        float low = 1f, high = 0f;
        for (int i = 0; i < 90; i++)
        {
            p.D.Frame();
            low = MathF.Min(low, GlowAlpha(p));
            high = MathF.Max(high, GlowAlpha(p));
        }
        Assert.True(high > 0.95f && low < CaseWarning.PULSE_LOW + 0.05f, $"the glow stays between {low} and {high}");

        // Undo takes one back: five, and the glow goes.
        p.D.Tap(p.Game.undoBtn!.Node);
        Assert.Equal(5, p.Game.piecesInCase.Count);
        Assert.False(warning.IsOn);
        p.Settle();
        p.D.Step(0.3f);
        Assert.Equal(0f, GlowAlpha(p));

        // Six again; a seventh completes a triple, and the four left give no warning.
        p.TapType(3);
        p.Settle();
        Assert.True(warning.IsOn);
        p.TapType(1);
        p.D.Until(() => p.Game.piecesInCase.Count == 4);
        Assert.False(warning.IsOn);
    }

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
        Assert.Equal(3, p.Game.piecesInCase.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_triple_flashes_its_three_slots_and_bursts_sparkles_over_the_case_while_it_vanishes(int triples)
    {
        using var p = new PlayScreen(FLAT);
        var bursts = p.Game.tripleBursts!;
        foreach (int type in new[] { 1, 1, 2, 2 }) p.TapType(type);
        p.Settle();
        // The last pieces land in one check, so their triples start in one frame.
        for (int type = 1; type <= triples; type++) p.D.Engine.Pointer.Tap(p.FreeOf(type).Node.WorldCenter);
        p.D.Frame();
        var vanishing = p.Game.piecesInCase.Select(e => e.piece).ToList();
        p.D.Until(() => p.Game.tripleDestroyFlag && !p.Game.tripleFlag);

        var flashes = bursts.flashes.Where(f => f.Color.A > 0).ToList();
        Assert.Equal(triples, flashes.Count);
        var order = DrawOrder(p.D.Engine);
        foreach (var flash in flashes)
        {
            Assert.Equal(TripleBursts.FLASH_ALPHA, flash.Color.A);
            // Over three pieces of one type, drawn after them.
            var covered = vanishing.Where(v => flash.Node.WorldRect.Contains(v.Node.WorldRect.Min) && flash.Node.WorldRect.Contains(v.Node.WorldRect.Max)).ToList();
            Assert.Equal(3, covered.Count);
            Assert.All(covered, v => Assert.True(order.IndexOf(flash.Node) > order.IndexOf(v.Node)));
            var sparkles = flash.Node.GetComponentInChildren<ParticleSystem>()!;
            Assert.True(sparkles.IsPlaying && sparkles.ParticleCount > 0);
        }
        // The flash is gone with the shrink, the sparkles soon after; the case is re-laid 0.46 s on as before.
        p.D.Step(TripleBursts.FLASH_FADE + Driver.FRAME);
        Assert.All(bursts.flashes, f => Assert.Equal(0f, f.Color.A));
        Assert.True(p.Game.tripleDestroyFlag);
        p.D.Step(0.2f);
        Assert.False(p.Game.tripleDestroyFlag);
        p.D.Step(0.4f);
        Assert.All(bursts.sparkles, s => Assert.False(s.IsAlive));
    }
}
