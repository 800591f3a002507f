using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public sealed class HapticsRecorderTests
{
    [Fact]
    public void PulsesAreRecordedInOrderCountedAndLoggedAtDebugLevel()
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

        haptics.Clear();
        Assert.Empty(haptics.Pulses);
        Assert.Equal(0, haptics.Count(HapticKind.Light));
    }

    [Fact]
    public void OnlyTheLast256PulsesAreKeptWhileCountsCoverAll()
    {
        var haptics = new HapticsRecorder(new LogCapture().Logger);
        haptics.Medium();
        for (int i = 0; i < 300; i++)
            haptics.Light();

        Assert.Equal(256, haptics.Pulses.Count);
        Assert.All(haptics.Pulses, pulse => Assert.Equal(HapticKind.Light, pulse));
        Assert.Equal(300, haptics.Count(HapticKind.Light));
        Assert.Equal(1, haptics.Count(HapticKind.Medium));
    }
}
