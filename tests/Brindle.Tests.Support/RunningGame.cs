using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brindle.Tests.Support;

/// <summary>A copy of the game left running until the test ends it; one the test did not end goes with the test.</summary>
internal sealed class RunningGame : IDisposable
{
    public const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;
    static readonly TimeSpan PATIENCE = TimeSpan.FromSeconds(90);

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public readonly Process Process;

    RunningGame(Process process) => Process = process;

    /// <summary>
    /// Starts the game in <paramref name="workingDirectory"/>. A program started with a signal ignored
    /// (under nohup, as a background job) rightly keeps ignoring it; the game gets the default
    /// handling of the three whatever this test run inherited.
    /// </summary>
    public static RunningGame Start(Xvfb x, string workingDirectory, params string[] args) =>
        new(DesktopProcess.StartUnder(["env", "--default-signal=HUP,INT,TERM"], x, workingDirectory, args));

    public void WaitFor(Func<bool> condition, string what)
    {
        bool met = SpinWait.SpinUntil(() => condition() || Process.HasExited, PATIENCE) && condition();
        Assert.True(met, Process.HasExited ? $"the game ended early with {Process.ExitCode}, waiting for {what}" : $"timed out waiting for {what}");
    }

    /// <summary>Waits for the game to end by itself.</summary>
    public void AwaitEnd(string why) => Assert.True(Process.WaitForExit(PATIENCE), $"the game did not end {why}");

    /// <summary>Sends <paramref name="signal"/> and waits for the game to end.</summary>
    public void End(int signal = SIGTERM)
    {
        Assert.Equal(0, kill(Process.Id, signal));
        Assert.True(Process.WaitForExit(PATIENCE), "the game did not end on the signal");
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
}
