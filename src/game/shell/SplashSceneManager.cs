using System.Collections;
using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>The plain start screen: waits, then opens home; the singletons come on first use.</summary>
public sealed class SplashSceneManager : Component
{
    public const float WAIT = 2f;

    protected override void Start() => StartRoutine(OpenHome());

    IEnumerator OpenHome()
    {
        yield return new WaitSeconds(WAIT);
        SceneLoader.Load(SceneNames.HOME);
    }
}
