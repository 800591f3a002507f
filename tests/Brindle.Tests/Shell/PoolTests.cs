/*
 * Tests two kinds of node pool against a test engine: the SimplePooling component, whose copies
 * sit in a list the tests can read, and the GPoolManager singleton, which keeps separate copies
 * for each template. Piece is the shared template and counts its calls, so a test can tell reuse
 * from a newly built copy. The engine comes from a field initializer, so it exists before the
 * constructor attaches the log capture and before a test makes a node. xUnit creates a new
 * instance for each test, which gives each one its own engine, log and count. Tests that destroy
 * nodes or load a scene tick the engine before they check the outcome.
 */
using Brindle.Platform;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Shell;

public sealed class PoolTests : IDisposable
{
    readonly Engine engine = Engine.CreateTest(1);
    readonly LogCapture log;
    /// <summary>
    /// Rises by one per call of Piece. It numbers the names (piece0, piece1) and lets a test prove
    /// that a spawn reused a copy, because reuse leaves the count alone.
    /// </summary>
    int built;

    public PoolTests() => log = new LogCapture(engine.Log);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Builds one copy under the parent the pool passes in, or at the root when that is null. The
    /// PlayObjectIcon child lets a test see that a copy came from this template and is not a bare
    /// node.
    /// </summary>
    Node Piece(Node? parent)
    {
        var node = new Node("piece" + built++, parent);
        new Node("PlayObjectIcon", node);
        return node;
    }

    /// <summary>
    /// The template has to be set before PoolInstaller runs, because the installer builds its
    /// copies from it at once.
    /// </summary>
    SimplePooling Pool(int size)
    {
        var pooling = new Node("PiecePool").AddComponent<SimplePooling>();
        pooling.template = Piece;
        pooling.PoolInstaller(size);
        return pooling;
    }

    [Fact]
    public void PoolInstaller_makes_free_copies_under_the_pool()
    {
        var pooling = Pool(3);
        Assert.Equal(3, pooling.pool.Count);
        Assert.All(pooling.pool, n => Assert.False(n.ActiveSelf));
        Assert.All(pooling.pool, n => Assert.Same(pooling.Node, n.Parent));
        Assert.All(pooling.pool, n => Assert.NotNull(n.Find("PlayObjectIcon")));
    }

    [Fact]
    public void Spawn_reuses_free_copies_in_order_then_grows_by_one()
    {
        var pooling = Pool(2);
        var a = pooling.Spawn()!;
        var b = pooling.Spawn()!;
        Assert.Same(pooling.pool[0], a);
        Assert.Same(pooling.pool[1], b);
        Assert.True(a.ActiveSelf && b.ActiveSelf);

        // Both copies are active, so nothing is free and the third spawn must build one. The list
        // grows from 2 to 3, and the build count of 3 shows that no spare copies were made along
        // the way.
        var c = pooling.Spawn()!;
        Assert.Equal(3, pooling.pool.Count);
        Assert.Same(pooling.pool[2], c);
        Assert.True(c.ActiveSelf);
        Assert.Equal(3, built);
    }

    [Fact]
    public void A_copy_deactivated_elsewhere_is_free_and_one_on_a_hidden_panel_is_not()
    {
        var pooling = Pool(2);
        var panel = new Node("subLevelPanel0");
        var a = pooling.Spawn()!;
        var b = pooling.Spawn()!;
        a.SetParent(panel);
        b.SetParent(panel);
        // The panel is hidden while the layers slide in: its pieces are still in use.
        panel.SetActive(false);
        // Both pieces are invisible through their parent, yet their own ActiveSelf is still true.
        // A free copy is one whose own flag is off; judging by visibility would hand out pieces
        // that are still on the panel.
        var fresh = pooling.Spawn()!;
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);

