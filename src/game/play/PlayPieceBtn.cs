using System.Numerics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>
/// The view of one piece: taps go to the controller with sound and haptic, a touched free piece
/// lifts, a covered one shows the darkening cover, and the piece flies, fades and vanishes on
/// request. Pieces come from the pool, so the view resets itself whenever it is enabled.
/// </summary>
public sealed class PlayPieceBtn : Component, IBoardPiece, IFocusPiece, IPointerEnterHandler, IPointerExitHandler
{
    public const float MOVING_SPEED = 4000f;
    public const float destroyDuration = 0.3f;
    public const float hoverScale = 1.04f;
    public const float FADE_DURATION = 0.85f;

    /// <summary>
    /// The flight's bow: at its middle a flight lies this far off the straight line (on its upper
    /// side), and the piece this much larger than at rest, for flights of <see cref="FULL_BOW_DISTANCE"/>
    /// or longer; shorter ones bow and swell in proportion. Both are gone when the piece lands.
    /// </summary>
    public const float BOW_HEIGHT = 70f;
    public const float BOW_SWELL = 0.1f;
    public const float FULL_BOW_DISTANCE = 700f;

    /// <summary>
    /// A triple's vanish, over <see cref="destroyDuration"/>: until its chord sounds the piece is
    /// drawn to the middle one, growing a little; it then swells to <see cref="POP_SWELL"/> of its
    /// size at <see cref="POP_PEAK"/> of the way and pops to nothing.
    /// </summary>
    public const float GATHER_SHARE = PlayCase.TRIPLE_SOUND_DELAY / destroyDuration;
    public const float GATHER_GROWTH = 0.08f;
    public const float POP_SWELL = 1.35f;
    public const float POP_PEAK = 0.75f;

    /// <summary>A covered piece's answer to a tap: a short sideways shake, fading out, that ends where it began.</summary>
    public const float COVERED_SHAKE_SECONDS = 0.3f;
    public const float COVERED_SHAKE_STRENGTH = 14f;
    public const int COVERED_SHAKE_VIBRATO = 20;

    public Button pieceBtn = null!;
    public Image coverPanel = null!;
    public Image icon = null!;
    /// <summary>The tile picture, which takes the pointer for the piece.</summary>
    public Image tile = null!;
    public AudioSource? audioSource;
    /// <summary>The dull sound of a tap on the piece while it is covered.</summary>
    public AudioSource? coveredSound;
    public GameManager? gameManager;

    public bool movingFlag, fadeFlag, destroyFlag;

    public bool SettledOnBoard => !movingFlag && !destroyFlag && !InCase;

    // A piece on the board lies in its layer's panel: no search of the board's cells.
    public int BoardLayer => gameManager != null && Node.Parent is { } panel ? Math.Max(0, gameManager.Layout.subLvlPanels.IndexOf(panel)) : 0;

    /// <summary>One extra handler run after the piece's own tap handling (the tutorial's).</summary>
    public Action<PlayPieceBtn>? tapHandler;
    public int oldSiblingIndex;
    public Vector2 oldScale;
    public float fadeAlpha = 0.65f;
    public float coverFadeDuration = 0.5f;
    public float coverFadeAlpha = 0.6f;

    // The lift scales the laid scale, so pieces never change size when they settle again.
    Vector2 laidScale = Vector2.One;
    bool lifted, shaking;

    // Callbacks made once: flights and fades happen many times per level.
    readonly Action arrive, fadeDone, unfadeDone, destroyDone, shakeDone;
    readonly Func<float> takeOff, gatherFrom;
    readonly Action<float> fly, pop;
    Node? flightEndParent;
    Vector2 flightFrom, flightTo, flightBow, flightScaleFrom;
    float flightSwell;
    Vector2 popFrom, popAt, popScale;

    public PlayPieceBtn()
    {
        arrive = () => Arrive(flightEndParent);
        takeOff = TakeOff;
        fly = Fly;
        gatherFrom = GatherFrom;
        pop = Pop;
        fadeDone = () => fadeFlag = false;
        unfadeDone = () => coverPanel.Node.SetActive(false);
        destroyDone = () => destroyFlag = false;
        shakeDone = () => shaking = false;
    }

    protected override void Awake()
    {
        pieceBtn.Click += OnClick;
        pieceBtn.ClickRefused += OnCoveredTap;
    }

    protected override void OnEnable()
    {
        gameManager = FindController();
        ClearFlags();
        tapHandler = null;
        pieceBtn.Interactable = true;
        TakeTaps(true);
        lifted = false;
        shaking = false;
        // A piece that vanished by fading comes back from the pool whole.
        Motion.Unfade(Node);
        HideCover();
    }

