using System.Numerics;
using Brindle.Core;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Framework;
using Brindle.Debug;
using Corvane;
using Corvane.Ads;
using Corvane.Analytics;

namespace Brindle.Tests.Support;

/// <summary>
/// Plays the whole game on a headless engine from the launch screen with random input: taps on
/// free pieces (mostly ones that join a type already in the case), on any interactable button in
/// the tree and at random points; drags and wheel turns; booster and pause presses by button and
/// key; application pause and return. The local ad network fails at random, and all work off the
/// frame (an ad load, a sign-in, a save, a deal or a position decided) answers late at random,
/// now and then after a long stall. After every frame the game's state is checked; the first
/// fault stops the run with the seed and input that reproduce it.
/// </summary>
internal sealed class Monkey : IDisposable
{
    /// <summary>
    /// Frame steps, one chosen per input: mostly the display's rate, sometimes slow frames, now and
    /// then a stall as long as the clock lets one frame be.
    /// </summary>
    static readonly (double Share, float Step)[] steps = [(0.7, 1f / 60f), (0.9, 1f / 30f), (0.98, 1f / 8f), (1.0, 1f / 3f)];

    /// <summary>
    /// Error lines the game writes by design when an ad fails to load, which the soak makes happen
    /// on purpose; every other error line is a fault.
    /// </summary>
    static readonly string[] expectedErrors = ["InterstitialAdLoadFailedEvent ", "BannerAdLoadFailedEvent "];

    static readonly float[] fillRates = [0f, 0.5f, 0.9f, 1f];

    /// <summary>Share of frames in which the work that has fallen due is answered; the rest waits a frame more.</summary>
    const double ANSWER_SHARE = 0.8;
    /// <summary>Share of frames that start a stall, in which nothing off the frame answers for a while: some minutes of play apart.</summary>
    const double STALL_SHARE = 1.0 / 20000;
    const double MIN_STALL_SECONDS = 5, MAX_STALL_SECONDS = 40;
    static readonly Vector2 HALF_CANVAS = Engine.CANVAS_SIZE / 2;

    readonly int seed, startLevel;
    readonly bool weather;
    readonly Random random;
    double stalledUntil;
    int answered, stalls;
    /// <summary>Frames of the play screen played with the settings' "Reduce motion" on.</summary>
    int stillFrames;
    readonly PieceLedger ledger = new();
    readonly PlayInvariants invariants = new();
    readonly PictureHash picture = new();
    int shownPicture;
    readonly List<Button> buttons = new();
    readonly Queue<string> recentInputs = new(), recentLines = new();
    readonly List<string> faults = new();
    readonly HashSet<int> levelsPlayed = new();
    readonly Dictionary<string, int> counts = new();
    string[] starKeys = [];

    Scene? gameScene;
    GameManager? game;
    PlayerData? player;
    LevelMap? catalogue;
    int input = -1;
    float step = 1f / 60f;
    // The last input fell in a window between two events: the next one follows within a frame or two.
    bool quick;

    /// <param name="startLevel">0: a fresh install; above: a returning player's save at that frontier level.</param>
    /// <param name="weather">Whether the connection and the ads' fill rate change at random as it plays.</param>
    public Monkey(int seed, int startLevel = 0, bool weather = true)
    {
        this.seed = seed;
        this.startLevel = startLevel;
        this.weather = weather;
        random = new Random(seed);
        Engine = Engine.CreateTest(seed, work: WorkMode.Held);
        if (startLevel > 0) WriteSave(startLevel);
        // The ads' expected error lines would flood the console; a fault's report carries its own line.
        Engine.Log.ConsoleLevel = LogLevel.Error + 1;
        Engine.Log.LineWritten += OnLine;
        var engine = Engine;
        GameScenes.Register(engine.Scenes);
        engine.Scenes.LoadNow(GameScenes.FIRST);
    }

    public Engine Engine { get; }
    public int Frames { get; private set; }

    /// <summary>Seconds of play so far.</summary>
    public double Seconds { get; private set; }

