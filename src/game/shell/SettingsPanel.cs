using System.Globalization;
using Brindle.Platform;
using Brindle.Progress;
using Corvane.Analytics;

namespace Brindle.Shell;

/// <summary>Opens the settings panel; the panel animates in on its own when shown.</summary>
public sealed class SettingBtn : CustomButton
{
    public Node? SettingPanel;

    public override void OnClick() => SettingPanel?.SetActive(true);
}

/// <summary>The settings panel over the home screen: a plain panel.</summary>
public sealed class HomeSettingPanel : GamePanel
{
}

/// <summary>
/// A switch of the settings: it flips one flag of the player data, and its row shows the flag: the
/// icon, its disc (orange on, grey off) and the sliding toggle at the row's end. The new value lives
/// in memory at once and reaches storage when the panel is closed.
/// </summary>
public abstract class SettingSwitchBtn(string onPath, string offPath) : CustomButton
{
    public const string FACE_ON = "Brindle_Btn_Round";
    public const string FACE_OFF = "Brindle_Btn_RoundOff";
    public const string TOGGLE_ON = "Brindle_Toggle_On";
    public const string TOGGLE_OFF = "Brindle_Toggle_Off";

    public Node? img;
    /// <summary>The disc behind the icon.</summary>
    public Image? face;
    public Image? toggle;

    /// <summary>The flag of the player data this switch flips.</summary>
    protected abstract ref bool Flag(PlayerData player);

    protected bool On => Flag(PlayerData.Instance!);

    /// <summary>What the switch drives takes its state; most switches are only read where they matter.</summary>
    protected virtual void Apply()
    {
    }

    protected void ShowState(bool on)
    {
        var image = img?.GetComponent<Image>();
        if (image != null) image.Sprite = Resources.LoadSprite(on ? onPath : offPath);
        if (face != null)
        {
            face.Sprite = Resources.LoadSprite(on ? FACE_ON : FACE_OFF);
            var button = face.Node.GetComponentInParent<Button>();
            if (button != null) button.PressedSprite = Resources.LoadSprite(on ? FACE_ON + "Hv" : FACE_OFF + "Hv");
        }
        if (toggle != null) toggle.Sprite = Resources.LoadSprite(on ? TOGGLE_ON : TOGGLE_OFF);
    }

    protected override void Start()
    {
        customScale = true;
        ShowState(On);
        Apply();
    }

    public override void OnClick()
    {
        ref bool flag = ref Flag(PlayerData.Instance!);
        flag = !flag;
        ShowState(flag);
        Apply();
    }
}

/// <summary>The sound switch: the effects follow it at once, the music keeps its own switch.</summary>
public sealed class SettingSoundBtn() : SettingSwitchBtn(soundOnPath, soundOffPath)
{
    public static readonly string soundOnPath = "Settings_Icon/Brindle_PopupBtnIconSoundOn";
    public static readonly string soundOffPath = "Settings_Icon/Brindle_PopupBtnIconSoundOff";

    protected override ref bool Flag(PlayerData player) => ref player.soundStatus;

    protected override void Apply() => GameAudio.Apply(PlayerData.Instance);
}

/// <summary>The music switch: the music fades out or in at once, the effects keep their own switch.</summary>
public sealed class SettingMusicBtn() : SettingSwitchBtn(musicOnPath, musicOffPath)
{
    public static readonly string musicOnPath = "Settings_Icon/Brindle_PopupBtnIconMusicOn";
    public static readonly string musicOffPath = "Settings_Icon/Brindle_PopupBtnIconMusicOff";

    protected override ref bool Flag(PlayerData player) => ref player.musicStatus;

    protected override void Apply() => GameAudio.Apply(PlayerData.Instance);
}

/// <summary>The vibration switch; the flag gates every haptic of the game, and so a controller's rumble.</summary>
public sealed class SettingVibrateBtn() : SettingSwitchBtn(vibrateOnPath, vibrateOffPath)
{
    public static readonly string vibrateOnPath = "Settings_Icon/Brindle_PopupBtnIconVibrateOn";
    public static readonly string vibrateOffPath = "Settings_Icon/Brindle_PopupBtnIconVibrateOff";

