using System.Numerics;
using Brindle.Core;

namespace Brindle.Tests.Core;

/// <summary>The piece sizing and the case geometry, from the case's and the piece template's sizes.</summary>
public class BoardFitTests
{
    [Theory]
    // Case width, template width → frame, pitch, scale of a laid piece, its drawn width.
    [InlineData(1400, 210, 20, 189.142857, 0.995489, 209.052632)]
    [InlineData(1040, 210, 20, 139.771429, 0.735639, 154.484211)]
    [InlineData(1040, 190, 0, 142.628571, 0.750677, 142.628571)]
    public void Seven_pieces_fill_96_percent_of_the_case(float caseWidth, float template, float border, double pitch, double scale, double drawn)
    {
        Assert.Equal(border, BoardFit.PieceBorder(template));
        Assert.Equal(pitch, BoardFit.PlayPieceSize(caseWidth, template), 4);
        Assert.Equal(scale, BoardFit.PieceScale(caseWidth, template), 5);
        Assert.Equal(drawn, BoardFit.TruePieceSize(caseWidth, template), 3);
    }

    [Theory]
    // Case size, drawn piece width → centre of the first slot: the width margin halved on each side, the height margin whole at the top.
    [InlineData(1040, 200, 154.484211, -421.957895, 14.757895)]
    [InlineData(1400, 220, 209.052632, -567.473684, -3.326316)]
    public void The_first_slot_stands_in_the_case_s_upper_left_inside_its_margins(float width, float height, float piece, double x, double y)
    {
        var padding = BoardFit.CasePadding(new Vector2(width, height));
        Assert.Equal(width * 0.04, padding.X, 3);
        Assert.Equal(height * 0.04, padding.Y, 3);
        var first = BoardFit.CaseStartingPos(new Vector2(width, height), piece);
        Assert.Equal(x, first.X, 3);
        Assert.Equal(y, first.Y, 3);
    }
}
