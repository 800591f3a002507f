/*
 * Tests the local cloud services, which keep analytics events and the user id as files in the data
 * directory, along with the components that use the cloud and those for crash reports and
 * attribution. Work such as the dependency check is answered off the frame, so tests move on with
 * Tick, Until or RunHeld before they look at a result. Some tests go through the services the
 * engine has installed, some build their own with Local on the engine's directory, and others put
 * a FakeCloud into Sdks.Cloud before they add the component that will use it.
 */
using System.Text.Json;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Tests.Support;
using Corvane.Analytics;

namespace Brindle.Tests.Platform;

public class LocalCloudTests
{
    /// <summary>
    /// Without a directory the services share the engine's data directory, its log and its workers.
    /// </summary>
    static LocalCloudServices Local(Engine engine, string? directory = null) => new(directory ?? engine.DataDirectory, engine.Log, engine.Workers);

    [Fact]
    public async Task The_dependency_check_answers_available_for_a_writable_directory_and_an_error_otherwise()
    {
        using var engine = Engine.CreateTest();
        // A regular file where a directory is expected can't be written into, which forces the
        // error answer.
        string blocked = Path.Combine(engine.DataDirectory, "a-file");
        File.WriteAllText(blocked, "");

        var writable = Local(engine).CheckAndFixDependenciesAsync();
        var notWritable = Local(engine, blocked).CheckAndFixDependenciesAsync();
        // Answered off the frame: at the end of the frame, in line.
        Assert.False(writable.IsCompleted || notWritable.IsCompleted);
        engine.Tick(1f / 60);
        Assert.True(writable.IsCompleted && notWritable.IsCompleted);

        // 0 means available, 7 is the error for the blocked path.
        Assert.Equal((0, 7), (await writable, await notWritable));
    }

