using Brindle.Platform;

namespace Corvane.Analytics;

/// <summary>
/// The single gate to the cloud services SDK: clients ask for a callback once the SDK's dependency
/// check has succeeded, and only one check runs at a time however many ask. Callbacks run where the
/// check completes (a worker thread), in the order they were added.
/// </summary>
public static class CloudServices
{
    // Requests come from the main thread and completions from a worker: one lock keeps a callback
    // added during a completion from being lost.
    static readonly object sGate = new();
    static CloudApp? sInstance;
    static Action? EventOnInitSuccess;
    static Action? EventOnInitFailure;
    static bool sIsInitializing;
    static Engine? sEngine;
    static ICloudServicesSdk? sSdk;
    static int sGeneration;

    public static bool HasInstance
    {
        get
        {
            if (!Engine.HasCurrent) return false;
            lock (sGate)
            {
                Sync();
                return sInstance != null;
            }
        }
    }

    /// <summary>A dependency check is under way: its answer is still to come.</summary>
    public static bool IsChecking
    {
        get
        {
            if (!Engine.HasCurrent) return false;
            lock (sGate)
            {
                Sync();
                return sIsInitializing;
            }
        }
    }

    /// <summary>Runs <paramref name="failed"/> after every failed dependency check of this engine's SDK, where the check completes.</summary>
    public static void OnInitFailure(Action failed)
    {
        lock (sGate)
        {
            Sync();
            EventOnInitFailure += failed;
        }
    }

    public static void ChecAndTryInit(Action callback)
    {
        bool runNow = false;
        ICloudServicesSdk? startOn = null;
        int generation = 0;
        Logger? log = null;
        lock (sGate)
        {
            Sync();
            if (sInstance != null) runNow = true;
            else
            {
                EventOnInitSuccess += callback;
                if (!sIsInitializing)
                {
                    sIsInitializing = true;
                    startOn = sSdk;
                    generation = sGeneration;
                    log = sEngine!.Log;
                }
            }
        }
        if (runNow)
        {
            callback();
            return;
        }
        if (startOn == null) return;
        var sdk = startOn;
        var logger = log!;
        // Answered where the check completes, within the engine's work that ran it.
        sdk.CheckAndFixDependenciesAsync().ContinueWith(t => OnChecked(t, sdk, generation, logger),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static void OnChecked(Task<int> check, ICloudServicesSdk sdk, int generation, Logger log)
    {
        int status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UNAVAILABLE_OTHER;
        Action? waiting = null;
        lock (sGate)
        {
            // A check begun for an engine that has since been replaced belongs to nobody.
            if (generation != sGeneration) return;
            if (status != DependencyStatus.AVAILABLE)
            {
                log.Error("Could not resolve all cloud services dependencies: " + status);
                waiting = EventOnInitFailure;
            }
            else
            {
                sInstance = sdk.DefaultApp;
                waiting = EventOnInitSuccess;
                EventOnInitSuccess = null;
            }
            sIsInitializing = false;
        }
        if (waiting == null) return;
        foreach (var d in waiting.GetInvocationList())
        {
            // One failing client must not keep the others waiting for ever.
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                log.Error("Cloud services callback failed: " + e);
            }
        }
    }

    // Each engine (each test builds its own) starts with an unchecked SDK of its own.
    static void Sync()
    {
        var engine = Engine.Current;
        if (sEngine == engine) return;
        sEngine = engine;
        sSdk = Sdks.Cloud;
        sInstance = null;
        EventOnInitSuccess = null;
        EventOnInitFailure = null;
        sIsInitializing = false;
        sGeneration++;
    }
}
