using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;

namespace Brindle.Scenes;

/// <summary>
/// Lays out "MapScene" (canvas units, y up, origin at the centre): the header with the back button
/// and the star total, the scrolling winding path of level buttons, the cover, and the controller.
/// </summary>
public static class MapScene
{
    public const string NAME = SceneNames.MAP;

    static readonly Color TEXT = Palette.TEXT;
    const float HEADER_HEIGHT = 210;
    static readonly Vector2 HEADER_SIZE = new(1080, HEADER_HEIGHT);
    static readonly Vector2 BUTTON_SIZE = new(200, 200);
    const float LIST_TOP = 1920 / 2 - HEADER_HEIGHT;
    const float LIST_HEIGHT = 1920 - HEADER_HEIGHT;
    const float ROW_PITCH = 250;
    const float LIST_PAD_TOP = 70;
    // With a button centred in the list's height, or the list at either end, the edge under the
    // header falls in a gap between two rows: the opening scroll never leaves a button cut by it.
    const float LIST_PAD_BOTTOM = 210;
    const int PATH_DOTS = 4;
    static readonly Color PATH = new(0.91f, 0.72f, 0.5f);

    /// <summary>The winding path: left, centre, right, centre, and again.</summary>
    static readonly float[] rowX = [-270, 0, 270, 0];

    public static void Build()
    {
        var canvas = new Node("MapCanvas") { SizeDelta = Engine.CANVAS_SIZE };
        SceneKit.Background(canvas, "Brindle_Bg_Map");

        var scrollNode = new Node("LevelScroll", canvas) { SizeDelta = new Vector2(1080, LIST_HEIGHT), LocalPosition = new Vector2(0, LIST_TOP - LIST_HEIGHT / 2) };
        // Invisible but hit, so wheel and drag reach the scroll view between the buttons too.
        var viewport = SceneKit.Picture("Viewport", scrollNode, null);
        viewport.Color = Color.Clear;
        viewport.Node.Stretch();
        viewport.Node.AddComponent<RectMask>();
        var content = new Node("LevelShowPanel", viewport.Node) { Pivot = new Vector2(0.5f, 1f) };
        content.Anchor(new Vector2(0.5f, 1f), new Vector2(1080, LIST_PAD_TOP + LIST_PAD_BOTTOM));
        var scroll = scrollNode.AddComponent<ScrollView>();
        scroll.Viewport = viewport.Node;
        scroll.Content = content;

        var header = SceneKit.Picture("Header", canvas, "Brindle_Panel_Box", ImageType.Sliced);
        header.Node.SizeDelta = HEADER_SIZE + new Vector2(80, 60);
        header.Node.LocalPosition = new Vector2(0, 1920 / 2 - HEADER_SIZE.Y / 2 + 30);
        header.Color = Palette.HEADER;
        // Across the whole window, its rounded ends out of sight.
        header.Node.SpanScreenWidth(margin: 40);
        var back = SceneKit.RoundButton("LevelShowBackBtn", header.Node, new Vector2(-420, -20), "Brindle_Icon_Back");
        var starPill = SceneKit.Picture("StarTotal", header.Node, "Brindle_Panel_Pill", ImageType.Sliced);
        starPill.Node.SizeDelta = new Vector2(380, 110);
        starPill.Node.LocalPosition = new Vector2(40, -20);
        starPill.RaycastTarget = false;
        var starIcon = SceneKit.Picture("StarIcon", starPill.Node, LevelShowItem.STAR_ON_SPRITE);
        starIcon.Node.SizeDelta = new Vector2(96, 96);
        starIcon.Node.LocalPosition = new Vector2(-130, 4);
        starIcon.RaycastTarget = false;
        var starCount = SceneKit.Text("StarCountTxt", starPill.Node, new Vector2(40, 0), new Vector2(260, 90), 56, TEXT);

        var cover = SceneKit.Cover("CoverPanel", canvas, Color.Clear);
        cover.Node.SetActive(true);

        var controllerNode = new Node("LvlSceneManager", canvas);
        controllerNode.SetActive(false);
        var controller = controllerNode.AddComponent<LvlSceneManager>();
        controller.coverPanel = cover;
        controller.starCountTxt = starCount;
        controller.mainPanel = content;
        controller.levelBtnTemplate = LevelRow;
        controller.placeRow = PlaceRow;
        controller.listHeight = static rows => LIST_PAD_TOP + LIST_PAD_BOTTOM + ROW_PITCH * rows;
        controller.rowDepth = static index => LIST_PAD_TOP + ROW_PITCH * (index + 0.5f);
        controller.rowPitch = ROW_PITCH;
        controller.scrollRect = scroll;
        back.Node.AddComponent<LevelShowBackBtn>().lvlSceneManager = controller;
        controllerNode.SetActive(true);
    }

