/*
 * Runs the program twice over one temporary directory, first on the play scene and then on the map
 * scene, and checks the tree each run dumps there. The stored progress is written once, before the
 * first run, so the map run depends on what that run leaves behind.
 */
using System.Text.Json;
using Brindle.Core;
using Brindle.Tests.Support;

namespace Brindle.Tests.Window;

/// <summary>A player past the catalogue in the real window: level 501 laid on the play screen, the map listing it.</summary>
public class MadeLevelWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    [WindowFact]
    public void A_store_at_level_index_500_plays_level_501_and_the_map_lists_it_with_the_next_locked()
    {
        using var dir = new TempDirectory();
        DesktopProcess.WriteProgress(dir, 500);
        File.WriteAllText(Path.Combine(dir.Path, "play.txt"), "wait-node PlayPauseBtn\nscreenshot play.png\ndump play.json\nquit\n");
        var play = DesktopProcess.Run(x, dir.Path, "--scene", "PlayScene", "--script", "play.txt");
        Assert.True(play.ExitCode == 0, play.Output + play.Errors);

        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "play.json")));
        Assert.Equal("Level 501", TreeDumpReading.TextOf(dump.RootElement, "LevelText"));
        // Generated again in the test's own process, so the counts below match only while the
        // generator gives the same level for the same index. Indexes start at 0: 500 is level 501.
        var made = LevelGenerator.Level(500);
        var pieces = PlayDump.Board(dump.RootElement);
        Assert.Equal(LevelDesign.Pieces(made), pieces.Count);
        Assert.Equal(made.layer, pieces.Select(p => p.Panel).Distinct().Count());
        Assert.Contains(pieces, p => !p.Covered);

        File.WriteAllText(Path.Combine(dir.Path, "map.txt"), "frames 200\nscreenshot map.png\ndump map.json\nquit\n");
        var map = DesktopProcess.Run(x, dir.Path, "--scene", "MapScene", "--script", "map.txt");
        Assert.True(map.ExitCode == 0, map.Output + map.Errors);
        string tree = File.ReadAllText(Path.Combine(dir.Path, "map.json"));
        // The quotes are part of each search, so "501" matches a whole value and not digits inside
        // a longer one.
        Assert.Contains("\"0/1506\"", tree);
        Assert.Contains("\"501\"", tree);
        Assert.DoesNotContain("\"502\"", tree);
    }
}
