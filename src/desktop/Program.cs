using Brindle.Debug;
using Brindle.Desktop;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Scenes;
using Raylib_cs;
using Color = Brindle.Platform.Color;

// The desktop host: a window, the engine, and one flat loop. No game logic lives here.

const int EXIT_OK = 0, EXIT_SCREENSHOT_FAILED = 1, EXIT_BAD_COMMAND_LINE = 2, EXIT_SCRIPT_FAILED = 3, EXIT_NO_WINDOW = 4,
    EXIT_ALREADY_RUNNING = 5, EXIT_DATA_FOLDER_UNUSABLE = 6, EXIT_REPLAY_DIVERGED = 7;
const int DEFAULT_FRAME_RATE = 60;
const double TIDY_LATEST_SECONDS = 5;
// Under everything: the cream the backgrounds start from.
var BASE = Color.FromHex("#FFF3E0");

var options = HostOptions.Parse(args, out string? error);
if (options == null)
{
    Console.Error.WriteLine($"brindle: {error}");
    Console.Error.WriteLine("Run with --help to see the options.");
    return EXIT_BAD_COMMAND_LINE;
}
if (options.Help)
{
    Console.WriteLine(HostOptions.USAGE);
    return EXIT_OK;
}

// A script is read whole before the window opens, so a bad line fails fast.
Script? script = null;
if (options.ScriptPath != null)
{
    try
    {
        script = Script.Load(options.ScriptPath);
    }
    catch (ScriptException e)
    {
        Console.Error.WriteLine($"brindle: script: {e.Message}");
        return EXIT_SCRIPT_FAILED;
    }
}

// A replay is read whole first too, and plays on a throwaway data folder: the player's is never touched.
LevelReplay? replay = null;
if (options.ReplayPath != null)
{
    replay = LevelReplay.Load(options.ReplayPath, out string replayProblem);
    if (replay == null)
    {
        Console.Error.WriteLine($"brindle: the replay {options.ReplayPath} cannot be played: {replayProblem}");
        return EXIT_BAD_COMMAND_LINE;
    }
    // Input of the script's own would take the level off the course it recorded.
    if (script?.FirstInput is { } ownInput)
    {
        Console.Error.WriteLine($"brindle: --replay plays the input it recorded: {script.Source}:{ownInput.Line} gives input of its own (with a replay a script only waits, takes screenshots and dumps, and quits)");
        return EXIT_BAD_COMMAND_LINE;
    }
    options.DataDirectory = Path.Combine(Path.GetTempPath(), "brindle-replay-" + Guid.NewGuid().ToString("N"));
    if (options.Headless) return PlayHeadless(replay);
}
using var closeSignals = new CloseSignals();

// The data folder is taken before anything writes to it (the log is the first): a copy that
// cannot have it leaves every file there as it found it.
var folder = DataFolderLock.TryTake(options.DataDirectory, out var folderLock, out string folderProblem);
if (folder == DataFolderLock.Outcome.Unusable)
{
    Console.Error.WriteLine($"brindle: the data folder {options.DataDirectory} cannot be used: {folderProblem}");
    return EXIT_DATA_FOLDER_UNUSABLE;
}
using var heldFolder = folderLock;
// Nothing in the folder is opened that is not a regular file: a FIFO would hold the start up for
// ever. Whatever stands in a file's place is moved aside, and the log says so once it is open;
// a file an earlier version left readable by others becomes the player's alone.
var setAside = new List<string>();
if (folder == DataFolderLock.Outcome.Taken
    && !DataFiles.CheckFiles(options.DataDirectory, [.. Engine.DATA_FILES, WindowPlacementFile.FILE_NAME, StartupProfile.FILE_NAME], setAside, out folderProblem))
{
    Console.Error.WriteLine($"brindle: the data folder {options.DataDirectory} cannot be used: {folderProblem}");
    return EXIT_DATA_FOLDER_UNUSABLE;
}

