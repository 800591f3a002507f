/*
 * Drives the settings panel and the rating prompt on a real home screen through taps and keys,
 * then reads the effects from the player data, the store, the log and the list of opened links.
 * OpenSettings is the usual start: it opens the panel and lets its entrance run before anything is
 * tapped. Switches act on the player data at once, but reach the store only when the panel closes,
 * so many checks read both sides of that step. The steps of 0.7 and 0.8 seconds let panels finish
 * opening and closing.
 */
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;
using Corvane.Analytics;

namespace Brindle.Tests.Shell;

/// <summary>The settings panel and the rating prompt on the home screen, used through taps and keys.</summary>
public class SettingsTests
{
    /// <summary>
    /// The optional callback changes the player data the screen starts with. The caller owns the
    /// returned screen and has to dispose it.
    /// </summary>
    static HomeScreen OpenSettings(Action<PlayerData>? progress = null)
    {
        var h = new HomeScreen(progress);
        h.Tap("SettingBtn");
        h.D.Step(0.7f);
        Assert.True(h.Manager.settingPanel!.Node.ActiveSelf);
        return h;
    }

    static string Icon(HomeScreen h, string button) => h.Node(button).Find("Icon")!.GetComponent<Image>()!.Sprite!.Name;

    [Fact]
    public void Sound_off_silences_at_once_and_reaches_storage_only_when_the_panel_closes()
    {
        using var h = OpenSettings();
        var store = h.D.Engine.Store;
        Assert.Equal("Settings_Icon/Brindle_PopupBtnIconSoundOn", Icon(h, "SettingSoundBtn"));

        h.Tap("SettingSoundBtn");
        Assert.Equal(0f, h.D.Engine.Audio.EffectsVolume);
        Assert.False(PlayerData.Instance!.soundStatus);
        Assert.Equal("Settings_Icon/Brindle_PopupBtnIconSoundOff", Icon(h, "SettingSoundBtn"));
        // Still 1 although the flag is already off: the change lives in memory until the panel
        // closes.
        Assert.Equal(1, store.GetInt(PlayerData.soundPref, 1));

        h.Tap("SettingVibrateBtn");
        Assert.False(PlayerData.Instance.vibrateStatus);
        Assert.Equal("Settings_Icon/Brindle_PopupBtnIconVibrateOff", Icon(h, "SettingVibrateBtn"));
        // The switch gates the press haptic of every button from now on.
        int pulses = h.D.Engine.Haptics.Pulses.Count;
        // This tap makes no pulse because vibration is off, and it turns the sound back on.
        h.Tap("SettingSoundBtn");
        Assert.Equal(pulses, h.D.Engine.Haptics.Pulses.Count);
        Assert.Equal(1f, h.D.Engine.Audio.EffectsVolume);
        // The third tap leaves the sound off, so the 0 stored on closing is the final state and
        // not a leftover of the first tap.
        h.Tap("SettingSoundBtn");

        h.Tap("SettingExitBtn");
        Assert.Equal(0, store.GetInt(PlayerData.soundPref, 1));
        Assert.Equal(0, store.GetInt(PlayerData.vibratePref, 1));
        // A clean store shows that closing the panel also saved the values, and did not just set
        // them. This holds before the fade has ended.
        Assert.False(store.IsDirty);
        h.D.Step(0.8f);
        Assert.False(h.Manager.settingPanel!.Node.ActiveSelf);
    }

    /// <summary>The switches: their place in the rows, their key and the icon of the state a first tap gives.</summary>
    public static TheoryData<int, string, string, string> Switches() => new()
    {
        { 0, "SettingSoundBtn", PlayerData.soundPref, SettingSoundBtn.soundOffPath },
        { 1, "SettingMusicBtn", PlayerData.musicPref, SettingMusicBtn.musicOffPath },
        { 2, "SettingVibrateBtn", PlayerData.vibratePref, SettingVibrateBtn.vibrateOffPath },
        { 3, "SettingNoWayOutBtn", PlayerData.noWayOutPref, SettingNoWayOutBtn.noWayOutOffPath },
        { 4, "SettingReduceMotionBtn", PlayerData.reduceMotionPref, SettingReduceMotionBtn.reduceMotionOnPath },
    };

