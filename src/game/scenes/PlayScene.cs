using System.Numerics;
using Brindle.Core;
using Brindle.Debug;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Shell;
using Corvane.Ads;

namespace Brindle.Scenes;

/// <summary>
/// Lays out "PlayScene" (canvas units, y up, origin at the centre): the top bar with pause, level
/// label and timer; the board panel; the case; the booster bar; and the controller. The bottom
/// band as tall as an ad banner is left free, so a banner never covers the boosters.
/// </summary>
public static class PlayScene
{
    public const string NAME = SceneNames.PLAY;

    static readonly Color TEXT = Palette.TEXT;
    static readonly Vector2 BOARD_SIZE = BoardFit.BOARD_SIZE, CASE_SIZE = BoardFit.CASE_SIZE, PIECE_SIZE = BoardFit.PIECE_SIZE;
    public static readonly Vector2 CASE_AT = new(0, -462);
    /// <summary>How far the tray reaches past its row of slot wells: its rim, and under it room for its shadow too.</summary>
    public const float TRAY_RIM = 20, TRAY_FOOT = 30;
    /// <summary>How far the warning glow reaches past the tray.</summary>
    const float GLOW_MARGIN = 24;
    /// <summary>Two triples can vanish at once; a third spare lets a burst finish while the next starts.</summary>
    const int TRIPLE_BURSTS = 3;
    /// <summary>A quick run's rank over its burst: gold in the size of titles, outlined brown.</summary>
    const float RANK_FONT = 96;
    // The hands are placed a whole target's size up (or down) and right of it; held by the corner
    // opposite the fingertip, the finger reaches back to the target.
    static readonly Vector2 HAND_PIVOT = new(1, 1);
    public static readonly Vector2 HAND_SIZE = new(160, 160);
    /// <summary>Where the fingertip lies in the hand's picture, from its lower left corner.</summary>
    public static readonly Vector2 HAND_TIP = new(22, 40);
    public const float BOOSTER_SIZE = 190;
    /// <summary>Where the unlock hand's fingertip lands, from the booster's centre: on its face, clear of its count badge.</summary>
    public static readonly Vector2 UNLOCK_FINGER = new(55, -68);
    // Held from a whole booster up and right of the booster, so the finger lands there.
    static readonly Vector2 UNLOCK_HAND_PIVOT = (new Vector2(BOOSTER_SIZE) - UNLOCK_FINGER + HAND_TIP) / HAND_SIZE;

    static readonly string[] RISING_TRIPLES = ["Brindle_Triple2", "Brindle_Triple3", "Brindle_Triple4"];

    /// <summary>
    /// What the first lesson says beside the hand at each of its six steps, and at its end. Its
    /// pieces are the first level's fixed cells: three of type 1, the apple, then three of type 2, the leaf.
    /// </summary>
    public static readonly string[] LESSON_CAPTIONS = ["Tap the apple", "Two more", "One more", "Three alike vanish!\nNow the leaf", "Two more", "One more"];
    public const string LESSON_DONE = "Great!";
    public static readonly Vector2 LESSON_CAPTION_SIZE = new(560, 150);
    /// <summary>An unlock's caption, in the band under the booster bar.</summary>
    static readonly Vector2 UNLOCK_CAPTION_SIZE = new(900, 110);
    /// <summary>The note that the position is lost: a slim pill in small print, resting on the case's tray.</summary>
    public static readonly Vector2 NOTE_AT = new(0, -306), NOTE_SIZE = new(960, 80);
    const float NOTE_FONT = 36;