// The window opens where the player left it. Screenshot and script runs open at the first size
// (or the size asked for) and leave the kept placement alone, so their pictures do not depend on
// the last session; so does a second copy, which touches none of the first one's files.
var placementFile = folder == DataFolderLock.Outcome.Taken && options.ScreenshotPath == null && options.ScriptPath == null && options.WindowSize == null
    ? new WindowPlacementFile(options.DataDirectory)
    : null;
string? placementProblem = null;
var savedPlacement = placementFile?.Load(out placementProblem);
if (folder == DataFolderLock.Outcome.HeldElsewhere)
{
    Console.Error.WriteLine($"brindle: {AlreadyRunningNotice.TITLE} with the data folder {options.DataDirectory}; this copy closes and leaves it alone");
    if (DesktopWindow.Open("Brindle", vsync: true))
    {
        if (!AlreadyRunningNotice.Show(options.DataDirectory, options.ContentDirectory, options.Frames, options.ScreenshotPath,
                () => closeSignals.Received != null, out string noticeProblem, out string? noticeFontWarning))
            Console.Error.WriteLine($"brindle: could not save the screenshot {options.ScreenshotPath}: {noticeProblem}");
        if (noticeFontWarning != null) Console.Error.WriteLine($"brindle: {noticeFontWarning}");
        Raylib.CloseWindow();
    }
    return EXIT_ALREADY_RUNNING;
}
StartupProfile.Start(options.DataDirectory);
// The glyph atlas and the sprites need no window to be read and decoded: that runs on worker threads
// while the window opens, and the first frame waits only for the textures it draws.
var loading = HostLoading.Start(options.ContentDirectory);
if (!DesktopWindow.DisplayReachable())
{
    Console.Error.WriteLine("brindle: could not open a window (is there a display?)");
    return EXIT_NO_WINDOW;
}
// The audio device and the engine need no window either: they are made on a worker while it
// opens, and the engine measures texts with the window's fonts once those are on the card.
var input = new WindowInput();
var fonts = new FontsToCome();
var starting = Task.Run(() =>
{
    // Without an audio device the engine gets none: it stays silent and says so in the log.
    var audio = RaylibAudio.Open();
    return (Audio: audio, Engine: new Engine(new EngineOptions
    {
        DataDirectory = options.DataDirectory,
        ContentDirectory = options.ContentDirectory,
        Seed = options.Seed,
        Offline = options.Offline,
        Fonts = fonts,
        AudioDevice = audio,
        Rumble = input,
        // The console shows what needs a look; brindle.log keeps every line.
        ConsoleLevel = options.Verbose ? LogLevel.Debug : LogLevel.Warning,
        // A replay hands its work's answers over at their frames.
        Work = replay != null ? WorkMode.Held : WorkMode.Threaded,
    }));
});
bool windowOpen = DesktopWindow.Open("Brindle", vsync: true, savedPlacement, out var placement, out string? placementReset, options.WindowSize);
var (audio, engine) = starting.GetAwaiter().GetResult();
if (!windowOpen)
{
    Console.Error.WriteLine("brindle: could not open a window (is there a display?)");
    audio?.Dispose();
    engine.Dispose();
    return EXIT_NO_WINDOW;
}
var font = loading.Font.Finish(out string? fontWarning);
fonts.Arrive(font);
// Every override was checked with the rest of the command line, before anything was touched.
_ = engine.Settings.TryApplyOverrides(options.Settings, out _);
foreach (string line in setAside) engine.Log.Warning($"Data folder: {line}");
engine.Log.Info($"Font: {font.Source}");
if (placementProblem != null) engine.Log.Warning(placementProblem);
if (placementReset != null) engine.Log.Warning($"Window: {placementReset}; it opens at {placement} instead");
else if (savedPlacement != null) engine.Log.Info($"Window: {placement}, as it was left");
else engine.Log.Info($"Window: {placement}, the first size for the monitor");
if (fontWarning != null) engine.Log.Warning(fontWarning);
var placementKeeper = placementFile == null ? null : new PlacementKeeper(placement, alreadyKept: savedPlacement == placement);
var atlas = loading.Sprites.Finish(engine.Content, engine.Log);
var renderer = new RaylibRenderer(atlas, font);

