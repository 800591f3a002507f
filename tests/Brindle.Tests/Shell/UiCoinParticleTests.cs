/*
 * Checks that the watcher hides a particle effect once its particles are gone, and that showing
 * the effect again starts a new burst.
 */
using Brindle.Platform;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Shell;

public class UiCoinParticleTests
{
    [Fact]
    public void The_watcher_hides_the_effect_once_it_has_finished_and_it_plays_again_when_shown()
    {
        using var d = new Driver();
        var holder = new Node("CoinParticleSystem");
        // Kept inactive until m_system is set, so the watcher does not wake up unwired.
        holder.SetActive(false);
        var effect = new Node("Coins", holder);
        var ps = effect.AddComponent<ParticleSystem>();
        ps.BurstCount = 6;
        ps.Lifetime = 0.5f;
        var watcher = holder.AddComponent<CoinParticleSystem>();
        watcher.m_system = ps;
        holder.SetActive(true);

        d.Step(0.25f);
        Assert.True(effect.ActiveSelf);
        Assert.True(ps.IsAlive);

        // After 0.75 seconds in all, the particles have outlived their 0.5 seconds.
        d.Step(0.5f);
        Assert.False(effect.ActiveSelf);

        effect.SetActive(true);
        Assert.Equal(6, ps.ParticleCount);
        d.Step(0.25f);
        Assert.True(effect.ActiveSelf);
    }
}
