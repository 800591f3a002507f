/*
 * Plays the ads preview tour once in a real window on the class's X server, then judges it from
 * what the run left in a temporary directory: screenshots, JSON tree dumps and the analytics log.
 * AssertCardShown checks each ad twice, by its nodes in the dump and by brightness through Luma,
 * because a node can be active without being drawn. The run has to end before the files are read.
 */
using System.Text.Json;
using Brindle.Tests.Support;

namespace Brindle.Tests.Window;

/// <summary>The local network's interstitial and rewarded video in the real window, and the events they send.</summary>
public class AdsWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    /// <summary>
    /// Maps a canvas point to a pixel and weighs its colours into a brightness from 0 to 255. The
    /// canvas is 1080 wide with its origin in the middle and y upwards, so in a screenshot 540 wide
    /// the scale is 0.5 and (-380, -500) reads pixel (80, 730).
    /// </summary>
    static float Luma(PngImage png, float canvasX, float canvasY)
    {
        float s = png.Width / 1080f;
        var (r, g, b, _) = png.GetPixel((int)((canvasX + 540) * s), (int)((960 - canvasY) * s));
        return 0.299f * r + 0.587f * g + 0.114f * b;
    }

    static void AssertCardShown(string dir, string shot, string dump, string root)
    {
        using var tree = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, dump)));
        var card = TreeDumpReading.Find(tree.RootElement, root);
        Assert.True(card.GetProperty("active").GetBoolean(), $"{root} is not showing");
        Assert.Equal("Advertisement", TreeDumpReading.TextOf(card, "AdLabel"));
        // A bright card (a bare corner of it, whatever product it shows) over a darkened game.
        var png = Png.Read(Path.Combine(dir, shot));
        Assert.True(Luma(png, -380, -500) > 180, $"{shot}: the card is not drawn");
        Assert.True(Luma(png, -500, -700) < 90, $"{shot}: the game behind is not darkened");
    }

    [WindowFact]
    public void An_interstitial_and_a_rewarded_video_show_over_the_game_and_their_events_reach_analytics()
    {
        using var dir = new TempDirectory();
        Tour.AdsPreview.RunInWindow(x, dir);

        AssertCardShown(dir.Path, "interstitial.png", "interstitial.json", "LocalAdInterstitial");
        AssertCardShown(dir.Path, "rewarded.png", "rewarded.json", "LocalAdRewardedVideo");
        using (var end = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "end.json"))))
            Assert.Equal("rewarded: True", TreeDumpReading.TextOf(end.RootElement, "AdsStatus"));

        // The log holds one JSON object a line, so each line is parsed by itself.
        var events = File.ReadAllLines(Path.Combine(dir.Path, "data", "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var names = events.Select(e => e.GetProperty("name").GetString()).ToList();
        foreach (var expected in new[] { "ADS_INTERSTITIAL_SHOW", "ADS_INTERSTITIAL_COMPLETE", "ADS_REWARD_SHOW", "ADS_REWARD_COMPLETE" })
            Assert.Contains(expected, names);
        // Takes the first event of that name; location must be its first parameter, so the order
        // of the parameters counts.
        var complete = events.First(e => e.GetProperty("name").GetString() == "ADS_REWARD_COMPLETE");
        var location = complete.GetProperty("params")[0];
        Assert.Equal(("location", "text", "preview"), (location.GetProperty("name").GetString(), location.GetProperty("type").GetString(), location.GetProperty("value").GetString()));
        Assert.All(events, e => Assert.False(string.IsNullOrEmpty(e.GetProperty("user").GetString())));
        Assert.All(events, e => Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _)));
    }
}