    protected override ref bool Flag(PlayerData player) => ref player.vibrateStatus;
}

/// <summary>The switch of the play screen's note that the position is lost.</summary>
public sealed class SettingNoWayOutBtn() : SettingSwitchBtn(noWayOutOnPath, noWayOutOffPath)
{
    public static readonly string noWayOutOnPath = "Settings_Icon/Brindle_PopupBtnIconNoWayOutOn";
    public static readonly string noWayOutOffPath = "Settings_Icon/Brindle_PopupBtnIconNoWayOutOff";

    protected override ref bool Flag(PlayerData player) => ref player.noWayOutStatus;
}

/// <summary>
/// The switch that keeps the game's effects still (see <see cref="Motion"/>). Every effect asks the
/// flag as it starts, and home's endless ones follow it at once, so there is nothing to apply here.
/// </summary>
public sealed class SettingReduceMotionBtn() : SettingSwitchBtn(reduceMotionOnPath, reduceMotionOffPath)
{
    public static readonly string reduceMotionOnPath = "Settings_Icon/Brindle_PopupBtnIconReduceMotionOn";
    public static readonly string reduceMotionOffPath = "Settings_Icon/Brindle_PopupBtnIconReduceMotionOff";

    protected override ref bool Flag(PlayerData player) => ref player.reduceMotionStatus;
}

/// <summary>Composes a feedback e-mail to the support address in the player's mail application.</summary>
public sealed class SettingEmailBtn : CustomButton
{
    public const string SUBJECT = "Brindle- Feedback";

    protected override void Start() => customScale = true;

    public override void OnClick()
    {
        string? url = FeedbackUrl(Engine.Settings.feedbackRecipient, CloudAuth.userID);
        if (url != null) App.OpenUrl(url);
    }

    /// <summary>
    /// The "mailto:" URL: the subject and a body quoting the app, the device and the cloud user id.
    /// Null, with a warning, when the recipient is not one plain address: a query hidden in it could
    /// add recipients or headers to the mail.
    /// </summary>
    public static string? FeedbackUrl(string recipient, string userId)
    {
        if (!BuildSettings.IsMailAddress(recipient))
        {
            Log.Warning("Feedback mail not composed: " + nameof(BuildSettings.feedbackRecipient) + " "
                + LogText.Quoted(recipient) + " is not one plain e-mail address");
            return null;
        }
        int at = recipient.IndexOf('@');
        string subject = MyEscapeURL(SUBJECT);
        string body = MyEscapeURL("\n\n\n\n\n"
            + string.Format(CultureInfo.InvariantCulture,
                "App name: {0}\nVersion: {1}\nLanguage: {2}\nModel: {3}\nSystem version: {4}\nUser ID: {5}",
                App.ProductName, App.Version, Device.SystemLanguage, Device.Model, Device.OperatingSystem, userId));
        return "mailto:" + MyEscapeURL(recipient[..at]) + recipient[at..] + "?subject=" + subject + "&body=" + body;
    }

    /// <summary>
    /// Percent-encodes the text's UTF-8 bytes, all but letters, digits and "- . _ ~"; a space is
    /// "%20", never "+", which mail applications show as it is.
    /// </summary>
    public static string MyEscapeURL(string text) => Uri.EscapeDataString(text);
}

/// <summary>Swaps the settings panel for the rating prompt: settings go at once, the prompt animates in.</summary>
public sealed class SettingRateUsBtn : CustomButton
{
    public Node? settingPanel;
    public Node? rateUsPanel;

    public override void OnClick()
    {
        settingPanel?.SetActive(false);
        rateUsPanel?.SetActive(true);
    }
}

/// <summary>Closes the settings panel and saves the switches at once, without waiting for the animation.</summary>
public sealed class SettingExitBtn : CustomButton
{
    public GamePanel? settingPanel;

    public override void OnClick()
    {
        if (settingPanel == null || !settingPanel.TakeChoice()) return;
        settingPanel.StartRoutine(settingPanel.DisableAnimation());
        var player = PlayerData.Instance!;
        player.SavePlayerData();
        player.SaveToDisk();
    }
}
