/*
 * Builds the pictures, labels, buttons and sounds that the scene layouts are assembled from.
 * Picture and Text hang a new node under the parent and return its component, through which the
 * caller goes on to place, size or tint it. RoundButton stacks two Pictures, while Sound adds to a
 * node that already exists.
 */
using System.Numerics;
using Brindle.Platform;

namespace Brindle;

/// <summary>The widgets every screen builder repeats.</summary>
public static class SceneKit
{
    /// <summary>The base text colour: the brown a kit button's text returns to after a press.</summary>
    public static readonly Color TEXT = CustomButton.releasedTextColor;

    public static Image Picture(string name, Node? parent, string? sprite, ImageType type = ImageType.Simple)
    {
        var image = new Node(name, parent).AddComponent<Image>();
        if (sprite != null) image.SpriteName = sprite;
        image.Type = type;
        // Sliced pictures, and those without a sprite, get no size here, so the caller must set
        // SizeDelta or stretch them.
        if (image.Sprite != null && type == ImageType.Simple) image.SetNativeSize();
        return image;
    }

    public static Label Text(string name, Node parent, Vector2 at, Vector2 size, float fontSize, Color color)
    {
        var label = new Node(name, parent) { SizeDelta = size, LocalPosition = at }.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }

    /// <summary>A round orange button with a white icon on it.</summary>
    public static Button RoundButton(string name, Node parent, Vector2 at, string icon)
    {
        var face = Picture(name, parent, "Brindle_Btn_Round");
        face.Node.LocalPosition = at;
        var glyph = Picture("Icon", face.Node, icon);
        // Keeps the icon from taking the press meant for the face, which holds the Button.
        glyph.RaycastTarget = false;
        var button = face.Node.AddComponent<Button>();
        button.PressedSprite = Resources.LoadSprite("Brindle_Btn_RoundHv");
        return button;
    }

    public static AudioSource Sound(Node node, string clip)
    {
        // Adds a new source per call, so one node can carry several clips.
        var source = node.AddComponent<AudioSource>();
        source.Clip = Resources.LoadClip(clip);
        return source;
    }
}
