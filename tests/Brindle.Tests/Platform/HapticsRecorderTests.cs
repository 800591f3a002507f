/*
 * Checks the haptics recorder, which keeps a bounded list of recent pulses beside unbounded totals
 * per kind and writes a debug line for each pulse. Each test builds its own recorder on a captured
 * log, so nothing carries over.
 */
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public sealed class HapticsRecorderTests
{
    [Fact]
    public void Pulses_are_recorded_in_order_counted_and_logged_at_debug_level()
    {
        var log = new LogCapture();
        var haptics = new HapticsRecorder(log.Logger);

        haptics.Light();
        haptics.Medium();
        haptics.Light();

        Assert.Equal([HapticKind.Light, HapticKind.Medium, HapticKind.Light], haptics.Pulses);
        Assert.Equal(2, haptics.Count(HapticKind.Light));
        Assert.Equal(1, haptics.Count(HapticKind.Medium));
        Assert.Equal(["Haptic light", "Haptic medium", "Haptic light"], log.At(LogLevel.Debug));

        // Clearing must reset the totals as well as the list, since the two are kept separately.
        haptics.Clear();
        Assert.Empty(haptics.Pulses);
        Assert.Equal(0, haptics.Count(HapticKind.Light));
    }

    [Fact]
    public void Only_the_last_256_pulses_are_kept_while_counts_cover_all()
    {
        var haptics = new HapticsRecorder(new LogCapture().Logger);
        // The Medium pulse goes first so that it is among the 301 - 256 = 45 oldest that drop out.
        // It must then be missing from the list but still counted.
        haptics.Medium();
        for (int i = 0; i < 300; i++)
            haptics.Light();

        Assert.Equal(256, haptics.Pulses.Count);
        Assert.All(haptics.Pulses, pulse => Assert.Equal(HapticKind.Light, pulse));
        Assert.Equal(300, haptics.Count(HapticKind.Light));
        Assert.Equal(1, haptics.Count(HapticKind.Medium));
    }
}
