using System.Globalization;
using Brindle.Platform;
using Brindle.Progress;

namespace Brindle.Shell;

/// <summary>A development aid: each press adds one coin and shows the new count. No shipped screen places it.</summary>
public sealed class AddCoinsBtn : CustomButton
{
    public Label? coinTxt;

    public override void OnClick()
    {
        base.OnClick();
        var player = PlayerData.Instance;
        if (player == null) return;
        player.AddCoins(1);
        player.SavePlayerData();
        if (coinTxt != null) coinTxt.Text = player.coins.ToString(CultureInfo.InvariantCulture);
    }
}