    /// <summary>What the game showed after each input: scene, level, case, coins. Equal for equal seeds.</summary>
    public List<string> Trace { get; } = new();

    /// <summary>Levels whose board was laid at least once.</summary>
    public IReadOnlyCollection<int> LevelsPlayed => levelsPlayed;

    /// <summary>
    /// A save as a returning player leaves it: the levels below <paramref name="level"/> won with some
    /// stars, coins, the boosters unlocked by then with some left, the lesson done.
    /// </summary>
    void WriteSave(int level)
    {
        var store = Engine.Store;
        int total = 0;
        for (int i = 0; i < level; i++)
        {
            int star = random.Next(StarLogic.MAX_STARS + 1);
            store.SetInt(PlayerData.StarKey(i), star);
            total += star;
        }
        store.SetInt(PlayerData.totalStarPref, total);
        store.SetInt(PlayerData.levelPref, level);
        store.SetInt(PlayerData.coinsPref, random.Next(400));
        store.SetInt(PlayerData.tutorialPref, 0);
        // Stocks as bought over a long game: enough to keep the boosters in play for thousands of inputs.
        store.SetInt(PlayerData.undoPref, level > BoosterUnlockLogic.Undo_Unlock_Lvl ? random.Next(400) : -1);
        store.SetInt(PlayerData.hintsPref, level > BoosterUnlockLogic.Hint_Unlock_Lvl ? random.Next(400) : -1);
        store.SetInt(PlayerData.refreshPref, level > BoosterUnlockLogic.Refresh_Unlock_Lvl ? random.Next(400) : -1);
    }

    /// <summary>Plays <paramref name="inputs"/> inputs; fails the test at the first fault.</summary>
    public void Run(int inputs)
    {
        try
        {
            for (input = 0; input < inputs; input++)
            {
                NetworkWeather();
                double s = random.NextDouble();
                step = steps.First(x => s < x.Share).Step;
                Act();
                Wait();
                Trace.Add($"{Engine.Scenes.Active.Name} {game?.Board?.Level} {game?.Case.piecesInCase.Count} {player?.coins}");
            }
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            Fail("exception " + e);
        }
    }

    /// <summary>A line on what the run covered.</summary>
    public string Summary() =>
        $"seed {seed} from level index {startLevel}: {input} inputs, {Frames} frames ({Seconds:0} s of play), {ledger.Boards} boards over levels "
        + $"[{string.Join(",", levelsPlayed.Order())}], reached level index {player?.level}; "
        + string.Join(", ", counts.OrderBy(c => c.Key).Select(c => $"{c.Key} {c.Value}"))
        + $"; work off the frame answered {answered}, stalls {stalls}; {stillFrames} play frames with reduced motion";

    // ---- inputs ---------------------------------------------------------------------------------

    void Act()
    {
        double r = random.NextDouble();
        var board = game?.Board;
        quick = false;
        if (board != null && game!.Layout.subLvlPanels.Count > 0)
        {
            if (InWindow(game) && random.NextDouble() < 0.6) WindowInput(game, board);
            else if (r < 0.72) TapPiece(game, board);
            else if (r < 0.78) TapButton();
            else if (r < 0.81) TapPoint();
            else if (r < 0.82) Drag();
            else if (r < 0.91) Booster(game);
            else if (r < 0.93) Pause(game);
            else if (r < 0.95) LeaveApp();
            else Note("wait");
            return;
        }
        if (r < 0.72) TapButton();
        else if (r < 0.80) TapPoint();
        else if (r < 0.83) Drag();
        else if (r < 0.84) Wheel();
        else if (r < 0.86) PressKey(Key.Escape);
        else if (r < 0.89) LeaveApp();
        else Note("wait");
    }

    /// <summary>
    /// The frames where two sequences meet: the deciding piece in the air, the loss fade, the layers
    /// coming in at a start or a refresh, a revive, an undo flight.
    /// </summary>
    static bool InWindow(GameManager game) =>
        game.Gate.Phase is PlayPhase.Deciding or PlayPhase.LossFade or PlayPhase.Opening or PlayPhase.Refreshing or PlayPhase.Reviving or PlayPhase.Undoing;