    public static void Build()
    {
        var canvas = new Node("PlayCanvas") { SizeDelta = Engine.CANVAS_SIZE };
        SceneKit.Background(canvas, "Brindle_Bg_Play");

        // Drawn first: layers coming in, or lifted away by a refresh, pass under the bars and the case,
        // and are seen only between them: never between the booster buttons or in the banner's band.
        var clip = new Node("BoardClip", canvas);
        clip.AddComponent<RectMask>();
        var board = new Node("BoardPanel", clip) { SizeDelta = BOARD_SIZE };

        var top = new Node("TopPanel", canvas) { SizeDelta = new Vector2(1080, 190), LocalPosition = new Vector2(0, 860) };
        // A band behind the bar, as on the level map: a layer passing under it is hidden, not seen between the label and the stars.
        var band = SceneKit.Picture("TopBand", top, "Brindle_Panel_Box", ImageType.Sliced);
        band.Node.SizeDelta = new Vector2(1160, 250);
        band.Node.LocalPosition = new Vector2(0, 25);
        // Across the whole window, its rounded ends out of sight.
        band.Node.SpanScreenWidth(margin: 40);
        band.Color = Palette.HEADER.WithAlpha(1);
        band.RaycastTarget = false;
        var pause = SceneKit.RoundButton("PlayPauseBtn", top, new Vector2(-445, 10), "Brindle_Icon_Pause");
        var level = SceneKit.Text("LevelText", top, new Vector2(0, 52), new Vector2(600, 90), 64, TEXT);
        var timer = TimerBar(top, new Vector2(0, -62));

        var warning = CaseTray(canvas);
        ClipBoard(clip, board, top, warning.Node);
        var casePanel = new Node("PlayCasePanel", canvas) { SizeDelta = CASE_SIZE, LocalPosition = CASE_AT };
        casePanel.AddComponent<PlayCasePanel>().playCasePanel = casePanel;
        var bursts = TripleBursts(canvas);
        var noWayOut = NoWayOutNotice(canvas);

        var bottom = new Node("BotBtnPanel", canvas) { SizeDelta = new Vector2(1080, 190), LocalPosition = new Vector2(0, -665) };
        var undo = BoosterButton<PlayBtnUndo, PlayUndoBoosterBtn>("PlayBtnUndo", "PlayUndoBoosterBtn", bottom, -300, "Brindle_Play_BoosterRecall");
        var hint = BoosterButton<PlayBtnHint, PlayHintBoosterBtn>("PlayBtnHint", "PlayHintBoosterBtn", bottom, 0, "Brindle_Play_BoosterHint");
        var refresh = BoosterButton<PlayBtnRefresh, PlayRefreshBoosterBtn>("PlayBtnRefresh", "PlayRefreshBoosterBtn", bottom, 300, "Brindle_Play_BoosterRefresher");

        var poolNode = new Node("PiecePool", canvas);
        var pool = poolNode.AddComponent<SimplePooling>();
        pool.template = Piece;

        var controller = new Node("GameManager", canvas).AddComponent<GameManager>();
        warning.gameManager = controller;
        noWayOut.gameManager = controller;
        var tutorial = Tutorial(canvas, board, casePanel, warning.Node, bursts.Node, top);
#if DEBUG
        // Debug builds only: skip to the next level at the next restart.
        var cheat = SceneKit.RoundButton("CheatNextLvlBtn", top, new Vector2(445, 10), "Brindle_Icon_Play");
        cheat.Node.AddComponent<CheatNextLvlBtn>().gameManager = controller;
#endif
        var unlock = UnlockOverlay(canvas, undo, hint, refresh);
        foreach (var booster in new PlayBoosterBtn[] { undo, hint, refresh }) booster.boosterUnlock = unlock;

        var win = WinPanel(canvas, controller);
        var fail = FailPanel(canvas, controller);
        var rating = RatePromptPanel.Build(canvas);
        var (pausePanel, resume) = PausePanel(canvas, controller, timer);
        var pauseOpener = pause.Node.AddComponent<PlayPauseBtn>();
        pauseOpener.pausePanel = pausePanel.Node;
        pauseOpener.timer = timer;
        pauseOpener.gameManager = controller;

        // From the level map's black: black until the bars have slid on, so the bare background never shows.
        var cover = SceneKit.Cover("OpeningCover", canvas, Color.Clear);
        var opening = new Node("PlayOpening", canvas).AddComponent<OpeningCover>();
        opening.cover = cover;
        opening.hold = 0.15f;
        opening.fade = 0.25f;

        var sounds = controller.Node;
        controller.Attach(new PlaySceneRefs
        {
            topPanel = top,
            botBtnPanel = bottom,
            boardPanel = board,
            layerPanelTemplate = LayerPanel,
            pieceTemplateSize = PIECE_SIZE,
            playCasePanel = casePanel,
            caseTray = warning.Node,
            tripleBursts = bursts,
            coverPanel = cover,
            lvlTxt = level,
            undoBtn = undo.m_btn!,
            refreshBtn = refresh.m_btn!,
            hintBtn = hint.m_btn!,
            pauseBtn = pause,
            playTimer = timer,
            victoryBgrPanel = win.Node,
            winPanel = win,
            rateUsPanel = rating,
            pool = pool,
            tripleSoundSource = SceneKit.Sound(sounds, "Brindle_Triple"),
            tripleRiseSounds = [.. RISING_TRIPLES.Select(clip => SceneKit.Sound(sounds, clip))],
            layerSlideInSound = SceneKit.Sound(sounds, "Brindle_LayerIn"),
            undoPieceSound = SceneKit.Sound(sounds, "Brindle_Undo"),
            tutorialManager = tutorial,
            undoBoosterBtn = undo.boosterBtn,
            hintBoosterBtn = hint.boosterBtn,
            refreshBoosterBtn = refresh.boosterBtn,
            boosterUnlock = unlock,
            failPanel = fail.panel.Node,
            failPanelObj = fail.panel,
            reviveByAdsBtn = fail.byAds,
            reviveByGoldBtn = fail.byGold,
            reviveNeedsCoins = fail.needs,
            pausePanel = pausePanel.Node,
            playPauseBtn = pauseOpener,
            pauseExitBtn = resume,
        });
    }