// The game's scenes, and the host's art-review scene beside them.
GameScenes.Register(engine.Scenes);
Gallery.Register(engine);

int exitCode = EXIT_OK;
// The display going away closes the game as the close button would; the window is gone with it.
DisplayLoss.CloseWith(() =>
{
    engine.Log.Info("The display went away: closing as the window's close button would");
    Close(displayGone: true);
    return exitCode;
});
// The frame loop, its locals kept to it.
{
    var replaying = replay == null ? null : ReplayRun.Start(engine, replay);
    if (replaying == null) engine.Scenes.LoadNow(options.Scene ?? GameScenes.FIRST);
    string? pendingScreenshot = null;
    var runner = script == null ? null : new ScriptRunner(engine, script, path => pendingScreenshot = path);
    // The loop paces the frames itself: it draws only what changed and rests while nothing moves.
    Raylib.SetTargetFPS(0);
    var pacing = new FramePacing();
    using var expose = ExposeWatch.Open();
    WindowLook? drawn = null;
    int frame = 0, drawnFrames = 0;
    bool tidying = true;

    closeSignals.FrameLoopStarted();
    while (true)
    {
        if (Raylib.WindowShouldClose() || engine.App.QuitRequested) break;
        if (closeSignals.Received is { } signal)
        {
            engine.Log.Info($"{signal} received: closing as the window's close button would");
            break;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (placementKeeper != null && DesktopWindow.Follow(placementKeeper, pacing.Look())) KeepPlacement();
        var look = WindowLook.Now();
        // A replay pauses where its tape says: the window's focus would put it off its course.
        if (replaying == null) engine.SetPaused(look.Away);
        // A minimised window's picture is gone, or a part the system lost: it is drawn afresh.
        if (look.Minimised || expose?.Exposed() == true) drawn = null;
        bool lookChanged = !look.Minimised && look != drawn;

        var view = CanvasView.Fit(look.Width, look.Height);
        // A replay takes no live input but Esc, which closes it; it stays on its last frame once done.
        if (replaying != null && Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
        if (replaying == null)
        {
            engine.VisibleArea = view.VisibleArea;
            input.Feed(engine, view);
        }
        // Every pass of the loop, drawn or not, resting or not: the music's buffers last a third of a second.
        audio?.StreamMusic();
        int frameRate = engine.Clock.TargetFrameRate > 0 ? engine.Clock.TargetFrameRate : DEFAULT_FRAME_RATE;
        // A run that counts frames has every one of them, and a replay every frame of its tape; a
        // script's wait may rest till its end.
        double scriptDue = options.Frames != null || replaying is { Done: false } ? 0 : runner?.NextStepIn ?? double.PositiveInfinity;
        bool moving = scriptDue == 0 || engine.Moving || lookChanged || (engine.Changed && !look.Minimised);
        if (!pacing.FrameBegins(frameRate, look.Away, moving, Math.Min(engine.NextWakeIn, scriptDue)))
        {
            // At rest, what the start left to do is done, a piece at a time; on a screen that never
            // rests, between frames a few seconds in.
            if (tidying && (!moving || pacing.Now > TIDY_LATEST_SECONDS)) tidying = loading.Tidy(atlas);
            Raylib.PollInputEvents();
            continue;
        }

        var state = runner?.Advance() ?? ScriptState.Running;
        if (state == ScriptState.Failed)
        {
            // The runner has logged the step and why it failed.
            exitCode = EXIT_SCRIPT_FAILED;
            break;
        }
        if (state == ScriptState.Quit) break;

#if DEBUG
        // A deliberate crash, to see the crash reporter at work (F12, or "key F12" in a script).
        if (engine.Keyboard.WasPressed(Key.F12)) throw new InvalidOperationException("Deliberate crash (F12 in a debug build)");
#endif
        if (replaying == null) engine.Tick(pacing.FrameSeconds);
        else if (replaying.Done) runner?.Idle(pacing.FrameSeconds);
        else if (!replaying.Step())
        {
            Console.WriteLine(replaying.Line);
            if (!replaying.Matched) exitCode = EXIT_REPLAY_DIVERGED;
        }
        frame++;
        bool lastFrame = frame == options.Frames;
        // A minimised window shows nothing; a shown one is drawn when its picture changed.
        bool draw = pendingScreenshot != null || lastFrame || (!look.Minimised && (lookChanged || engine.PictureDiffers(view.Scale)));
        if (!draw)
        {
            Raylib.PollInputEvents();
            continue;
        }
        Raylib.BeginDrawing();
        renderer.Begin(view, BASE);
        engine.Draw(renderer);
        renderer.End();
        drawn = look;
        if (pendingScreenshot != null && !Screenshot(pendingScreenshot)) exitCode = EXIT_SCREENSHOT_FAILED;
        pendingScreenshot = null;
        if (lastFrame && !Screenshot(options.ScreenshotPath!)) exitCode = EXIT_SCREENSHOT_FAILED;
        Raylib.EndDrawing();
        if (drawnFrames++ == 0)
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            engine.Log.Info($"First frame drawn {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the start");
        }
        if (lastFrame || (exitCode != EXIT_OK && exitCode != EXIT_REPLAY_DIVERGED)) break;
    }
}

Close(displayGone: false);
return exitCode;

// Closing (the window's button, a signal, the end of a run, the display's loss) sends quit to the
// game and flushes the store. Without a display, nothing that would ask it is done.
void Close(bool displayGone)
{
    engine.Quit();
    if (placementKeeper != null)
    {
        if (!displayGone) DesktopWindow.Follow(placementKeeper, 0);
        if (placementKeeper.Unwritten) KeepPlacement();
    }
    if (!displayGone)
    {
        atlas.Dispose();
        font.Dispose();
    }
    audio?.Dispose();
    if (!displayGone) Raylib.CloseWindow();
    engine.Dispose();
    if (replay != null) DeleteFolder(options.DataDirectory);
}

// A replay without a window: every frame as fast as it goes, then how it ended.
int PlayHeadless(LevelReplay replay)
{
    int code;
    using (var engine = new Engine(new EngineOptions
    {
        DataDirectory = options.DataDirectory,
        ContentDirectory = options.ContentDirectory,
        Work = WorkMode.Held,
        ConsoleLevel = options.Verbose ? LogLevel.Debug : LogLevel.Error,
    }))
    {
        GameScenes.Register(engine.Scenes);
        var run = ReplayRun.Start(engine, replay);
        run.RunToEnd();
        Console.WriteLine(run.Line);
        code = run.Matched ? EXIT_OK : EXIT_REPLAY_DIVERGED;
        engine.Quit();
    }
    DeleteFolder(options.DataDirectory);
    return code;
}

static void DeleteFolder(string folder)
{
    try { Directory.Delete(folder, recursive: true); }
    catch (IOException) { }
    catch (UnauthorizedAccessException) { }
}

bool Screenshot(string path)
{
    if (DesktopWindow.SaveScreenshot(path, out string problem))
    {
        engine.Log.Info($"Screenshot {path} ({Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()})");
        return true;
    }
    engine.Log.Error($"Could not save the screenshot {path}: {problem}");
    return false;
}

void KeepPlacement()
{
    if (placementFile!.TrySave(placementKeeper!.Current, out string? problem)) engine.Log.Debug($"Window placement kept: {placementKeeper.Current}");
    else engine.Log.Warning(problem!);
    placementKeeper.MarkWritten();
}
