namespace Corvane.Ads;

/// <summary>A full-screen curtain with a line of text, shown for a moment before an interstitial.</summary>
public interface ILoadingCurtain
{
    /// <summary>The curtain's look for an ad on its way.</summary>
    const int ADS_MODE = 0;

    void Show(string text, int mode);

    void InstantHide();
}
