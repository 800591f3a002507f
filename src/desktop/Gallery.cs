/*
 * Builds a debug scene from whatever sprites the content holds, so that art, pressed button looks
 * and easing curves can be checked by eye. Register hands the scene system a builder, and Build
 * then reads the sprite names once and passes that list to each section. The sections sit at fixed
 * heights on the canvas: title and summary, button row, scrolling sheet, easing lanes. They share
 * the small helpers at the end, which turn top-left layout numbers into anchors, pivots and
 * offsets. Missing art is tolerated: a search that finds no sprite gives null, and the caller uses
 * a plain colour instead.
 */
using System.Numerics;
using Brindle.Platform;

namespace Brindle.Desktop;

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
    const int MAX_BUTTONS = 6;
    const int COLUMNS = 4;
    const float CELL_HEIGHT = 270, PICTURE_SIDE = 180;

    static readonly Color TEXT = new(0.313f, 0.086f, 0.051f);
    static readonly Color CREAM = Color.FromHex("#FFF3E0");
    static readonly Color PEACH = Color.FromHex("#FFD9B0");
    static readonly Color IVORY = Color.FromHex("#FFF8EC");
    static readonly Color ORANGE = Color.FromHex("#F28C28");

    /// <summary>
    /// Only the lambda is stored here; the sprite names are read when the scene is built, not when
    /// it is registered.
    /// </summary>
    public static void Register(Engine engine) => engine.Scenes.Register(NAME, () => Build(engine));

    static void Build(Engine engine)
    {
        var names = engine.Content.SpriteNames();
        var root = new Node(NAME);
        root.Stretch();
        var background = root.AddComponent<Image>();
        background.Sprite = Find(engine, names, "background", "bg");
        // The tint is white when there is a picture, so the picture keeps its own colours; peach
        // shows only where no sprite was found.
        background.Color = background.Sprite == null ? PEACH : Color.White;

        var buttons = ButtonPairs(names);
        Text(root, "GalleryTitle", "Gallery", 88, 30, 110);
        Text(root, "GallerySummary", $"{names.Count} sprites · {buttons.Count} buttons · {Enum.GetValues<Ease>().Length} eases", 36, 140, 50);
        ButtonRow(engine, root, buttons, top: 200);
        // The sections must not overlap: the button row's status line ends at 454, the sheet runs
        // from 460 to 1300 and the lanes from 1320 to 1900, within a canvas 1920 tall.
        Sheet(engine, root, names, top: 460, height: 840);
        EaseLanes(engine, root, names, top: 1320, height: 580);
    }

    // ---- buttons ---------------------------------------------------------------------------

    /// <summary>Names with a pressed twin ("X" and "XHv"), in name order.</summary>
    static List<string> ButtonPairs(List<string> names)
    {
        // The lookup is case-sensitive: "PlayBtnHv" gives "PlayBtn" only if exactly that name is
        // in the list too. A pressed picture without its resting twin is left out.
        var all = new HashSet<string>(names, StringComparer.Ordinal);
        var pairs = new List<string>();
        foreach (string n in names)
            if (n.EndsWith(PRESSED_SUFFIX, StringComparison.Ordinal) && all.Contains(n[..^PRESSED_SUFFIX.Length]))
                pairs.Add(n[..^PRESSED_SUFFIX.Length]);
        return pairs;
    }

    static void ButtonRow(Engine engine, Node root, List<string> pairs, float top)
    {
        var status = Text(root, "GalleryStatus", "Press a button", 36, top + 210, 44);
        // At least one slot, so the division below never meets zero and the loop still makes the
        // placeholder button. Pairs beyond the sixth get no button, though the summary counts
        // them.
        int count = Math.Clamp(pairs.Count, 1, MAX_BUTTONS);
        // The row is 1000 units wide with 40 left of it. With four buttons a slot is 250, and the
        // second button runs from 300 to 530, leaving 20 before the third.
        float slot = 1000f / count;
        for (int i = 0; i < count; i++)
        {
            string name = "GalleryButton" + (i + 1);
            var node = Place(new Node(name, root), 40 + slot * i + 10, top, slot - 20, 150);
            var image = node.AddComponent<Image>();
            image.PreserveAspect = true;
            var button = node.AddComponent<Button>();
            string caption;
            if (i < pairs.Count)
            {
                image.Sprite = engine.Content.LoadSprite(pairs[i]);
                // ButtonPairs returned only names whose twin is in the list, so this name is known
                // to the content.
                button.PressedSprite = engine.Content.LoadSprite(pairs[i] + PRESSED_SUFFIX);
                caption = pairs[i];
            }
            else
            {
                // No content buttons yet: a plain one, so scripts have something to press.
                image.Color = ORANGE;
                caption = "(no buttons)";
            }
            var label = Text(root, name + "Name", caption, 26, top + 158, 40);
            label.Node.AnchoredPosition = new Vector2(40 + slot * i, label.Node.AnchoredPosition.Y);
            label.Node.SizeDelta = new Vector2(slot, 40);
            label.ShrinkToFit = true;
            // Declared inside the loop, so each button's handler captures its own counter and
            // caption; the status line is shared and shows the latest press.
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
        // Anchored and pivoted at the viewport's top edge, so the content takes the viewport's
        // width and its height extends downwards from there.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Rounds up so a part-filled row gets its full height: 9 names make 3 rows, 810 units. The
        // minimum of one row leaves room for the message shown when there are no sprites.
        int rows = Math.Max(1, (names.Count + COLUMNS - 1) / COLUMNS);
        content.SizeDelta = new Vector2(0, rows * CELL_HEIGHT);
        scroll.Viewport = viewport;
        scroll.Content = content;

        if (names.Count == 0)
        {
            var empty = Text(content, "GalleryEmpty", $"No sprites in {Path.Combine(engine.Content.Directory, "sprites")}", 36, 100, 80);
            empty.Node.SizeDelta = new Vector2(-40, 80);
        }
        // The sheet's 1000 units less the viewport's 24 on both sides, which gives 238 a cell;
        // change the two together.
        float cellWidth = (1000 - 48) / (float)COLUMNS;
        for (int i = 0; i < names.Count; i++)
        {
            // Fills row by row: the sixth name (i = 5) lands in column 1, row 1, at 238 across and
            // 270 down.
            var cell = Place(new Node(names[i], content), (i % COLUMNS) * cellWidth, (i / COLUMNS) * CELL_HEIGHT, cellWidth, CELL_HEIGHT);
            var well = Place(new Node("Well", cell), (cellWidth - PICTURE_SIDE - 20) / 2, 10, PICTURE_SIDE + 20, PICTURE_SIDE + 20);
            well.AddComponent<Image>().Color = IVORY.WithAlpha(0.55f);
            var picture = Place(new Node("Picture", well), 10, 10, PICTURE_SIDE, PICTURE_SIDE);
            var image = picture.AddComponent<Image>();
            image.Sprite = engine.Content.LoadSprite(names[i]);
            image.PreserveAspect = true;
            // The picture takes no pointer hits, so it does not get in the way of dragging the
            // sheet.
            image.RaycastTarget = false;
            var label = Text(cell, "Name", names[i], 24, PICTURE_SIDE + 34, CELL_HEIGHT - PICTURE_SIDE - 38);
            label.ShrinkToFit = true;
            label.MinFontSize = 14;
            label.Alignment = TextAlign.UpperCenter;
        }
    }

    // ---- easing lanes ----------------------------------------------------------------------

    static void EaseLanes(Engine engine, Node root, List<string> names, float top, float height)
    {
        var area = Place(new Node("GalleryEases", root), 40, top, 1000, height);
        Panel(engine, area, names);
        var eases = Enum.GetValues<Ease>();
        // Two columns, the left one taking the odd lane. Up to 8 rows keep the full 64 units; 16
        // rows would shrink to 540 / 16 = 33.75 each.
        int rows = (eases.Length + 1) / 2;
        float laneHeight = MathF.Min(64, (height - 40) / rows);
        float laneWidth = (1000 - 60) / 2f;
        // Looked up once and shared by the lanes; an earlier word wins over a later one.
        var puck = Find(engine, names, "piece", "tile", "star", "coin");
        for (int i = 0; i < eases.Length; i++)
        {
            // Fills column by column: i / rows picks the column and i % rows the lane in it. The
            // second column starts at 20 + 470 + 20 = 510.
            var lane = Place(new Node("Ease" + eases[i], area), 20 + (i / rows) * (laneWidth + 20), 20 + (i % rows) * laneHeight, laneWidth, laneHeight);
            var label = Text(lane, "Name", eases[i].ToString(), 26, 0, laneHeight);
            label.Node.SizeDelta = new Vector2(150, laneHeight);
            // Text stretches its node across the parent; a single anchor point makes the 150 an
            // absolute width, which ends before the track at 160.
            label.Node.AnchorMin = label.Node.AnchorMax = new Vector2(0, 1);
            label.Node.Pivot = new Vector2(0, 1);
            label.Node.AnchoredPosition = Vector2.Zero;
            label.Alignment = TextAlign.MiddleLeft;
            label.ShrinkToFit = true;

            float trackLeft = 160, trackWidth = laneWidth - trackLeft - 10;
            var track = Place(new Node("Track", lane), trackLeft, laneHeight / 2 - 3, trackWidth, 6);
            track.AddComponent<Image>().Color = TEXT.WithAlpha(0.18f);

            float side = laneHeight - 16;
            var box = Place(new Node("Box", lane), trackLeft, 8, side, side);
            var image = box.AddComponent<Image>();
            image.Sprite = puck;
            image.PreserveAspect = true;
            image.Color = puck == null ? ORANGE : Color.White;
            // The travel is shortened by the box's own side so its right edge stops at the track's
            // end: 300 - 48 = 252 in a lane 64 high. It starts from the position Place has just
            // set, so it must come after it.
            box.MoveLocal(box.LocalPosition + new Vector2(trackWidth - side, 0), 1.6f)
                .SetEase(eases[i]).SetLoops(-1, LoopType.Yoyo);
        }
    }

    // ---- helpers ---------------------------------------------------------------------------

    /// <summary>Places a node by its parent's top-left corner (x right, y down), the way a layout reads.</summary>
    static Node Place(Node node, float left, float top, float width, float height)
    {
        // With both anchors on one point, SizeDelta is the node's whole size. The top is negated
        // because y runs up.
        node.AnchorMin = node.AnchorMax = new Vector2(0, 1);
        node.Pivot = new Vector2(0, 1);
        node.SizeDelta = new Vector2(width, height);
        node.AnchoredPosition = new Vector2(left, -top);
        return node;
    }

    /// <summary>A full-width text band at <paramref name="top"/> of its parent.</summary>
    static Label Text(Node parent, string name, string text, float size, float top, float height)
    {
        var node = new Node(name, parent);
        node.AnchorMin = new Vector2(0, 1);
        node.AnchorMax = new Vector2(1, 1);
        node.Pivot = new Vector2(0.5f, 1);
        // Zero means exactly the parent's width, since the anchors span it; a caller can narrow
        // the band with a negative value, as the empty sheet's message does with -40.
        node.SizeDelta = new Vector2(0, height);
        node.AnchoredPosition = new Vector2(0, -top);
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = TEXT;
        return label;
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
        // The words are the outer loop, so their order is the preference: a name containing
        // "panel" beats an earlier one containing "card". Only the match is loaded.
        foreach (string word in words)
            foreach (string n in names)
                if (n.Contains(word, StringComparison.OrdinalIgnoreCase)) return engine.Content.LoadSprite(n);
        return null;
    }
}
