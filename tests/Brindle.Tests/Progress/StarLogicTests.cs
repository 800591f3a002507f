/*
 * Pins the coins StarLogic.WinCoins pays per star count; -1 pays like 0, and 4 like 3.
 */
using Brindle.Progress;

namespace Brindle.Tests.Progress;

public class StarLogicTests
{
    [Theory]
    [InlineData(-1, 5)]
    [InlineData(0, 5)]
    [InlineData(1, 6)]
    [InlineData(2, 8)]
    [InlineData(3, 11)]
    [InlineData(4, 11)]
    public void A_win_pays_by_its_stars(int star, int coins)
    {
        Assert.Equal(coins, StarLogic.WinCoins(star));
    }
}
