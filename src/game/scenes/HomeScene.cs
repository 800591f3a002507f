using System.Numerics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Shell;

namespace Brindle.Scenes;

/// <summary>
/// Lays out "HomeScene" (canvas units, y up, origin at the centre): the top half with the coin pill,
/// the settings and leaderboard buttons and the drawn name; the living board in the middle; the
/// bottom half with the Play button and the level-map button; the cover, and the controller.
/// </summary>
public static class HomeScene
{
    public const string NAME = SceneNames.HOME;

    static readonly Color TEXT = Palette.TEXT;
    static readonly Vector2 HALF_SIZE = new(1080, 960);
    static readonly Vector2 PLAY_SIZE = new(680, 210);
    static readonly Vector2 MAP_SIZE = new(480, 150);
    static readonly Vector2 DAILY_SIZE = new(620, 150);
    /// <summary>The drawn name, in the upper third; its picture is 1120 × 380.</summary>
    public static readonly Vector2 LOGO_SIZE = new(920, 312);
    static readonly Vector2 LOGO_AT = new(0, 140);

    /// <summary>The living board: four by three tiles, a little smaller than the play screen's, between the name and the Play button.</summary>
    public const int HERO_COLUMNS = 4, HERO_ROWS = 3;
    const float HERO_PITCH = 168, HERO_TILE = 160;
    static readonly Vector2 HERO_AT = new(0, 60);
    /// <summary>The first pieces a player meets.</summary>
    const int HERO_PICTURES = 8;

    public static void Build()
    {
        var canvas = new Node("HomeCanvas") { SizeDelta = Engine.CANVAS_SIZE };
        SceneKit.Background(canvas, "Brindle_Bg_Home");

        var top = new Node("TopCanvas", canvas) { SizeDelta = HALF_SIZE, LocalPosition = new Vector2(0, 480) };
        var coins = SceneKit.CoinPill("CoinPill", top, new Vector2(-330, 370), new Vector2(320, 110), 56);
        var settingBtn = SceneKit.RoundButton("SettingBtn", top, new Vector2(290, 370), "Brindle_Icon_Gear").Node.AddComponent<SettingBtn>();
        SceneKit.RoundButton("LeaderboardBtn", top, new Vector2(450, 370), "Brindle_Icon_Trophy").Node.AddComponent<LeaderboardBtn>();
        SceneKit.Logo(top, LOGO_AT, LOGO_SIZE);
        Hero(canvas);

        var bottom = new Node("BotCanvas", canvas) { SizeDelta = HALF_SIZE, LocalPosition = new Vector2(0, -480) };
        var play = SceneKit.WideButton("StartGame", bottom, new Vector2(0, 60), null, "Brindle_Btn_WideGreen", PLAY_SIZE);
        var level = SceneKit.Text("LevelTxt", play.Node, Vector2.Zero, PLAY_SIZE - new Vector2(60, 40), 88, Color.White);
        level.OutlineColor = TEXT;
        level.OutlineWidth = 4;
        play.Node.AddComponent<StartGame>().playBtn = play.Node;

        var map = SceneKit.WideButton("HomeLevelBtn", bottom, new Vector2(0, -180), null, "Brindle_Btn_WideOrange", MAP_SIZE);
        var mapIcon = SceneKit.Picture("Icon", map.Node, "Brindle_Icon_Map");
        mapIcon.Node.LocalPosition = new Vector2(-150, 0);
        mapIcon.RaycastTarget = false;
        SceneKit.Text("Label", map.Node, new Vector2(50, 0), new Vector2(300, 100), 56, Color.White).Text = "Level map";
        DailyButton(bottom, new Vector2(0, -355));

        var rateUs = RatePromptPanel.Build(canvas);
        var settings = SettingsPanel(canvas, rateUs);
        settingBtn.SettingPanel = settings.Node;

        var cover = SceneKit.Cover("CoverPanel", canvas, Color.Clear);

        var controllerNode = new Node("HomeScrnManager", canvas);
        controllerNode.SetActive(false);
        var controller = controllerNode.AddComponent<HomeScrnManager>();
        controller.coinTxt = coins;
        controller.levelTxt = level;
        controller.topCanvas = top;
        controller.botCanvas = bottom;
        controller.wholeCanvas = canvas;
        controller.coverPanel = cover;
        controller.settingPanel = settings;
        controller.rateUsPanel = rateUs;
        map.Node.AddComponent<HomeLevelBtn>().homeManager = controller;
        controllerNode.SetActive(true);

        if (!GameServicesMgr.HasInstance) new Node("GameServicesMgr").AddComponent<GameServicesMgr>();
    }

