using Brindle.Progress;

namespace Brindle.Shell;

/// <summary>Opens the leaderboard, or signs in first and says so in its note.</summary>
public sealed class LeaderboardBtn : CustomButton
{
    public const string SIGNING_IN = "Signing in…";
    public const string SIGNED_IN = "Signed in: tap again";
    public const string SIGN_IN_FAILED = "Could not sign in";
    /// <summary>How long the sign-in's answer stays up before its note fades.</summary>
    public const float ANSWER_SECONDS = 2f;

    /// <summary>The note under the button, shown while a tap signs in and with its answer.</summary>
    public Caption? note;

    Action<bool>? answered;

    protected override void Start() => customScale = true;

    public override void OnClick()
    {
        // The service's screens take the player out of the game; the return must not bring an ad.
        ResumeAdGuard.Instance!.blockInterstital = true;
        if (PlayerData.Instance?.IsLoginedLB() != true) note?.Show(SIGNING_IN);
        // The board opens over the home screen: what the note said is done with.
        else note?.Node.SetActive(false);
        GameServicesMgr.ShowLeaderboardsUI(answered ??= SignInAnswered);
    }

    // The answer may come after the player has left the screen with the note.
    void SignInAnswered(bool ok)
    {
        if (note != null && !note.IsDestroyed) note.ShowFor(ok ? SIGNED_IN : SIGN_IN_FAILED, ANSWER_SECONDS);
    }
}
