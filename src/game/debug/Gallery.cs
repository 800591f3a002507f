using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;

namespace Brindle.Debug;

/// <summary>
/// The host's debug scene, an art sheet of the content: every sprite on a scrolling sheet with its
/// name, the buttons of the content with their pressed look, and one lane per easing curve.
/// Nodes carry stable names (GalleryButton1…, GalleryStatus, GallerySheet) for scripts.
/// </summary>
public static class Gallery
{
    public const string NAME = "Gallery";

    /// <summary>Suffix of a button's pressed picture: "PlayBtn" rests, "PlayBtnHv" is held.</summary>
    const string PRESSED_SUFFIX = "Hv";
    const int MAX_BUTTONS = 8;
    const int MIN_COLUMNS = 4;

    /// <summary>A cell is this much taller than wide: the picture with its name under it.</summary>
    const float CELL_ASPECT = 1.3f;

    static readonly Color TEXT = Palette.TEXT;
    static readonly Color CREAM = Palette.CREAM;
    static readonly Color PEACH = Palette.PEACH;
    static readonly Color ORANGE = Palette.ORANGE;

    public static void Register(Engine engine) => engine.Scenes.Register(NAME, () => Build(engine));

    static void Build(Engine engine)
    {
        var names = engine.Content.SpriteNames();
        var root = new Node(NAME);
        root.Stretch();
        var background = root.AddComponent<Image>();
        background.Sprite = Find(engine, names, "background", "bg");
        background.Color = background.Sprite == null ? PEACH : Color.White;

        var buttons = ButtonPairs(names);
        Text(Band(root, "GalleryTitle", 30, 110), "Gallery", 88);
        Text(Band(root, "GallerySummary", 140, 50), $"{names.Count} sprites · {buttons.Count} buttons · {Enum.GetValues<Ease>().Length} eases", 36);
        ButtonRow(engine, root, buttons, top: 200);
        Sheet(engine, root, names, top: 470, height: 900);
        EaseLanes(engine, root, names, top: 1385, height: 515);
    }

    // ---- buttons ---------------------------------------------------------------------------

    /// <summary>Names with a pressed twin ("X" and "XHv"), in name order.</summary>
    static List<string> ButtonPairs(List<string> names)
    {
        var all = new HashSet<string>(names, StringComparer.Ordinal);
        var pairs = new List<string>();
        foreach (string n in names)
            if (n.EndsWith(PRESSED_SUFFIX, StringComparison.Ordinal) && all.Contains(n[..^PRESSED_SUFFIX.Length]))
                pairs.Add(n[..^PRESSED_SUFFIX.Length]);
        return pairs;
    }

    static void ButtonRow(Engine engine, Node root, List<string> pairs, float top)
    {
        var status = Text(Band(root, "GalleryStatus", top + 218, 44), "Press a button", 36);
        int count = Math.Clamp(pairs.Count, 1, MAX_BUTTONS);
        // One slot per button across the sheet's width; a lone button gets a button-sized slot.
        float slot = count == 1 ? 400 : 1000f / count;
        float left = 40 + (1000 - slot * count) / 2;
        for (int i = 0; i < count; i++)
        {
            string name = "GalleryButton" + (i + 1);
            var node = Place(new Node(name, root), left + slot * i + 10, top, slot - 20, 140);
            var image = node.AddComponent<Image>();
            image.PreserveAspect = true;
            var button = node.AddComponent<Button>();
            string caption;
            if (i < pairs.Count)
            {
                image.Sprite = engine.Content.LoadSprite(pairs[i]);
                button.PressedSprite = engine.Content.LoadSprite(pairs[i] + PRESSED_SUFFIX);
                caption = pairs[i];
            }
            else
            {
                // No content buttons yet: a plain one, so scripts have something to press.
                image.Color = ORANGE;
                caption = "(no buttons)";
            }
            var label = Text(Place(new Node(name + "Name", root), left + slot * i, top + 146, slot, 64), Breakable(caption), 24);
            label.ShrinkToFit = true;
            label.MinFontSize = 16;
            int presses = 0;
            button.Click += () => status.Text = $"{caption} pressed ({++presses})";
        }
    }

    // ---- the sprite sheet ------------------------------------------------------------------

    static void Sheet(Engine engine, Node root, List<string> names, float top, float height)
    {
        var sheet = Place(new Node("GallerySheet", root), 40, top, 1000, height);
        Panel(engine, sheet, names);
        var scroll = sheet.AddComponent<ScrollView>();

        var viewport = new Node("GalleryViewport", sheet);
        viewport.Stretch(24, 24, 24, 24);
        viewport.AddComponent<RectMask>();
        // Clear, but it catches the drags and wheel turns between the pictures.
        viewport.AddComponent<Image>().Color = Color.Clear;

        var content = new Node("GalleryContent", viewport);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // As many columns as it takes for the whole sheet to show at once, so one screenshot holds
        // every sprite; the sheet still scrolls should it ever grow past that.
        const float WIDTH = 1000 - 48;
        float viewHeight = height - 48;
        int columns = MIN_COLUMNS;
        while ((names.Count + columns - 1) / columns * (WIDTH / columns * CELL_ASPECT) > viewHeight) columns++;
        float cellWidth = WIDTH / columns, cellHeight = cellWidth * CELL_ASPECT, side = cellWidth * 0.72f;
        int rows = Math.Max(1, (names.Count + columns - 1) / columns);
        content.SizeDelta = new Vector2(0, rows * cellHeight);
        scroll.Viewport = viewport;
        scroll.Content = content;

        if (names.Count == 0)
        {
            var empty = Text(Band(content, "GalleryEmpty", 100, 160), $"No sprites in {Path.Combine(engine.Content.Directory, "sprites")}", 36);
            empty.ShrinkToFit = true;
        }
        for (int i = 0; i < names.Count; i++)
        {
            var cell = Place(new Node(names[i], content), (i % columns) * cellWidth, (i / columns) * cellHeight, cellWidth, cellHeight);
            var well = Place(new Node("Well", cell), (cellWidth - side - 8) / 2, 4, side + 8, side + 8);
            well.AddComponent<Image>().Color = PEACH.WithAlpha(0.4f);
            var picture = Place(new Node("Picture", well), 4, 4, side, side);
            var image = picture.AddComponent<Image>();
            image.Sprite = engine.Content.LoadSprite(names[i]);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            var label = Text(Place(new Node("Name", cell), 2, side + 14, cellWidth - 4, cellHeight - side - 16), Breakable(names[i]), 18);
            label.ShrinkToFit = true;
            label.MinFontSize = 7;
            label.Alignment = TextAlign.UpperCenter;
        }
    }

