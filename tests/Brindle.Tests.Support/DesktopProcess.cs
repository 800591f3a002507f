using System.Diagnostics;
using System.Globalization;

namespace Brindle.Tests.Support;

/// <summary>Runs the built desktop executable on the test's X server and collects what it said.</summary>
static class DesktopProcess
{
    const int TIMEOUT_MS = 60_000;

    /// <summary>The data folder of a run, inside its working directory.</summary>
    public const string DATA = "data";

    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>With BRINDLE_KEEP_SHOTS set to a folder, the runs' screenshots are copied there for a person to look at.</summary>
    static void KeepScreenshots(string workingDirectory)
    {
        string? keep = Environment.GetEnvironmentVariable("BRINDLE_KEEP_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        foreach (var shot in Directory.GetFiles(workingDirectory, "*.png"))
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
    }

    static ProcessStartInfo StartInfo(Xvfb x, string workingDirectory, string[] args, string[]? runner = null)
    {
        // A runner (strace, say) takes the game's command line after its own.
        var info = new ProcessStartInfo(runner?[0] ?? "dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (runner != null)
        {
            foreach (string a in runner.Skip(1)) info.ArgumentList.Add(a);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brindle.Desktop.dll"));
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(Path.Combine(workingDirectory, DATA));
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = x.Display;
        return info;
    }

    /// <summary>
    /// The store a run's data folder starts with: a player at a level index, past the tutorial, with
    /// no boosters yet, or with <paramref name="boosters"/> of each.
    /// </summary>
    public static void WriteProgress(TempDirectory dir, int level, int? boosters = null)
    {
        string owned = boosters is int n ? string.Create(CultureInfo.InvariantCulture, $", \"Undo\": {n}, \"Hints\": {n}, \"Refresh\": {n}") : "";
        WriteStore(dir, "{\"ints\": {\"Coins\": 0, \"Level\": " + level.ToString(CultureInfo.InvariantCulture) + ", \"Tutorial\": 0" + owned + "}, \"strings\": {}}");
    }

    /// <summary>The store a run's data folder starts with, as its text.</summary>
    public static void WriteStore(TempDirectory dir, string text)
    {
        Directory.CreateDirectory(Path.Combine(dir.Path, DATA));
        File.WriteAllText(Path.Combine(dir.Path, DATA, "store.json"), text);
    }

    public static Result Run(Xvfb x, string workingDirectory, params string[] args) => RunUnder(null, x, workingDirectory, args);

    /// <summary>
    /// Runs a script on the play screen of the player in <paramref name="dir"/>, on the deal the board
    /// tour reads (<see cref="PlayDump.Deal"/>); the game must end cleanly.
    /// </summary>
    public static Result RunPlay(Xvfb x, TempDirectory dir, string script, params string[] more)
    {
        File.WriteAllText(Path.Combine(dir.Path, "s.txt"), script);
        var run = Run(x, dir.Path, ["--scene", "PlayScene", "--seed", Tour.Board.Seed!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", "s.txt", .. more]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        return run;
    }

    /// <summary>Runs the executable under <paramref name="runner"/> (a program and its arguments), or alone when null.</summary>
    public static Result RunUnder(string[]? runner, Xvfb x, string workingDirectory, params string[] args)
    {
        using var p = Process.Start(StartInfo(x, workingDirectory, args, runner))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TIMEOUT_MS))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"Brindle.Desktop {string.Join(' ', args)} did not finish within {TIMEOUT_MS / 1000} s\n{output.Result}\n{errors.Result}");
        }
        KeepScreenshots(workingDirectory);
        return new Result(p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Starts the executable and leaves it running, its output read and dropped; the caller ends it
    /// (<c>dotnet app.dll</c> runs the game in the started process itself, so a kill reaches the game).
    /// </summary>
    public static Process Start(Xvfb x, string workingDirectory, params string[] args) => StartUnder(null, x, workingDirectory, args);

    /// <summary><see cref="Start"/> under <paramref name="runner"/> (a program and its arguments), or alone when null.</summary>
    public static Process StartUnder(string[]? runner, Xvfb x, string workingDirectory, params string[] args)
    {
        var p = Process.Start(StartInfo(x, workingDirectory, args, runner))!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
