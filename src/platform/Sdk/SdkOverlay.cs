using System.Numerics;

namespace Brindle.Platform;

/// <summary>The widgets the local services draw their own screens with, over whatever the game shows.</summary>
internal static class SdkOverlay
{
    public static readonly Color BACKDROP = new(0.09f, 0.07f, 0.1f, 0.96f);
    public static readonly Color TEXT = new(0.313f, 0.086f, 0.051f, 1f);
    public static readonly Color LIGHT = new(0.92f, 0.9f, 0.88f, 1f);
    public static readonly Color GOLD = new(1f, 0.784f, 0.239f, 1f);

    /// <summary>A full-window root above the game's canvases that lives across scene loads.</summary>
    public static Node Root(string name, int sortOrder)
    {
        var root = new Node(name);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        root.SurviveSceneLoads();
        return root;
    }

    /// <summary>A picture of the game's art; without one (<paramref name="sprite"/> null), a plain fill.</summary>
    public static Image Picture(string name, Node parent, string? sprite, Vector2 at, Vector2 size)
    {
        var image = new Node(name, parent) { LocalPosition = at, SizeDelta = size }.AddComponent<Image>();
        if (sprite != null) image.SpriteName = sprite;
        image.PreserveAspect = true;
        return image;
    }

    public static Label Text(string name, Node parent, string text, Vector2 at, Vector2 size, float fontSize, Color color, TextAlign align)
    {
        var label = new Node(name, parent) { LocalPosition = at, SizeDelta = size }.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        label.Text = text;
        return label;
    }

    /// <summary>The round close button of a service screen.</summary>
    public static Button CloseButton(Node parent, Vector2 at, Action onClick)
    {
        var art = Sdks.Art;
        var face = Picture("CloseButton", parent, art.RoundButton, at, new Vector2(130, 130));
        var glyph = Picture("Icon", face.Node, art.CloseIcon, Vector2.Zero, new Vector2(80, 80));
        glyph.RaycastTarget = false;
        var button = face.Node.AddComponent<Button>();
        button.Click += onClick;
        return button;
    }
}