    /// <summary>What a hurried player presses in such a window, with hardly a frame between.</summary>
    void WindowInput(GameManager game, Board board)
    {
        Count("window");
        quick = true;
        // While a booster's own work runs, mostly another booster; otherwise as much a pause.
        double boosters = game.Gate.Phase is PlayPhase.Undoing or PlayPhase.Refreshing or PlayPhase.Reviving ? 0.6 : 0.35;
        double r = random.NextDouble();
        if (r < boosters) Booster(game);
        else if (r < boosters + 0.25) Pause(game);
        else if (r < boosters + 0.45) TapPiece(game, board);
        else TapButton();
    }

    void TapPiece(GameManager game, Board board)
    {
        var tutorial = game.Scene.tutorialManager;
        // The lesson lets only the piece it points at through.
        var free = tutorial != null && tutorial.Node.ActiveSelf && tutorial.index < TutorialManager.STEPS && tutorial.P[tutorial.index] is PlayPieceBtn pointed
            ? [(pointed, board.GetLevelStatus(MapCheck.TUTORIAL_LAYER, tutorial.index / 3, tutorial.index % 3))]
            : PlayScreen.Free(board);
        if (free.Count == 0)
        {
            TapPoint();
            return;
        }
        // Mostly the way a player plays: join the type the case holds most of, else start the
        // type with the most free pieces.
        int pick = random.Next(free.Count);
        if (random.NextDouble() < 0.75)
        {
            int best = -1;
            for (int i = 0; i < free.Count; i++)
            {
                int t = free[i].Type;
                int score = 100 * game.Case.piecesInCase.Count(p => p.LevelStatus == t) + free.Count(f => f.Type == t);
                if (score > best)
                {
                    best = score;
                    pick = i;
                }
            }
        }
        var (piece, type) = free[pick];
        // Under a panel or an ad a player taps what is shown instead.
        if (!Reachable(piece.Node))
        {
            TapButton();
            return;
        }
        Tap(piece.Node.WorldCenter, $"piece of type {type}");
    }

    void TapButton()
    {
        buttons.Clear();
        var roots = Engine.DrawRoots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(buttons);
        buttons.RemoveAll(b => !b.IsInteractable());
        if (buttons.Count == 0)
        {
            TapPoint();
            return;
        }
        // Mostly what is shown, not what a panel or an ad covers.
        if (random.NextDouble() < 0.8)
        {
            var shown = buttons.FindAll(b => Reachable(b.Node));
            if (shown.Count > 0) buttons.RemoveAll(b => !shown.Contains(b));
        }
        // Pieces are buttons too, and would crowd out the rest.
        var others = buttons.FindAll(b => b.GetComponent<PlayPieceBtn>() == null);
        var from = others.Count > 0 && random.NextDouble() < 0.9 ? others : buttons;
        var button = from[random.Next(from.Count)];
        Tap(button.Node.WorldCenter, "button " + button.Node.Name);
    }

    /// <summary>Whether a tap at the node's centre reaches it.</summary>
    bool Reachable(Node node) => Engine.Pointer.Raycast(node.WorldCenter)?.IsChildOf(node) == true;

    Vector2 RandomPoint() => new((float)(random.NextDouble() * 2 - 1) * HALF_CANVAS.X, (float)(random.NextDouble() * 2 - 1) * HALF_CANVAS.Y);

    void TapPoint() => Tap(RandomPoint(), "point");

    /// <summary>A finger pressed, moved over a few frames and lifted elsewhere: scrolls, or a tap cancelled by a drag.</summary>
    void Drag()
    {
        Vector2 from = RandomPoint(), to = RandomPoint();
        int frames = 1 + random.Next(12);
        Note($"drag from ({from.X:0},{from.Y:0}) to ({to.X:0},{to.Y:0}) over {frames} frames");
        var pointer = Engine.Pointer;
        pointer.Move(from);
        pointer.Press(from);
        for (int i = 1; i <= frames; i++)
        {
            pointer.Move(Vector2.Lerp(from, to, (float)i / frames));
            Frame();
        }
        pointer.Release(to);
        Frame();
    }

