using Brindle.Platform;

namespace Corvane;

/// <summary>
/// The framework's singleton component. <see cref="instance"/> (or <see cref="I"/>) answers the held
/// instance; when none is held it takes a live one from the loaded scenes, else it creates a scene
/// object named "[@" + type name + "]" with the component. Types that must outlive scene loads mark
/// themselves so when they wake or start. Subclasses that override <see cref="Awake"/> call the base.
/// </summary>
/// <remarks>The held instance belongs to one engine: a new engine (each test builds its own) starts afresh.</remarks>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    static T? sInstance;
    static Engine? sEngine;

    public static T instance
    {
        get
        {
            var engine = Engine.Current;
            if (sEngine != engine)
            {
                sEngine = engine;
                sInstance = null;
            }
            if (sInstance == null || sInstance.IsDestroyed)
            {
                sInstance = engine.FindComponent<T>();
                if (sInstance == null)
                {
                    var node = new Node("[@" + typeof(T).Name + "]");
                    sInstance = node.AddComponent<T>();
                }
            }
            return sInstance;
        }
    }

    public static T I => instance;

    /// <summary>Whether an instance is held now (without creating one).</summary>
    public static bool HasInstance =>
        Engine.HasCurrent && sEngine == Engine.Current && sInstance != null && !sInstance.IsDestroyed;

    /// <summary>An object placed in a scene becomes the held instance when it wakes, unless one is held already.</summary>
    protected override void Awake()
    {
        if (sEngine != Engine || sInstance == null || sInstance.IsDestroyed)
        {
            sEngine = Engine;
            sInstance = (T)this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }
}