    /// <summary>The day's puzzle, under the level-map button: its date above, solved or not and the streak below.</summary>
    static void DailyButton(Node parent, Vector2 at)
    {
        var face = SceneKit.WideButton("DailyBtn", parent, at, null, "Brindle_Btn_WideOrange", DAILY_SIZE);
        var day = SceneKit.Text("DayTxt", face.Node, new Vector2(0, 24), new Vector2(560, 64), 50, Color.White);
        day.OutlineColor = TEXT;
        day.OutlineWidth = 3;
        var status = SceneKit.Text("StatusTxt", face.Node, new Vector2(0, -36), new Vector2(560, 50), 34, Color.White);
        status.Face = FontFace.Sentence;
        var button = face.Node.AddComponent<DailyBtn>();
        button.m_btn = face;
        button.exceptions = [day.Node, status.Node];
        button.dayTxt = day;
        button.statusTxt = status;
    }

    /// <summary>Tiles of the game's own, each with its picture, and the sparkle a triple pops in.</summary>
    static HomeHero Hero(Node canvas)
    {
        var board = new Node("HomeHero", canvas) { LocalPosition = HERO_AT, SizeDelta = new Vector2(HERO_COLUMNS, HERO_ROWS) * HERO_PITCH };
        var tiles = new Image[HERO_COLUMNS * HERO_ROWS];
        for (int i = 0; i < tiles.Length; i++)
        {
            int row = i / HERO_COLUMNS, column = i % HERO_COLUMNS;
            var tile = SceneKit.Picture("HeroTile", board, "Brindle_Play_Tile");
            tile.Node.SizeDelta = new Vector2(HERO_TILE, HERO_TILE);
            tile.Node.LocalPosition = new Vector2((column - (HERO_COLUMNS - 1) / 2f) * HERO_PITCH, ((HERO_ROWS - 1) / 2f - row) * HERO_PITCH);
            tile.RaycastTarget = false;
            // As on the play screen: the picture 190 of the tile's 210, a little above its middle.
            var icon = SceneKit.Picture("Icon", tile.Node, null);
            icon.Node.SizeDelta = new Vector2(HERO_TILE * GameManager.iconSize / BoardFit.PIECE_SIZE.X);
            icon.Node.LocalPosition = new Vector2(0, 4);
            icon.RaycastTarget = false;
            tiles[i] = tile;
        }
        // A small burst of the default dozen, quicker than the play screen's. Made asleep: a system
        // made on a live node bursts at once, before it is told to wait for the triple.
        var sparkleNode = new Node("HeroSparkles", board);
        sparkleNode.SetActive(false);
        var sparkles = sparkleNode.AddComponent<ParticleSystem>();
        sparkles.PlayOnEnable = false;
        sparkleNode.SetActive(true);
        sparkles.SpriteName = "Brindle_Sparkle";
        sparkles.RaycastTarget = false;
        sparkles.Lifetime = 0.5f;
        sparkles.SpeedMax = 500;
        sparkles.ParticleSize = new Vector2(48, 48);
        var hero = board.AddComponent<HomeHero>();
        hero.tiles = tiles;
        hero.columns = HERO_COLUMNS;
        hero.pictures = new Sprite[HERO_PICTURES];
        for (int n = 0; n < HERO_PICTURES; n++) hero.pictures[n] = Resources.LoadSprite(GameManager.playObjectPath + (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        hero.sparkles = sparkles;
        return hero;
    }

    public const float SETTINGS_WIDTH = 900;

    /// <summary>Between two switch rows of the settings.</summary>
    public const float SWITCH_PITCH = 124;

    /// <summary>A switch row, all of it the switch: the disc with its icon, the name, the toggle.</summary>
    public static readonly Vector2 SWITCH_ROW = new(800, 112);

    /// <summary>Room for a switch's name between its disc and its toggle: "Warn when stuck" and "Reduce motion" at 48.</summary>
    public static readonly Vector2 SWITCH_CAPTION = new(460, 80);

    // The card above the first row (its ribbon) and below the last (the two buttons).
    const float SETTINGS_TOP = 150;
    const float SETTINGS_BUTTONS = 190;
    const float SETTINGS_BOTTOM = 2 * SETTINGS_BUTTONS + 50;

    /// <summary>
    /// The settings card: the switches one row each, top down, feedback and rating below, the close
    /// button at its corner. A switch is one line in the table; the card grows by its row.
    /// </summary>
    static HomeSettingPanel SettingsPanel(Node canvas, RateUsPanel rateUs)
    {
        var switches = new (string Name, string Caption, string Icon, Func<Node, SettingSwitchBtn> Add)[]
        {
            ("SettingSoundBtn", "Sound", SettingSoundBtn.soundOnPath, static n => n.AddComponent<SettingSoundBtn>()),
            ("SettingMusicBtn", "Music", SettingMusicBtn.musicOnPath, static n => n.AddComponent<SettingMusicBtn>()),
            ("SettingVibrateBtn", "Vibration", SettingVibrateBtn.vibrateOnPath, static n => n.AddComponent<SettingVibrateBtn>()),
            ("SettingNoWayOutBtn", "Warn when stuck", SettingNoWayOutBtn.noWayOutOnPath, static n => n.AddComponent<SettingNoWayOutBtn>()),
            ("SettingReduceMotionBtn", "Reduce motion", SettingReduceMotionBtn.reduceMotionOnPath, static n => n.AddComponent<SettingReduceMotionBtn>()),
        };
        var size = new Vector2(SETTINGS_WIDTH, SETTINGS_TOP + switches.Length * SWITCH_PITCH + SETTINGS_BOTTOM);
        var panel = SceneKit.Panel<HomeSettingPanel>(canvas, "HomeSettingPanel", "Settings", size);
        var content = panel.contentPanel!;

        float top = size.Y / 2 - SETTINGS_TOP;
        for (int i = 0; i < switches.Length; i++)
        {
            var (name, caption, icon, add) = switches[i];
            SwitchRow(add, name, content, new Vector2(0, top - (i + 0.5f) * SWITCH_PITCH), caption, icon);
        }

        float below = top - switches.Length * SWITCH_PITCH - 20;
        var mail = SceneKit.WideButton<SettingEmailBtn>("SettingEmailBtn", content, new Vector2(0, below - SETTINGS_BUTTONS / 2), "Feedback", "Brindle_Btn_WideGreen");
        SceneKit.Glyph(mail.Node, "Settings_Icon/Brindle_PopupBtnIconMail");
        var rateBtn = SceneKit.WideButton<SettingRateUsBtn>("SettingRateUsBtn", content, new Vector2(0, below - SETTINGS_BUTTONS * 1.5f), "Rate us", "Brindle_Btn_WideOrange");
        SceneKit.Glyph(rateBtn.Node, "Settings_Icon/Brindle_PopupBtnIconRate");
        rateBtn.settingPanel = panel.Node;
        rateBtn.rateUsPanel = rateUs.Node;

        var close = SceneKit.RoundButton("SettingExitBtn", content, size / 2 - new Vector2(15, 15), "Brindle_Icon_Close");
        close.Node.AddComponent<SettingExitBtn>().settingPanel = panel;
        return panel;
    }

    /// <summary>
    /// One switch row: a clear hit area over the disc with the state icon, the name at the left and
    /// the toggle at the right end. The switch shows its state on all three when it starts.
    /// </summary>
    static void SwitchRow(Func<Node, SettingSwitchBtn> add, string name, Node parent, Vector2 at, string caption, string icon)
    {
        var row = SceneKit.Picture(name, parent, null);
        row.Color = Color.Clear;
        row.Node.SizeDelta = SWITCH_ROW;
        row.Node.LocalPosition = at;
        var button = row.Node.AddComponent<Button>();

        var disc = new Vector2(-SWITCH_ROW.X / 2 + 60, 0);
        var face = SceneKit.Picture("Face", row.Node, SettingSwitchBtn.FACE_ON);
        face.Node.SizeDelta = new Vector2(120, 120);
        face.Node.LocalPosition = disc;
        face.RaycastTarget = false;
        button.TargetImage = face;
        var glyph = SceneKit.Picture("Icon", row.Node, icon);
        glyph.Node.SizeDelta = new Vector2(84, 84);
        glyph.Node.LocalPosition = disc - new Vector2(0, 2);
        glyph.RaycastTarget = false;

        var label = SceneKit.Text("Caption", row.Node, new Vector2(disc.X + 90 + SWITCH_CAPTION.X / 2, 0), SWITCH_CAPTION, 48, TEXT);
        label.Alignment = TextAlign.MiddleLeft;
        label.Wrap = false;
        label.Text = caption;

        var toggle = SceneKit.Picture("Toggle", row.Node, SettingSwitchBtn.TOGGLE_ON);
        toggle.Node.LocalPosition = new Vector2(SWITCH_ROW.X / 2 - 80, 0);
        toggle.RaycastTarget = false;

        var control = add(row.Node);
        control.img = glyph.Node;
        control.face = face;
        control.toggle = toggle;
    }
}
