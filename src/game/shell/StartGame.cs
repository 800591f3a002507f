using System.Numerics;
using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>
/// Home's Play button: an endless gentle shake, and the current level at once on click. The shake
/// follows the motion switch at once: it stops, at the button's own size, when the switch is turned on
/// over home, and starts again when it is turned off.
/// </summary>
public sealed class StartGame : CustomButton
{
    public const float SHAKE_DURATION = 10f;
    public static readonly Vector2 SHAKE_STRENGTH = new(0.03f, 0.08f);
    public const int SHAKE_VIBRATO = 1;
    public const float SHAKE_RANDOMNESS = 20f;

    public Node? playBtn;

    Vector2 restScale = Vector2.One;
    bool shaking;

    protected override void Start()
    {
        if (playBtn != null) restScale = playBtn.LocalScale;
        FollowMotion();
    }

    protected override void Update()
    {
        if (shaking == Motion.Reduced) FollowMotion();
    }

    void FollowMotion()
    {
        if (playBtn == null) return;
        Tweens.Kill(playBtn);
        playBtn.LocalScale = restScale;
        shaking = Motion.ShakeScale(playBtn, SHAKE_DURATION, SHAKE_STRENGTH, SHAKE_VIBRATO, SHAKE_RANDOMNESS)?.SetLoops(-1, LoopType.Yoyo) != null;
    }

    // requestLevel is -1 whenever no play screen is open, so this is the frontier level.
    public override void OnClick() => SceneLoader.Load(SceneNames.PLAY);
}
