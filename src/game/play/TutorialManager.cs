using System.Collections;
using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>
/// The first level's lesson: the board dims, six pieces and the case stand above the dim, and a
/// bouncing hand points at one piece after the other until all six are in the case. Beside the hand
/// a caption says what to do at each step; a short word of praise ends the lesson.
/// </summary>
public sealed class TutorialManager : Component
{
    public const int STEPS = 6;
    /// <summary>The dim over the board: light enough that the board reads through it.</summary>
    public const float DIM_ALPHA = 0.45f;
    public const float DIM_FADE = 0.7f;
    /// <summary>The caption keeps this far from the hand, and this far inside the screen's edges.</summary>
    public const float CAPTION_GAP = 16f, CAPTION_MARGIN = 20f;
    /// <summary>How long the praise stays up once the lesson is done.</summary>
    public const float DONE_SECONDS = 1f;

    /// <summary>What the caption says while the hand points at each piece, and when the lesson is done.</summary>
    public string[] captions = [];
    public string doneCaption = "";
    public Caption? caption;
    /// <summary>The top bar, which the caption stays clear of as it does of the case.</summary>
    public Node? topBar;

    /// <summary>True while the lesson is on the screen, false when it leaves.</summary>
    public event Action<bool>? Teaching;

    public Image tutorialPanel = null!;
    public Node playCasePanel = null!;
    /// <summary>The tray drawn under the case and the triples' bursts drawn over it, lifted with it.</summary>
    public Node? caseTray, caseBursts;
    // Where each stood among its siblings: the panels built after them must stay above.
    Lifted liftedTray, liftedCase, liftedBursts;
    public Node tutorialBoard = null!;
    /// <summary>The board the tutorial board is laid over, so lifted pieces keep their place.</summary>
    public Node? boardPanel;
    public NodeTemplate handTemplate = null!;
    public Node? HandPointUp;
    public PlayPieceBtn[] p = new PlayPieceBtn[STEPS];
    public Node? oldCaseParent => liftedCase.Parent;
    public int index;

    readonly Action<PlayPieceBtn> onTap;

    public TutorialManager() => onTap = PieceClick;

    public PlayPieceBtn[] P
    {
        get => p;
        set => p = value;
    }

    // At once when shown, not at the next frame's start: a tap in between would reach a pointed
    // piece on the board that the lesson then lifts out of the case.
    protected override void OnEnable()
    {
        Teaching?.Invoke(true);
        tutorialPanel.Node.SetActive(true);
        tutorialPanel.Color = Palette.BACKDROP.WithAlpha(0);
        tutorialPanel.Fade(DIM_ALPHA, DIM_FADE);
        if (boardPanel != null)
        {
            tutorialBoard.Position = boardPanel.Position;
            tutorialBoard.LocalScale = boardPanel.LocalScale;
        }
        // Every place is noted before any of them moves.
        liftedTray = new Lifted(caseTray);
        liftedCase = new Lifted(playCasePanel);
        liftedBursts = new Lifted(caseBursts);
        caseTray?.SetParent(tutorialPanel.Node, keepWorldPosition: true);
        playCasePanel.SetParent(tutorialPanel.Node, keepWorldPosition: true);
        caseBursts?.SetParent(tutorialPanel.Node, keepWorldPosition: true);
        index = 0;
        HandPointUp = handTemplate(tutorialBoard);
        PlayTutorial();
    }

    public void PlayTutorial()
    {
        HandlePiece(p[0]);
        StartRoutine(WaitForClick());
    }

    /// <summary>Lifts the piece above the darkness and points the hand at it.</summary>
    public void HandlePiece(PlayPieceBtn obj)
    {
        if (HandPointUp == null || obj == null) return;
        Tweens.Kill(HandPointUp);
        obj.Node.SetParent(tutorialBoard, keepWorldPosition: false);
        // The piece as drawn: laid pieces are scaled down from their template.
        var size = obj.Node.Size * obj.Node.LocalScale;
        HandPointUp.LocalPosition = obj.Node.LocalPosition + new Vector2(size.X, -size.Y);
        Motion.PunchPosition(HandPointUp, HAND_BOB, 0.7f, vibrato: 0, elasticity: 0)?.SetLoops(-1).SetEase(Ease.Linear);
        obj.tapHandler = onTap;
        Say(index < captions.Length ? captions[index] : "", obj.Node.WorldRect);
    }

