/*
 * Takes the references of a screen that was built whole, blanks one in a copy, and expects Check
 * to throw with that member's name. The last test also tries to attach the scene a second time.
 */
using Brindle.Play;
using Brindle.Tests.Support;

namespace Brindle.Tests.Play;

/// <summary>The scene's nodes and components, handed to the controller once and checked as the screen is built.</summary>
public sealed class PlaySceneRefsTests
{
    [Theory]
    [InlineData("topPanel")]
    [InlineData("playCasePanel")]
    [InlineData("playTimer")]
    [InlineData("pool")]
    [InlineData("tutorialManager")]
    [InlineData("pauseExitBtn")]
    public void A_screen_built_without_one_of_its_references_stops_with_its_name(string member)
    {
        using var p = new PlayScreen(PlayLevels.FLAT, waitForLayers: false);
        var built = p.Game.Scene;
        // The full set must pass first, so the later throw can only come from the blanked member.
        built.Check();
        // An empty with copies the record, leaving the running screen's own references untouched.
        var missing = built with { };
        typeof(PlaySceneRefs).GetProperty(member)!.SetValue(missing, null);
        var error = Assert.Throws<InvalidOperationException>(missing.Check);
        Assert.Equal("The play screen was built without its " + member, error.Message);
    }

    [Fact]
    public void A_silent_rising_chord_stops_the_build_too_and_the_scene_is_handed_over_once()
    {
        using var p = new PlayScreen(PlayLevels.FLAT, waitForLayers: false);
        var built = p.Game.Scene;
        // The array itself is present and only its middle sound is null, so Check has to look at
        // the elements.
        var silent = built with { tripleRiseSounds = [built.tripleRiseSounds[0], null!, built.tripleRiseSounds[2]] };
        Assert.Equal("The play screen was built without its tripleRiseSounds", Assert.Throws<InvalidOperationException>(silent.Check).Message);

        Assert.Throws<InvalidOperationException>(() => p.Game.Attach(built));
        Assert.Same(built, p.Game.Scene);
    }
}
