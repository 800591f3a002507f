/*
 * Tests how CloudServices shares one dependency check among its clients. Each test starts a test
 * engine, puts a FakeCloud in Sdks.Cloud, and passes callbacks to ChecAndTryInit. The check stays
 * open until the test calls Answer, and Wait.For then polls for the outcome, since completion does
 * not happen at a fixed point in the test. Callbacks are held until a check succeeds, and later
 * ones run at once.
 */
using Brindle.Platform;
using Brindle.Tests.Support;
using Corvane.Analytics;

namespace Brindle.Tests.Framework;

public class CloudServicesTests
{
    /// <summary>
    /// Records callback names in the order they run. The lock lets a callback add from another
    /// thread while the test polls, and All hands out a copy that later additions cannot change.
    /// </summary>
    sealed class Calls
    {
        readonly List<string> list = new();
        public Action Make(string name) => () => { lock (list) list.Add(name); };
        public string[] All { get { lock (list) return list.ToArray(); } }
    }

    [Fact]
    public void Two_clients_before_the_check_finishes_share_one_check_and_both_run_once()
    {
        using var engine = Engine.CreateTest();
        var fake = new FakeCloud();
        Sdks.Cloud = fake;
        var calls = new Calls();

        CloudServices.ChecAndTryInit(calls.Make("first"));
        CloudServices.ChecAndTryInit(calls.Make("second"));
        Assert.False(CloudServices.HasInstance);
        fake.Answer(DependencyStatus.AVAILABLE);
        Wait.For(() => calls.All.Length == 2, "both callbacks");

        Assert.Equal(1, fake.CheckCount);
        Assert.Equal(new[] { "first", "second" }, calls.All);
        Assert.True(CloudServices.HasInstance);
    }

    [Fact]
    public void A_client_asking_after_success_runs_at_once_inside_the_call()
    {
        using var engine = Engine.CreateTest();
        var fake = new FakeCloud();
        Sdks.Cloud = fake;
        var calls = new Calls();
        CloudServices.ChecAndTryInit(calls.Make("first"));
        fake.Answer(DependencyStatus.AVAILABLE);
        Wait.For(() => calls.All.Length == 1, "the first callback");

        // No wait follows, so a callback that was merely queued would fail the next assert.
        CloudServices.ChecAndTryInit(calls.Make("later"));

        Assert.Equal(new[] { "first", "later" }, calls.All);
        Assert.Equal(1, fake.CheckCount);
    }

    [Fact]
    public void A_failed_check_logs_its_status_and_the_next_request_runs_both_callbacks_on_success()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        var fake = new FakeCloud();
        Sdks.Cloud = fake;
        var calls = new Calls();

        CloudServices.ChecAndTryInit(calls.Make("before"));
        fake.Answer(DependencyStatus.UNAVAILABLE_OTHER);
        Wait.For(() => log.At(LogLevel.Error).Count == 1, "the failure log");
        Assert.Contains("7", log.At(LogLevel.Error)[0]);
        Assert.False(CloudServices.HasInstance);
        // The failed check must keep the callback and not run it, because "before" is expected
        // after the second check succeeds.
        Assert.Empty(calls.All);

        // The completion clears the checking flag just after it logs; wait for a second check to start.
        Wait.For(() =>
        {
            // The poll can pass here several times while the count is still 1, and each pass may
            // register "after" again. That is why the checks below accept one or more of them.
            if (fake.CheckCount == 1) CloudServices.ChecAndTryInit(calls.Make("after"));
            return fake.CheckCount == 2;
        }, "a second check");
        fake.Answer(DependencyStatus.AVAILABLE);
        Wait.For(() => calls.All.Length >= 2, "the callbacks");

        Assert.Equal("before", calls.All[0]);
        Assert.All(calls.All.Skip(1), c => Assert.Equal("after", c));
        Assert.True(CloudServices.HasInstance);
    }

    [Fact]
    public void A_failing_callback_does_not_keep_the_others_from_running()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        var fake = new FakeCloud();
        Sdks.Cloud = fake;
        var calls = new Calls();

        // The failing callback is registered first, so the second one runs only if the exception
        // is caught between them. The exception text must still reach the error log.
        CloudServices.ChecAndTryInit(() => throw new InvalidOperationException("boom"));
        CloudServices.ChecAndTryInit(calls.Make("second"));
        fake.Answer(DependencyStatus.AVAILABLE);
        Wait.For(() => calls.All.Length == 1, "the second callback");

        Assert.Contains(log.At(LogLevel.Error), e => e.Contains("boom"));
    }

    [Fact]
    public void A_new_engine_starts_with_unchecked_services()
    {
        // The first engine is brought to readiness and disposed before the second starts, so any
        // readiness left in static state would show in the last assert.
        using (var first = Engine.CreateTest())
        {
            var fake = new FakeCloud();
            Sdks.Cloud = fake;
            CloudServices.ChecAndTryInit(() => { });
            fake.Answer(DependencyStatus.AVAILABLE);
            Wait.For(() => CloudServices.HasInstance, "readiness");
        }
        using var second = Engine.CreateTest();
        Sdks.Cloud = new FakeCloud();
        Assert.False(CloudServices.HasInstance);
    }
}
