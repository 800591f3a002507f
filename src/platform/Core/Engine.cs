using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Brindle.Platform;

/// <summary>How an engine is set up; the desktop host fills it from its command line.</summary>
public sealed class EngineOptions
{
    public string DataDirectory = AppInfo.DefaultDataDirectory();
    public string ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content");
    public int? Seed;
    public bool Offline;
    public LogLevel ConsoleLevel = LogLevel.Info;
    public IFontMetrics? Fonts;
    public IAudioDevice? AudioDevice;
    /// <summary>What rumbles the controller; without it a pulse is only counted.</summary>
    public IGamepadRumble? Rumble;
    public IUrlLauncher? UrlLauncher;
    /// <summary>How work that leaves the frame runs: on the thread pool unless a test runs it in line.</summary>
    public WorkMode Work = WorkMode.Threaded;
}

/// <summary>
/// The engine instance: the node tree, the frame loop and every service the game asks of its
/// platform. The game reaches the current one through <see cref="Current"/> and the static facades.
/// </summary>
public sealed class Engine : IDisposable
{
    public static readonly Vector2 CANVAS_SIZE = new(1080, 1920);

    /// <summary>The canvas in its own units: y up, origin at the centre.</summary>
    public static readonly Rect CANVAS = new(-CANVAS_SIZE.X / 2, -CANVAS_SIZE.Y / 2, CANVAS_SIZE.X, CANVAS_SIZE.Y);
    const string STORE_FILE = "store.json";
    const string LOG_FILE = "brindle.log";

    /// <summary>The files an engine keeps in its data directory (the crash reports have a folder of their own).</summary>
    public static readonly string[] DATA_FILES =
    [
        STORE_FILE, STORE_FILE + ".tmp", LOG_FILE, Path.GetFileName(Logger.PreviousPath(LOG_FILE)), DeviceInfo.ID_FILE_NAME,
        LocalCloudServices.ANALYTICS_FILE, LocalCloudServices.PREVIOUS_ANALYTICS_FILE, LocalCloudServices.USER_ID_FILE,
        LocalGamesService.SCORES_FILE,
    ];

    static Engine? current;

    /// <summary>The engine the game runs on; the latest one created.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine has been created");
    public static bool HasCurrent => current != null;

    readonly List<Node> roots = new();
    readonly List<Node> drawRoots = new();
    bool rootOrderDirty;
    readonly UpdateList updaters = new(late: false), lateUpdaters = new(late: true);
    readonly List<Component> pendingStart = new();
    readonly List<Node> destroyQueue = new();
    readonly string? temporaryDirectory;

    public Engine(EngineOptions options) : this(options, null) { }

    Engine(EngineOptions options, string? temporaryDirectory)
    {
        this.temporaryDirectory = temporaryDirectory;
        DataDirectory = options.DataDirectory;
        ContentDirectory = options.ContentDirectory;
        DataFiles.CreateFolder(DataDirectory);
        current = this;

        Log = new Logger(Path.Combine(DataDirectory, LOG_FILE), options.ConsoleLevel);
        Clock = new Clock();
        Random = new Rng(options.Seed ?? Rng.NewSeed());
        Workers = new Workers(options.Work, Log, () => Clock.UnscaledTimeExact);
        Workers.TakenUp += Tape.Answered;
        Store = new KeyValueStore(Path.Combine(DataDirectory, STORE_FILE), Log, Workers);
        Device = new DeviceInfo(DataDirectory, Log) { NetworkReachable = !options.Offline };
        App = new AppInfo();
        Urls = new UrlOpener(Log, options.UrlLauncher);
        Gamepad = new Gamepad(Log, options.Rumble, Tape);
        Haptics = new HapticsRecorder(Log, Gamepad);
        Content = new ContentLibrary(ContentDirectory, Log);
        Settings = BuildSettings.Load(ContentDirectory, Log);
        Fonts = options.Fonts ?? GlyphMetrics.ReadOrEstimate(ContentDirectory, Log);
        Audio = new AudioSystem(options.AudioDevice, Content, Log);
        Routines = new RoutineRunner(this);
        Tweens = new TweenEngine(this);
        Scenes = new SceneManager(this);
        Pointer = new PointerRouter(this);
        Keyboard = new Keyboard(Tape);
        Navigation = new Navigation(Keyboard, Gamepad);
        if (options.Seed.HasValue) Log.Info($"Random seed {options.Seed.Value}");
    }

