using Brindle.Platform;

namespace Brindle;

/// <summary>What the board needs of a piece laid in one of its cells: its node (for drawing order) and its enabled look.</summary>
public interface IBoardPiece
{
    Node Node { get; }

    /// <summary>Enabled: takes taps, cover hidden. Disabled: refuses taps, darkened.</summary>
    void SetStatus(bool enabled);

    bool IsEnabled { get; }
}