    /// <summary>The board panel's place on the canvas.</summary>
    static readonly Vector2 BOARD_AT = new(0, 205);

    /// <summary>The board's clip: the whole width, from the top bar's lower edge to the case tray's upper one.</summary>
    static void ClipBoard(Node clip, Node board, Node top, Node tray)
    {
        float upper = top.WorldRect.Y, lower = tray.WorldRect.YMax;
        clip.SizeDelta = new Vector2(Engine.CANVAS_SIZE.X, upper - lower);
        clip.LocalPosition = new Vector2(0, (upper + lower) / 2);
        board.LocalPosition = BOARD_AT - clip.LocalPosition;
    }

    /// <summary>
    /// The case's tray: seven slot wells, each as large as a piece in the case and just where the
    /// case puts it, the rim round them, and the warm glow that warns of a case one piece from full.
    /// </summary>
    static CaseWarning CaseTray(Node canvas)
    {
        float pitch = BoardFit.PlayPieceSize(CASE_SIZE.X, PIECE_SIZE.X);
        float piece = BoardFit.TruePieceSize(CASE_SIZE.X, PIECE_SIZE.X);
        Vector2 first = BoardFit.CaseStartingPos(CASE_SIZE, piece);
        // The wells' row in the case's own space, and the tray round it.
        float left = first.X - piece / 2 - TRAY_RIM;
        float right = first.X + pitch * (GameManager.caseLimit - 1) + piece / 2 + TRAY_RIM;
        float bottom = first.Y - piece / 2 - TRAY_FOOT;
        float top = first.Y + piece / 2 + TRAY_RIM;
        var centre = new Vector2((left + right) / 2, (bottom + top) / 2);

        var tray = SceneKit.Picture("PlayCaseTray", canvas, "Brindle_Play_CaseTray", ImageType.Sliced);
        tray.Node.SizeDelta = new Vector2(right - left, top - bottom);
        tray.Node.LocalPosition = CASE_AT + centre;
        var glow = SceneKit.Picture("CaseGlow", tray.Node, "Brindle_Play_CaseGlow", ImageType.Sliced);
        glow.Node.Stretch(-GLOW_MARGIN, -GLOW_MARGIN, -GLOW_MARGIN, -GLOW_MARGIN);
        glow.Color = Color.White.WithAlpha(0);
        glow.RaycastTarget = false;
        for (int i = 0; i < GameManager.caseLimit; i++)
        {
            var well = SceneKit.Picture("CaseSlot" + i, tray.Node, "Brindle_Play_CaseSlot");
            well.Node.SizeDelta = new Vector2(piece, piece);
            well.Node.LocalPosition = first + new Vector2(pitch * i, 0) - centre;
            well.RaycastTarget = false;
        }
        var warning = tray.Node.AddComponent<CaseWarning>();
        warning.glow = glow;
        return warning;
    }