    void Wheel()
    {
        var at = RandomPoint();
        float delta = (float)(random.NextDouble() * 10 - 5);
        Note($"wheel {delta:0.0} at ({at.X:0},{at.Y:0})");
        Engine.Pointer.Wheel(at, delta);
        Frame();
    }

    void Booster(GameManager game)
    {
        int which = random.Next(3);
        var button = which == 0 ? game.Scene.undoBtn : which == 1 ? game.Scene.hintBtn : game.Scene.refreshBtn;
        if (random.NextDouble() < 0.5 && button != null)
        {
            Tap(button.Node.WorldCenter, "booster " + button.Node.Name);
            return;
        }
        if (which == 0) PressKey(Key.Z, ctrl: true);
        else PressKey(which == 1 ? Key.H : Key.R);
    }

    void Pause(GameManager game)
    {
        if (random.NextDouble() < 0.5 && game.Scene.pauseBtn != null) Tap(game.Scene.pauseBtn.Node.WorldCenter, "pause button");
        else PressKey(Key.Escape);
    }

    void Tap(Vector2 at, string what)
    {
        Note($"tap {what} at ({at.X:0},{at.Y:0})");
        Engine.Pointer.Tap(at);
        Frame();
    }

    void PressKey(Key key, bool ctrl = false)
    {
        Note((ctrl ? "key Ctrl+" : "key ") + key);
        var keyboard = Engine.Keyboard;
        if (ctrl) keyboard.Press(Key.LeftControl);
        keyboard.Press(key);
        Frame();
        keyboard.Release(key);
        if (ctrl) keyboard.Release(Key.LeftControl);
    }

    /// <summary>The window is left for a while (the frames go on) and then returned to.</summary>
    void LeaveApp()
    {
        int away = 1 + random.Next(60);
        Note($"application pause for {away} frames");
        Engine.SetPaused(true);
        Check();
        for (int i = 0; i < away; i++) Frame();
        Engine.SetPaused(false);
        Check();
    }

    /// <summary>Sometimes the connection drops or returns, and the ads' fill rate changes.</summary>
    void NetworkWeather()
    {
        if (!weather) return;
        if (random.NextDouble() < 0.01) Engine.Device.NetworkReachable = !Engine.Device.NetworkReachable;
        if (random.NextDouble() < 0.02) Engine.Settings.adFillRate = fillRates[random.Next(fillRates.Length)];
    }

    /// <summary>Mostly a moment, sometimes a few seconds of watching; in a window, a frame or two.</summary>
    void Wait()
    {
        if (quick || (game != null && !game.IsDestroyed && InWindow(game)))
        {
            int frames = random.Next(3);
            for (int i = 0; i < frames; i++) Frame();
            return;
        }
        double r = random.NextDouble();
        double seconds = r < 0.7 ? 0.2 * random.NextDouble() : r < 0.95 ? 0.2 + 0.8 * random.NextDouble() : 1 + 3 * random.NextDouble();
        for (double t = 0; t < seconds; t += step) Frame();
    }

    void Note(string what)
    {
        Count(what.Split(' ')[0]);
        recentInputs.Enqueue($"#{input} {what}");
        if (recentInputs.Count > 30) recentInputs.Dequeue();
    }

    void Count(string what) => counts[what] = counts.GetValueOrDefault(what) + 1;

    // ---- frames and checks ------------------------------------------------------------------------

    /// <summary>After every frame the monkey plays.</summary>
    public event Action? Ticked;

    void Frame()
    {
        AnswerLate();
        Engine.Tick(step);
        Ticked?.Invoke();
        Frames++;
        Seconds += step;
        WatchPicture();
        Check();
    }

