namespace SixTrials.Engine.Core;

/// <summary>The objects of one loaded scene (or of the survivors' scene).</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    /// <summary>Counts up with every load, so two loads of one name differ.</summary>
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    /// <summary>The first object with this name anywhere in the scene, active or not.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name) return r;
            var c = r.FindChild(name);
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>Scenes registered by name with a builder; loads happen at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? pendingLoad;
    private int nextHandle = 1;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", 0) { IsLoaded = true };
        Active = new Scene("(none)", nextHandle++) { IsLoaded = true };
    }

    /// <summary>The scene shown now.</summary>
    public Scene Active { get; private set; }
    /// <summary>Where objects marked to survive loads live.</summary>
    public Scene Persistent { get; }
    internal Scene SceneForNewObjects => Active;

    /// <summary>Raised after a scene was built and woke.</summary>
    public event Action<Scene>? Loaded;

    public IEnumerable<string> Names => builders.Keys;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    /// <summary>Requests a load; it happens at the end of the current frame. Unknown names log and change nothing.</summary>
    public bool LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            runtime.Log.Error($"Scene '{name}' is not registered; nothing loaded");
            return false;
        }
        pendingLoad = name;
        return true;
    }

    public bool LoadPending => pendingLoad != null;

    /// <summary>Loads at once (start-up and tests): unloads the active scene, builds and wakes the new one.</summary>
    public bool LoadNow(string name)
    {
        if (!LoadScene(name)) return false;
        ApplyPendingLoad();
        return true;
    }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad == null) return;
        var name = pendingLoad;
        pendingLoad = null;

        var old = Active;
        runtime.OnSceneUnloading(old);
        var oldRoots = new List<SceneObject>(old.Roots);
        foreach (var root in oldRoots) SceneObject.Destroy(root);
        old.IsLoaded = false;

        var scene = new Scene(name, nextHandle++);
        Active = scene;
        runtime.BeginBatch();
        try { builders[name](scene); }
        catch (Exception ex) { runtime.Log.Error($"building scene '{name}' failed: {ex}"); }
        finally
        {
            scene.IsLoaded = true;
            runtime.EndBatch();
        }
        runtime.Log.Info($"Scene loaded: {name}");
        runtime.OnSceneLoaded(scene);
        Loaded?.Invoke(scene);
    }
}