    /// <summary>
    /// The note that the position is lost, just above the case where the eye goes after a move, over
    /// as little of the board as it can; under every overlay and panel, and taking no press.
    /// </summary>
    static NoWayOutNotice NoWayOutNotice(Node canvas)
    {
        var notice = new Node("NoWayOutNotice", canvas).AddComponent<NoWayOutNotice>();
        notice.note = SceneKit.Caption("NoWayOutNote", notice.Node, NOTE_AT, NOTE_SIZE, NOTE_FONT, hidden: true);
        return notice;
    }

    /// <summary>The flashes, sparkle bursts and rising ranks of the triples, drawn over the case.</summary>
    static TripleBursts TripleBursts(Node canvas)
    {
        var bursts = new Node("TripleBursts", canvas).AddComponent<TripleBursts>();
        bursts.flashes = new Image[TRIPLE_BURSTS];
        bursts.stars = new ParticleSystem[TRIPLE_BURSTS];
        bursts.glints = new ParticleSystem[TRIPLE_BURSTS];
        bursts.ranks = new Label[TRIPLE_BURSTS];
        for (int i = 0; i < TRIPLE_BURSTS; i++)
        {
            var flash = SceneKit.Picture("TripleFlash", bursts.Node, "Brindle_Play_CaseFlash", ImageType.Sliced);
            flash.Color = Color.White.WithAlpha(0);
            flash.RaycastTarget = false;
            // Gold stars fly far and fall; white glints stay close and twinkle out.
            bursts.stars[i] = Sparkles("TripleStars", flash.Node, "Brindle_Burst_Gold", 84, 0.6f, 300, 800, 900, 2 * i + 1);
            bursts.glints[i] = Sparkles("TripleGlints", flash.Node, "Brindle_Burst_White", 64, 0.45f, 150, 450, 200, 2 * i + 2);
            var rank = SceneKit.Text("TripleRank", flash.Node, Vector2.Zero, new Vector2(240, 110), RANK_FONT, Palette.GOLD);
            rank.OutlineColor = TEXT;
            rank.OutlineWidth = 6;
            rank.Node.SetActive(false);
            bursts.flashes[i] = flash;
            bursts.ranks[i] = rank;
        }
        return bursts;
    }

    static ParticleSystem Sparkles(string name, Node parent, string sprite, float size, float life, float slowest, float fastest, float fall, int seed)
    {
        var sparkles = new Node(name, parent).AddComponent<ParticleSystem>();
        sparkles.SpriteName = sprite;
        sparkles.PlayOnEnable = false;
        sparkles.MaxParticles = Play.TripleBursts.MOST_PARTICLES;
        sparkles.Lifetime = life;
        sparkles.SpeedMin = slowest;
        sparkles.SpeedMax = fastest;
        sparkles.Spread = 360;
        sparkles.Gravity = new Vector2(0, -fall);
        sparkles.SpinMax = 360;
        sparkles.EmitArea = new Vector2(60, 60);
        sparkles.ParticleSize = new Vector2(size, size);
        sparkles.StartScale = 1.1f;
        sparkles.EndScale = 0.3f;
        sparkles.Seed = seed;
        return sparkles;
    }

