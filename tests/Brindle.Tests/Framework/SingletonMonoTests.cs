/*
 * Tests how SingletonMono finds or creates its instance, and how long it keeps it. Gadget is a
 * bare subclass used by all the tests, so its static state passes from one to the next and must
 * follow the current engine.
 */
using Brindle.Platform;
using Corvane;

namespace Brindle.Tests.Framework;

public class SingletonMonoTests
{
    sealed class Gadget : SingletonMono<Gadget>
    {
    }

    [Fact]
    public void Without_an_instance_one_is_created_on_a_named_object()
    {
        using var engine = Engine.CreateTest(1);
        // HasInstance must report without creating anything, unlike the instance getter on the
        // next line.
        Assert.False(Gadget.HasInstance);
        var gadget = Gadget.instance;
        Assert.Equal("[@Gadget]", gadget.Node.Name);
        Assert.Same(gadget, Gadget.I);
        Assert.Same(gadget, Gadget.instance);
        Assert.Single(engine.DrawRoots, n => n.Name == "[@Gadget]");
    }

    [Fact]
    public void An_object_already_in_the_scene_is_found_and_kept()
    {
        using var engine = Engine.CreateTest(1);
        var placed = new Node("GadgetHolder").AddComponent<Gadget>();
        Assert.Same(placed, Gadget.instance);
        Assert.DoesNotContain(engine.DrawRoots, n => n.Name == "[@Gadget]");
    }

    [Fact]
    public void A_destroyed_instance_is_replaced()
    {
        using var engine = Engine.CreateTest(1);
        var first = Gadget.instance;
        first.Node.Destroy();
        // The tick lets the destroy take effect before the instance is read again.
        engine.Tick(1f / 60);
        var second = Gadget.instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void Each_engine_starts_afresh()
    {
        Gadget first;
        using (var engine = Engine.CreateTest(1))
            first = Gadget.instance;
        using (var engine = Engine.CreateTest(2))
        {
            var second = Gadget.instance;
            Assert.NotSame(first, second);
            // Being a different object is not enough; the new instance must also belong to the
            // engine that is now running.
            Assert.Same(engine, second.Engine);
        }
    }
}