    /// <summary>
    /// An engine for tests: its own clock, a seeded random generator and a temporary data
    /// directory that <see cref="Dispose"/> removes. Its work off the frame runs in line unless
    /// <paramref name="work"/> says otherwise.
    /// </summary>
    public static Engine CreateTest(int seed = 1, string? contentDirectory = null, IUrlLauncher? urlLauncher = null,
        IAudioDevice? audioDevice = null, IGamepadRumble? rumble = null, WorkMode work = WorkMode.InLine)
    {
        string dir = Path.Combine(Path.GetTempPath(), "brindle-test-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions
        {
            DataDirectory = dir,
            Seed = seed,
            ConsoleLevel = LogLevel.Error,
            UrlLauncher = urlLauncher,
            AudioDevice = audioDevice,
            Rumble = rumble,
            Work = work,
        };
        if (contentDirectory != null) options.ContentDirectory = contentDirectory;
        return new Engine(options, dir);
    }

    public string DataDirectory { get; }
    public string ContentDirectory { get; }
    public Logger Log { get; }
    public Clock Clock { get; }
    public Rng Random { get; }
    /// <summary>What comes from outside, frame by frame, once a recording has begun: a level's replay is made of it.</summary>
    public Tape Tape { get; } = new();

    /// <summary>The one owner of the work off the frame: all of it starts here, and disposing the engine ends it.</summary>
    public Workers Workers { get; }
    public KeyValueStore Store { get; }
    public DeviceInfo Device { get; }
    public AppInfo App { get; }
    public UrlOpener Urls { get; }
    public HapticsRecorder Haptics { get; }
    public IFontMetrics Fonts { get; }
    public ContentLibrary Content { get; }

    /// <summary>The build settings from the content folder, with any overrides the host applied.</summary>
    public BuildSettings Settings { get; }
    public AudioSystem Audio { get; }
    public RoutineRunner Routines { get; }
    public TweenEngine Tweens { get; }
    public SceneManager Scenes { get; }
    public PointerRouter Pointer { get; }
    public Keyboard Keyboard { get; }
    public Gamepad Gamepad { get; }

    /// <summary>The arrows, D-pad and stick as steps (with repeat), and the confirm and back keys of both.</summary>
    public Navigation Navigation { get; }

    /// <summary>The part of the canvas not covered by notches or system bars; all of it on a desktop.</summary>
    public Rect SafeArea { get; set; } = CANVAS;

    /// <summary>
    /// What the window shows, in canvas units: the canvas, centred, and whatever a window of another
    /// shape adds beside it or above and below it. The host sets it every frame; the canvas alone
    /// where there is no window. Nodes that fill the screen (<see cref="Node.FillScreen"/>) cover it.
    /// </summary>
    public Rect VisibleArea
    {
        get => visibleArea;
        set
        {
            var v = visibleArea;
            if (value.X == v.X && value.Y == v.Y && value.Width == v.Width && value.Height == v.Height) return;
            visibleArea = value;
            Tape.View(value);
        }
    }

    Rect visibleArea = CANVAS;

    public bool IsPaused { get; private set; }

    // ---- the frame -----------------------------------------------------------------------

    /// <summary>
    /// One frame, in this order: input events (and the navigation steps they make) → starts and
    /// updates → routines → tweens → late updates → deferred destroys → scene loads, and the
    /// starts of a scene just built → the music's volumes → store upkeep → the answers of the work
    /// off the frame (<see cref="Workers.TakeUp"/>). Drawing follows separately, so a new scene is
    /// never drawn before its components have set it up.
    /// </summary>
    public void Tick(float realSeconds)
    {
        Tape.Frame(realSeconds);
        Tape.InFrame = true;
        Clock.Advance(realSeconds, afterRest: !Animating);
        Pointer.Process();
        Navigation.Update(Clock.UnscaledDeltaTime);
        RunStarts();
        RunUpdates(updaters, late: false);
        Routines.Run();
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        RunUpdates(lateUpdaters, late: true);
        ProcessDestroys();
        if (Scenes.ProcessPending()) RunStarts();
        Audio.Update(Clock.UnscaledDeltaTime);
        Store.Tick(Clock.UnscaledTime);
        Workers.TakeUp();
        Keyboard.EndFrame();
        Gamepad.EndFrame();
        Tape.InFrame = false;
        tickTimeScale = Clock.TimeScale;
    }

    // ---- rest ----------------------------------------------------------------------------

    bool changed = true;
    int changeFrame = -1, askedFrame = -1;
    float tickTimeScale = 1f;

    /// <summary>
    /// Something visible changed since the last <see cref="Draw"/> (a node moved, shown or hidden,
    /// a colour, sprite or text, a scene built): the picture in the window is out of date.
    /// </summary>
    public bool Changed => changed;

    /// <summary>
    /// The next frame should come at the frame rate: something moves (a tween, particles, a change
    /// the last frame made, the music fading), a routine steps or checks its condition every frame, input waits, or
    /// a start, destroy or scene load is pending. False at rest, when only <see cref="NextWakeIn"/> is due.
    /// </summary>
    public bool Moving => Animating || Pointer.HasQueued || Keyboard.HasNews || Gamepad.HasNews
        || StartPending() || destroyQueue.Count > 0 || Scenes.IsLoadPending;

    // What moves by itself, input aside: the part of the wait between two frames that is a stall, not a rest.
    bool Animating => changeFrame == Clock.FrameCount || askedFrame == Clock.FrameCount
        || Clock.TimeScale != tickTimeScale || !Audio.MusicSettled || Tweens.Moving() || Routines.Moving();

    /// <summary>
    /// Real seconds from the clock's now until the earliest timed change: a routine's timed wait,
    /// a tween's delay or a delayed call, a held direction's next step. Infinity when none is due
    /// (game time at time scale 0 never comes).
    /// </summary>
    public double NextWakeIn => Math.Min(Math.Min(Tweens.NextWakeIn(), Routines.NextWakeIn()), Navigation.NextStepIn);

    /// <summary>
    /// Asks for the next frame though nothing visible need change: for what keeps time in its own
    /// update (a countdown shown in whole seconds) or must be fed every frame (a music stream).
    /// </summary>
    public void RunNextFrame() => askedFrame = Clock.FrameCount;

    /// <summary>A visible change; the picture is drawn again and the next frame runs.</summary>
    internal void MarkChanged()
    {
        changed = true;
        shownChanged = true;
        changeFrame = Clock.FrameCount;
    }

    /// <summary>A node moved, turned or was sized: drawn again once that shows (<see cref="PictureDiffers"/>).</summary>
    internal void MarkMoved()
    {
        changed = true;
        changeFrame = Clock.FrameCount;
    }

    // Whether anything but placement changed since the last draw, and the placement drawn last.
    bool shownChanged = true;
    ulong drawnPlacement;

    /// <summary>
    /// Whether the window's picture is out of date. While things move, a frame whose only changes
    /// are placements that put no corner on another pixel than the picture drawn last is not drawn
    /// (a slow endless sway moves a pixel only now and then); once nothing moves, any change is
    /// drawn, so a screen at rest shows exactly its picture.
    /// </summary>
    /// <param name="pixelsPerUnit">Window pixels per canvas unit.</param>
    public bool PictureDiffers(float pixelsPerUnit)
    {
        if (!changed) return false;
        var placement = new PlacementHash(pixelsPerUnit);
        DrawTree(placement);
        if (!shownChanged && Moving && placement.Value == drawnPlacement) return false;
        drawnPlacement = placement.Value;
        return true;
    }

    /// <summary>Real seconds until <paramref name="seconds"/> of game or real time have passed; infinity when game time stands still.</summary>
    internal double RealSeconds(double seconds, bool realTime)
    {
        if (realTime) return seconds;
        float scale = Clock.TimeScale;
        return scale > 0f ? seconds / scale : double.PositiveInfinity;
    }

    void RunStarts()
    {
        // Components that go live during a Start are started in the same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || !c.live) continue;
            c.started = true;
            Guard(c, "Start", static comp => comp.RunStart());
        }
        pendingStart.RemoveAll(static c => c.started || c.IsDestroyed);
    }

