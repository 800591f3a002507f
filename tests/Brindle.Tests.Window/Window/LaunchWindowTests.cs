/*
 * Runs the launch tour in a real window from a temporary directory and reads the three tree dumps
 * it leaves, in the order the player meets the screens: launch, home, play. Each dump must name
 * its scene and show a node or text that belongs there, so a scene that opened without its content
 * fails too.
 */
using System.Text.Json;
using Brindle.Scenes;
using Brindle.Tests.Support;

namespace Brindle.Tests.Window;

/// <summary>The desktop executable opened without a scene: the launch screen, then home, then a level.</summary>
public class LaunchWindowTests(Xvfb x) : IClassFixture<Xvfb>
{
    /// <summary>
    /// The clone does not depend on the parsed document's memory, so it can be returned on its own.
    /// </summary>
    static JsonElement Dump(TempDirectory dir, string file) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, file))).RootElement.Clone();

    [WindowFact]
    public void Without_a_scene_the_game_opens_on_the_launch_screen_then_home_and_play_opens_the_first_level()
    {
        using var dir = new TempDirectory();
        Tour.LaunchHomeLevel.RunInWindow(x, dir);

        var launch = Dump(dir, "launch.json");
        Assert.Equal(LaunchScene.NAME, launch.GetProperty("scene").GetString());
        Assert.Contains("LaunchScnManager", TreeDumpReading.Names(launch));

        var home = Dump(dir, "home.json");
        Assert.Equal("HomeScene", home.GetProperty("scene").GetString());
        // The test writes no progress before the run, so home has to show the first level and no
        // coins.
        Assert.Equal("Level 1", TreeDumpReading.TextOf(home, "LevelTxt"));
        Assert.Equal("0", TreeDumpReading.TextOf(home, "CoinText"));

        var play = Dump(dir, "play.json");
        Assert.Equal("PlayScene", play.GetProperty("scene").GetString());
        Assert.Equal("Level 1", TreeDumpReading.TextOf(play, "LevelText"));
    }
}
