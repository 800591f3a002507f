using System.Collections;
using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>
/// The first level's lesson: the board darkens, six pieces and the case stand above the darkness,
/// and a bouncing hand points at one piece after the other until all six are in the case.
/// </summary>
public sealed class TutorialManager : Component
{
    public const int STEPS = 6;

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
        tutorialPanel.Node.SetActive(true);
        tutorialPanel.Color = tutorialPanel.Color.WithAlpha(0);
        tutorialPanel.ColorTo(new Color(0, 0, 0, 0.85f), 0.7f);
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
        HandPointUp.PunchPosition(new Vector2(50, -50), 0.7f, vibrato: 0, elasticity: 0).SetLoops(-1).SetEase(Ease.Linear);
        obj.tapHandler = onTap;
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
        tutorialPanel.ColorTo(new Color(0, 0, 0, 0), 0.3f);
        tutorialPanel.Node.SetActive(false);
        // In drawing order, so each goes back to its own place.
        liftedTray.PutBack();
        liftedCase.PutBack();
        liftedBursts.PutBack();
    }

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
