using Brindle.Platform;
using Brindle.Progress;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>What a triple does besides leaving the case: its pieces shrink away, its sound and its pulse follow the settings.</summary>
public class TripleTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_triple_sounds_and_pulses_only_as_the_settings_allow(bool sound, bool vibrate)
    {
        using var p = new PlayScreen(FLAT);
        var player = PlayerData.Instance!;
        player.soundStatus = sound;
        player.vibrateStatus = vibrate;
        int mediumBefore = p.D.Engine.Haptics.Count(HapticKind.Medium);
        for (int i = 0; i < 3; i++) p.TapType(1);
        p.Settle();
        Assert.Equal(sound, p.D.Engine.Audio.LastPlayed == "Brindle_Triple");
        Assert.Equal(vibrate ? 1 : 0, p.D.Engine.Haptics.Count(HapticKind.Medium) - mediumBefore);
    }

    [Fact]
    public void The_three_pieces_shrink_to_nothing_before_they_leave_the_case()
    {
        using var p = new PlayScreen(FLAT);
        var three = p.Free().Where(f => f.Type == 1).Take(3).Select(f => f.Piece).ToArray();
        foreach (var piece in three) p.Tap(piece);
        p.D.Until(() => three.All(piece => piece.destroyFlag));
        float smallest = float.MaxValue;
        // Recycled pieces leave the case panel: watch them until then.
        while (three.Any(piece => piece.Node.Parent == p.Game.playCasePanel))
        {
            smallest = MathF.Min(smallest, three.Where(piece => piece.Node.Parent == p.Game.playCasePanel).Min(piece => piece.Node.LocalScale.X));
            p.D.Frames(1);
        }
        Assert.True(smallest < 0.01f, $"the triple's pieces shrank only to {smallest}");
    }
}