    /// <summary>
    /// One row of the path: the dots from the button above, then the level button with its number,
    /// three stars and the lock. Built asleep and unplaced: the controller puts it at a level's
    /// place (<see cref="PlaceRow"/>) and shows the level on it, again each time the row is reused.
    /// </summary>
    public static Node LevelRow(Node? list)
    {
        var row = new Node("LevelRow", list);
        row.SetActive(false);
        row.Anchor(new Vector2(0.5f, 1f), new Vector2(1080, ROW_PITCH));
        for (int i = 0; i < PATH_DOTS; i++)
        {
            var dot = SceneKit.Picture("PathDot", row, "Brindle_Map_Path");
            dot.Node.SizeDelta = new Vector2(30, 30);
            dot.Color = PATH;
            dot.RaycastTarget = false;
        }

        var face = SceneKit.Picture("LevelShowItem", row, "Brindle_LevelBtn");
        face.Node.SizeDelta = BUTTON_SIZE;
        var button = face.Node.AddComponent<Button>();
        var number = SceneKit.Text("LvlTxt", face.Node, new Vector2(0, 14), new Vector2(180, 90), 64, Color.White);
        number.OutlineColor = TEXT;
        number.OutlineWidth = 4;
        var star1 = SmallStar("Star1", face.Node, new Vector2(-58, -78), 12);
        var star2 = SmallStar("Star2", face.Node, new Vector2(0, -92), 0);
        var star3 = SmallStar("Star3", face.Node, new Vector2(58, -78), -12);
        var lockImg = SceneKit.Picture("LockImg", face.Node, "Brindle_Lock");
        lockImg.RaycastTarget = false;
        lockImg.Node.SetActive(false);

        var item = face.Node.AddComponent<LevelShowItem>();
        item.m_btn = button;
        item.faceImg = face;
        item.doneSprite = Resources.LoadSprite("Brindle_LevelBtnDone");
        item.lockedSprite = Resources.LoadSprite("Brindle_LevelBtnLocked");
        item.customScale = true;
        item.exceptions = [number.Node];
        item.star1 = star1;
        item.star2 = star2;
        item.star3 = star3;
        item.lockImg = lockImg;
        item.lvlTxt = number;
        item.offSource = SceneKit.Sound(face.Node, "Brindle_Refuse");
        return row;
    }

    /// <summary>
    /// Puts a row at level index <paramref name="index"/>: its place down the list, the button on
    /// the winding path, and the dots on the way from the button above (none above the first).
    /// </summary>
    public static void PlaceRow(Node row, int index)
    {
        row.AnchoredPosition = new Vector2(0, -(LIST_PAD_TOP + ROW_PITCH * (index + 0.5f)));
        var at = new Vector2(rowX[index % rowX.Length], 0);
        var from = new Vector2(rowX[(index + rowX.Length - 1) % rowX.Length], ROW_PITCH);
        for (int i = 0; i < PATH_DOTS; i++)
        {
            var dot = row.GetChild(i);
            dot.SetActive(index > 0);
            // Clear of the button's stars and of both faces.
            float t = 0.4f + 0.28f * i / (PATH_DOTS - 1);
            dot.LocalPosition = Vector2.Lerp(from, at, t);
        }
        row.GetChild(PATH_DOTS).LocalPosition = at;
    }

    static Image SmallStar(string name, Node parent, Vector2 at, float tilt)
    {
        var star = SceneKit.Picture(name, parent, LevelShowItem.STAR_OFF_SPRITE);
        star.Node.SizeDelta = new Vector2(64, 64);
        star.Node.LocalPosition = at;
        star.Node.LocalRotation = tilt;
        star.RaycastTarget = false;
        return star;
    }
}
