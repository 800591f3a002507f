using System.Collections;
using System.Numerics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Shell;

namespace Brindle.Play;

/// <summary>
/// The play screen's layout: piece sizing, one panel of pieces per layer, the layers' opening
/// animation, the bars sliding in and out, and putting every piece back in the pool.
/// </summary>
public sealed class PlayLayout : Component
{
    public float pieceBorder, playPieceSize, playPieceScale, truePieceSize;
    public readonly List<Node> subLvlPanels = new();
    public Node? topLvlSubPanel;
    public bool subLvlMovingFlag;

    // Where each layer's cell (0, 0) lies in its panel; the other cells follow at the pitch.
    readonly List<Vector2> layerOrigins = new();

    PlaySceneRefs scene = null!;
    PlayFlow flow = null!;

    internal void Connect(PlaySceneRefs scene, PlayFlow flow) => (this.scene, this.flow) = (scene, flow);

    /// <summary>Sizes the pieces so seven fill the case, and shrinks the board when it would not fit.</summary>
    public void CalPieceSize()
    {
        float template = scene.pieceTemplateSize.X;
        float caseWidth = scene.playCasePanel.Size.X;
        pieceBorder = BoardFit.PieceBorder(template);
        playPieceSize = BoardFit.PlayPieceSize(caseWidth, template);
        playPieceScale = BoardFit.PieceScale(caseWidth, template);
        truePieceSize = BoardFit.TruePieceSize(caseWidth, template);

        var board = flow.board!;
        Vector2 panel = scene.boardPanel.Size;
        float fit = BoardFit.Fit(board.GetBoardColCount(0), board.GetBoardRowCount(0), panel.X, panel.Y, caseWidth, template);
        if (fit < 1)
        {
            Log.Info("scale whole board " + fit);
            scene.boardPanel.LocalScale = new Vector2(fit, fit);
        }
    }

    public void InstantiateBoardPieces()
    {
        var board = flow.board!;
        int bordering = board.FindBorderingLayer();
        Log.Info("bordering Layer " + bordering);
        var grids = new List<IBoardPiece?[,]>();
        layerOrigins.Clear();
        for (int layer = 0; layer < board.GetBoardLayerCount(); layer++)
        {
            var panel = NewLayerPanel();
            panel.Name = "subLevelPanel" + layer;
            subLvlPanels.Add(panel);
            bool sameParity = (layer & 1) == (bordering & 1);
            float offset = sameParity ? GameManager.padding
                : bordering % 2 == 1 ? GameManager.padding - playPieceSize / 2 : GameManager.padding + playPieceSize / 2;
            grids.Add(InstantiateSubLevel(panel, layer, offset));
        }
        topLvlSubPanel = NewLayerPanel();
        board.SetPiecesObject(grids);
    }

    Node NewLayerPanel()
    {
        var panel = scene.layerPanelTemplate(scene.boardPanel);
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = new Vector2(0.5f);
        panel.LocalPosition = Vector2.Zero;
        return panel;
    }