    /// <summary>The win panel: the halo behind three stars, the reward box, the flying coin, next level and home.</summary>
    static GameWinPanel WinPanel(Node canvas, GameManager controller)
    {
        var panel = SceneKit.Panel<GameWinPanel>(canvas, "GameWinPanel", "Level Complete", new Vector2(820, 1120));
        var backdrop = panel.Node;
        var content = panel.contentPanel!;
        panel.coinCase = SceneKit.CoinCase(backdrop, out panel.coinTxt);
        panel.levelTxt = SceneKit.Text("LevelText", content, new Vector2(0, 400), new Vector2(600, 90), 64, TEXT);
        panel.levelTitle = () => controller.Flow.Playing.Title;

        var halo = SceneKit.Picture("Halo", content, "Brindle_Halo");
        halo.Node.LocalPosition = new Vector2(0, 210);
        halo.RaycastTarget = false;
        panel.Halo = halo;
        panel.star1 = WinStar("Star1", content, new Vector2(-200, 190), 150);
        panel.star2 = WinStar("Star2", content, new Vector2(0, 240), 190);
        panel.star3 = WinStar("Star3", content, new Vector2(200, 190), 150);
        panel.star1Sound = SceneKit.Sound(backdrop, "Brindle_Star1");
        panel.star2Sound = SceneKit.Sound(backdrop, "Brindle_Star2");
        panel.star3Sound = SceneKit.Sound(backdrop, "Brindle_Star3");
        panel.coinCollectSound = SceneKit.Sound(backdrop, "Brindle_Coin");

        var box = SceneKit.Picture("CoinPanel", content, "Brindle_Panel_Box", ImageType.Sliced);
        box.Node.SizeDelta = new Vector2(360, 130);
        box.Node.LocalPosition = new Vector2(0, 10);
        SceneKit.Picture("Coin", box.Node, "Brindle_Coin").Node.LocalPosition = new Vector2(-90, 0);
        panel.winCoinTxt = SceneKit.Text("WinCoinText", box.Node, new Vector2(50, 2), new Vector2(180, 90), 64, TEXT);
        panel.coinPanel = box.Node;
        var flyer = SceneKit.Picture("CoinAnimation", box.Node, "Brindle_Coin");
        flyer.Node.LocalPosition = new Vector2(-90, 0);
        flyer.RaycastTarget = false;
        flyer.Node.SetActive(false);
        panel.coinAniImg = flyer;
        panel.wpList = [panel.coinCase.Find("Coin")!];

        var sparkle = new Node("CoinParticles", panel.coinCase) { LocalPosition = new Vector2(-95, 0), SizeDelta = new Vector2(60, 60) };
        var burst = sparkle.AddComponent<ParticleSystem>();
        burst.SpriteName = "Brindle_Sparkle";
        burst.RaycastTarget = false;
        sparkle.SetActive(false);
        panel.coinParticleSystem = burst;

        var nextBtn = SceneKit.WideButton<PlayWinNextLevelBtn>("PlayWinNextLevelBtn", content, new Vector2(0, -200), "Next Level", "Brindle_Btn_WideGreen");
        nextBtn.panel = panel;
        nextBtn.gameManager = controller;
        var homeBtn = SceneKit.SecondaryButton<PlayBtnWinExit>("PlayBtnWinExit", content, new Vector2(0, -375), "Home");
        homeBtn.panel = panel;
        homeBtn.gameManager = controller;
        panel.nextLvlBtn = nextBtn.m_btn;
        panel.homeLvlBtn = homeBtn.m_btn;
        var note = SceneKit.Text("DailyNote", content, new Vector2(0, -200), new Vector2(700, 140), 44, TEXT);
        note.Face = FontFace.Sentence;
        note.Node.SetActive(false);
        panel.dailyNote = note;
        panel.game = controller;
        return panel;
    }

    static Image WinStar(string name, Node parent, Vector2 at, float side)
    {
        var star = SceneKit.Picture(name, parent, PlayTimer.STAR_OFF_SPRITE);
        star.Node.SizeDelta = new Vector2(side, side);
        star.Node.LocalPosition = at;
        star.RaycastTarget = false;
        return star;
    }