    // ---- easing lanes ----------------------------------------------------------------------

    static void EaseLanes(Engine engine, Node root, List<string> names, float top, float height)
    {
        var area = Place(new Node("GalleryEases", root), 40, top, 1000, height);
        Panel(engine, area, names);
        var eases = Enum.GetValues<Ease>();
        int rows = (eases.Length + 1) / 2;
        float laneHeight = MathF.Min(64, (height - 40) / rows);
        float laneWidth = (1000 - 60) / 2f;
        // The boxes are the game's piece pictures, one after another; plain squares without them.
        var pieces = names.FindAll(n => n.Contains("PlayObject", StringComparison.Ordinal));
        for (int i = 0; i < eases.Length; i++)
        {
            var lane = Place(new Node("Ease" + eases[i], area), 20 + (i / rows) * (laneWidth + 20), 20 + (i % rows) * laneHeight, laneWidth, laneHeight);
            var label = Text(Place(new Node("Name", lane), 0, 0, 150, laneHeight), eases[i].ToString(), 26);
            label.Alignment = TextAlign.MiddleLeft;
            label.ShrinkToFit = true;

            float trackLeft = 160, trackWidth = laneWidth - trackLeft - 10;
            var track = Place(new Node("Track", lane), trackLeft, laneHeight / 2 - 3, trackWidth, 6);
            track.AddComponent<Image>().Color = TEXT.WithAlpha(0.18f);

            float side = laneHeight - 16;
            var box = Place(new Node("Box", lane), trackLeft, 8, side, side);
            var image = box.AddComponent<Image>();
            image.Sprite = pieces.Count > 0 ? engine.Content.LoadSprite(pieces[i % pieces.Count]) : null;
            image.PreserveAspect = true;
            image.Color = image.Sprite == null ? ORANGE : Color.White;
            box.MoveLocal(box.LocalPosition + new Vector2(trackWidth - side, 0), 1.6f)
                .SetEase(eases[i]).SetLoops(-1, LoopType.Yoyo);
        }
    }

    // ---- helpers ---------------------------------------------------------------------------

    /// <summary>Places a node by its parent's top-left corner (x right, y down), the way a layout reads.</summary>
    static Node Place(Node node, float left, float top, float width, float height)
    {
        node.AnchorMin = node.AnchorMax = new Vector2(0, 1);
        node.Pivot = new Vector2(0, 1);
        node.SizeDelta = new Vector2(width, height);
        node.AnchoredPosition = new Vector2(left, -top);
        return node;
    }

    /// <summary>A node as wide as its parent, <paramref name="top"/> units below the parent's top edge.</summary>
    static Node Band(Node parent, string name, float top, float height)
    {
        var node = new Node(name, parent);
        node.AnchorMin = new Vector2(0, 1);
        node.AnchorMax = new Vector2(1, 1);
        node.Pivot = new Vector2(0.5f, 1);
        node.SizeDelta = new Vector2(0, height);
        node.AnchoredPosition = new Vector2(0, -top);
        return node;
    }

    static Label Text(Node node, string text, float size)
    {
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = TEXT;
        return label;
    }

    /// <summary>
    /// A long name with a line break after the '_' or '/' nearest its middle, so it wraps inside a
    /// narrow label; the characters stay the resource name's.
    /// </summary>
    static string Breakable(string name)
    {
        const int LONG = 16;
        if (name.Length <= LONG) return name;
        int best = -1;
        for (int i = 1; i < name.Length - 1; i++)
            if ((name[i] == '_' || name[i] == '/') && (best < 0 || Math.Abs(i - name.Length / 2) < Math.Abs(best - name.Length / 2))) best = i;
        return best < 0 ? name : name[..(best + 1)] + "\n" + name[(best + 1)..];
    }

    /// <summary>The content's panel behind a section (nine-sliced), or a soft cream card without one.</summary>
    static void Panel(Engine engine, Node node, List<string> names)
    {
        var image = node.AddComponent<Image>();
        image.Sprite = Find(engine, names, "panel", "card");
        image.Type = ImageType.Sliced;
        image.Color = image.Sprite == null ? CREAM.WithAlpha(0.85f) : Color.White;
    }

    /// <summary>The first sprite whose name contains one of the words (case-insensitive), or null.</summary>
    static Sprite? Find(Engine engine, List<string> names, params string[] words)
    {
        foreach (string word in words)
            foreach (string n in names)
                if (n.Contains(word, StringComparison.OrdinalIgnoreCase)) return engine.Content.LoadSprite(n);
        return null;
    }
}
