namespace Brindle.Core;

/// <summary>What the board needs of a piece laid in one of its cells: its enabled look, its drawing order and its place.</summary>
public interface IBoardPiece
{
    /// <summary>Enabled: takes taps, cover hidden. Disabled: refuses taps, darkened.</summary>
    void SetStatus(bool enabled);

    bool IsEnabled { get; }

    /// <summary>Drawn over the other pieces of its layer: last in its panel's drawing order.</summary>
    void BringToFront();

    /// <summary>The two pieces exchange where they lie: panel, place, drawing order and enabled look.</summary>
    void ExchangePlaces(IBoardPiece other);
}