    protected override void Start()
    {
        gameManager = FindController();
        ClearFlags();
        oldSiblingIndex = Node.SiblingIndex;
        oldScale = Node.LocalScale;
        HideCover();
    }

    GameManager? FindController() => Engine.Find("GameManager")?.GetComponent<GameManager>();

    void ClearFlags() => movingFlag = fadeFlag = destroyFlag = false;

    void HideCover()
    {
        Tweens.Kill(coverPanel);
        coverPanel.Node.SetActive(false);
    }

    /// <summary>Sets the scale a laid piece rests at; the lift is taken relative to it.</summary>
    public void SetLaidScale(Vector2 scale)
    {
        laidScale = scale;
        oldScale = scale;
        Node.LocalScale = scale;
    }

    public Vector2 LaidScale => laidScale;

    /// <summary>Enabled: tappable, cover hidden. Disabled: refuses taps behind the darkening cover.</summary>
    public void SetStatus(bool enabled)
    {
        pieceBtn.Interactable = enabled;
        if (!enabled) ClearHiddenCover();
        coverPanel.Node.SetActive(!enabled);
        Tweens.Kill(coverPanel);
        coverPanel.Fade(coverFadeAlpha, coverFadeDuration);
    }

    // A hidden cover keeps the alpha of its last fade: one coming into view starts from clear, so
    // every piece that darkens together darkens alike, whatever it showed before.
    void ClearHiddenCover()
    {
        if (!coverPanel.Node.ActiveSelf) coverPanel.Color = coverPanel.Color.WithAlpha(0);
    }

    public bool IsEnabled => pieceBtn.Interactable;

    void OnClick()
    {
        if (gameManager == null) return;
        var player = PlayerData.Instance;
        if (player != null && player.soundStatus) audioSource?.Play();
        if (player != null && player.vibrateStatus) Haptics.Light();
        gameManager.PieceClick(this);
        // The lift's scale is undone; its place on top stays until the pointer leaves, which puts a
        // piece still on the board back in its drawing order.
        Node.LocalScale = oldScale;
        tapHandler?.Invoke(this);
    }

    // Only a covered piece resting on its cell answers, and only while the play screen's phase takes the tap.
    void OnCoveredTap()
    {
        if (gameManager == null || IsEnabled || !SettledOnBoard || !gameManager.Gate.Takes(PlayInput.CoveredTap)) return;
        var player = PlayerData.Instance;
        if (player != null && player.soundStatus) coveredSound?.Play();
        if (player != null && player.vibrateStatus) Haptics.Light();
        Shake();
    }

    /// <summary>Shakes the piece sideways where it rests. A shake under way ends first, so quick taps never walk it off its cell.</summary>
    public void Shake()
    {
        EndShake();
        var shake = Motion.ShakePosition(Node, COVERED_SHAKE_SECONDS, new Vector2(COVERED_SHAKE_STRENGTH, 0), COVERED_SHAKE_VIBRATO);
        shaking = shake != null;
        shake?.OnComplete(shakeDone);
    }

    // The shake jumps to its end, which is where it began: whatever moves the piece next starts from its cell.
    void EndShake()
    {
        if (shaking) Tweens.Kill(Node, complete: true);
    }

    bool CanLift => pieceBtn.IsInteractable() && !InCase;

    public void OnPointerEnter(PointerEvent e)
    {
        if (!CanLift) return;
        BecomeTopSon();
        oldScale = Node.LocalScale;
        Node.LocalScale = oldScale * hoverScale;
        lifted = true;
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (!lifted) return;
        EndLift();
        if (!CanLift) return;
        Node.LocalScale = oldScale;
        Node.SiblingIndex = oldSiblingIndex;
    }

    void EndLift() => lifted = false;

    public void BringToFront() => Node.SetAsLastSibling();

    public void ExchangePlaces(IBoardPiece other)
    {
        var that = (PlayPieceBtn)other;
        EndShake();
        that.EndShake();
        var (enabledA, enabledB) = (IsEnabled, that.IsEnabled);
        Node.ExchangePlaces(that.Node);
        SetStatus(enabledB);
        that.SetStatus(enabledA);
    }

    public void BecomeTopSon()
    {
        oldSiblingIndex = Node.SiblingIndex;
        Node.SetAsLastSibling();
    }

