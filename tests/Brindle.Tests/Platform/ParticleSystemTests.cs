/*
 * Checks the particle system by what it reports and by the quads it draws into a counting or
 * recording renderer. Time moves either by engine ticks, which run the whole engine, or by
 * Advance, which moves one system by a chosen step. Burst returns a system that is already
 * playing, so a test that changes settings afterwards calls Play again to get a burst made with
 * them.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public class ParticleSystemTests
{
    const float FRAME = 1f / 60f;

    /// <summary>Counts quads without keeping them, so drawing itself allocates nothing.</summary>
    sealed class CountingRenderer : IRenderer
    {
        /// <summary>
        /// Adds up over all drawings until a test sets it back to 0. The two fields below hold only
        /// the last quad, so they say something definite just when a single particle is drawn.
        /// </summary>
        public int Quads;
        public float LastAlpha;
        public Vector2 LastScale;

        public void DrawQuad(Sprite? sprite, in Affine world, Rect local, Rect uv, Color color)
        {
            Quads++;
            LastAlpha = color.A;
            LastScale = world.Scale;
        }

        public void DrawText(Label label, in Affine world, Color color) { }
        public void PushClip(Rect canvasRect) { }
        public void PopClip() { }
    }

    static ParticleSystem Burst(Node parent, bool loop = false, int count = 8, float life = 0.5f)
    {
        var node = new Node("Burst", parent);
        // The system plays as soon as it is enabled, so the node stays inactive until count,
        // lifetime and loop are set; otherwise the first burst would use the defaults.
        node.SetActive(false);
        var ps = node.AddComponent<ParticleSystem>();
        ps.BurstCount = count;
        ps.Lifetime = life;
        ps.Loop = loop;
        node.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_one_shot_burst_plays_on_enable_draws_each_particle_and_ends_after_its_lifetime()
    {
        using var engine = Engine.CreateTest();
        var ps = Burst(new Node("Root"), count: 8, life: 0.5f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(8, ps.ParticleCount);

        var r = new CountingRenderer();
        engine.Tick(FRAME);
        engine.Draw(r);
        Assert.Equal(8, r.Quads);

        // With the tick above this makes 29 frames, 0.483 s, just short of the 0.5 s lifetime.
        // Four more make 0.55 s, just past it.
        for (int i = 0; i < 28; i++) engine.Tick(FRAME);
        Assert.True(ps.IsAlive);
        for (int i = 0; i < 4; i++) engine.Tick(FRAME);
        Assert.False(ps.IsAlive);
        Assert.False(ps.IsPlaying);
        r.Quads = 0;
        engine.Draw(r);
        Assert.Equal(0, r.Quads);
    }

    [Fact]
    public void Scale_and_alpha_run_from_start_to_end_over_the_lifetime()
    {
        using var engine = Engine.CreateTest();
        var ps = Burst(new Node("Root"), count: 1, life: 1f);
        ps.StartScale = 1f;
        ps.EndScale = 3f;
        ps.StartAlpha = 1f;
        ps.EndAlpha = 0f;
        // The single quad found below also shows that the particle from the burst on enabling
        // doesn't stay beside the new one.
        ps.Play();

        // Half of the one second lifetime: alpha from 1 to 0 stands at 0.5, and scale from 1 to 3
        // at 2.
        ps.Advance(0.5f);
        var r = new CountingRenderer();
        engine.Draw(r);

        Assert.Equal(1, r.Quads);
        Assert.Equal(0.5f, r.LastAlpha, 3);
        Assert.Equal(2f, r.LastScale.X, 3);
    }

    [Fact]
    public void Gravity_pulls_particles_down()
    {
        using var engine = Engine.CreateTest();
        var ps = Burst(new Node("Root"), count: 1, life: 5f);
        // Without a starting speed, gravity alone moves the particle, and the result doesn't
        // depend on a random direction.
        ps.SpeedMin = ps.SpeedMax = 0f;
        ps.Gravity = new Vector2(0, -100f);
        ps.Play();
        ps.Advance(1f);
        ps.Advance(1f);

        var r = new RecordingRenderer();
        engine.Draw(r);

        // Two steps of one second: velocity -100 then -200, so y = -100 - 200.
        Assert.Equal(-300f, Assert.Single(r.Quads).World.Ty, 3);
    }

    [Fact]
    public void A_loop_bursts_again_until_stopped_then_its_particles_finish()
    {
        using var engine = Engine.CreateTest();
        var ps = Burst(new Node("Root"), loop: true, count: 3, life: 0.3f);
        ps.BurstInterval = 0.5f;
        ps.MaxParticles = 16;
        ps.Play();

        for (int i = 0; i < 60; i++) engine.Tick(FRAME);
        Assert.True(ps.IsPlaying);
        // Particles live 0.3 s and a full second has passed, so those alive now come from a later
        // burst than the first.
        Assert.True(ps.ParticleCount > 0);

        ps.Stop();
        Assert.True(ps.IsAlive);
        // Half a second is longer than the 0.3 s a particle can still have, and Stop lets no new
        // burst follow.
        for (int i = 0; i < 30; i++) engine.Tick(FRAME);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void A_burst_takes_only_what_the_pool_has_free()
    {
        using var engine = Engine.CreateTest();
        var ps = Burst(new Node("Root"), count: 5, life: 1f);
        ps.MaxParticles = 3;
        ps.Play();
        // The two particles that don't fit are dropped, and the five from the burst on enabling
        // take up no room.
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_burst_and_the_game_random_is_untouched()
    {
        using var engine = Engine.CreateTest(seed: 7);
        float[] Positions(ParticleSystem ps)
        {
            // Set before Play, since the burst made there has to draw its values from this seed.
            ps.Seed = 42;
            ps.Play();
            ps.Advance(0.1f);
            var r = new RecordingRenderer();
            engine.Draw(r);
            return r.Quads.Select(q => q.World.Tx).ToArray();
        }
        var root = new Node("Root");
        var a = Burst(root, count: 4, life: 1f);
        var first = Positions(a);
        // Draw covers the whole engine, so a's four quads would otherwise be recorded along with
        // b's.
        a.Node.SetActive(false);
        var b = Burst(root, count: 4, life: 1f);
        Assert.Equal(first, Positions(b));

        using var other = Engine.CreateTest(seed: 7);
        // The other engine has the same seed and no particles. Equal first numbers show that the
        // bursts took nothing from the engine's own random sequence.
        Assert.Equal(other.Random.Range(0, 1000000), engine.Random.Range(0, 1000000));
    }

    [Fact]
    public void A_running_system_allocates_nothing_per_frame()
    {
        using var engine = Engine.CreateTest();
        var ps = Burst(new Node("Root"), loop: true, count: 20, life: 0.8f);
        ps.MaxParticles = 64;
        ps.BurstInterval = 0.1f;
        ps.Gravity = new Vector2(0, -500);
        ps.SpinMax = 90f;
        ps.Play();
        var r = new CountingRenderer();
        // Two seconds of running in, so that what is allocated only once is done before measuring.
        // With 20 particles every 0.1 s and a life of 0.8 s, up to 160 would be wanted, so the
        // pool of 64 is filled too.
        for (int i = 0; i < 120; i++)
        {
            engine.Tick(FRAME);
            engine.Draw(r);
        }

        // Counts this thread only, so tests running beside it don't disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            engine.Tick(FRAME);
            engine.Draw(r);
        }
        // Must be taken before the asserts, as the message text below allocates.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // More than one burst's 20 particles must be alive, so that the zero isn't that of an idle
        // system.
        Assert.True(ps.ParticleCount > 20, $"only {ps.ParticleCount} particles alive");
        Assert.Equal(0, allocated);
    }
}
