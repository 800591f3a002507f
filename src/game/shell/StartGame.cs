using System.Numerics;
using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>Home's Play button: an endless gentle shake, and the current level at once on click.</summary>
public sealed class StartGame : CustomButton
{
    public const float SHAKE_DURATION = 10f;
    public static readonly Vector2 SHAKE_STRENGTH = new(0.03f, 0.08f);
    public const int SHAKE_VIBRATO = 1;
    public const float SHAKE_RANDOMNESS = 20f;

    public Node? playBtn;

    protected override void Start()
    {
        playBtn?.ShakeScale(SHAKE_DURATION, SHAKE_STRENGTH, SHAKE_VIBRATO, SHAKE_RANDOMNESS, fadeOut: true).SetLoops(-1, LoopType.Yoyo);
    }

    // requestLevel is -1 whenever no play screen is open, so this is the frontier level.
    public override void OnClick() => SceneLoader.Load(SceneNames.PLAY);
}
