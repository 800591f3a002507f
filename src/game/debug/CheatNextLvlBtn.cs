using Brindle.Play;
using Brindle.Progress;
using Brindle.Shell;

namespace Brindle.Debug;

/// <summary>A development aid of debug builds: the next level start (restart or next level) plays the level after this one.</summary>
public sealed class CheatNextLvlBtn : CustomButton
{
    public GameManager? gameManager;

    public override void OnClick()
    {
        if (gameManager?.Board == null) return;
        PlayerData.Instance!.requestLevel = gameManager.Board.Level + 1;
        gameManager.CheatNextLvl();
    }
}
