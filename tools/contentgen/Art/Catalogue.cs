namespace Brindle.ContentGen.Art;

/// <summary>Every sprite the game loads, by resource name.</summary>
internal static class Catalogue
{
    public static IReadOnlyList<Sprite> Sprites() =>
        [.. Pieces.All(), .. Board.All(), .. Buttons.All(), .. Panels.All(), .. Props.All(), .. Backgrounds.All(), .. Logo.All()];
}
