namespace Brindle.Core;

/// <summary>Where the board finds the record of a level index.</summary>
public interface ILevelCatalogue
{
    /// <summary>The record of a level index, or null when the catalogue has no such level.</summary>
    Map? GetLevel(int index);
}
