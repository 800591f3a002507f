using Brindle.Platform;
using Brindle.Shell;
using Corvane.Ads;

namespace Brindle.Play;

/// <summary>
/// A replay being played back: set before the play screen opens, it sets the level's start from
/// the replay (the random generator, the time scale, the ads or their network) and hears how the level ended.
/// </summary>
public sealed class ReplayPlayback(LevelReplay replay)
{
    public LevelReplay Replay { get; } = replay;

    /// <summary>The level has started: the tape plays from here.</summary>
    public bool Started { get; private set; }

    /// <summary>The number the replay's first answer has in this engine.</summary>
    public long FirstAnswer { get; private set; }

    /// <summary>How the level ended in the playback; null while it runs.</summary>
    public LevelEnd? End { get; private set; }

    internal void Begin(Engine engine, long firstAnswer)
    {
        Started = true;
        FirstAnswer = firstAnswer;
        engine.Random.State = Replay.Random;
        engine.Clock.TimeScale = Replay.TimeScale;
        if (Replay.Ads != null && AdsManager.HasInstance) AdsManager.instance.LevelStart(Replay.Ads);
        // Ads that come up in the level fill from the network's generator as it stood at the start.
        if (Replay.AdNetwork != null && Sdks.Ads is LocalAdNetwork network) network.Rehand(Replay.AdNetwork);
        if (ResumeAdGuard.Instance is { } guard) guard.blockInterstital = Replay.ResumeAdBlocked;
    }

    internal void Ended(LevelEnd end) => End = end;
}
