/*
 * Turns the board's type grid into piece views and brings the layers on screen. StartGame calls
 * CalPieceSize first, since laying needs its sizes, then InstantiateBoardPieces, then starts
 * PlayStartGameAnimation. Refresh replays only the animation over the panels already laid. The
 * panels in subLvlPanels are indexed by layer, bottom first, and SendHome relies on that index
 * too.
 */
using System.Collections;
using System.Numerics;
using Brindle.Platform;

namespace Brindle;

// Piece sizing, laying the board and the layers' opening animation.
public sealed partial class GameManager
{
    /// <summary>
    /// playPieceSize is the step from one cell to the next; truePieceSize is the template's width
    /// once scaled by playPieceScale.
    /// </summary>
    public float pieceBorder, playPieceSize, playPieceScale, truePieceSize;
    public readonly List<Node> subLvlPanels = new();
    public Node? topLvlSubPanel;

    static readonly WaitSeconds waitLayerSlide = new(0.8f * LvlAnimationDuration), waitAfterLayers = new(0.2f);

    /// <summary>Sizes the pieces so seven fill the case, and shrinks the board when it would not fit.</summary>
    public void CalPieceSize()
    {
        float template = pieceTemplateSize.X;
        float caseWidth = playCasePanel.Size.X;
        pieceBorder = BoardFit.PieceBorder(template);
        playPieceSize = BoardFit.PlayPieceSize(caseWidth, template);
        playPieceScale = playPieceSize / iconSize;
        truePieceSize = template * playPieceScale;

        Vector2 panel = boardPanel.Size;
        // Only layer 0's columns and rows are measured. StartGame sets the scale back to one
        // beforehand, so a fit of 1 or more needs no write here.
        float fit = BoardFit.Fit(board!.GetBoardColCount(0), board.GetBoardRowCount(0), panel.X, panel.Y, caseWidth, template);
        if (fit < 1)
        {
            Log.Info("scale whole board " + fit);
            boardPanel.LocalScale = new Vector2(fit, fit);
        }
    }

    public void InstantiateBoardPieces()
    {
        int bordering = board!.FindBorderingLayer();
        Log.Info("bordering Layer " + bordering);
        var grids = new List<IBoardPiece?[,]>();
        for (int layer = 0; layer < board.GetBoardLayerCount(); layer++)
        {
            var panel = NewLayerPanel();
            panel.Name = "subLevelPanel" + layer;
            subLvlPanels.Add(panel);
            bool sameParity = (layer & 1) == (bordering & 1);
            // Layers of the bordering layer's parity sit at the plain padding; the others shift
            // half a piece, right and down for an even bordering layer, left and up for an odd
            // one. With padding 10 and size 100, that gives 60 or -40.
            float offset = sameParity ? padding : (bordering % 2 == 1 ? padding - playPieceSize / 2 : padding + playPieceSize / 2);
            grids.Add(InstantiateSubLevel(panel, layer, offset));
        }
        // Created after the layers so that it draws above them; SendHome flies pieces across it.
        topLvlSubPanel = NewLayerPanel();
        board.SetPiecesObject(grids);
    }

    Node NewLayerPanel()
    {
        var panel = layerPanelTemplate(boardPanel);
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = new Vector2(0.5f);
        panel.LocalPosition = Vector2.Zero;
        return panel;
    }

    public IBoardPiece?[,] InstantiateSubLevel(Node panel, int layer, float offset)
    {
        int cols = board!.GetBoardColCount(layer), rows = board.GetBoardRowCount(layer);
        var grid = new IBoardPiece?[cols, rows];
        float s = playPieceSize;
        // Centre of the top-left cell, measured from the panel's middle with y pointing up, hence
        // the minus on the row step below.
        var origin = new Vector2(
            offset - s * cols / 2 - pieceBorder + truePieceSize / 2,
            s * rows / 2 - offset - truePieceSize / 2);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                int type = board.GetLevelStatus(layer, r, c);
                if (type < 1) continue;
                var node = pool.Spawn();
                if (node == null) continue;
                node.SetParent(panel, keepWorldPosition: false);
                node.LocalPosition = origin + new Vector2(s * c, -s * r);
                node.LocalRotation = 0;
                var view = node.GetComponent<PlayPieceBtn>()!;
                view.SetLaidScale(new Vector2(playPieceScale));
                view.icon.SpriteName = playObjectPath + type;
                // The grid is indexed column first, while the board's status is read row first;
                // empty cells stay null.
                grid[c, r] = view;
            }
        }
        return grid;
    }

    public IEnumerator PlayStartGameAnimation()
    {
        boardPanel.SetActive(true);
        if (pauseBtn != null) pauseBtn.Interactable = false;
        float w = boardPanel.Size.X * boardPanel.LocalScale.X;
        float h = boardPanel.Size.Y * boardPanel.LocalScale.Y;
        Vector2 centre = boardPanel.Position;

        // Undo, hint and refresh refuse to run while this is set; FinishLevelStart clears it.
        subLvlMovingFlag = true;
        foreach (var panel in subLvlPanels) panel.SetActive(false);
        for (int i = 0; i < subLvlPanels.Count; i++)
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
            panel.Position = centre + from;
            panel.Move(centre, LvlAnimationDuration);
            layerSlideInSound?.Play();
            yield return waitLayerSlide;
            // Runs 0.16 s into a 0.2 s slide, when layer i nearly covers the one below. The top
            // layer gets no such call.
            if (i > 0) board!.SetBoardLayerStatus(i - 1);
            yield return waitBetweenLayers;
        }
        yield return waitAfterLayers;
        FinishLevelStart();
    }
}