        // Switching off the copy's own flag frees it without a call to BackToPool. The spawn
        // leaves it under the panel, so a caller that wants it elsewhere has to set the parent
        // itself.
        b.SetActive(false);
        Assert.Same(b, pooling.Spawn());
        Assert.Same(panel, b.Parent);
    }

    [Fact]
    public void BackToPool_deactivates_a_copy_and_puts_it_under_the_pool()
    {
        var pooling = Pool(1);
        var panel = new Node("subLevelPanel0");
        var a = pooling.Spawn()!;
        a.SetParent(panel);
        pooling.BackToPool(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(pooling.Node, a.Parent);
        Assert.Contains(a, pooling.pool);
    }

    [Fact]
    public void BackToPool_of_a_stranger_warns_and_leaves_it_alone()
    {
        var pooling = Pool(1);
        var panel = new Node("panel");
        var stranger = new Node("Stranger", panel);
        // The stranger never came from this pool, so it must keep its parent and active state and
        // stay out of the list; the warning is the only effect.
        pooling.BackToPool(stranger);
        Assert.Contains((LogLevel.Warning, "Element - Stranger not contains in pool!"), log.Lines);
        Assert.True(stranger.ActiveSelf);
        Assert.Same(panel, stranger.Parent);
        Assert.DoesNotContain(stranger, pooling.pool);
    }

    [Fact]
    public void DestroyObj_removes_and_destroys_members_only()
    {
        var pooling = Pool(2);
        var a = pooling.pool[0];
        var stranger = new Node("Stranger");
        pooling.DestroyObj(a);
        pooling.DestroyObj(stranger);
        // Destruction is checked after a frame has passed. Of the two copies one is left in the
        // list, and the stranger survives because DestroyObj acts on members only.
        engine.Tick(1f / 60);
        Assert.True(a.IsDestroyed);
        Assert.False(stranger.IsDestroyed);
        Assert.Single(pooling.pool);
    }

    [Fact]
    public void A_copy_destroyed_with_another_scene_is_never_handed_out()
    {
        var pooling = Pool(1);
        var a = pooling.Spawn()!;
        // Detached and inactive, the copy would pass for a free one by its flag alone, so the pool
        // also has to notice that it was destroyed.
        a.SetParent(null);
        a.SetActive(false);
        a.Destroy();
        engine.Tick(1f / 60);
        var b = pooling.Spawn()!;
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);
        // The dead entry has left the list as well: it holds the replacement and nothing else.
        Assert.Equal(new[] { b }, pooling.pool);
    }

    [Fact]
    public void A_pool_without_a_template_says_so_and_makes_nothing()
    {
        var pooling = new Node("PiecePool").AddComponent<SimplePooling>();
        pooling.PoolInstaller(3);
        Assert.Null(pooling.Spawn());
        Assert.Empty(pooling.pool);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no template"));
    }

    // ---- GPoolManager ------------------------------------------------------------------

    [Fact]
    public void GPoolManager_hands_back_the_last_returned_copy_first()
    {
        var manager = GPoolManager.I;
        // Held in a local so that each call passes the same delegate, which is the key of the
        // pool.
        NodeTemplate template = Piece;
        var a = manager.Spawn(template)!;
        var b = manager.Spawn(template)!;
        Assert.NotSame(a, b);
        Assert.True(a.ActiveSelf);
        Assert.Null(a.Parent);

        manager.Despawn(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(manager.Node, a.Parent);
        Assert.Same(a, manager.Spawn(template));

        // Returned in the order a, b and handed out as b, a: the free copies work as a stack. The
        // build count stays at 2 through all of these spawns.
        manager.Despawn(a);
        manager.Despawn(b);
        Assert.Same(b, manager.Spawn(template));
        Assert.Same(a, manager.Spawn(template));
        Assert.Equal(2, built);
    }

    [Fact]
    public void GPoolManager_keys_pools_by_template()
    {
        var manager = GPoolManager.I;
        NodeTemplate pieces = Piece;
        NodeTemplate panels = parent => new Node("panel", parent);
        var piece = manager.Spawn(pieces)!;
        manager.Despawn(piece);
        // A returned piece is waiting at this point, but it belongs to the other template, so the
        // panel template has to build its own node.
        var panel = manager.Spawn(panels)!;
        Assert.Equal("panel", panel.Name);
        Assert.Same(piece, manager.Spawn(pieces));
    }

    [Fact]
    public void GPoolManager_refuses_nothing_and_strangers_with_its_error_lines()
    {
        var manager = GPoolManager.I;
        // Five refused calls give five error lines in call order. DespawnAll shares its texts with
        // Despawn, and Piece counts as unknown here because nothing was spawned from it.
        Assert.Null(manager.Spawn(null));
        manager.Despawn(null);
        manager.Despawn(new Node("Stranger"));
        manager.DespawnAll(null);
        manager.DespawnAll(Piece);
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        Assert.Equal(new[]
        {
            "Error Unable Spawn null Object",
            "Error Unable Despawn null Object",
            "Unknown Despawn Object",
            "Error Unable Despawn null Object",
            "Unknown Despawn Object",
        }, errors);
    }

    [Fact]
    public void DespawnAll_and_DespawnEverything_return_every_handed_out_copy()
    {
        var manager = GPoolManager.I;
        NodeTemplate pieces = Piece;
        NodeTemplate panels = parent => new Node("panel", parent);
        var p1 = manager.Spawn(pieces)!;
        var p2 = manager.Spawn(pieces)!;
        var q = manager.Spawn(panels)!;

        manager.DespawnAll(pieces);
        Assert.False(p1.ActiveSelf || p2.ActiveSelf);
        Assert.True(q.ActiveSelf);

        manager.DespawnEverything();
        Assert.False(q.ActiveSelf);
        Assert.Same(manager.Node, q.Parent);
        // The copy has already been returned, so it no longer counts as handed out and a second
        // return is refused like that of a stranger.
        manager.Despawn(q);
        Assert.Contains((LogLevel.Error, "Unknown Despawn Object"), log.Lines);
    }

    [Fact]
    public void GPoolManager_survives_scene_loads_once_started_and_forgets_copies_a_scene_took()
    {
        engine.Scenes.Register("Other", () => new Node("OtherRoot"));
        var manager = GPoolManager.I;
        NodeTemplate template = Piece;
        var idle = manager.Spawn(template)!;
        var handedOut = manager.Spawn(template)!;
        // The returned copy now sits under the manager's node and outlives the scene load with it,
        // while the other stays in the scene and goes down with it.
        manager.Despawn(idle);
        engine.Tick(1f / 60);

        engine.Scenes.Load("Other");
        engine.Tick(1f / 60);

        Assert.False(manager.IsDestroyed);
        Assert.False(idle.IsDestroyed);
        Assert.True(handedOut.IsDestroyed);
        Assert.Same(manager, GPoolManager.I);
        // Returning a destroyed copy must not make it available again: the next spawn gives the
        // idle copy, and the one after that has to be a new node.
        manager.Despawn(handedOut);
        Assert.Same(idle, manager.Spawn(template));
        var fresh = manager.Spawn(template)!;
        Assert.False(fresh.IsDestroyed);
        Assert.NotSame(handedOut, fresh);
    }
}