    /// <summary>The fail panel: the revive prompt, the video or coin revive, restart and exit.</summary>
    static (GameFailPanel panel, Node byAds, Node byGold, Node needs) FailPanel(Node canvas, GameManager controller)
    {
        var panel = SceneKit.Panel<GameFailPanel>(canvas, "GameFailPanel", "Out of Space", new Vector2(800, 1100), inSound: "Brindle_Fail");
        var backdrop = panel.Node;
        var content = panel.contentPanel!;
        panel.coinCase = SceneKit.CoinCase(backdrop, out panel.coinTxt);

        // The panel's question, in plain words under its title: no pill that could pass for a button.
        var prompt = SceneKit.Text("RecallMessage", content, new Vector2(0, 310), new Vector2(640, 90), 64, TEXT);
        prompt.Text = "Keep playing?";
        panel.recallMessage = prompt;

        var byAds = SceneKit.WideButton<PlayBtnFailReviveByAds>("PlayBtnFailReviveByAds", content, new Vector2(0, 120), "   Revive", "Brindle_Btn_WideGreen");
        SceneKit.Picture("Icon", byAds.Node, "Brindle_Icon_Video").Node.LocalPosition = new Vector2(-150, 4);
        Wire(byAds, panel, controller);
        byAds.noVideoNote = SceneKit.Caption("NoVideoNote", content, new Vector2(0, -400), new Vector2(600, 90), 40, hidden: true, plain: true);
        var gold = SceneKit.WideButton<PlayBtnFailReviveByGold>("PlayBtnFailReviveByGold", content, new Vector2(0, 120), "", "Brindle_Btn_WideGreen");
        var byGold = gold.Node;
        gold.costTxt = byGold.Find("Label")!.GetComponent<Label>();
        gold.costTxt!.Node.LocalPosition = new Vector2(40, 4);
        var coin = SceneKit.Picture("Coin", byGold, "Brindle_Coin");
        coin.Node.LocalPosition = new Vector2(-90, 4);
        gold.coinIcon = coin.Node;
        Wire(gold, panel, controller);
        var needs = SceneKit.Text("ReviveNeedsCoins", content, new Vector2(0, 120), new Vector2(640, 100), 48, TEXT);
        needs.Text = ReviveNeedsCoinsLine.LINE;
        needs.Face = FontFace.Sentence;
        needs.RaycastTarget = false;
        needs.Node.AddComponent<ReviveNeedsCoinsLine>().gameManager = controller;
        needs.Node.SetActive(false);
        Wire(SceneKit.WideButton<PlayBtnFailRestart>("PlayBtnFailRestart", content, new Vector2(0, -70), "Restart", "Brindle_Btn_WideOrange"), panel, controller);
        Wire(SceneKit.SecondaryButton<PlayBtnFailExit>("PlayBtnFailExit", content, new Vector2(0, -245), "Exit", afterLoss: true), panel, controller);

        return (panel, byAds.Node, byGold, needs.Node);
    }

    static void Wire(FailPanelButton button, GameFailPanel panel, GameManager controller)
    {
        button.panel = panel;
        button.gameManager = controller;
    }

    /// <summary>The pause panel: a dark backdrop and a card with the level and three ways out.</summary>
    static (PausePanel panel, PauseExitBtn resume) PausePanel(Node canvas, GameManager controller, PlayTimer timer)
    {
        var panel = SceneKit.Panel<PausePanel>(canvas, "PausePanel", "Paused", new Vector2(780, 980));
        var content = panel.contentPanel!;
        panel.levelTxt = SceneKit.Text("LevelText", content, new Vector2(0, 250), new Vector2(600, 90), 64, TEXT);
        panel.levelTitle = () => controller.Flow.Playing.Title;

        var resume = SceneKit.WideButton<PauseExitBtn>("PauseExitBtn", content, new Vector2(0, 60), "Continue", "Brindle_Btn_WideGreen");
        resume.customScale = true;
        resume.pausePanel = panel;
        resume.timer = timer;
        resume.gameManager = controller;
        var restart = SceneKit.WideButton<PlayBtnPauseRestart>("PlayBtnPauseRestart", content, new Vector2(0, -130), "Restart", "Brindle_Btn_WideOrange");
        restart.panel = panel;
        restart.gameManager = controller;
        var home = SceneKit.SecondaryButton<PauseBtnHome>("PauseBtnHome", content, new Vector2(0, -305), "Home");
        home.panel = panel;
        home.gameManager = controller;
        return (panel, resume);
    }

