using System.Text.Json;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Scenes;

/// <summary>The tours the window tests walk, each run on the headless engine through the same script runner.</summary>
public class TourTests
{
    public static TheoryData<string> Names => new(Tour.All.Select(t => t.Name));

    [Fact]
    public void Every_script_in_the_tours_folder_is_a_known_tour()
    {
        var files = Directory.GetFiles(Tour.Folder, "*.script").Select(f => Path.GetFileNameWithoutExtension(f)!);
        Assert.Equal(Tour.All.Select(t => t.Name).Order(StringComparer.Ordinal), files.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_tour_runs_headless_to_its_quit_writing_every_dump_and_no_error_line(string name)
    {
        var tour = Tour.All.Single(t => t.Name == name);
        var steps = Script.Load(tour.File).Steps;
        using var dir = new TempDirectory();

        var run = tour.RunHeadless(dir);

        Assert.True(run.State == ScriptState.Quit, $"{name} ended {run.State}: {run.Error}");
        foreach (var dump in steps.Where(s => s.Op == ScriptOp.Dump).Select(s => s.Text))
        {
            using var tree = JsonDocument.Parse(File.ReadAllText(dir.File(dump)));
            Assert.NotEmpty(TreeDumpReading.Names(tree.RootElement));
        }
        Assert.Equal(steps.Count(s => s.Op == ScriptOp.Screenshot), run.Lines.Count(l => l.Text.Contains(" skipped: no window")));
        // Offline, every ad load fails with an error line of its own; nothing else may go wrong.
        bool Expected(string line) => tour.Offline && line.Contains("AdLoadFailedEvent No internet connection");
        Assert.Empty(run.Lines.Where(l => l.Level == LogLevel.Error && !Expected(l.Text)).Select(l => l.Text));
    }
}
