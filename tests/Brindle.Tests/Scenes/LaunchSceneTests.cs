/*
 * Steps the launch and splash screens through their timing to check what each creates and when
 * home opens, then checks that the start-up services are set up once in a run. The remaining tests
 * pause and resume the engine to see whether ResumeAdGuard asks for an interstitial. Two of them
 * share the Returning fixture, which prepares a guard and a loaded ad; the one without an ad
 * builds its own rig. In each, the guard must exist before the pause.
 */
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;
using Corvane.Ads;

namespace Brindle.Tests.Scenes;

/// <summary>The launch screen's start-up, and the interstitial on returning to the app.</summary>
public class LaunchSceneTests
{
    /// <summary>
    /// Gives the place of the first root with this name, or -1. The launch test reads the order of
    /// creation from these places, so it must rule out -1 for the guard: a missing root would
    /// otherwise seem to come first.
    /// </summary>
    static int RootIndex(Engine engine, string name)
    {
        var roots = engine.DrawRoots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// With a time scale of 0 game time stands still, yet home must open just as before, because
    /// the last wait runs on real time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Launch_creates_the_shell_in_order_after_the_fade_out_and_opens_home_a_real_second_later(float timeScale)
    {
        using var rig = new AdsRig();
        var engine = rig.Engine;
        GameScenes.Register(engine.Scenes);
        engine.Scenes.LoadNow(GameScenes.FIRST);
        Assert.Equal(LaunchScene.NAME, engine.Scenes.Active.Name);

        // At 0.9 s the fade-out is still running: attribution and the crash reporter are up, but
        // the shell objects are not.
        rig.D.Step(0.9f);
        Assert.True(Sdks.Attribution.Started);
        Assert.NotNull(engine.FindComponent<CrashReporter>());
        Assert.Null(engine.FindComponent<ResumeAdGuard>());
        Assert.Null(engine.FindComponent<PlayerData>());
        Assert.Null(engine.FindComponent<LevelMap>());

        // Now at 1.05 s, just after the fade-out, the guard, the player data and the catalogue
        // must all stand, in that order.
        rig.D.Step(0.15f);
        int guard = RootIndex(engine, "ResumeAdGuard (Singleton)");
        int player = RootIndex(engine, "PlayerData (Singleton)");
        int catalogue = RootIndex(engine, "LevelMap (Singleton)");
        Assert.True(guard >= 0 && guard < player && player < catalogue, $"guard {guard}, player {player}, catalogue {catalogue}");
        Assert.True(AdsManager.HasInstance);
        Assert.True(LevelMap.Instance!.getNoLevel() > 0);

        // Changed only after the shell exists, so that the fade-out runs normally and only the
        // wait for home is put to the test.
        Time.TimeScale = timeScale;
        // This reaches 1.9 s, still short of a second after the shell appeared; the next step
        // reaches 2.1 s, which is past it.
        rig.D.Step(0.85f);
        Assert.Equal(LaunchScene.NAME, engine.Scenes.Active.Name);
        rig.D.Step(0.2f);
        Assert.Equal("HomeScene", engine.Scenes.Active.Name);
    }

    [Fact]
    public void The_splash_screen_creates_nothing_and_opens_home_after_two_seconds()
    {
        using var rig = new AdsRig();
        var engine = rig.Engine;
        GameScenes.Register(engine.Scenes);
        engine.Scenes.LoadNow(LaunchScene.SPLASH_NAME);
        rig.D.Step(1.9f);
        Assert.Equal(LaunchScene.SPLASH_NAME, engine.Scenes.Active.Name);
        // Checked while the splash is still up, since a later scene may create these objects
        // itself.
        Assert.Null(engine.FindComponent<ResumeAdGuard>());
        Assert.Null(engine.FindComponent<PlayerData>());
        rig.D.Step(0.15f);
        Assert.Equal("HomeScene", engine.Scenes.Active.Name);
    }

    [Theory]
    [InlineData(LaunchScene.NAME)]
    [InlineData(HomeScene.NAME)]
    [InlineData(MapScene.NAME)]
    [InlineData(PlayScene.NAME)]
    public void Every_start_signs_in_and_readies_remote_configuration_once_for_the_run(string first)
    {
        using var d = new Driver();
        GameScenes.Register(d.Engine.Scenes);
        d.Engine.Scenes.LoadNow(first);
        // Three more scene starts follow the first, home among them twice, so a start-up that ran
        // for each scene would leave a second root or a second log line.
        foreach (string next in new[] { HomeScene.NAME, MapScene.NAME, HomeScene.NAME })
        {
            d.Frame();
            d.Engine.Scenes.LoadNow(next);
        }

        // The sign-in and the dependency check answer off the frame.
        bool Logged(string start) => d.Lines.Any(l => l.Text.StartsWith(start));
        d.Until(() => Logged("RemoteConfig configured and ready!") && Logged("User signed in successfully: "));

        foreach (string component in new[] { nameof(CrashReporter), nameof(Corvane.Analytics.CloudAuth), nameof(RemoteConfigLoader) })
            Assert.Single(d.Engine.Roots, root => root.Name == component);
        // The id written to the data directory must be the one signed in with; trimming drops any
        // line break around it.
        string kept = File.ReadAllText(Path.Combine(d.Engine.DataDirectory, LocalCloudServices.USER_ID_FILE)).Trim();
        Assert.Equal(kept, Corvane.Analytics.CloudAuth.userID);
        Assert.Single(d.Lines, l => l.Text == $"User signed in successfully:  ({kept})");
    }

    sealed class Returning : IDisposable
    {
        public readonly AdsRig Rig = new();
        public readonly ResumeAdGuard Guard;

        /// <summary>A guard and an ads facade with an interstitial ready, on the first level.</summary>
        public Returning()
        {
            // Reading Instance brings the guard into being, which has to happen before the app is
            // paused.
            Guard = ResumeAdGuard.Instance!;
            Rig.Manager(level: 0);
            Rig.Pump();
            Assert.True(AdsManager.instance.IsInterstitialAvailable());
        }

        public bool Asked => LoadingOverlay.HasInstance && LoadingOverlay.I.IsStarted;

        public void Leave() => Rig.Engine.SetPaused(true);

        public void Return()
        {
            Rig.Engine.SetPaused(false);
            Rig.D.Frame();
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Returning_to_the_app_shows_an_interstitial_even_on_the_first_level_and_leaving_shows_none()
    {
        using var r = new Returning();
        r.Leave();
        r.Rig.D.Frame();
        Assert.False(r.Asked);

        r.Return();
        Assert.True(r.Asked);
        // The overlay runs for LOADING_TIME before the ad's card appears; the extra 0.05 s carries
        // the step past that moment.
        r.Rig.D.Step(AdsManager.LOADING_TIME + 0.05f);
        Assert.NotNull(r.Rig.Network.FullScreenCard);
    }

    [Fact]
    public void The_block_swallows_exactly_one_return()
    {
        using var r = new Returning();
        r.Guard.blockInterstital = true;
        r.Leave();
        r.Return();
        Assert.False(r.Asked);
        // The return itself clears the flag, so the second return below asks for an ad again
        // without any reset by the test.
        Assert.False(r.Guard.blockInterstital);
        // A whole second rules out an ad that would merely come late.
        r.Rig.D.Step(1f);
        Assert.Null(r.Rig.Network.FullScreenCard);

        r.Leave();
        r.Return();
        Assert.True(r.Asked);
    }

    [Fact]
    public void A_return_with_no_ad_ready_goes_on_and_logs_the_answer()
    {
        // A fill rate of 0 leaves every ad request unanswered by an ad, so none is ready when the
        // app returns.
        using var rig = new AdsRig(fillRate: 0);
        _ = ResumeAdGuard.Instance!;
        rig.Manager(level: 5);
        rig.Pump();
        rig.Engine.SetPaused(true);
        rig.Engine.SetPaused(false);
        // The line is there with no frame run since the resume, so the guard answers within the
        // call itself.
        Assert.True(rig.HasLine("App unpause interstitial"));
        Assert.False(LoadingOverlay.HasInstance && LoadingOverlay.I.IsStarted);
    }
}