    public IBoardPiece?[,] InstantiateSubLevel(Node panel, int layer, float offset)
    {
        var board = flow.board!;
        int cols = board.GetBoardColCount(layer), rows = board.GetBoardRowCount(layer);
        var grid = new IBoardPiece?[cols, rows];
        float s = playPieceSize;
        layerOrigins.Add(new Vector2(
            offset - s * cols / 2 - pieceBorder + truePieceSize / 2,
            s * rows / 2 - offset - truePieceSize / 2));
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                int type = board.GetLevelStatus(layer, r, c);
                if (type < 1) continue;
                var node = scene.pool.Spawn();
                if (node == null) continue;
                node.SetParent(panel, keepWorldPosition: false);
                node.LocalPosition = CellLocalPosition(layer, r, c);
                node.LocalRotation = 0;
                var view = node.GetComponent<PlayPieceBtn>()!;
                view.SetLaidScale(new Vector2(playPieceScale));
                view.icon.SpriteName = GameManager.playObjectPath + type;
                grid[c, r] = view;
            }
        }
        return grid;
    }

    /// <summary>Where the piece of a cell rests in its layer's panel: columns grow right, rows down.</summary>
    public Vector2 CellLocalPosition(int layer, int row, int col) => layerOrigins[layer] + new Vector2(playPieceSize * col, -playPieceSize * row);

    /// <summary>
    /// The layers come in from alternating sides, each <see cref="LAYER_STAGGER"/> after the one
    /// below, so their slides overlap; each layer's covered pieces darken as the one above it lands.
    /// The board takes taps <see cref="SETTLE"/> after the top layer has landed.
    /// </summary>
    public const float LAYER_STAGGER = 0.1f;
    public const float SETTLE = 0.1f;

    /// <summary>A layer lands this long into its slide, and the one under it darkens then.</summary>
    const float LANDING = 0.8f * GameManager.LvlAnimationDuration;

    public IEnumerator PlayStartGameAnimation()
    {
        var boardPanel = scene.boardPanel;
        boardPanel.SetActive(true);
        float w = boardPanel.Size.X * boardPanel.LocalScale.X;
        float h = boardPanel.Size.Y * boardPanel.LocalScale.Y;
        Vector2 centre = boardPanel.Position;

        subLvlMovingFlag = true;
        foreach (var panel in subLvlPanels) panel.SetActive(false);
        int layers = subLvlPanels.Count, started = 0, covered = 0;
        float end = (layers - 1) * LAYER_STAGGER + GameManager.LvlAnimationDuration + SETTLE;
        for (float elapsed = 0f; ; elapsed += Time.DeltaTime)
        {
            // A layer shown in this frame darkens from the next at the soonest: its pieces start
            // (and show uncovered) on their first frame. A long frame may bring several layers at once.
            int shownBefore = started;
            for (; started < layers && elapsed >= started * LAYER_STAGGER; started++) SlideLayerIn(started, centre, w, h);
            // The layer under each one that has landed; the top layer needs no pass.
            for (; covered < Math.Min(started - 1, shownBefore) && elapsed >= (covered + 1) * LAYER_STAGGER + LANDING; covered++) flow.board!.SetBoardLayerStatus(covered);
            if (elapsed >= end && started == layers && covered == layers - 1) break;
            yield return null;
        }
        flow.FinishLevelStart();
    }

    void SlideLayerIn(int i, Vector2 centre, float w, float h)
    {
        Vector2 from = (i % 4) switch
        {
            0 => new Vector2(0, h / 2),
            1 => new Vector2(-w / 2, 0),
            2 => new Vector2(0, -h / 2),
            _ => new Vector2(w / 2, 0),
        };
        var panel = subLvlPanels[i];
        panel.SetActive(true);
        panel.Position = centre;
        Motion.SlideIn(panel, from, GameManager.LvlAnimationDuration, Ease.OutQuad);
        scene.layerSlideInSound.Play();
    }

    /// <summary>Every piece back to the pool uncovered, and the layer panels gone.</summary>
    public void ResetSubLvlPanels()
    {
        foreach (var panel in subLvlPanels) ReturnPieces(panel);
        if (topLvlSubPanel != null) ReturnPieces(topLvlSubPanel);
        // The piece the lesson lifted is a board piece too.
        ReturnPieces(scene.tutorialManager.tutorialBoard);
        foreach (var panel in subLvlPanels) panel.Destroy();
        topLvlSubPanel?.Destroy();
        subLvlPanels.Clear();
        topLvlSubPanel = null;
    }

    /// <summary>Every active piece under <paramref name="panel"/> back to the pool.</summary>
    public void ReturnPieces(Node panel)
    {
        for (int i = panel.ChildCount - 1; i >= 0; i--)
        {
            var view = panel.GetChild(i).GetComponent<PlayPieceBtn>();
            if (view != null && view.Node.ActiveSelf) Recycle(view);
        }
    }

    /// <summary>
    /// A piece back to the pool, uncovered and still: a flight left running would land it, asleep,
    /// under a panel of the level it left.
    /// </summary>
    public void Recycle(PlayPieceBtn view)
    {
        Tweens.Kill(view.Node);
        view.InstantUnFade();
        scene.pool.BackToPool(view.Node);
    }

    /// <summary>True when no piece is left on the board or flying back to it.</summary>
    public bool WinAlready()
    {
        var boardPanel = scene.boardPanel;
        for (int i = 0; i < boardPanel.ChildCount; i++)
            if (boardPanel.GetChild(i).ChildCount > 0) return false;
        return true;
    }

    /// <summary>Slides a bar in from <paramref name="offsetY"/> above (or below) its place.</summary>
    public Tween SlideIn(Node panel, float offsetY)
    {
        Tweens.Kill(panel, complete: true);
        return Motion.SlideIn(panel, new Vector2(0, offsetY), GameManager.GoInAnimationDuration, Ease.OutQuad, local: true);
    }

    public Tween SlideOut(Node panel, float offsetY) =>
        Motion.SlideOut(panel, new Vector2(0, offsetY), GameManager.GoOutAnimationDuration, Ease.OutQuad, local: true);
}
