/*
 * Tests CustomButton with real pointer input on a small button built in code: click, sound, haptic
 * and pressed look, plus the coin button derived from it. Build wires the parts while the node is
 * inactive and then wakes it, so the button starts with its control, look and exceptions in place.
 * A Driver has to exist first, as it supplies the engine and the player data. Tests run a frame
 * before they use the pointer, and another after a press or release before they check the look.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Shell;

public class UiCustomButtonTests
{
    /// <summary>
    /// Calls the base click first, so the behaviour of the base class stays part of what is tested,
    /// and then counts.
    /// </summary>
    sealed class CountingBtn : CustomButton
    {
        public int clicks;

        public override void OnClick()
        {
            base.OnClick();
            clicks++;
        }
    }

    /// <summary>
    /// Written out here and not read from CustomButton, so a changed tint in the button makes these
    /// tests fail.
    /// </summary>
    static readonly Color PRESSED_IMAGE = new(0.7764f, 0.3137f, 0.1372f, 0.7019f);
    static readonly Color PRESSED_TEXT = new(0.264f, 0.069f, 0.0386f, 1f);
    static readonly Color RELEASED_TEXT = new(0.313f, 0.086f, 0.051f, 1f);

    sealed record Kit(CountingBtn Btn, Button Control, Image Icon, Label Caption, Image Coin);

    /// <summary>A button face with an icon, a caption and a coin image as direct children, built inactive then woken.</summary>
    static Kit Build(bool customScale, bool coinIsException = false)
    {
        var node = new Node("CountingBtn") { SizeDelta = new Vector2(300, 120) };
        // Components added to an active node could start before m_btn and customScale are set;
        // waking the node last avoids that.
        node.SetActive(false);
        node.AddComponent<Image>();
        var control = node.AddComponent<Button>();
        var icon = new Node("Icon", node).AddComponent<Image>();
        // Neither white nor the pressed tint, so a test can tell an untouched icon from a tinted
        // or released one.
        icon.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var caption = new Node("Caption", node).AddComponent<Label>();
        caption.Color = Color.White;
        var coin = new Node("Coin", node).AddComponent<Image>();
        coin.Color = new Color(1f, 0.8f, 0.2f, 1f);
        var btn = node.AddComponent<CountingBtn>();
        btn.m_btn = control;
        btn.customScale = customScale;
        if (coinIsException) btn.exceptions = [coin.Node];
        node.SetActive(true);
        return new Kit(btn, control, icon, caption, coin);
    }

    /// <summary>
    /// Sets the switches in the player data that the button consults on a press. The driver has to
    /// exist by then, or there is no instance to change.
    /// </summary>
    static void Settings(bool sound, bool vibrate)
    {
        var player = PlayerData.Instance!;
        player.soundStatus = sound;
        player.vibrateStatus = vibrate;
    }

    [Theory]
    [InlineData(true, true, 1, 1)]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, true, 0, 1)]
    [InlineData(false, false, 0, 0)]
    public void Sound_and_haptic_follow_their_switches_and_the_click_always_works(bool sound, bool vibrate, int sounds, int pulses)
    {
        using var d = new Driver();
        Settings(sound, vibrate);
        var kit = Build(customScale: false);
        d.Frame();
        // The play count only grows, so the test compares the difference made by the tap.
        int before = d.Engine.Audio.PlayCount;

        d.Tap(kit.Control.Node);

        Assert.Equal(sounds, d.Engine.Audio.PlayCount - before);
        if (sounds > 0) Assert.Equal("Button1", d.Engine.Audio.LastPlayed);
        Assert.Equal(pulses, d.Engine.Haptics.Count(HapticKind.Light));
        Assert.Equal(1, kit.Btn.clicks);
    }

    [Fact]
    public void Without_the_pressed_look_and_with_both_switches_off_a_press_leaves_everything_as_it_was()
    {
        using var d = new Driver();
        Settings(false, false);
        var kit = Build(customScale: false);
        d.Frame();
        var icon = kit.Icon.Color;

        // Pressed and not released, so the checks see the button while it is held.
        d.Engine.Pointer.Press(kit.Control.Node.WorldCenter);
        d.Frame();

        Assert.Equal(Vector2.One, kit.Icon.Node.LocalScale);
        Assert.Equal(icon, kit.Icon.Color);
        Assert.Equal(Color.White, kit.Caption.Color);
        Assert.Equal(0, d.Engine.Audio.PlayCount);
        Assert.Equal(0, d.Engine.Haptics.Count(HapticKind.Light));
    }

    [Fact]
    public void Pressed_look_scales_and_tints_the_children_and_release_sets_the_fixed_colours()
    {
        using var d = new Driver();
        var kit = Build(customScale: true);
        d.Frame();

        d.Engine.Pointer.Press(kit.Control.Node.WorldCenter);
        d.Frame();
        Assert.Equal(new Vector2(0.9f, 0.9f), kit.Icon.Node.LocalScale);
        Assert.Equal(new Vector2(0.9f, 0.9f), kit.Caption.Node.LocalScale);
        Assert.Equal(PRESSED_IMAGE, kit.Icon.Color);
        Assert.Equal(PRESSED_IMAGE, kit.Coin.Color);
        Assert.Equal(PRESSED_TEXT, kit.Caption.Color);
        // The click belongs to the release: the count is still 0 while the button is held and
        // becomes 1 afterwards.
        Assert.Equal(0, kit.Btn.clicks);

        d.Engine.Pointer.Release(kit.Control.Node.WorldCenter);
        d.Frame();
        Assert.Equal(Vector2.One, kit.Icon.Node.LocalScale);
        // The icon began blue and comes back white, because the release does not restore the
        // colour from before the press.
        Assert.Equal(Color.White, kit.Icon.Color);
        // Released colours are fixed: a white caption comes back dark brown.
        Assert.Equal(RELEASED_TEXT, kit.Caption.Color);
        Assert.Equal(1, kit.Btn.clicks);
    }

    [Fact]
    public void An_exception_child_scales_but_keeps_its_colour()
    {
        using var d = new Driver();
        var kit = Build(customScale: true, coinIsException: true);
        d.Frame();
        var coin = kit.Coin.Color;

        d.Engine.Pointer.Press(kit.Control.Node.WorldCenter);
        d.Frame();
        Assert.Equal(new Vector2(0.9f, 0.9f), kit.Coin.Node.LocalScale);
        Assert.Equal(coin, kit.Coin.Color);
        Assert.Equal(PRESSED_IMAGE, kit.Icon.Color);

        d.Engine.Pointer.Release(kit.Control.Node.WorldCenter);
        d.Frame();
        Assert.Equal(Vector2.One, kit.Coin.Node.LocalScale);
        // The release has to skip the exception too; otherwise the coin would turn white like the
        // icon.
        Assert.Equal(coin, kit.Coin.Color);
    }

    [Fact]
    public void A_grandchild_is_left_alone()
    {
        using var d = new Driver();
        var kit = Build(customScale: true);
        // Only direct children of the face are touched. This image still shrinks on screen with
        // its parent, but its own scale and colour stay as they were.
        var deep = new Node("Deep", kit.Icon.Node).AddComponent<Image>();
        d.Frame();

        d.Engine.Pointer.Press(kit.Control.Node.WorldCenter);
        d.Frame();

        Assert.Equal(Vector2.One, deep.Node.LocalScale);
        Assert.Equal(Color.White, deep.Color);
    }

    /// <summary>
    /// Two independent ways to refuse a press: the control's own switch, or a canvas group on the
    /// same node. Either one is enough while the other allows it.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_refused_press_gives_no_sound_haptic_look_or_click(bool controlInteractable, bool groupInteractable)
    {
        using var d = new Driver();
        var kit = Build(customScale: true);
        kit.Control.Interactable = controlInteractable;
        kit.Control.Node.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        d.Frame();
        var icon = kit.Icon.Color;

        d.Engine.Pointer.Press(kit.Control.Node.WorldCenter);
        d.Frame();
        Assert.Equal(Vector2.One, kit.Icon.Node.LocalScale);
        Assert.Equal(icon, kit.Icon.Color);
        d.Engine.Pointer.Release(kit.Control.Node.WorldCenter);
        d.Frame();

        Assert.Equal(0, d.Engine.Audio.PlayCount);
        Assert.Equal(0, d.Engine.Haptics.Count(HapticKind.Light));
        Assert.Equal(0, kit.Btn.clicks);
        Assert.Equal(icon, kit.Icon.Color);
    }

    [Fact]
    public void A_button_hidden_while_held_takes_its_pressed_look_back()
    {
        using var d = new Driver();
        var kit = Build(customScale: true);
        d.Frame();
        d.Engine.Pointer.Press(kit.Control.Node.WorldCenter);
        d.Frame();

        kit.Control.Node.SetActive(false);

        // Checked without running another frame: hiding the node itself has to undo the scale,
        // since a hidden button may not see the release.
        Assert.Equal(Vector2.One, kit.Icon.Node.LocalScale);
        Assert.Equal(0, kit.Btn.clicks);
    }

    [Fact]
    public void Added_beside_a_control_without_wiring_it_takes_that_control_and_clicks_once_per_tap()
    {
        using var d = new Driver();
        var node = new Node("CountingBtn") { SizeDelta = new Vector2(200, 100) };
        node.AddComponent<Image>();
        var control = node.AddComponent<Button>();
        var btn = node.AddComponent<CountingBtn>();
        // The node was active all along and m_btn was not set, so the button has to find the
        // control beside it. The single click also shows that it did not subscribe twice.
        d.Frame();

        d.Tap(node);

        Assert.Same(control, btn.m_btn);
        Assert.Equal(1, btn.clicks);
    }

    [Fact]
    public void A_button_without_a_sound_source_gets_one_with_the_click_clip()
    {
        using var d = new Driver();
        var kit = Build(customScale: false);
        // No frame has run since Build, so the sound source has to be there as soon as the node
        // wakes.
        Assert.NotNull(kit.Btn.audioSource);
        Assert.Equal("Button1", kit.Btn.audioSource!.Clip!.Name);
        Assert.Same(kit.Btn.Node, kit.Btn.audioSource.Node);
    }

    /// <summary>
    /// Two taps turn 41 into 43. From one below the maximum, the first tap reaches it and the
    /// second has to stop there, where a plain addition would wrap to a negative number.
    /// </summary>
    [Theory]
    [InlineData(41, 43)]
    // A balance at the largest it can hold stays there: it never wraps round to a debt.
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    public void Add_coins_button_adds_one_coin_saves_it_and_shows_the_count(int balance, int after)
    {
        using var d = new Driver();
        var player = PlayerData.Instance!;
        player.coins = balance;
        var node = new Node("AddCoinsBtn") { SizeDelta = new Vector2(200, 100) };
        node.SetActive(false);
        node.AddComponent<Image>();
        var control = node.AddComponent<Button>();
        var btn = node.AddComponent<AddCoinsBtn>();
        btn.m_btn = control;
        btn.coinTxt = new Node("CoinTxt").AddComponent<Label>();
        node.SetActive(true);
        d.Frame();

        d.Tap(node);
        d.Tap(node);

        Assert.Equal(after, player.coins);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), btn.coinTxt.Text);
        // The balance is in the store right after the taps, with no panel to close first.
        Assert.Equal(after, d.Engine.Store.GetInt(PlayerData.coinsPref));
    }
}