    // A component under an inactive node waits for its start until the node is shown.
    bool StartPending()
    {
        for (int i = 0; i < pendingStart.Count; i++)
            if (pendingStart[i].live && !pendingStart[i].started) return true;
        return false;
    }

    void RunUpdates(UpdateList list, bool late)
    {
        list.BeginPass();
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.live || !c.started) continue;
            if (late) Guard(c, "LateUpdate", static comp => comp.RunLateUpdate());
            else Guard(c, "Update", static comp => comp.RunUpdate());
        }
        list.EndPass();
    }

    void Guard(Component c, string step, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c} {step} failed: {e}");
        }
    }

    /// <summary>Sends application pause (true when the window is left, false on return).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        // What the components do about it (a timer held or let go) shows from the next frame.
        RunNextFrame();
        Tape.Input(TapeKind.Pause, paused ? 1 : 0);
        var live = CollectLive();
        foreach (var c in live)
            if (c.live) Guard(c, "OnApplicationPause", paused ? static comp => comp.RunOnApplicationPause(true) : static comp => comp.RunOnApplicationPause(false));
    }

    /// <summary>Sends application quit to every live component and flushes the store.</summary>
    public void Quit()
    {
        foreach (var c in CollectLive())
            if (c.live) Guard(c, "OnApplicationQuit", static comp => comp.RunOnApplicationQuit());
        Store.Flush();
        Log.Info("Quit");
    }

    List<Component> CollectLive()
    {
        var result = new List<Component>();
        foreach (var root in roots.ToArray()) root.GetComponentsInChildren(result);
        result.RemoveAll(static c => !c.live);
        return result;
    }

    // ---- components ----------------------------------------------------------------------

    internal void RefreshLive(Component c)
    {
        bool nodeActive = c.Node.ActiveInHierarchy && !c.IsDestroyed;
        if (nodeActive && !c.awoken)
        {
            c.awoken = true;
            Guard(c, "Awake", static comp => comp.RunAwake());
            nodeActive = c.Node.ActiveInHierarchy && !c.IsDestroyed;
        }
        bool shouldLive = nodeActive && c.Enabled;
        if (shouldLive == c.live) return;
        c.live = shouldLive;
        MarkChanged();
        var kind = KindOf(c.GetType());
        if (shouldLive)
        {
            if (kind.Update) updaters.Add(c, ref c.updateSlot);
            if (kind.LateUpdate) lateUpdaters.Add(c, ref c.lateSlot);
            if (!c.started) pendingStart.Add(c);
            Guard(c, "OnEnable", static comp => comp.RunOnEnable());
        }
        else
        {
            updaters.Remove(ref c.updateSlot);
            lateUpdaters.Remove(ref c.lateSlot);
            Guard(c, "OnDisable", static comp => comp.RunOnDisable());
            if (!c.Node.ActiveInHierarchy) Routines.StopAll(c);
        }
    }

    readonly record struct ComponentKind(bool Update, bool LateUpdate);
    static readonly ConcurrentDictionary<Type, ComponentKind> kinds = new();

    /// <summary>Only components that override Update or LateUpdate are visited each frame.</summary>
    static ComponentKind KindOf(Type type) => kinds.GetOrAdd(type, static t =>
    {
        static bool Overrides(Type t, string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!.DeclaringType != typeof(Component);
        return new ComponentKind(Overrides(t, "Update"), Overrides(t, "LateUpdate"));
    });

    // ---- roots, scenes and destruction ---------------------------------------------------

    internal void AddRoot(Node node)
    {
        node.scene = Scenes?.Active;
        roots.Add(node);
        MarkRootOrderDirty();
    }

    internal void RemoveRoot(Node node)
    {
        roots.Remove(node);
        node.scene = null;
        MarkRootOrderDirty();
    }

    /// <summary>Every root, in creation and sibling order.</summary>
    internal List<Node> Roots => roots;
    internal void MarkRootOrderDirty()
    {
        rootOrderDirty = true;
        MarkChanged();
    }

    internal void MarkSurvivor(Node root)
    {
        if (root.parent == null) root.scene = Scenes.Survivors;
    }

    /// <summary>Roots in drawing order: by canvas sort order, then creation and sibling order.</summary>
    public IReadOnlyList<Node> DrawRoots
    {
        get
        {
            if (rootOrderDirty)
            {
                drawRoots.Clear();
                drawRoots.AddRange(roots);
                // Insertion sort keeps equal sort orders in list order.
                for (int i = 1; i < drawRoots.Count; i++)
                {
                    var n = drawRoots[i];
                    int key = n.canvas?.SortOrder ?? 0;
                    int j = i - 1;
                    while (j >= 0 && (drawRoots[j].canvas?.SortOrder ?? 0) > key)
                    {
                        drawRoots[j + 1] = drawRoots[j];
                        j--;
                    }
                    drawRoots[j + 1] = n;
                }
                rootOrderDirty = false;
            }
            return drawRoots;
        }
    }

    internal void QueueDestroy(Node node)
    {
        if (node.destroyQueued || node.IsDestroyed) return;
        node.destroyQueued = true;
        destroyQueue.Add(node);
    }

    void ProcessDestroys()
    {
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal void DestroyRootsOutside(Scene survivors)
    {
        foreach (var root in roots.ToArray())
            if (root.scene != survivors) DestroyNow(root);
    }

    void DestroyNow(Node node)
    {
        if (node.IsDestroyed) return;
        // Tear down while still attached, so a node under an inactive parent never wakes on the way out.
        Teardown(node);
        if (node.parent != null) node.parent.children.Remove(node);
        else RemoveRoot(node);
        node.parent = null;
    }

    void Teardown(Node node)
    {
        node.SetActive(false);
        node.IsDestroyed = true;
        for (int i = 0; i < node.children.Count; i++) Teardown(node.children[i]);
        for (int i = 0; i < node.components.Count; i++)
        {
            var c = node.components[i];
            c.IsDestroyed = true;
            Routines.StopAll(c);
            if (c.awoken) Guard(c, "OnDestroy", static comp => comp.RunOnDestroy());
        }
    }

    // ---- lookup --------------------------------------------------------------------------

    /// <summary>The first active node of that name, depth first through the roots in drawing order.</summary>
    public Node? Find(string name)
    {
        var list = DrawRoots;
        for (int i = 0; i < list.Count; i++)
        {
            var found = FindActive(list[i], name);
            if (found != null) return found;
        }
        return null;
    }

    static Node? FindActive(Node node, string name)
    {
        if (!node.ActiveInHierarchy) return null;
        if (node.Name == name) return node;
        for (int i = 0; i < node.children.Count; i++)
        {
            var found = FindActive(node.children[i], name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first live component of type T in the loaded scenes.</summary>
    public T? FindComponent<T>() where T : class
    {
        var list = DrawRoots;
        for (int i = 0; i < list.Count; i++)
        {
            var found = list[i].GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- drawing -------------------------------------------------------------------------

    /// <summary>
    /// Draws the tree: roots in order, each node's graphic before its children, clipped to the
    /// canvas; the graphic of a node that spans the screen is drawn over the whole window.
    /// </summary>
    public void Draw(IRenderer renderer)
    {
        changed = false;
        shownChanged = false;
        DrawTree(renderer);
    }

    void DrawTree(IRenderer renderer)
    {
        var list = DrawRoots;
        renderer.PushClip(CANVAS);
        for (int i = 0; i < list.Count; i++) DrawNode(renderer, list[i], Affine.Identity, 1f, 1);
        renderer.PopClip();
    }

    /// <param name="clips">How many clips are pushed: the canvas's, then the masks' above the node.</param>
    static void DrawNode(IRenderer renderer, Node node, in Affine parentWorld, float alpha, int clips)
    {
        if (!node.ActiveSelf) return;
        Affine world = parentWorld.Then(node.LocalMatrix);
        if (node.group != null && node.group.live) alpha *= node.group.Alpha;
        if (alpha <= 0f) return;
        var g = node.graphic;
        if (g != null && g.live)
        {
            // What it holds keeps to the canvas, as does a node that spans the screen inside a mask.
            bool beyondCanvas = node.screenSpan != ScreenSpan.None && clips == 1;
            if (beyondCanvas) renderer.PopClip();
            g.Draw(renderer, world, alpha);
            if (beyondCanvas) renderer.PushClip(CANVAS);
        }
        if (node.children.Count == 0) return;
        bool masked = node.mask != null && node.mask.live;
        if (masked) renderer.PushClip(world.Bounds(node.LocalRect));
        for (int i = 0; i < node.children.Count; i++) DrawNode(renderer, node.children[i], world, alpha, masked ? clips + 1 : clips);
        if (masked) renderer.PopClip();
    }

    /// <summary>
    /// Tears the whole tree down (so nothing of this engine looks alive to later ones), ends its work
    /// off the frame (nothing of it writes after this returns) and lets go of the data directory.
    /// </summary>
    public void Dispose()
    {
        foreach (var root in roots.ToArray()) Teardown(root);
        roots.Clear();
        Workers.Dispose();
        Log.Dispose();
        if (current == this) current = null;
        if (temporaryDirectory != null)
        {
            try { Directory.Delete(temporaryDirectory, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>An update list that tolerates additions and removals during a pass.</summary>
    sealed class UpdateList(bool late)
    {
        readonly List<Component?> items = new();
        int holes;
        bool inPass;

        public int Count => items.Count;
        public Component? this[int i] => items[i];

        public void Add(Component c, ref int slot)
        {
            slot = items.Count;
            items.Add(c);
        }

        public void Remove(ref int slot)
        {
            if (slot < 0) return;
            items[slot] = null;
            slot = -1;
            holes++;
            if (!inPass) Compact();
        }

        public void BeginPass() => inPass = true;

        public void EndPass()
        {
            inPass = false;
            if (holes > 0) Compact();
        }

        void Compact()
        {
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                items[w] = c;
                if (late) c.lateSlot = w;
                else c.updateSlot = w;
                w++;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }
    }
}
