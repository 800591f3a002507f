using System.Numerics;
using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>The widgets every screen builder repeats: the UI kit's pieces put together.</summary>
public static class SceneKit
{
    static readonly Color TEXT = Palette.TEXT;

    public static Image Picture(string name, Node? parent, string? sprite, ImageType type = ImageType.Simple)
    {
        var image = new Node(name, parent).AddComponent<Image>();
        if (sprite != null) image.SpriteName = sprite;
        image.Type = type;
        if (image.Sprite != null && type == ImageType.Simple) image.SetNativeSize();
        return image;
    }

    /// <summary>A screen's background art over the whole window, carried on past the canvas in mirrored copies.</summary>
    public static Image Background(Node canvas, string sprite)
    {
        var image = Picture("Background", canvas, sprite, ImageType.Mirrored);
        image.Node.FillScreen();
        return image;
    }

    /// <summary>A plain fill over the whole window, hidden until used: the fade to black between screens, a lesson's darkening.</summary>
    public static Image Cover(string name, Node canvas, Color color, string? sprite = null)
    {
        var cover = Picture(name, canvas, sprite);
        cover.Node.FillScreen();
        cover.Color = color;
        cover.Node.SetActive(false);
        return cover;
    }

    public static Label Text(string name, Node parent, Vector2 at, Vector2 size, float fontSize, Color color)
    {
        var label = new Node(name, parent) { SizeDelta = size, LocalPosition = at }.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }

    /// <summary>The game's drawn name, which takes no press.</summary>
    public static Image Logo(Node parent, Vector2 at, Vector2 size)
    {
        var logo = Picture("Logo", parent, "Brindle_Logo");
        logo.Node.SizeDelta = size;
        logo.Node.LocalPosition = at;
        logo.RaycastTarget = false;
        return logo;
    }

    /// <summary>A round orange button with a white icon on it.</summary>
    public static Button RoundButton(string name, Node parent, Vector2 at, string icon)
    {
        var face = Picture(name, parent, "Brindle_Btn_Round");
        face.Node.LocalPosition = at;
        var glyph = Picture("Icon", face.Node, icon);
        glyph.RaycastTarget = false;
        var button = face.Node.AddComponent<Button>();
        button.PressedSprite = Resources.LoadSprite("Brindle_Btn_RoundHv");
        return button;
    }

    public static AudioSource Sound(Node node, string clip)
    {
        var source = node.AddComponent<AudioSource>();
        source.Clip = Resources.LoadClip(clip);
        return source;
    }

    static readonly Vector2 WIDE_SIZE = new(560, 150);

    /// <summary>
    /// A wide rounded button, 560 × 150 unless <paramref name="size"/> says otherwise, with a light
    /// caption when one is given; its pressed sprite is the "Hv" twin.
    /// </summary>
    public static Button WideButton(string name, Node parent, Vector2 at, string? caption, string sprite, Vector2? size = null)
    {
        var face = Picture(name, parent, sprite, ImageType.Sliced);
        face.Node.SizeDelta = size ?? WIDE_SIZE;
        face.Node.LocalPosition = at;
        if (caption != null)
        {
            var label = Text("Label", face.Node, new Vector2(0, 4), face.Node.SizeDelta - new Vector2(60, 40), 56, Color.White);
            label.Text = caption;
            label.OutlineColor = TEXT;
            label.OutlineWidth = 3;
        }
        var button = face.Node.AddComponent<Button>();
        button.PressedSprite = Resources.LoadSprite(sprite + "Hv");
        return button;
    }

    /// <summary>
    /// A wide button run by the kit button <typeparamref name="T"/>. Its light caption is one of the
    /// pressed look's exceptions: it shrinks with the press but keeps its colour, so a press never
    /// leaves it in the dark brown meant for text on light ground.
    /// </summary>
    public static T WideButton<T>(string name, Node parent, Vector2 at, string caption, string sprite) where T : CustomButton, new()
    {
        var face = WideButton(name, parent, at, caption, sprite);
        var button = Run<T>(face);
        button.exceptions = [face.Node.Find("Label")!];
        return button;
    }

    /// <summary>A secondary choice: smaller than a primary button (560 × 150), and quieter.</summary>
    public static readonly Vector2 SECONDARY_SIZE = new(420, 120);
    public const float SECONDARY_FONT = 48;

    /// <summary>
    /// A secondary choice (home, not now) run by the kit button <typeparamref name="T"/>: smaller than
    /// the primary, neutral cream in a brown outline with a brown caption. <paramref name="afterLoss"/>
    /// makes it red, with a light caption: the way out of a lost level.
    /// </summary>
    public static T SecondaryButton<T>(string name, Node parent, Vector2 at, string caption, bool afterLoss = false) where T : CustomButton, new()
    {
        var face = WideButton(name, parent, at, caption, afterLoss ? "Brindle_Btn_WideRed" : "Brindle_Btn_WideCream", SECONDARY_SIZE);
        var label = face.Node.Find("Label")!.GetComponent<Label>()!;
        label.FontSize = SECONDARY_FONT;
        var button = Run<T>(face);
        if (afterLoss)
        {
            button.exceptions = [label.Node];
            return button;
        }
        // Brown on cream already: the press darkens it a little, as it does every text on light ground.
        label.Color = TEXT;
        label.OutlineWidth = 0;
        return button;
    }

