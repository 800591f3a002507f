namespace Brindle.Shell;

/// <summary>The level map's back button: home, through the controller's fade.</summary>
public sealed class LevelShowBackBtn : CustomButton
{
    public LvlSceneManager? lvlSceneManager;

    public override void OnClick()
    {
        if (lvlSceneManager != null) lvlSceneManager.StartRoutine(lvlSceneManager.GoToHomeScene());
    }
}
