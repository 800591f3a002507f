/*
 * Drives CloudServices.ChecAndTryInit against a FakeCloud whose dependency check stays open until
 * the test calls Answer, so the state before, during and after a check can be observed. A test
 * creates its engine first, then puts the fake in Sdks.Cloud, then hands in callbacks and answers.
 * Calls notes the name of a callback when it runs, and the assertions compare those names in
 * order.
 */
using Brindle.Platform;
using Brindle.Tests.Support;
using Corvane.Analytics;

namespace Brindle.Tests.Framework;

public class CloudServicesTests
{
    sealed class Calls
    {
        /// <summary>
        /// Guarded by its own lock, so callbacks may run on another thread than the test; All hands
        /// out a copy, which a late callback cannot change.
        /// </summary>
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
        // Both callbacks wait up to here; by the time Answer returns they have run, in the order
        // they were handed in.
        fake.Answer(DependencyStatus.AVAILABLE);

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
        Assert.Equal(new[] { "first" }, calls.All);

        // No Answer follows this call, so the callback has to run inside it, on the result of the
        // first check.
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
        Assert.Contains("7", Assert.Single(log.At(LogLevel.Error)));
        Assert.False(CloudServices.HasInstance);
        Assert.False(CloudServices.IsChecking);
        Assert.Empty(calls.All);

        // The failure left "before" waiting and ended the check, so this request starts a second
        // one.
        CloudServices.ChecAndTryInit(calls.Make("after"));
        Assert.Equal(2, fake.CheckCount);
        fake.Answer(DependencyStatus.AVAILABLE);

        Assert.Equal(new[] { "before", "after" }, calls.All);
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

        // The throwing callback goes first: if its exception stopped the run, "second" would be
        // missing below.
        CloudServices.ChecAndTryInit(() => throw new InvalidOperationException("boom"));
        CloudServices.ChecAndTryInit(calls.Make("second"));
        fake.Answer(DependencyStatus.AVAILABLE);

        Assert.Equal(new[] { "second" }, calls.All);
        Assert.Contains(log.At(LogLevel.Error), e => e.Contains("boom"));
    }

    [Fact]
    public void A_new_engine_starts_with_unchecked_services()
    {
        using (var first = Engine.CreateTest())
        {
            var fake = new FakeCloud();
            Sdks.Cloud = fake;
            CloudServices.ChecAndTryInit(() => { });
            fake.Answer(DependencyStatus.AVAILABLE);
            Assert.True(CloudServices.HasInstance);
        }
        using var second = Engine.CreateTest();
        Sdks.Cloud = new FakeCloud();
        Assert.False(CloudServices.HasInstance);
    }
}