    [Fact]
    public void Events_tracked_when_ready_are_lines_of_typed_parameters_with_time_and_user()
    {
        using var engine = Engine.CreateTest();
        // A second of slack on either side keeps the range check from failing on rounded times.
        DateTime before = DateTime.UtcNow.AddSeconds(-1);
        var tracking = TrackingManager.I;
        var cloud = (CloudAnalytics)tracking.Analytics[0];
        // Waiting for readiness makes this the plain case; the test after it covers an event that
        // comes too early.
        engine.Until(() => cloud.InitSuccess, "readiness");

        tracking.TrackEvent("level_complete", new Dictionary<string, object> { ["level"] = 1, ["star"] = 2, ["ratio"] = 0.5f, ["won"] = true });

        var lines = File.ReadAllLines(Path.Combine(engine.DataDirectory, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The login event is recorded without the test asking for it and comes first.
        Assert.Equal(new[] { "login", "level_complete" }, lines.Select(l => l.GetProperty("name").GetString()));
        var last = lines[1];
        // Whole numbers are written as int64 and a float as float, while a bool becomes the text
        // \"True\".
        Assert.Equal(new[] { "level|int64|1", "star|int64|2", "ratio|float|0.5", "won|text|True" },
            last.GetProperty("params").EnumerateArray().Select(p => p.GetProperty("name").GetString() + "|" + p.GetProperty("type").GetString() + "|" + p.GetProperty("value")));
        // The joined strings above can't tell the number 1 from the text \"1\", so the JSON kind
        // is checked separately.
        Assert.Equal(JsonValueKind.Number, last.GetProperty("params")[0].GetProperty("value").ValueKind);
        Assert.All(lines, l => Assert.Equal(engine.Device.UniqueId, l.GetProperty("user").GetString()));
        // RoundtripKind keeps the UTC mark; a default parse would convert the time to local and
        // fail the next check.
        DateTime time = DateTime.Parse(last.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.InRange(time, before, DateTime.UtcNow.AddSeconds(1));
    }

    [Fact]
    public void The_first_event_of_a_run_reaches_analytics_though_it_comes_before_the_dependency_check_answers()
    {
        // The check waits until the test lets it answer: the race a run's first event loses on a quick machine.
        using var engine = Engine.CreateTest(work: WorkMode.Held);
        var local = (LocalCloudServices)Sdks.Cloud;

        // The one event of the run creates the tracking manager, whose check only starts then.
        TrackingManager.I.TrackEvent("ADS_BANNER_SHOW");
        // The event is kept back for now, since nothing may be written before the check has
        // answered.
        Assert.False(File.Exists(local.AnalyticsPath));
        // The check is the one job waiting. Running it releases the event, with login written
        // ahead of it.
        Assert.Equal(1, engine.Workers.RunHeld());

        Assert.Equal(new[] { "login", "ADS_BANNER_SHOW" },
            File.ReadAllLines(local.AnalyticsPath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }

    [Fact]
    public void Nothing_is_recorded_while_collection_is_off()
    {
        using var engine = Engine.CreateTest();
        var sdk = Local(engine);

        // New services start with collection off. This event is dropped, not queued, or it would
        // appear once collection is switched on.
        sdk.LogEvent("off");
        sdk.SetAnalyticsCollectionEnabled(true);
        sdk.LogEvent("on");

        Assert.Equal(new[] { "on" }, File.ReadAllLines(sdk.AnalyticsPath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }

    [Fact]
    public void Appends_from_many_threads_stay_whole_lines()
    {
        using var engine = Engine.CreateTest();
        var sdk = Local(engine);
        sdk.SetAnalyticsCollectionEnabled(true);

        Parallel.For(0, 8, t =>
        {
            // Each task numbers its events from t * 100, so task 3 writes 300 to 349. The ranges
            // don't overlap, and a lost or doubled event shows in the comparison.
            for (int i = 0; i < 50; i++) sdk.LogEvent("e", [new CloudParameter("i", (long)(t * 100 + i))]);
        });

        // Parsing fails on a line that two threads wrote into, and sorting removes the order in
        // which the threads happened to run.
        var values = File.ReadAllLines(sdk.AnalyticsPath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params")[0].GetProperty("value").GetInt64());
        Assert.Equal(Enumerable.Range(0, 8).SelectMany(t => Enumerable.Range(t * 100, 50)).Select(v => (long)v).Order(), values.Order());
    }

    static string[] Names(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();

    [Fact]
    public void An_event_after_a_line_cut_off_by_a_crash_starts_a_line_of_its_own()
    {
        using var engine = Engine.CreateTest();
        var sdk = Local(engine);
        sdk.SetAnalyticsCollectionEnabled(true);
        sdk.LogEvent("before");
        // Written without a line break, as an interrupted append leaves it.
        File.AppendAllText(sdk.AnalyticsPath, "{\"name\":\"cut off");

        // The append has to notice the missing line break and add one; otherwise this event would
        // be glued to the fragment and lost with it.
        sdk.LogEvent("after");

        var lines = File.ReadAllLines(sdk.AnalyticsPath);
        Assert.Equal(3, lines.Length);
        Assert.Equal("{\"name\":\"cut off", lines[1]);
        Assert.Equal("after", JsonDocument.Parse(lines[2]).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void At_its_cap_the_events_file_becomes_the_previous_one_and_only_one_previous_is_kept()
    {
        using var engine = Engine.CreateTest();
        var sdk = Local(engine);
        sdk.SetAnalyticsCollectionEnabled(true);
        // A run's worth of events, just short of the cap.
        var filler = new CloudParameter("pad", new string('x', 1000));
        void FillUp(string name)
        {
            // Afterwards at most 1200 bytes are left below the cap: the short event still fits,
            // the next one with its 1000 characters of padding doesn't. The existence check comes
            // first because FileInfo.Length throws for a missing file.
            while (!File.Exists(sdk.AnalyticsPath) || new FileInfo(sdk.AnalyticsPath).Length < LocalCloudServices.ANALYTICS_CAP_BYTES - 1200)
                sdk.LogEvent(name, [filler]);
        }

        FillUp("first");
        sdk.LogEvent("last of the first");
        Assert.False(File.Exists(sdk.PreviousAnalyticsPath));
        sdk.LogEvent("over the cap", [filler]);
        Assert.Equal("last of the first", Names(sdk.PreviousAnalyticsPath)[^1]);
        // The file is switched before the write, so the event that would pass the cap opens the
        // new file whole.
        Assert.Equal(["over the cap"], Names(sdk.AnalyticsPath));

        FillUp("second");
        sdk.LogEvent("over again", [filler]);
        // The second switch replaced the previous file: the events named \"first\" are gone, and
        // its first line is the one that caused the earlier switch.
        Assert.All(Names(sdk.PreviousAnalyticsPath), name => Assert.True(name is "over the cap" or "second", name));
        Assert.Equal(["over again"], Names(sdk.AnalyticsPath));
        Assert.All([sdk.AnalyticsPath, sdk.PreviousAnalyticsPath], path => Assert.InRange(new FileInfo(path).Length, 1, LocalCloudServices.ANALYTICS_CAP_BYTES));
        Assert.Equal(2, Directory.GetFiles(engine.DataDirectory, "analytics*").Length);
    }

    [Fact]
    public void A_write_failure_is_a_warning_not_a_throw()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        var sdk = Local(engine);
        sdk.SetAnalyticsCollectionEnabled(true);
        // A directory in the file's place makes each append fail.
        Directory.CreateDirectory(sdk.AnalyticsPath);

        sdk.LogEvent("lost");

        Assert.Contains(log.At(LogLevel.Warning), w => w.Contains("\"lost\" could not be written"));
    }

    [Fact]
    public void Anonymous_sign_in_keeps_its_user_id_across_runs_on_the_same_data_directory()
    {
        // The directory is created outside both engines, so that it outlives the first one and its
        // files are there for the second.
        using var dir = new TempDirectory();
        string first;
        using (var engine = Driver.EngineOn(dir.Path))
        {
            var log = new LogCapture(engine.Log);
            Assert.Equal("", CloudAuth.userID);
            new Node("Auth").AddComponent<CloudAuth>();
            engine.Until(() => CloudAuth.userID.Length > 0, "sign-in");
            first = CloudAuth.userID;
            Assert.Contains("User signed in successfully:  (" + first + ")", log.At(LogLevel.Info));
        }
        using (var engine = Driver.EngineOn(dir.Path))
        {
            // The id is static, so it must be empty again in a new engine. If the old one were
            // still there, the wait below would end at once and the comparison would prove
            // nothing.
            Assert.Equal("", CloudAuth.userID);
            new Node("Auth").AddComponent<CloudAuth>();
            engine.Until(() => CloudAuth.userID.Length > 0, "sign-in");
            Assert.Equal(first, CloudAuth.userID);
        }
        Assert.Matches("^[A-Za-z0-9]{28}$", first);
    }

    [Fact]
    public void A_failed_or_cancelled_sign_in_logs_its_error_and_leaves_the_id_empty()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        // Directories stand in the way of both the id file and its temp file, so the id can be
        // neither read nor saved.
        Directory.CreateDirectory(Path.Combine(engine.DataDirectory, LocalCloudServices.USER_ID_FILE + ".tmp"));
        Directory.CreateDirectory(Path.Combine(engine.DataDirectory, LocalCloudServices.USER_ID_FILE));
        new Node("Auth").AddComponent<CloudAuth>();
        engine.Until(() => log.At(LogLevel.Error).Count > 0, "the failure");
        Assert.StartsWith("SignInAnonymouslyAsync encountered an error: ", log.At(LogLevel.Error)[0]);

        // The fake cloud ends the sign-in as cancelled. It is put in place before the second
        // component is created, and that component's message becomes error number two.
        Sdks.Cloud = new FakeCloud();
        new Node("Auth2").AddComponent<CloudAuth>();
        engine.Until(() => log.At(LogLevel.Error).Count > 1, "the cancellation");
        Assert.Equal("SignInAnonymouslyAsync was canceled.", log.At(LogLevel.Error)[1]);
        Assert.Equal("", CloudAuth.userID);
    }

    [Fact]
    public void Remote_config_becomes_ready_on_an_available_check()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        var loader = new Node("RemoteConfig").AddComponent<RemoteConfigLoader>();
        // 7 is also the value the loader holds before any answer has come.
        Assert.Equal(7, loader.dependencyStatus);

        engine.Until(() => loader.IsReady, "remote config");

        Assert.Equal(0, loader.dependencyStatus);
        Assert.True(Sdks.Cloud.RemoteConfig.IsReady);
        Assert.Contains("RemoteConfig configured and ready!", log.At(LogLevel.Info));
    }

    [Fact]
    public void Remote_config_stays_off_with_an_error_on_a_failed_check()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        var fake = new FakeCloud();
        Sdks.Cloud = fake;
        var loader = new Node("RemoteConfig").AddComponent<RemoteConfigLoader>();
        engine.Tick(1f / 60);
        // The answer must differ from 7, the loader's starting value, or the wait below couldn't
        // tell that it arrived.
        fake.Answer(3);

        engine.Until(() => loader.dependencyStatus != 7, "the check");

        Assert.False(loader.IsReady);
        Assert.Equal(3, loader.dependencyStatus);
        Assert.Contains(log.At(LogLevel.Error), e => e.Contains("remote configuration") && e.EndsWith("3"));
    }

    [Fact]
    public void The_crash_reporter_starts_after_the_check_and_writes_a_report_of_an_exception()
    {
        using var engine = Engine.CreateTest();
        var reporter = new Node("Crash").AddComponent<CrashReporter>();
        engine.Until(() => reporter.Started, "crash reporting to start");
        Exception thrown;
        // The exception is really thrown because one that is merely constructed has no stack
        // trace, and the last check looks for this method's name in it.
        try { throw new InvalidOperationException("board lost"); }
        catch (InvalidOperationException e) { thrown = e; }

        string? path = reporter.Report(thrown);

        Assert.Equal(Path.Combine(engine.DataDirectory, "crashes"), Path.GetDirectoryName(path));
        string text = File.ReadAllText(path!);
        // The report opens with a UTC time in milliseconds, and either kind of line ending will
        // do.
        Assert.Matches(@"^time: \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z\r?\n", text);
        Assert.Contains("type: System.InvalidOperationException", text);
        Assert.Contains("message: board lost", text);
        Assert.Contains(nameof(The_crash_reporter_starts_after_the_check_and_writes_a_report_of_an_exception), text);
    }

    [Fact]
    public void A_crash_report_that_cannot_be_written_is_a_warning()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        // A file named like the crash folder keeps the folder from being created.
        File.WriteAllText(Path.Combine(engine.DataDirectory, "crashes"), "");

        // The failure comes back as null and a warning, so reporting a crash doesn't throw a
        // second exception.
        Assert.Null(CrashReporter.WriteReport(engine.DataDirectory, new Exception("x"), engine.Log));
        Assert.Contains(log.At(LogLevel.Warning), w => w.StartsWith("Crash report could not be written"));
    }

    [Fact]
    public void Attribution_logs_its_start_and_whether_a_key_is_set_but_never_the_key()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        var node = new Node("Attribution");
        var attribution = node.AddComponent<AttributionComponent>();
        // Key and id are set after the component is added but before the first tick, which is
        // early enough for its start to see them.
        attribution.devKey = "k3y-value-42";
        attribution.appId = "id123";

        engine.Tick(1f / 60);

        Assert.True(Sdks.Attribution.Started);
        string line = Assert.Single(log.At(LogLevel.Info), l => l.StartsWith("Attribution started"));
        Assert.Contains("developer key set", line);
        // Searches all the info lines together, as the key could also slip out in a line other
        // than the start message.
        Assert.DoesNotContain("k3y-value-42", string.Join("\n", log.At(LogLevel.Info)));
    }
}