    /// <summary>The level clock: a bar that empties and a star at each threshold above it.</summary>
    static PlayTimer TimerBar(Node parent, Vector2 at)
    {
        var bar = SceneKit.Picture("PlayTimer", parent, PlayTimer.TIMER_BAR_SPRITE, ImageType.Sliced);
        bar.Node.SizeDelta = new Vector2(620, 36);
        bar.Node.LocalPosition = at;
        var fill = SceneKit.Picture("TimerFill", bar.Node, PlayTimer.TIMER_FILL_SPRITE);
        fill.Type = ImageType.Filled;
        fill.Node.Stretch(4, 4, 4, 4);
        var timer = bar.Node.AddComponent<PlayTimer>();
        timer.timeSlider = fill;
        timer.Star1 = Star("Star1", bar.Node, StarLogic.First_Threshold);
        timer.Star2 = Star("Star2", bar.Node, StarLogic.Second_Threshold);
        timer.Star3 = Star("Star3", bar.Node, StarLogic.Third_Threshold);
        return timer;
    }

    static Image Star(string name, Node bar, float share)
    {
        var star = SceneKit.Picture(name, bar, PlayTimer.STAR_ON_SPRITE);
        star.Node.SizeDelta = new Vector2(64, 64);
        star.Node.LocalPosition = new Vector2(-310 + 620 * share, 44);
        return star;
    }

    /// <summary>A large booster button (locked look until it unlocks) with its count badge at the upper right.</summary>
    static TButton BoosterButton<TButton, TBadge>(string name, string badgeName, Node parent, float x, string sprite)
        where TButton : PlayBoosterBtn, new() where TBadge : PlayBoosterPlus, new()
    {
        var image = SceneKit.Picture(name, parent, "Brindle_Play_BoosterLocked");
        image.Node.SizeDelta = new Vector2(BOOSTER_SIZE, BOOSTER_SIZE);
        image.Node.LocalPosition = new Vector2(x, 0);
        image.Node.AddComponent<Button>();
        var large = image.Node.AddComponent<TButton>();
        large.sprite = sprite;
        large.pressedSprite = sprite + "Hv";
        large.unableSound = SceneKit.Sound(image.Node, "Brindle_Refuse");

        var badgeImage = SceneKit.Picture(badgeName, image.Node, "Brindle_Play_BoosterCount");
        badgeImage.Node.SizeDelta = new Vector2(76, 76);
        badgeImage.Node.LocalPosition = new Vector2(66, 66);
        var count = SceneKit.Text("Count", badgeImage.Node, new Vector2(0, 2), new Vector2(70, 60), 40, Color.White);
        count.OutlineColor = TEXT;
        count.OutlineWidth = 2;
        badgeImage.Node.AddComponent<Button>();
        var badge = badgeImage.Node.AddComponent<TBadge>();
        badge.background = badgeImage;
        badge.countTxt = count;
        badge.useBoosterBtn = large;
        large.boosterBtn = badge;
        return large;
    }

    /// <summary>The first level's lesson: a dimming overlay, a board layer above it, the pointing hand and its caption.</summary>
    static TutorialManager Tutorial(Node canvas, Node board, Node casePanel, Node tray, Node bursts, Node top)
    {
        var overlay = SceneKit.Cover("TutorialPanel", canvas, Palette.BACKDROP.WithAlpha(0), "Brindle_White");
        var lifted = new Node("TutorialBoard", overlay.Node) { SizeDelta = BOARD_SIZE };
        // Over the dim and what it lifts, and kept after the dim has gone for the lesson's last word.
        var caption = SceneKit.Caption("TutorialCaption", canvas, Vector2.Zero, LESSON_CAPTION_SIZE, 48, hidden: true);
        var node = new Node("TutorialManager", canvas);
        node.SetActive(false);
        var tutorial = node.AddComponent<TutorialManager>();
        tutorial.tutorialPanel = overlay;
        tutorial.tutorialBoard = lifted;
        tutorial.boardPanel = board;
        tutorial.playCasePanel = casePanel;
        tutorial.caseTray = tray;
        tutorial.caseBursts = bursts;
        tutorial.topBar = top;
        tutorial.caption = caption;
        tutorial.captions = LESSON_CAPTIONS;
        tutorial.doneCaption = LESSON_DONE;
        tutorial.Teaching += AdsManager.HoldBanner;
        tutorial.handTemplate = parent =>
        {
            // The hand points down and left; flipped, it points up at the piece from below right.
            var hand = SceneKit.Picture("HandPointUp", parent, "Brindle_Hand");
            hand.RaycastTarget = false;
            hand.Node.Pivot = HAND_PIVOT;
            hand.Node.LocalScale = new Vector2(1, -1);
            return hand.Node;
        };
        return tutorial;
    }

