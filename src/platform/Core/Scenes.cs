namespace Brindle.Platform;

/// <summary>A loaded scene: the roots created while it was being built belong to it.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public override string ToString() => Name;
}

/// <summary>Scenes by name. A load takes effect at the end of the frame it was asked for in.</summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    readonly List<Scene> loaded = new();
    string? pendingName;
    bool pendingAdditive;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Survivors = new Scene("Survivors");
        Active = new Scene("Untitled");
        loaded.Add(Active);
    }

    /// <summary>Holds the roots marked to survive scene loads.</summary>
    public Scene Survivors { get; }

    /// <summary>The scene new roots are created in.</summary>
    public Scene Active { get; private set; }

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Asks for a scene. A single load destroys every root not marked to survive and builds the
    /// scene; an additive one builds it beside those loaded.
    /// </summary>
    public void Load(string name, bool additive = false)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Error($"Scene '{name}' is not registered");
            return;
        }
        pendingName = name;
        pendingAdditive = additive;
    }

    public bool IsLoadPending => pendingName != null;

    /// <summary>Builds the scene asked for, if any; answers whether one was built.</summary>
    internal bool ProcessPending()
    {
        if (pendingName == null) return false;
        string name = pendingName;
        bool additive = pendingAdditive;
        pendingName = null;

        if (!additive)
        {
            for (int i = 0; i < loaded.Count; i++) loaded[i].IsLoaded = false;
            engine.DestroyRootsOutside(Survivors);
            loaded.Clear();
        }
        var scene = new Scene(name);
        loaded.Add(scene);
        var previous = Active;
        Active = scene;
        try
        {
            builders[name]();
        }
        catch (Exception e)
        {
            engine.Log.Error($"Building scene '{name}' failed: {e}");
        }
        if (additive) Active = previous;
        SceneLoaded?.Invoke(scene);
        return true;
    }

    /// <summary>Builds a scene at once; for hosts and tests that start on a given screen.</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ProcessPending();
    }
}