    static T Run<T>(Button face) where T : CustomButton, new()
    {
        var button = face.Node.AddComponent<T>();
        // Set here: a button built under a hidden panel wakes only when the panel first shows.
        button.m_btn = face;
        return button;
    }

    /// <summary>A modal panel's backdrop over the whole window, warm, dark and translucent; hidden until the panel is shown.</summary>
    static Image Backdrop(string name, Node canvas) => Cover(name, canvas, Palette.BACKDROP, "Brindle_White");

    /// <summary>A panel's content: a rounded card with a ribbon title at its top.</summary>
    public static Node Card(Node backdrop, string title, Vector2 size)
    {
        var card = Picture("Content", backdrop, "Brindle_Panel_Card", ImageType.Sliced);
        card.Node.SizeDelta = size;
        var ribbon = Picture("Ribbon", card.Node, "Brindle_Panel_Ribbon", ImageType.Sliced);
        ribbon.Node.SizeDelta = new Vector2(size.X * 0.8f, 150);
        ribbon.Node.LocalPosition = new Vector2(0, size.Y / 2 - 10);
        var label = Text("Title", ribbon.Node, new Vector2(0, 8), new Vector2(size.X * 0.7f, 110), 72, Color.White);
        label.Text = title;
        label.OutlineColor = TEXT;
        label.OutlineWidth = 4;
        return card.Node;
    }

    /// <summary>
    /// A modal panel named <paramref name="name"/>: its backdrop (the panel's node, hidden until shown),
    /// the card with its ribbon title (<see cref="GamePanel.contentPanel"/>), and the sound it comes in
    /// with and the one it leaves with.
    /// </summary>
    public static T Panel<T>(Node canvas, string name, string title, Vector2 size, string inSound = "Brindle_PanelIn") where T : GamePanel, new()
    {
        var backdrop = Backdrop(name, canvas);
        var panel = backdrop.Node.AddComponent<T>();
        panel.panel = backdrop;
        panel.contentPanel = Card(backdrop.Node, title, size);
        panel.panelInSound1 = Sound(backdrop.Node, inSound);
        panel.panelOutSound = Sound(backdrop.Node, "Brindle_PanelOut");
        return panel;
    }

    /// <summary>
    /// A line of dark text on a cream pill, shrunk to fit; <paramref name="plain"/> leaves out the
    /// pill where the ground is light already (a panel's card), so the line never passes for a
    /// button. <paramref name="hidden"/> keeps it out of sight until its owner shows it; otherwise it
    /// shows (fading in) whenever its parent does.
    /// </summary>
    public static Caption Caption(string name, Node parent, Vector2 at, Vector2 size, float fontSize, string line = "", bool hidden = false, bool plain = false)
    {
        var node = new Node(name, parent) { SizeDelta = size, LocalPosition = at };
        var pill = plain ? null : node.AddComponent<Image>();
        if (pill != null)
        {
            pill.SpriteName = "Brindle_Panel_Pill";
            pill.Type = ImageType.Sliced;
            pill.RaycastTarget = false;
        }
        var text = Text("Text", node, new Vector2(0, 2), size - new Vector2(50, 16), fontSize, TEXT);
        text.Text = line;
        text.Face = FontFace.Sentence;
        text.Wrap = false;
        text.ShrinkToFit = true;
        if (hidden) node.SetActive(false);
        var caption = node.AddComponent<Caption>();
        caption.pill = pill;
        caption.text = text;
        return caption;
    }

    /// <summary>A white icon at the left end of a wide button, its caption moved right to make room.</summary>
    public static void Glyph(Node wideButton, string icon)
    {
        var glyph = Picture("Icon", wideButton, icon);
        glyph.Node.SizeDelta = new Vector2(100, 100);
        glyph.Node.LocalPosition = new Vector2(-200, 4);
        glyph.RaycastTarget = false;
        var label = wideButton.Find("Label");
        if (label != null) label.LocalPosition += new Vector2(50, 0);
    }

    /// <summary>
    /// The coin counter box at the upper left of a panel: a pill with the coin and the balance, just
    /// under the play screen's top bar (pause, level, timer), which it leaves in sight.
    /// </summary>
    public static Node CoinCase(Node parent, out Label? count)
    {
        count = CoinPill("CoinCase", parent, new Vector2(-340, 700), new Vector2(300, 100), 48);
        var pill = count.Node.Parent!;
        pill.SetActive(false);
        return pill;
    }

    /// <summary>The coin and a count on a pill of <paramref name="size"/>; answers the count's label.</summary>
    public static Label CoinPill(string name, Node parent, Vector2 at, Vector2 size, float fontSize)
    {
        var pill = Picture(name, parent, "Brindle_Panel_Pill", ImageType.Sliced);
        pill.Node.SizeDelta = size;
        pill.Node.LocalPosition = at;
        pill.RaycastTarget = false;
        float side = size.Y - 14;
        var coin = Picture("Coin", pill.Node, "Brindle_Coin");
        coin.Node.SizeDelta = new Vector2(side, side);
        coin.Node.LocalPosition = new Vector2(-size.X / 2 + side / 2 + 8, 3);
        coin.RaycastTarget = false;
        float textLeft = -size.X / 2 + side + 16;
        return Text("CoinText", pill.Node, new Vector2((textLeft + size.X / 2 - 12) / 2, 2), new Vector2(size.X / 2 - 12 - textLeft, size.Y - 20), fontSize, TEXT);
    }
}
