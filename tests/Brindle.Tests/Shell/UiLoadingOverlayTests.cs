/*
 * Tests the LoadingOverlay reached through its accessor I: what Show puts on screen, how it blocks
 * taps, and what InstantHide resets. Each test creates a Driver first, so that the overlay lives
 * on that test's own headless engine, and then calls Show or InstantHide and reads the overlay's
 * public nodes. Frames run only where a test needs time to pass, which lets some checks pin down
 * what changes at once.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Shell;

public class UiLoadingOverlayTests
{
    [Fact]
    public void Made_by_its_accessor_it_has_its_content_hidden_and_is_not_up()
    {
        using var d = new Driver();
        var overlay = LoadingOverlay.I;
        Assert.Equal("[@LoadingOverlay]", overlay.Node.Name);
        Assert.False(overlay.contentPanel!.ActiveSelf);
        Assert.False(overlay.IsStarted);
    }

    [Fact]
    public void Show_in_ads_mode_puts_the_text_up_with_the_shaking_ads_image_and_survives_a_first_frame()
    {
        using var d = new Driver();
        var overlay = LoadingOverlay.I;
        overlay.Show("Loading ad...", LoadingOverlay.ADS_MODE);
        d.Frame();

        Assert.True(overlay.IsStarted);
        Assert.True(overlay.contentPanel!.ActiveInHierarchy);
        Assert.Equal("Loading ad...", overlay.statusTxt!.Text);
        Assert.True(overlay.adsImg!.Node.ActiveSelf);
        Assert.False(overlay.loadingImg!.Node.ActiveSelf);
        // A second in, the tween must still be running, and the scale being off one shows that it
        // really moves the image.
        d.Step(1f);
        Assert.True(d.Engine.Tweens.IsTweening(overlay.adsImg.Node));
        Assert.NotEqual(Vector2.One, overlay.adsImg.Node.LocalScale);
    }

    [Fact]
    public void It_covers_the_screen_and_stops_taps_while_up()
    {
        using var d = new Driver();
        var under = new Node("Under") { SizeDelta = new Vector2(400, 400) };
        under.AddComponent<Image>();
        int clicks = 0;
        under.AddComponent<Button>().Click += () => clicks++;
        LoadingOverlay.I.Show("", LoadingOverlay.ADS_MODE);
        // No frame runs between Show and this tap, so the overlay has to block from the moment it
        // is shown. The later tap at the same point proves that the button was reachable all
        // along.
        d.Tap(under);
        Assert.Equal(0, clicks);
        LoadingOverlay.I.InstantHide();
        d.Tap(under);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Instant_hide_stops_the_shake_at_once_and_puts_the_image_back_to_its_size()
    {
        using var d = new Driver();
        var overlay = LoadingOverlay.I;
        overlay.Show("x", LoadingOverlay.ADS_MODE);
        // Runs 42 frames, so that the hide interrupts a shake already under way.
        d.Step(0.7f);

        overlay.InstantHide();

        // No frame runs after the hide: the state, the tween and the scale must all be reset
        // within the call itself.
        Assert.False(overlay.IsStarted);
        Assert.False(overlay.contentPanel!.ActiveSelf);
        Assert.False(overlay.adsImg!.Node.ActiveSelf);
        Assert.False(overlay.loadingImg!.Node.ActiveSelf);
        Assert.False(d.Engine.Tweens.IsTweening(overlay.adsImg.Node));
        Assert.Equal(Vector2.One, overlay.adsImg.Node.LocalScale);
    }

    [Fact]
    public void Instant_hide_when_not_up_is_harmless()
    {
        using var d = new Driver();
        var overlay = LoadingOverlay.I;
        overlay.InstantHide();
        d.Frame();
        Assert.False(overlay.IsStarted);
        Assert.False(overlay.contentPanel!.ActiveSelf);
        Assert.False(overlay.adsImg!.Node.ActiveSelf);
        Assert.False(overlay.loadingImg!.Node.ActiveSelf);
    }

    [Fact]
    public void A_second_show_runs_one_shake_not_two()
    {
        using var d = new Driver();
        var overlay = LoadingOverlay.I;
        overlay.Show("a", LoadingOverlay.ADS_MODE);
        d.Step(0.3f);
        // The count covers the whole engine, so it is compared with itself after the second Show
        // rather than with a fixed number; a shake left running beside the new one would raise it.
        int one = d.Engine.Tweens.ActiveCount;
        overlay.Show("b", LoadingOverlay.ADS_MODE);
        d.Frame();
        Assert.Equal(one, d.Engine.Tweens.ActiveCount);
        Assert.Equal("b", overlay.statusTxt!.Text);
    }

    [Fact]
    public void It_survives_a_scene_load()
    {
        using var d = new Driver();
        d.Engine.Scenes.Register("Other", () => new Node("OtherRoot"));
        var overlay = LoadingOverlay.I;
        overlay.Show("x", LoadingOverlay.ADS_MODE);
        d.Engine.Scenes.Load("Other");
        d.Frames(2);
        // The accessor must still return the same object, since a fresh overlay made on demand
        // would not be started.
        Assert.False(overlay.IsDestroyed);
        Assert.Same(overlay, LoadingOverlay.I);
        Assert.True(overlay.IsStarted);
    }
}