    /// <summary>
    /// The booster unlock presentation: a darkening cover, the caption saying what the new booster
    /// does (under the booster bar) and the pointing hand's template.
    /// </summary>
    static BoosterUnlock UnlockOverlay(Node canvas, PlayBoosterBtn undo, PlayBoosterBtn hint, PlayBoosterBtn refresh)
    {
        var cover = SceneKit.Cover("BoosterCover", canvas, new Color(0, 0, 0, 0), "Brindle_White");
        var node = new Node("BoosterUnlock", canvas);
        node.SetActive(false);
        var unlock = node.AddComponent<BoosterUnlock>();
        unlock.coverPanel = cover;
        unlock.caption = SceneKit.Caption("BoosterCaption", cover.Node, Vector2.Zero, UNLOCK_CAPTION_SIZE, 48);
        // Nothing of an ad stands over the caption, nor over the button it presents.
        unlock.Teaching += AdsManager.HoldBanner;
        unlock.captions[undo.Node] = "New: Undo takes back your last move";
        unlock.captions[hint.Node] = "New: Hint finds a match for you";
        unlock.captions[refresh.Node] = "New: Refresh shuffles the board";
        unlock.handTemplate = parent =>
        {
            var hand = SceneKit.Picture("HandPointDown", parent, "Brindle_Hand");
            hand.RaycastTarget = false;
            hand.Node.Pivot = UNLOCK_HAND_PIVOT;
            return hand.Node;
        };
        return unlock;
    }

    /// <summary>One layer of the board: a bare panel as large as the board panel.</summary>
    public static Node LayerPanel(Node? parent) => new("LayerPanel", parent) { SizeDelta = BOARD_SIZE };

    /// <summary>The piece: an ivory tile, its picture ("PlayObjectIcon") and the darkening cover.</summary>
    public static Node Piece(Node? parent)
    {
        var tile = SceneKit.Picture("PlayPiece", parent, "Brindle_Play_Tile");
        // Built asleep: the view wakes with its references set, when the pool hands it out.
        tile.Node.SetActive(false);
        tile.Node.SizeDelta = PIECE_SIZE;
        var icon = SceneKit.Picture("PlayObjectIcon", tile.Node, null);
        icon.Node.SizeDelta = new Vector2(GameManager.iconSize, GameManager.iconSize);
        icon.Node.LocalPosition = new Vector2(0, 6);
        icon.RaycastTarget = false;
        var cover = SceneKit.Picture("CoverPanel", tile.Node, "Brindle_Play_TileCover");
        cover.Node.Stretch();
        cover.RaycastTarget = false;
        cover.Color = Color.White.WithAlpha(0);
        cover.Node.SetActive(false);

        // The view before its button: the pointer tells the first handler on a node of enter and
        // exit, and the view lifts the piece on them; the button takes the press and the click.
        var view = tile.Node.AddComponent<PlayPieceBtn>();
        var button = tile.Node.AddComponent<Button>();
        view.pieceBtn = button;
        view.icon = icon;
        view.tile = tile;
        view.coverPanel = cover;
        view.audioSource = SceneKit.Sound(tile.Node, "Brindle_Tap");
        view.coveredSound = SceneKit.Sound(tile.Node, "Brindle_TapCovered");
        return tile.Node;
    }
}