    /// <summary>
    /// A window draws only when the engine says the picture changed: what it would show, the last
    /// picture drawn, must be the picture now whenever the engine says nothing changed.
    /// </summary>
    void WatchPicture()
    {
        bool changed = Engine.Changed;
        int now = picture.Of(Engine);
        if (!changed && now != shownPicture) Fail("the picture changed but the engine said nothing did: a resting window would show an old one");
        shownPicture = now;
    }

    /// <summary>The work off the frame that has fallen due answers in most frames, but not during a stall.</summary>
    void AnswerLate()
    {
        if (Seconds < stalledUntil) return;
        if (random.NextDouble() < STALL_SHARE)
        {
            stalledUntil = Seconds + MIN_STALL_SECONDS + random.NextDouble() * (MAX_STALL_SECONDS - MIN_STALL_SECONDS);
            stalls++;
            return;
        }
        if (random.NextDouble() < ANSWER_SHARE) answered += Engine.Workers.RunDue();
    }

    void Check()
    {
        if (faults.Count > 0) Fail("error line: " + faults[0]);
        Refresh();
        if (player != null)
        {
            if (player.coins < 0) Fail($"coins {player.coins}");
            int stored = Engine.Store.GetInt(PlayerData.coinsPref, 0);
            if (stored < 0) Fail($"stored coins {stored}");
            int total = player.GetTotalStar(), sum = 0;
            foreach (var key in starKeys) sum += Math.Max(0, Engine.Store.GetInt(key, 0));
            if (total != sum) Fail($"\"{PlayerData.totalStarPref}\" is {total} but the star keys add up to {sum}");
        }
        if (game != null && player?.reduceMotionStatus == true) stillFrames++;
        var fault = ledger.Check(game, Engine.Clock.Time) ?? invariants.Check(game, player, ledger, Frames);
        if (fault != null) Fail(fault);
        if (game?.Board is Board board && levelsPlayed.Add(board.Level)) Count("level-start");
    }

    /// <summary>Finds the controller again after a scene load, and the shell once it exists.</summary>
    void Refresh()
    {
        var scene = Engine.Scenes.Active;
        if (scene != gameScene)
        {
            gameScene = scene;
            game = Engine.FindComponent<GameManager>();
            Count("scene " + scene.Name);
        }
        if (player == null || player.IsDestroyed) player = Engine.FindComponent<PlayerData>();
        if (catalogue == null || catalogue.IsDestroyed) catalogue = Engine.FindComponent<LevelMap>();
        // Levels made past the catalogue keep stars too: every level up to the frontier counts.
        int levels = Math.Max(catalogue?.getNoLevel() ?? 0, Engine.Store.GetInt(PlayerData.levelPref, 0) + 1);
        if (starKeys.Length != levels) starKeys = Enumerable.Range(0, levels).Select(PlayerData.StarKey).ToArray();
    }

    void OnLine(LogLevel level, string line)
    {
        lock (recentLines)
        {
            recentLines.Enqueue($"{level}: {line}");
            if (recentLines.Count > 60) recentLines.Dequeue();
            if (line == "Lose game") Count("loss");
            else if (line.StartsWith("done level ", StringComparison.Ordinal)) Count("win");
            if (level >= LogLevel.Error && !expectedErrors.Any(e => line.StartsWith(e, StringComparison.Ordinal))) faults.Add(line);
        }
    }

    void Fail(string check)
    {
        string lines;
        lock (recentLines) lines = string.Join("\n  ", recentLines);
        Assert.Fail($"Monkey soak seed {seed} from level index {startLevel} failed at input {input} (frame {Frames}, scene {Engine.Scenes.Active.Name}): {check}\n"
            + $"Reproduce: BRINDLE_SOAK_SEED={seed} BRINDLE_SOAK_INPUTS={input + 1} dotnet test Brindle.sln -c Release --filter MonkeySoak\n"
            + $"Last inputs:\n  {string.Join("\n  ", recentInputs)}\nLast log lines:\n  {lines}");
    }

    public void Dispose() => Engine.Dispose();
}
