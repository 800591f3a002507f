using Brindle.Platform;

namespace Brindle.Play;

/// <summary>Marks the case panel and holds its slot wells; the case itself is the controller's.</summary>
public sealed class PlayCasePanel : Component
{
    public Node? playCasePanel;
    public Node[] piecesInCase = Array.Empty<Node>();
}
