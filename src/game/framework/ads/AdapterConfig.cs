namespace Corvane.Ads;

/// <summary>Settings every adapter configuration carries.</summary>
public class BaseAdapterConfig
{
    /// <summary>Seconds before the first pass of the banner and interstitial request loops.</summary>
    public float AdsFirstDelayTime = 10f;

    /// <summary>Carried along; the request loops do not read it.</summary>
    public float AdsRequestInterval = 30f;
}

public class PlatformConfig
{
    /// <summary>The mediation SDK's app key.</summary>
    public string AppId = "";
}

public class MediationAdapterConfig : BaseAdapterConfig
{
    public PlatformConfig Android = new();
    public PlatformConfig iOS = new();

    /// <summary>The settings in use, on every platform.</summary>
    public PlatformConfig Platform => Android;
}