    /// <summary>
    /// Flies to <paramref name="target"/> in the time the straight line takes at <paramref name="speed"/>,
    /// eased as a move is; a new flight replaces a running one, from where the piece is. On its way
    /// the piece bows off the line and swells a little, and it lands on the target at its laid scale.
    /// </summary>
    public void MovingTo(Vector2 target, float speed, Node? endParent = null)
    {
        EndShake();
        Tweens.Kill(Node);
        movingFlag = true;
        TakeTaps(false);
        float distance = Vector2.Distance(Node.Position, target);
        if (distance <= 0f)
        {
            Arrive(endParent);
            return;
        }
        flightEndParent = endParent;
        flightTo = target;
        Tweens.To(Node, takeOff, fly, 1f, distance / speed).OnComplete(arrive);
    }

    // Read when the flight begins, as a move reads its start: the piece leaves from where it is then.
    float TakeOff()
    {
        flightFrom = Node.Position;
        flightScaleFrom = Node.LocalScale;
        Vector2 line = flightTo - flightFrom;
        float length = line.Length();
        float reach = MathF.Min(1f, length / FULL_BOW_DISTANCE) * Motion.Sway;
        // The side of the line that faces up, so pieces are tossed rather than dropped.
        Vector2 side = length > 0f ? new Vector2(-line.Y, line.X) / length : Vector2.Zero;
        if (side.Y < 0f || (side.Y == 0f && side.X < 0f)) side = -side;
        flightBow = side * (BOW_HEIGHT * reach);
        flightSwell = BOW_SWELL * reach;
        return 0f;
    }

    // Progress e is eased; the bow and the swell follow 4e(1 − e), nothing at either end, so the
    // piece lands exactly on the target at its laid scale.
    void Fly(float e)
    {
        float bow = 4f * e * (1f - e);
        Node.Position = flightFrom * (1f - e) + flightTo * e + flightBow * bow;
        // A vanishing piece shrinks on its own tween.
        if (!destroyFlag) Node.LocalScale = (flightScaleFrom * (1f - e) + laidScale * e) * (1f + flightSwell * bow);
    }

    void Arrive(Node? endParent)
    {
        movingFlag = false;
        if (endParent != null) Node.SetParent(endParent, keepWorldPosition: true);
        TakeTaps(!InCase);
    }

    bool InCase => gameManager != null && Node.Parent == gameManager.Scene.playCasePanel;

    // Only a piece resting on the board takes the pointer: one flying or in the case lets a tap
    // through to the board under it, so a quick tap beside a piece just taken reaches its piece.
    void TakeTaps(bool take) => tile.RaycastTarget = take;

    /// <summary>Flies back over every layer (on the top panel), then settles in <paramref name="endParent"/>.</summary>
    public void MovingOnTopPanel(Vector2 target, Node startParent, Node endParent, float speed)
    {
        Node.SetParent(startParent, keepWorldPosition: true);
        MovingTo(target, speed, endParent);
    }

    public void Fade()
    {
        fadeFlag = true;
        ClearHiddenCover();
        coverPanel.Node.SetActive(true);
        Tweens.Kill(coverPanel);
        coverPanel.Fade(fadeAlpha, FADE_DURATION).OnComplete(fadeDone);
    }

    public void UnFade()
    {
        Tweens.Kill(coverPanel);
        coverPanel.Fade(0f, FADE_DURATION).OnComplete(unfadeDone);
    }

    public void InstantUnFade() => HideCover();

    /// <summary>
    /// The triple's vanish: drawn to <paramref name="gatherAt"/>, where the middle piece stands, it
    /// swells and pops; with reduced motion it fades out where it is, in the same time.
    /// </summary>
    public void ScaleToDestroy(Vector2 gatherAt)
    {
        // A slide to its slot still under way gives way to the gather.
        Tweens.Kill(Node);
        movingFlag = false;
        destroyFlag = true;
        popAt = gatherAt;
        var vanish = Motion.Reduced ? Motion.Vanish(Node, destroyDuration, Ease.Linear) : Tweens.To(Node, gatherFrom, pop, 1f, destroyDuration).SetEase(Ease.Linear);
        vanish.OnComplete(destroyDone);
    }

    float GatherFrom()
    {
        popFrom = Node.Position;
        popScale = Node.LocalScale;
        return 0f;
    }

    void Pop(float t)
    {
        float gather = MathF.Min(t / GATHER_SHARE, 1f);
        Node.Position = Vector2.Lerp(popFrom, popAt, Easing.Evaluate(Ease.InQuad, gather));
        float grown = 1f + GATHER_GROWTH * gather;
        float size = t < GATHER_SHARE ? grown
            : t < POP_PEAK ? grown + (POP_SWELL - grown) * Easing.Evaluate(Ease.OutQuad, (t - GATHER_SHARE) / (POP_PEAK - GATHER_SHARE))
            : POP_SWELL * (1f - Easing.Evaluate(Ease.InQuad, (t - POP_PEAK) / (1f - POP_PEAK)));
        Node.LocalScale = popScale * size;
    }
}
