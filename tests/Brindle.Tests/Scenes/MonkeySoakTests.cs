using Brindle.Play;
using Brindle.Tests.Support;
using Xunit.Abstractions;

namespace Brindle.Tests.Scenes;

/// <summary>
/// The monkey soak: the whole game from the launch screen under random input (taps on free pieces
/// mostly, on any interactable button and at random points, boosters, pause, Esc, leaving the app
/// and coming back), with the ad network answering, failing and timing out at random. After every
/// frame: at most seven pieces in the case; every laid piece on the board, on its way to the case,
/// in it, leaving it in a triple or back in the pool, in one place only (<see cref="PieceLedger"/>);
/// the play screen's own rules between its events (<see cref="PlayInvariants"/>: pieces on their
/// cells and lit exactly when free, boosters spent only with their effect, result panels only on a
/// full case or an empty board, alone, and never over a newer board); no error line but an ad's
/// failed load, and no exception; "TotalStar" the sum of the star keys; coins never negative.
/// Inputs crowd into the windows between two events: the deciding piece in the air, the loss
/// fade, layers coming in, a revive or an undo. See <see cref="Monkey"/>.
/// By default each start (a fresh install, two returning players) plays 30,000 inputs of seed 1.
/// A longer or different run:
///
///     BRINDLE_SOAK_INPUTS=200000 BRINDLE_SOAK_SEED=7 dotnet test Brindle.sln -c Release --filter MonkeySoak
///
/// A failure names the seed and the input index; the same two variables replay it exactly.
/// </summary>
public class MonkeySoakTests(ITestOutputHelper output)
{
    public const int DEFAULT_INPUTS = 30_000;
    public const int DEFAULT_SEED = 1;

    static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int value) && value > 0 ? value : fallback;

    /// <summary>
    /// A fresh install, a returning player just before the last booster unlocks, and one on the
    /// shipped catalogue's last level (big boards, the map scrolled far, replays of any level).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(BoosterUnlockLogic.Refresh_Unlock_Lvl)]
    [InlineData(149)]
    public void The_game_survives_random_play_from_the_launch_screen(int startLevel)
    {
        int inputs = Setting("BRINDLE_SOAK_INPUTS", DEFAULT_INPUTS);
        using var monkey = new Monkey(Setting("BRINDLE_SOAK_SEED", DEFAULT_SEED), startLevel);
        monkey.Run(inputs);
        output.WriteLine(monkey.Summary());
        // A run that never got past its first levels would check little of the game.
        Assert.True(monkey.LevelsPlayed.Count >= 5, monkey.Summary());
    }

    [Fact]
    public void A_seed_replays_the_same_game()
    {
        List<string> Play()
        {
            using var monkey = new Monkey(seed: 3);
            monkey.Run(1500);
            return monkey.Trace;
        }
        var first = Play();
        var second = Play();
        int diverged = first.Zip(second).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(diverged == first.Count, $"the replay diverged at input {diverged}: '{first.ElementAtOrDefault(diverged)}' then '{second.ElementAtOrDefault(diverged)}'");
    }
}
