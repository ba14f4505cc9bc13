namespace Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Distinguishes two loads of the same scene name.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>True while the scene's objects are being destroyed by an unload.</summary>
    internal bool Unloading { get; set; }

    public int RootCount => roots.Count;

    public void GetRootGameObjects(List<GameObject> results) => results.AddRange(roots);

    internal List<GameObject> Roots => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    public override string ToString() => Name;
}
