namespace Brindle.Shell;

/// <summary>Home's level-map button: the map, through the home controller's fade.</summary>
public sealed class HomeLevelBtn : CustomButton
{
    public HomeScrnManager? homeManager;

    public override void OnClick()
    {
        if (homeManager != null) homeManager.StartRoutine(homeManager.GoToLvlScene());
    }
}
