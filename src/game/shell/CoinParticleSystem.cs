using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>Hides a one-shot particle effect once it has finished, so it can be shown again by activating it.</summary>
public sealed class CoinParticleSystem : Component
{
    public ParticleSystem? m_system;

    protected override void Update()
    {
        if (m_system != null && !m_system.IsAlive) m_system.Node.SetActive(false);
    }
}
