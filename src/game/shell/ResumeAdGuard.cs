using Brindle.Framework;
using Brindle.Platform;
using Corvane.Ads;

namespace Brindle.Shell;

/// <summary>
/// Asks for an interstitial each time the app comes back from the background, unless code that
/// sent the player out of the app set <see cref="blockInterstital"/>, which swallows one return.
/// </summary>
public sealed class ResumeAdGuard : Singleton<ResumeAdGuard>
{
    public const string REASON = "UnPause";

    public bool blockInterstital;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (blockInterstital)
        {
            blockInterstital = false;
            return;
        }
        AdsManager.instance.ShowInterstitial(_ => Log.Info("App unpause interstitial"), REASON, forced: true, showLoading: false);
    }
}