    /// <summary>A fresh install's switches, in the rows' order: all on but "Reduce motion".</summary>
    static readonly bool[] freshSwitches = [true, true, true, true, false];

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_flips_its_own_flag_and_icon_and_reaches_storage_under_its_own_key_when_the_panel_closes(int index, string button, string key, string tappedIcon)
    {
        using var h = OpenSettings();
        var store = h.D.Engine.Store;
        var player = PlayerData.Instance!;
        // A function and not an array, so that each use reads the flags afresh. Its order has to
        // match the keys, the fresh states and the index of each row, because all of them are
        // compared by position.
        bool[] Flags() => [player.soundStatus, player.musicStatus, player.vibrateStatus, player.noWayOutStatus, player.reduceMotionStatus];
        string[] keys = [PlayerData.soundPref, PlayerData.musicPref, PlayerData.vibratePref, PlayerData.noWayOutPref, PlayerData.reduceMotionPref];

        h.Tap(button);
        Assert.Equal(tappedIcon, Icon(h, button));
        Assert.Equal(freshSwitches.Select((on, i) => i == index ? !on : on), Flags());
        // The store still holds the fresh state after the tap. The default of -1 tells a missing
        // key from a stored 0. For "Reduce motion" the flag is now true, the store says 0, and
        // only closing the panel turns that into 1.
        Assert.Equal(freshSwitches[index] ? 1 : 0, store.GetInt(key, -1));

        h.Tap("SettingExitBtn");
        // Compares all five keys, so a switch that wrote under a neighbour's key would show up in
        // both places.
        Assert.Equal(Flags().Select(on => on ? 1 : 0), keys.Select(k => store.GetInt(k, -1)));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void The_switches_show_the_stored_state_when_they_start()
    {
        // Each value is the opposite of a fresh install, so an icon that ignored the stored state
        // would show the wrong picture.
        using var h = OpenSettings(p =>
        {
            p.soundStatus = false;
            p.musicStatus = false;
            p.vibrateStatus = false;
            p.noWayOutStatus = false;
            p.reduceMotionStatus = true;
        });
        Assert.Equal("Settings_Icon/Brindle_PopupBtnIconSoundOff", Icon(h, "SettingSoundBtn"));
        Assert.Equal(SettingMusicBtn.musicOffPath, Icon(h, "SettingMusicBtn"));
        Assert.Equal("Settings_Icon/Brindle_PopupBtnIconVibrateOff", Icon(h, "SettingVibrateBtn"));
        Assert.Equal(SettingNoWayOutBtn.noWayOutOffPath, Icon(h, "SettingNoWayOutBtn"));
        Assert.Equal(SettingReduceMotionBtn.reduceMotionOnPath, Icon(h, "SettingReduceMotionBtn"));
        Assert.Equal(0f, h.D.Engine.Audio.EffectsVolume);
        Assert.False(h.D.Engine.Audio.MusicEnabled);
    }

    /// <summary>
    /// Expects the mail to be the only link opened on this screen, so a test can call it just once.
    /// </summary>
    static string FeedbackMail(HomeScreen h)
    {
        h.Tap("SettingEmailBtn");
        return Assert.Single(h.Urls.Opened);
    }

    [Fact]
    public void The_feedback_mail_goes_to_the_support_address_with_spaces_as_percent_20_and_quotes_the_kept_user_id()
    {
        using var h = OpenSettings();
        // The sign-in answers off the frame.
        h.D.Until(() => CloudAuth.userID.Length > 0);
        string url = FeedbackMail(h);
        var settings = h.D.Engine.Settings;
        // The five encoded line breaks at the start of the body leave room for the player's own
        // text above the app details.
        Assert.StartsWith("mailto:" + settings.feedbackRecipient + "?subject=Brindle-%20Feedback&body=%0A%0A%0A%0A%0AApp%20name%3A%20Brindle%0AVersion%3A%20", url);
        // A plus sign stands for a space only in form encoding; in a mailto link it would appear
        // literally in the text.
        Assert.DoesNotContain("+", url);
        Assert.Contains("%0ALanguage%3A%20" + SettingEmailBtn.MyEscapeURL(h.D.Engine.Device.SystemLanguage) + "%0AModel%3A%20", url);
        // The sign-in keeps the user id in a file of the data directory, and the mail has to end
        // with that same id.
        string kept = File.ReadAllText(Path.Combine(h.D.Engine.DataDirectory, LocalCloudServices.USER_ID_FILE)).Trim();
        Assert.EndsWith("%0AUser%20ID%3A%20" + kept, url);
        // The e-mail leaves the game without blocking the resume interstitial.
        Assert.False(ResumeAdGuard.Instance!.blockInterstital);
    }

    [Fact]
    public void A_player_never_signed_in_sends_an_empty_user_id()
    {
        // The fake cloud is put in place before the screen starts its sign-in. Waiting for the
        // cancel line makes sure that the attempt is over, so the id is empty for good and not
        // just late.
        using var h = OpenSettings(_ => Sdks.Cloud = new FakeCloud());
        h.D.Until(() => h.D.Lines.Any(l => l.Text == "SignInAnonymouslyAsync was canceled."));
        Assert.EndsWith("%0AUser%20ID%3A%20", FeedbackMail(h));
    }

    /// <summary>
    /// A null start means that no link may open. The plus in the accepted address becomes %2B. The
    /// refused ones would add header fields or a second recipient to the mail, or are not
    /// well-formed addresses.
    /// </summary>
    [Theory]
    [InlineData("first.last+game@mail.example.org", "mailto:first.last%2Bgame@mail.example.org?subject=")]
    [InlineData("a@b.example?cc=x@y.example", null)]
    [InlineData("a@b.example,c@d.example", null)]
    [InlineData("a@b.example&body=hi", null)]
    [InlineData("a@b.example\nBcc: x@y.example", null)]
    [InlineData("a b@c.example", null)]
    [InlineData("@b.example", null)]
    [InlineData("a@", null)]
    [InlineData(".a@b.example", null)]
    [InlineData("a@-b.example", null)]
    [InlineData("a@b..example", null)]
    public void Only_one_plain_address_gets_a_mail_and_anything_else_is_refused_with_a_warning(string recipient, string? start)
    {
        using var h = OpenSettings();
        // Set after the panel has opened, which works because the button reads the recipient when
        // it is tapped.
        h.D.Engine.Settings.feedbackRecipient = recipient;
        h.Tap("SettingEmailBtn");
        if (start != null)
        {
            Assert.StartsWith(start, Assert.Single(h.Urls.Opened));
            return;
        }
        Assert.Empty(h.Urls.Opened);
        string warning = Assert.Single(h.D.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Feedback mail not composed")).Text;
        // One of the refused recipients contains a line break, which must not split the warning
        // over two log lines.
        Assert.DoesNotContain("\n", warning);
    }

    [Fact]
    public void Rate_us_swaps_the_panels_and_closing_the_prompt_does_not_bring_settings_back()
    {
        using var h = OpenSettings();
        h.Tap("SettingRateUsBtn");
        // No time passes between the tap and these checks: the swap hides settings at once instead
        // of fading them out.
        Assert.False(h.Manager.settingPanel!.Node.ActiveSelf);
        Assert.True(h.Manager.rateUsPanel!.Node.ActiveSelf);
        h.D.Step(0.7f);

        h.Tap("NoRateBtn");
        string today = NoRateBtn.DayText(DateTime.Today);
        // The refusal is stored by the tap itself, before the prompt has faded.
        Assert.Equal(today, h.D.Engine.Store.GetString("LastNoRateDay"));
        h.D.Step(0.8f);
        Assert.False(h.Manager.rateUsPanel!.Node.ActiveSelf);
        Assert.False(h.Manager.settingPanel!.Node.ActiveSelf);
        Assert.Contains(h.D.Lines, l => l.Text == "content True");

        // Settings open again in their place after the quick swap.
        h.Tap("SettingBtn");
        h.D.Step(0.7f);
        var card = h.Manager.settingPanel!.Node.Find("Content")!;
        // The swap cut the panel's normal closing short, so this makes sure that the card still
        // comes to rest in the middle, within one unit.
        Assert.Equal(0f, card.LocalPosition.Y, 1f);
        h.Tap("SettingRateUsBtn");
        h.D.Step(0.7f);
        h.Tap("NoRateBtn");
        Assert.Equal(today, h.D.Engine.Store.GetString("LastNoRateDay"));
    }

    [Fact]
    public void Rating_opens_the_store_page_every_time_and_blocks_one_resume_interstitial()
    {
        using var h = OpenSettings();
        // The second visit starts with the rated flag already set, which must not keep the store
        // page from opening again.
        for (int visit = 0; visit < 2; visit++)
        {
            h.Tap("SettingRateUsBtn");
            h.D.Step(0.7f);
            h.Tap("RateUsBtn");
            Assert.Equal(1, h.D.Engine.Store.GetInt(RateUsBtn.RATE_KEY));
            Assert.True(RateUsBtn.isRated());
            // Opening the store page takes the player out of the game, and the block keeps an
            // interstitial from greeting the return.
            Assert.True(ResumeAdGuard.Instance!.blockInterstital);
            h.D.Step(0.8f);
            Assert.False(h.Manager.rateUsPanel!.Node.ActiveSelf);
            // Reopens settings, because the next pass starts from its rate button.
            h.Tap("SettingBtn");
            h.D.Step(0.7f);
        }
        Assert.Equal(2, h.Urls.Opened.Count);
        Assert.All(h.Urls.Opened, url => Assert.Equal("https://" + h.D.Engine.Settings.storePageHost + "/store/apps/details?id=" + h.D.Engine.App.Identifier, url));
    }

    /// <summary>
    /// Dots, underscores and hyphens may occur in an identifier and have to stay unescaped, or the
    /// link would name another package.
    /// </summary>
    [Fact]
    public void The_store_link_puts_the_package_identifier_in_unchanged()
    {
        Assert.EndsWith("/store/apps/details?id=com.example.a_b-1", RateUsBtn.StorePageLink("store.example.org", "com.example.a_b-1"));
        Assert.StartsWith("https://store.example.org/", RateUsBtn.StorePageLink("store.example.org", "p"));
    }

    [Theory]
    [InlineData("localhost", true)]
    [InlineData("play.example.com", true)]
    [InlineData("evil.example@play.example.com", false)]
    [InlineData("play.example.com/evil", false)]
    [InlineData("evil.example#play.example.com", false)]
    [InlineData("play.example.com:8080", false)]
    [InlineData("-play.example.com", false)]
    [InlineData("play_store.example.com", false)]
    [InlineData("", false)]
    public void The_rate_button_opens_the_store_page_only_on_a_plain_host_name(string host, bool opened)
    {
        using var h = OpenSettings();
        h.D.Engine.Settings.storePageHost = host;
        h.Tap("SettingRateUsBtn");
        h.D.Step(0.7f);
        h.Tap("RateUsBtn");
        if (opened)
        {
            Assert.Equal("https://" + host + "/store/apps/details?id=" + h.D.Engine.App.Identifier, Assert.Single(h.Urls.Opened));
            return;
        }
        Assert.Empty(h.Urls.Opened);
        Assert.Single(h.D.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Store page not opened"));
    }

    [Fact]
    public void Escape_closes_the_open_panel_like_its_close_button_and_a_second_press_during_the_fade_does_nothing()
    {
        using var h = OpenSettings();
        h.Tap("SettingSoundBtn");
        h.D.Press(Key.Escape);
        // One key press starts the closing and saves the switches right away; the panel itself
        // disappears only after the fade.
        Assert.True(h.Manager.settingPanel!.IsClosing);
        Assert.Equal(0, h.D.Engine.Store.GetInt(PlayerData.soundPref, 1));
        // The panel is already closing, so this press must not be taken as a new command. The
        // check of the scene at the end covers a press that would have left the home screen.
        h.D.Press(Key.Escape);
        h.D.Step(0.8f);
        Assert.False(h.Manager.settingPanel!.Node.ActiveSelf);

        h.Tap("SettingBtn");
        h.D.Step(0.7f);
        h.Tap("SettingRateUsBtn");
        h.D.Step(0.7f);
        h.D.Press(Key.Escape);
        // On the prompt, Escape counts as a refusal and stores the day, just as a tap on its close
        // button does.
        Assert.True(h.D.Engine.Store.HasKey("LastNoRateDay"));
        h.D.Step(0.8f);
        Assert.False(h.Manager.rateUsPanel!.Node.ActiveSelf);
        Assert.False(h.Manager.settingPanel!.Node.ActiveSelf);
        Assert.Equal("HomeScene", h.Scene);
    }
}
