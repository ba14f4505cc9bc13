namespace Engine;

/// <summary>
/// Scenes of one game instance: builders registered by name, additive loading and unloading, the active
/// scene, and finds over every loaded scene (including inactive objects on request).
/// </summary>
public sealed class SceneManager
{
    /// <summary>Name of the scene that keeps objects across loads and unloads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly GameInstance owner;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly Stack<Scene> building = new();
    private readonly List<string> buildOrder = new();
    private Scene? persistent;
    private int nextHandle = 1;

    internal SceneManager(GameInstance owner)
    {
        this.owner = owner;
    }

    /// <summary>Raised after a scene's builder ran and its objects woke.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    public Scene? ActiveScene { get; private set; }

    public int LoadedCount => loaded.Count;

    /// <summary>Where an object created without a parent goes: the scene being built, else the active scene.</summary>
    internal Scene? SceneForNewObjects
    {
        get
        {
            if (building.Count > 0)
            {
                return building.Peek();
            }

            if (ActiveScene is null)
            {
                ActiveScene = CreateScene("Main");
            }

            return ActiveScene;
        }
    }

    public Scene GetLoadedScene(int index) => loaded[index];

    public void RegisterBuilder(string name, Action<Scene> build) => builders[name] = build;

    public bool HasBuilder(string? name) => name is not null && builders.ContainsKey(name);

    /// <summary>
    /// The scenes of the build in order (their build indices): a start-up screen loads "the next scene of the
    /// build" by index. Scenes not in the order have build index -1.
    /// </summary>
    public IReadOnlyList<string> BuildOrder => buildOrder;

    /// <summary>Replaces the build order.</summary>
    public void SetBuildOrder(params string[] names)
    {
        buildOrder.Clear();
        buildOrder.AddRange(names);
    }

    /// <summary>The build index of a scene name, or -1 when it is not in the build order.</summary>
    public int BuildIndexOf(string? name) => name is null ? -1 : buildOrder.IndexOf(name);

    /// <summary>The scene name at a build index, or null outside the order.</summary>
    public string? SceneNameAt(int buildIndex) => buildIndex >= 0 && buildIndex < buildOrder.Count ? buildOrder[buildIndex] : null;

    /// <summary>Loads the scene at a build index additively; logs an error and returns null outside the order.</summary>
    public Scene? LoadScene(int buildIndex)
    {
        var name = SceneNameAt(buildIndex);
        if (name is null)
        {
            owner.Log.Error($"Scene with build index {buildIndex} cannot be loaded: the build has {buildOrder.Count} scenes.");
            return null;
        }

        return LoadScene(name);
    }

    public Scene? GetScene(string name)
    {
        for (var i = 0; i < loaded.Count; i++)
        {
            if (loaded[i].Name == name)
            {
                return loaded[i];
            }
        }

        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (scene.IsLoaded)
        {
            ActiveScene = scene;
        }
    }

    /// <summary>
    /// Loads a scene additively: runs its builder now, then wakes its objects in creation order. Their
    /// Start runs on the next frame. Returns null (and logs an error) for an unknown name.
    /// </summary>
    public Scene? LoadScene(string? name)
    {
        if (name is null || !builders.TryGetValue(name, out var build))
        {
            owner.Log.Error($"Scene '{name}' cannot be loaded: no builder is registered under that name.");
            return null;
        }

        var scene = CreateScene(name);
        building.Push(scene);
        owner.Lifecycle.BeginDeferredAwake();
        try
        {
            build(scene);
        }
        finally
        {
            building.Pop();
            owner.Lifecycle.EndDeferredAwake();
        }

        if (ActiveScene is null || ActiveScene == persistent || (ActiveScene.Name == "Main" && ActiveScene.RootCount == 0))
        {
            ActiveScene = scene;
        }

        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Unloads every loaded scene of that name: its objects are destroyed at once.</summary>
    public bool UnloadScene(string name)
    {
        var any = false;
        for (var i = loaded.Count - 1; i >= 0; i--)
        {
            if (loaded[i].Name == name && loaded[i] != persistent)
            {
                UnloadScene(loaded[i]);
                any = true;
            }
        }

        return any;
    }

    public void UnloadScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.Unloading)
        {
            return;
        }

        // Destroy hooks may create objects in the scene that is going away; they go with it, so nothing
        // is left updating in a scene that is no longer loaded.
        scene.Unloading = true;
        var roots = new List<GameObject>(scene.Roots);
        for (var pass = 0; roots.Count > 0 && pass < 16; pass++)
        {
            foreach (var go in roots)
            {
                owner.Lifecycle.DestroyNow(go);
            }

            roots.Clear();
            for (var i = 0; i < scene.Roots.Count; i++)
            {
                if (!scene.Roots[i].Destroyed)
                {
                    roots.Add(scene.Roots[i]);
                }
            }
        }

        scene.Roots.Clear();
        scene.Unloading = false;
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = null;
            for (var i = 0; i < loaded.Count; i++)
            {
                if (loaded[i] != persistent)
                {
                    ActiveScene = loaded[i];
                    break;
                }
            }
        }

        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Moves a root object into the persistent scene, which no unload touches.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        persistent ??= CreateScene(PersistentSceneName);
        if (root.Scene == persistent)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        SetSceneRecursive(root.Transform, persistent);
        persistent.AddRoot(root);
    }

    /// <summary>First component of type T over all loaded scenes, in scene then hierarchy order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        for (var s = 0; s < loaded.Count; s++)
        {
            var roots = loaded[s].Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        for (var s = 0; s < loaded.Count; s++)
        {
            var roots = loaded[s].Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    /// <summary>First object with that name (active objects only, like common engines), searched depth first.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        for (var s = 0; s < loaded.Count; s++)
        {
            var roots = loaded[s].Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var found = FindIn(roots[i].Transform, name, includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Counts live objects in every loaded scene (diagnostics and leak tests).</summary>
    public int CountObjects()
    {
        var n = 0;
        for (var s = 0; s < loaded.Count; s++)
        {
            var roots = loaded[s].Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                n += Count(roots[i].Transform);
            }
        }

        return n;
    }

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++)
        {
            n += Count(t.GetChild(i));
        }

        return n;
    }

    private static GameObject? FindIn(Transform t, string name, bool includeInactive)
    {
        var go = t.GameObject;
        if (!includeInactive && !go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.Name == name && go.IsAlive)
        {
            return go;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindIn(t.GetChild(i), name, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void SetSceneRecursive(Transform t, Scene scene)
    {
        t.GameObject.Scene = scene;
        for (var i = 0; i < t.ChildCount; i++)
        {
            SetSceneRecursive(t.GetChild(i), scene);
        }
    }

    private Scene CreateScene(string name)
    {
        var scene = new Scene(name, nextHandle++) { IsLoaded = true };
        loaded.Add(scene);
        return scene;
    }
}
