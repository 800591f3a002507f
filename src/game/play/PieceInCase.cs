using System.Numerics;
using Brindle.Core;
using Brindle.Platform;

namespace Brindle.Play;

/// <summary>
/// A piece in the play case, with the home cell it came from. The case keeps its records in a pool
/// (<see cref="Set"/> fills one), so a tap allocates none.
/// </summary>
public sealed class PieceInCase : ICasePiece
{
    public PieceInCase(int index, int row, int col, int levelStatus, PlayPieceBtn piece, Node? oldParent, Vector2 oldPosition) =>
        Set(index, row, col, levelStatus, piece, oldParent, oldPosition);

    internal PieceInCase() => piece = null!;

    int index, row, col, levelStatus;

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(piece))]
    internal PieceInCase Set(int index, int row, int col, int levelStatus, PlayPieceBtn piece, Node? oldParent, Vector2 oldPosition)
    {
        this.index = index;
        this.row = row;
        this.col = col;
        this.levelStatus = levelStatus;
        this.piece = piece;
        this.oldParent = oldParent;
        this.oldPosition = oldPosition;
        return this;
    }

    /// <summary>Layer of the home cell.</summary>
    public int Index => index;
    public int Row => row;
    public int Col => col;

    /// <summary>The piece's type.</summary>
    public int LevelStatus => levelStatus;

    public PlayPieceBtn piece;
    public Node? oldParent;
    public Vector2 oldPosition;

    public override string ToString() => $"Piece in case {index} {row} {col} {levelStatus}";
}
