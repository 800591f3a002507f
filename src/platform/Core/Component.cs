using System.Collections;

namespace Brindle.Platform;

/// <summary>
/// Behaviour attached to a node. Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the node is (or first becomes) active in the hierarchy;</item>
/// <item><see cref="OnEnable"/> each time the component becomes live (node active and component enabled);</item>
/// <item><see cref="Start"/> once, before the first frame the component is live in;</item>
/// <item><see cref="Update"/> then, after routines and tweens, <see cref="LateUpdate"/>, every frame while live;</item>
/// <item><see cref="OnDisable"/> each time it stops being live;</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame the node or component was destroyed in
/// (only for components that woke).</item>
/// </list>
/// <see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/> reach every live component.
/// Deactivating the node stops the component's routines; disabling the component alone does not.
/// Exceptions thrown by these methods are logged and the frame goes on.
/// </summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;

    bool enabled = true;
    internal bool awoken, started, live;
    internal int updateSlot = -1, lateSlot = -1;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Node.engine.RefreshLive(this);
        }
    }

    /// <summary>True while the node is active in the hierarchy and the component enabled.</summary>
    public bool IsActiveAndEnabled => live;
    public bool IsDestroyed { get; internal set; }
    public string Name => Node.Name;
    public Engine Engine => Node.engine;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    // The engine calls the lifecycle through these, so subclasses in any assembly override plain protected methods.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunOnApplicationQuit() => OnApplicationQuit();

    /// <summary>A change of what the component shows; seen only while it is live.</summary>
    private protected void Changed()
    {
        if (live) Node.engine.MarkChanged();
    }

    /// <summary>Sets a field the picture depends on, and tells the engine when it changed.</summary>
    private protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    /// <summary>
    /// Starts a routine owned by this component. Its first step runs before this call returns.
    /// A routine can yield null (next frame), a <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
    /// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another <see cref="Routine"/>, a nested
    /// <see cref="IEnumerator"/> (run as a child routine), or any <see cref="IWaitable"/> such as a tween.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => Node.engine.Routines.Start(this, body);

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine"/> does, for a caller that keeps no hold on it:
    /// its record is reused once it ends, so work started on every tap allocates nothing here.
    /// </summary>
    public void RunRoutine(IEnumerator body) => Node.engine.Routines.Start(this, body, pooled: true);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Node.engine.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Node.engine.Routines.StopAll(this);

    public override string ToString() => $"{Node.Name} ({GetType().Name})";
}
