using Brindle.Progress;

namespace Brindle.Shell;

/// <summary>Opens the leaderboard in one tap, signing in first where needed: the service's screen says how that goes.</summary>
public sealed class LeaderboardBtn : CustomButton
{
    protected override void Start() => customScale = true;

    public override void OnClick()
    {
        // The service's screens take the player out of the game; the return must not bring an ad.
        ResumeAdGuard.Instance!.blockInterstital = true;
        GameServicesMgr.ShowLeaderboardsUI();
    }
}
