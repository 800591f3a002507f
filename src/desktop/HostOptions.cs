/*
 * Turns the command-line arguments into one object of plain fields, which the host reads before it
 * opens a window or takes the data folder. Parse walks the arguments once, filling the fields and
 * stopping at the first mistake; only then does it check the options against each other, since
 * they may come in any order. The fields stay writable after that: for a replay the host swaps
 * DataDirectory for a temporary folder, even when --data-dir was given.
 */
using System.Globalization;
using Brindle.Debug;
using Brindle.Platform;
using Brindle.Scenes;

namespace Brindle.Desktop;

/// <summary>The desktop command line.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// As a const this text can only interpolate constant strings, so the scene names and
    /// BuildSettings' flag must stay const. The exit codes are typed by hand and have to change
    /// together with the EXIT_ constants of the main program.
    /// </summary>
    public const string USAGE = $"""
        Usage: Brindle.Desktop [options]

          --data-dir DIR          where the store, the log, the device id and the window's place live
          --content DIR           read content from DIR instead of the folder beside the program
          --seed N                seed the global random generator (reproduces a deal)
          --offline               behave as if the network were unreachable
          --scene NAME            start on this scene instead of the launch screen:
                                    {HomeScene.NAME}, {MapScene.NAME}, {PlayScene.NAME}, or the review aids
                                    {Gallery.NAME} and {AdsPreview.NAME}
          --screenshot FILE       with --frames N: run N frames, save a PNG of the window, exit 0
          --frames N
          --window-size WxH       open the window at this size (e.g. 1280x720), to see another shape;
                                    the window's kept place is left alone
          --script FILE           run the steps in FILE, one per line:
                                    wait SECONDS | frames N | tap X Y | tap-node NAME | key NAME | wait-rest
                                    wait-node NAME [SECONDS] | wait-text NAME TEXT | wait-log TEXT
                                    screenshot FILE | dump FILE | quit
          --replay FILE           play a level's replay (from the data folder's replays/) in the window,
                                    on a throwaway data folder; the window stays on its last frame;
                                    a --script with it only waits, takes screenshots and dumps, and quits
          --headless              with --replay: play it without a window and print how it ended
          --setting NAME=VALUE    override a build setting of content/settings.json for this run
          --verbose               print every log line on the console, not only warnings and errors
          --help                  show this text

        Exit codes: 0 done, 1 a screenshot could not be saved, 2 bad command line,
        3 the script has a bad line or a step failed, 4 no window could be opened,
        5 the game is already running on this data folder, 6 the data folder cannot be used,
        7 a replay did not reach the end it recorded (a damaged or foreign replay is a bad command line).
        """;

    public string DataDirectory = AppInfo.DefaultDataDirectory();
    public string ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Null means the option was not given, here and in the nullable fields below.
    /// </summary>
    public int? Seed;
    public bool Offline;
    public string? Scene;
    public string? ScreenshotPath;
    /// <summary>
    /// At least 1 when set. Outside a help run it is set exactly when ScreenshotPath is, which lets
    /// the frame loop use that path on the last frame without a null check.
    /// </summary>
    public int? Frames;
    /// <summary>
    /// When set, the host neither loads nor saves the kept window placement.
    /// </summary>
    public (int Width, int Height)? WindowSize;
    public string? ScriptPath;
    public string? ReplayPath;
    public bool Headless;
    public bool Verbose;
    public bool Help;

    /// <summary>Build settings overridden for this run, as NAME=VALUE texts.</summary>
    public readonly List<string> Settings = new();

    /// <summary>
    /// Reads and checks the arguments, every one of them before the game touches anything; on a
    /// mistake returns null and says what is wrong in <paramref name="error"/>.
    /// </summary>
    public static HostOptions? Parse(string[] args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        // ContentDirectory has a default, so its value alone cannot tell whether --content was
        // given.
        bool contentGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string flag = args[i];
            // Takes the next argument and moves the loop's i past it, so that it is not read as a
            // flag in its turn. It is taken whatever it looks like: in "--seed -5" the -5 is the
            // value. Null when the flag stands last.
            string? Value()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (flag)
            {
                case "--help" or "-h":
                    // Parsing goes on, so a mistake elsewhere on the line is still reported
                    // instead of the help.
                    o.Help = true;
                    break;
                case "--offline":
                    o.Offline = true;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--data-dir":
                case "--content":
                case "--scene":
                case "--screenshot":
                case "--script":
                case "--replay":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{flag} needs a value"; return null; }
                    // A flag given twice keeps its last value. The closing else stands for
                    // --script, so a new case label above needs its own branch before it.
                    if (flag == "--data-dir") o.DataDirectory = v;
                    else if (flag == "--content") (o.ContentDirectory, contentGiven) = (v, true);
                    else if (flag == "--scene") o.Scene = v;
                    else if (flag == "--screenshot") o.ScreenshotPath = v;
                    else if (flag == "--replay") o.ReplayPath = v;
                    else o.ScriptPath = v;
                    break;
                }
                case BuildSettings.OVERRIDE_FLAG:
                {
                    string? v = Value();
                    if (v == null) { error = $"{BuildSettings.OVERRIDE_FLAG} needs NAME=VALUE"; return null; }
                    if (!BuildSettings.TryParseOverride(v, out string name, out string value, out string why)) { error = $"{BuildSettings.OVERRIDE_FLAG} {v}: {why}"; return null; }
                    // Tried on the defaults: a name or value the game would refuse is refused before anything starts.
                    if (!new BuildSettings().TryApply(name, value, out why)) { error = why; return null; }
                    // Kept as the whole text and in order; the host applies the list to the
                    // engine's own settings once the engine exists.
                    o.Settings.Add(v);
                    break;
                }
                case "--seed":
                {
                    string? v = Value();
                    // A sign is allowed, spaces and digit separators are not, whatever the
                    // system's language. A missing value is null, which fails to parse and lands
                    // in the same message.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) { error = $"--seed needs a whole number, not '{v}'"; return null; }
                    o.Seed = seed;
                    break;
                }
                case "--frames":
                {
                    string? v = Value();
                    // Digits only: "-3" already fails to parse, while "0" parses and is stopped by
                    // the range check.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1) { error = $"--frames needs a whole number ≥ 1, not '{v}'"; return null; }
                    o.Frames = frames;
                    break;
                }
                case "--window-size":
                {
                    string? v = Value();
                    // A missing value becomes an empty text, which splits into one part and is
                    // refused below. "1280x720" gives two parts, "1280x720x2" three and "1280X720"
                    // one, as the x must be lower case.
                    var parts = (v ?? "").Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
                        || width < PlacementRules.READABLE_WIDTH || height < PlacementRules.READABLE_HEIGHT)
                    {
                        error = $"--window-size needs WIDTHxHEIGHT of at least {PlacementRules.READABLE_WIDTH}x{PlacementRules.READABLE_HEIGHT}, not '{v}'";
                        return null;
                    }
                    o.WindowSize = (width, height);
                    break;
                }
                default:
                    error = $"Unknown option '{flag}'";
                    return null;
            }
        }
        // Leaves before the combination checks, so "--help --frames 5" shows the help though
        // --screenshot is missing.
        if (o.Help) return o;
        // True when exactly one of the two is given.
        if ((o.ScreenshotPath == null) != (o.Frames == null)) { error = "--screenshot FILE and --frames N go together"; return null; }
        // Only a folder named on the command line is checked here; the default one is not.
        if (contentGiven && !Directory.Exists(o.ContentDirectory)) { error = $"--content: the folder '{o.ContentDirectory}' does not exist"; return null; }
        // The gallery is registered apart from GameScenes, so its name is allowed separately.
        if (o.Scene != null && !GameScenes.Has(o.Scene) && o.Scene != Gallery.NAME) { error = $"--scene: no scene named '{o.Scene}'"; return null; }
        if (o.Headless && o.ReplayPath == null) { error = "--headless goes with --replay FILE"; return null; }
        if (o.ReplayPath != null && o.Scene != null) { error = "--replay opens the play screen of its level: it takes no --scene"; return null; }
        // --frames needs no mention: without --screenshot it was refused above.
        if (o.Headless && (o.ScreenshotPath != null || o.ScriptPath != null)) { error = "--headless has no window for --screenshot or --script"; return null; }
        return o;
    }
}
