using System.Collections;
using System.Globalization;
using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>The rating prompt: a panel that notes in the log whether its content was showing when it closes.</summary>
public sealed class RateUsPanel : GamePanel
{
    public override IEnumerator DisableAnimation()
    {
        Log.Info("content " + (contentPanel?.ActiveInHierarchy == true ? "True" : "False"));
        yield return base.DisableAnimation();
    }
}

/// <summary>Sends the player to the game's store page, remembers that they went, and closes the prompt.</summary>
public sealed class RateUsBtn : CustomButton
{
    public const string RATE_KEY = "rate";
    public const string STORE_PATH = "/store/apps/details?id={0}";

    public RateUsPanel? rateUsPanel;

    public static bool isRated() => Store.GetInt(RATE_KEY, 0) == 1;

    public static void Rate()
    {
        bool rated = isRated();
        RedirectRate();
        if (!rated) Store.SetInt(RATE_KEY, 1);
    }

    public static void RedirectRate()
    {
        string? link = StorePageLink(Engine.Current.Settings.storePageHost, App.Identifier);
        if (link != null) App.OpenUrl(link);
    }

    /// <summary>
    /// The store page of a package on the store's web host; null, with a warning, when the setting is
    /// not a plain host name (a user part or a path in it would send the player elsewhere).
    /// </summary>
    public static string? StorePageLink(string host, string packageId)
    {
        if (!BuildSettings.IsHostName(host))
        {
            Log.Warning("Store page not opened: " + nameof(BuildSettings.storePageHost) + " " + LogText.Quoted(host) + " is not a host name");
            return null;
        }
        return "https://" + host + STORE_PATH.Replace("{0}", Uri.EscapeDataString(packageId));
    }

    public override void OnClick()
    {
        if (rateUsPanel != null && !rateUsPanel.TakeChoice()) return;
        Rate();
        // The store page takes the player out of the game; the return must not bring an ad.
        ResumeAdGuard.Instance!.blockInterstital = true;
        if (rateUsPanel != null) rateUsPanel.StartRoutine(rateUsPanel.DisableAnimation());
    }
}

/// <summary>Declines the prompt for today.</summary>
public sealed class NoRateBtn : CustomButton
{
    public const string LAST_NO_RATE_DAY_KEY = "LastNoRateDay";

    public RateUsPanel? panel;

    protected override void Start() => customScale = true;

    public override void OnClick()
    {
        if (panel != null && !panel.TakeChoice()) return;
        Store.SetString(LAST_NO_RATE_DAY_KEY, DayText(DateTime.Today));
        if (panel != null) panel.StartRoutine(panel.DisableAnimation());
    }

    // The general date-and-time form, in the invariant culture: a change of the machine's culture
    // between writing and reading must not turn the day into another day or into garbage.
    public static string DayText(DateTime day) => day.Date.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>Whether the stored refusal names <paramref name="today"/>; an absent or unreadable value is no refusal.</summary>
    public static bool DeclinedOn(DateTime today)
    {
        if (!Store.HasKey(LAST_NO_RATE_DAY_KEY)) return false;
        string text = Store.GetString(LAST_NO_RATE_DAY_KEY);
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return day.Date == today.Date;
        Log.Warning("Stored " + LAST_NO_RATE_DAY_KEY + " \"" + text + "\" is not a date; counting it as absent");
        return false;
    }
}
