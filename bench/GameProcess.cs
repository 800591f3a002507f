using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brindle.Bench;

/// <summary>
/// The game as players run it: the self-contained build of this repository's desktop project
/// (ahead-of-time compiled, one executable), published once per bench run, started as a process of
/// its own. Its output is read line by line, each line with the moment it came.
/// </summary>
sealed class GameProcess : IDisposable
{
    const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    readonly Stopwatch clock;
    readonly List<(double Seconds, string Line)> lines = new();

    public readonly Process Process;

    GameProcess(string program, IEnumerable<string> arguments, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        foreach (string a in arguments) info.ArgumentList.Add(a);
        clock = Stopwatch.StartNew();
        Process = Process.Start(info)!;
        Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add((clock.Elapsed.TotalSeconds, e.Data));
        };
        Process.ErrorDataReceived += (_, _) => { };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    /// <summary>The published game with <paramref name="arguments"/>.</summary>
    public static GameProcess Game(string executable, params string[] arguments) => new(executable, arguments);

    /// <summary>This bench program again, as a child with <paramref name="arguments"/>.</summary>
    public static GameProcess Bench(params string[] arguments)
    {
        string self = Environment.ProcessPath!;
        var all = new List<string>();
        // Under "dotnet Brindle.Bench.dll" the process is the dotnet host: hand it the assembly again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") all.Add(typeof(GameProcess).Assembly.Location);
        all.AddRange(arguments);
        return new GameProcess(self, all);
    }

    /// <summary>What the process has written so far, line by line.</summary>
    public List<string> Lines
    {
        get
        {
            lock (lines) return lines.Select(l => l.Line).ToList();
        }
    }

    /// <summary>Seconds after the start when a line containing <paramref name="text"/> came; waits for it.</summary>
    public double WaitForLine(string text, out string line, double maxSeconds = 120)
    {
        while (true)
        {
            lock (lines)
                foreach (var (seconds, l) in lines)
                    if (l.Contains(text, StringComparison.Ordinal))
                    {
                        line = l;
                        return seconds;
                    }
            if (Process.HasExited) throw new InvalidOperationException($"the process ended ({Process.ExitCode}) before saying '{text}'");
            if (clock.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException($"no '{text}' within {maxSeconds} s");
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits until <paramref name="file"/> exists (what the game's script writes when it is where it should be).</summary>
    public void WaitForFile(string file, double maxSeconds = 120)
    {
        while (!File.Exists(file))
        {
            if (Process.HasExited) throw new InvalidOperationException($"the process ended ({Process.ExitCode}) before writing {file}");
            if (clock.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException($"no {file} within {maxSeconds} s");
            Thread.Sleep(10);
        }
    }

    /// <summary>CPU seconds of every thread so far, and the resident memory now.</summary>
    public (double CpuSeconds, long ResidentBytes) Usage()
    {
        Process.Refresh();
        return (Process.TotalProcessorTime.TotalSeconds, Process.WorkingSet64);
    }

    /// <summary>Asks the process to close as a logout would (SIGTERM); answers the seconds until it had ended.</summary>
    public double Close()
    {
        long start = Stopwatch.GetTimestamp();
        if (OperatingSystem.IsWindows()) Process.Kill();
        else kill(Process.Id, SIGTERM);
        Process.WaitForExit();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }
        Process.Dispose();
    }

    /// <summary>
    /// Publishes the desktop project of the repository the bench was built in, for this machine,
    /// with the profile players get; answers the executable.
    /// </summary>
    public static string Publish(string scratch)
    {
        string root = RepositoryRoot();
        string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx-arm64" : "linux-x64";
        string output = Path.Combine(scratch, "publish");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "publish", Path.Combine(root, "src", "desktop"), "-c", "Release", $"-p:PublishProfile={rid}", "-o", output, "--nologo", "-v", "quiet" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string said = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"publishing the game failed ({p.ExitCode}): {said}");
        return Path.Combine(output, OperatingSystem.IsWindows() ? "Brindle.Desktop.exe" : "Brindle.Desktop");
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brindle.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the bench runs from the repository's build: no Brindle.sln above " + AppContext.BaseDirectory);
    }
}