    static readonly Vector2 HAND_BOB = new(50, -50);

    /// <summary>Where the hand is drawn over its whole bob, on the canvas.</summary>
    public Rect HandReach
    {
        get
        {
            if (HandPointUp == null) return default;
            var rest = HandPointUp.WorldRect;
            var bob = HAND_BOB * tutorialBoard.LossyScale;
            return Rect.FromMinMax(Vector2.Min(rest.Min, rest.Min + bob), Vector2.Max(rest.Max, rest.Max + bob));
        }
    }

    // The caption comes in afresh with each step, beside the hand: under it, else right or left of
    // it, else above the piece; always on the screen and clear of the top bar and the case.
    void Say(string line, Rect pointed)
    {
        if (caption == null) return;
        var hand = HandReach;
        var size = caption.Node.Size;
        var both = Rect.FromMinMax(Vector2.Min(hand.Min, pointed.Min), Vector2.Max(hand.Max, pointed.Max));
        Span<Vector2> beside =
        [
            new(hand.Center.X, hand.Y - CAPTION_GAP - size.Y / 2),
            new(hand.XMax + CAPTION_GAP + size.X / 2, hand.Center.Y),
            new(hand.X - CAPTION_GAP - size.X / 2, hand.Center.Y),
            new(both.Center.X, both.YMax + CAPTION_GAP + size.Y / 2),
        ];
        var at = OnScreen(beside[0], size);
        foreach (var place in beside)
        {
            var centre = OnScreen(place, size);
            var rect = new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
            if (Overlaps(rect, hand) || Overlaps(rect, pointed) || Overlaps(rect, topBar) || Overlaps(rect, caseTray) || Overlaps(rect, playCasePanel)) continue;
            at = centre;
            break;
        }
        caption.Node.Position = at;
        caption.Node.SetActive(false);
        caption.Show(line);
    }

    static Vector2 OnScreen(Vector2 centre, Vector2 size)
    {
        var half = Engine.CANVAS_SIZE / 2 - size / 2 - new Vector2(CAPTION_MARGIN);
        return Vector2.Clamp(centre, -half, half);
    }

    static bool Overlaps(Rect a, Node? node) => node != null && Overlaps(a, node.WorldRect);

    static bool Overlaps(Rect a, Rect b)
    {
        var common = Rect.Intersect(a, b);
        return common.Width > 0 && common.Height > 0;
    }

    public void PieceClick(PlayPieceBtn obj)
    {
        obj.Node.SetParent(playCasePanel, keepWorldPosition: true);
        index++;
        if (index <= STEPS - 1) HandlePiece(p[index]);
    }

    public IEnumerator WaitForClick()
    {
        while (index < STEPS) yield return null;
        Log.Info("Tutorial completed!");
        // The lesson's tap handler must not follow these pieces into later levels through the pool.
        foreach (var piece in p)
            if (piece != null && piece.tapHandler == onTap) piece.tapHandler = null;
        if (HandPointUp != null)
        {
            HandPointUp.Destroy();
            HandPointUp = null;
        }
        // In drawing order, so each goes back to its own place; and before the overlay goes, so the
        // flights still heading for the case are not stopped with it.
        liftedTray.PutBack();
        liftedCase.PutBack();
        liftedBursts.PutBack();
        tutorialPanel.Fade(0f, 0.3f);
        tutorialPanel.Node.SetActive(false);
        Praise();
        Teaching?.Invoke(false);
    }

    // Over the case the lesson has just emptied, where the eye is.
    void Praise()
    {
        if (caption == null) return;
        caption.Node.Position = playCasePanel.WorldCenter;
        caption.Node.SetActive(false);
        caption.ShowFor(doneCaption, DONE_SECONDS);
    }

    // Leaving the screen in the middle of the lesson ends its hold on the rest of the game too.
    protected override void OnDisable() => Teaching?.Invoke(false);

    /// <summary>A node lifted above the darkness: where it stood, to put it back there.</summary>
    readonly struct Lifted(Node? node)
    {
        public Node? Parent { get; } = node?.Parent;
        readonly int index = node?.SiblingIndex ?? 0;

        public void PutBack()
        {
            if (node == null) return;
            node.SetParent(Parent, keepWorldPosition: true);
            node.SiblingIndex = index;
        }
    }
}
