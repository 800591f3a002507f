using System.Numerics;
using Brindle.Platform;

namespace Brindle;

/// <summary>
/// The view of one piece: taps go to the controller with sound and haptic, a touched free piece
/// lifts, a covered one shows the darkening cover, and the piece flies, fades and vanishes on
/// request. Pieces come from the pool, so the view resets itself whenever it is enabled.
/// </summary>
public sealed class PlayPieceBtn : Component, IBoardPiece, IPointerEnterHandler, IPointerExitHandler
{
    public const float MOVING_SPEED = 4000f;
    public const float destroyDuration = 0.3f;
    public const float hoverScale = 1.04f;
    public const float FADE_DURATION = 0.85f;

    public Button pieceBtn = null!;
    public Image coverPanel = null!;
    public Image icon = null!;
    public AudioSource? audioSource;
    public GameManager? gameManager;

    public bool movingFlag, fadeFlag, destroyFlag;

    /// <summary>One extra handler run after the piece's own tap handling (the tutorial's).</summary>
    public Action<PlayPieceBtn>? tapHandler;
    public int oldSiblingIndex;
    public Vector2 oldScale;
    public float fadeAlpha = 0.65f;
    public float coverFadeDuration = 0.5f;
    public float coverFadeAlpha = 0.6f;

    // The lift scales the laid scale, so pieces never change size when they settle again.
    Vector2 laidScale = Vector2.One;
    bool lifted;

    // Completion callbacks made once: flights and fades happen many times per level.
    readonly Action arrive, fadeDone, unfadeDone, destroyDone;
    Node? flightEndParent;

    public PlayPieceBtn()
    {
        arrive = () => Arrive(flightEndParent);
        fadeDone = () => fadeFlag = false;
        unfadeDone = () => coverPanel.Node.SetActive(false);
        destroyDone = () => destroyFlag = false;
    }

    protected override void Awake() => pieceBtn.Click += OnClick;

    protected override void OnEnable()
    {
        gameManager = FindController();
        ClearFlags();
        tapHandler = null;
        pieceBtn.Interactable = true;
        lifted = false;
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

    bool CanLift => pieceBtn.IsInteractable() && !(gameManager != null && Node.Parent == gameManager.playCasePanel);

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

    /// <summary>Flies to <paramref name="target"/> at constant speed; a new flight replaces a running one.</summary>
    public void MovingTo(Vector2 target, float speed, Node? endParent = null)
    {
        Tweens.Kill(Node);
        movingFlag = true;
        float distance = Vector2.Distance(Node.Position, target);
        if (distance <= 0f)
        {
            Arrive(endParent);
            return;
        }
        flightEndParent = endParent;
        Node.Move(target, distance / speed).OnComplete(arrive);
    }

    void Arrive(Node? endParent)
    {
        movingFlag = false;
        if (endParent != null) Node.SetParent(endParent, keepWorldPosition: true);
    }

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

    public void ScaleToDestroy()
    {
        destroyFlag = true;
        Node.Scale(Vector2.Zero, destroyDuration).SetEase(Ease.InBack).OnComplete(destroyDone);
    }
}

/// <summary>Marks the case panel and holds its slot wells; the case itself is the controller's.</summary>
public sealed class PlayCasePanel : Component
{
    public Node? playCasePanel;
    public Node[] piecesInCase = Array.Empty<Node>();
}
