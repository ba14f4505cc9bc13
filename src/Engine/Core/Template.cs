namespace Engine;

/// <summary>
/// An object tree kept outside every scene: never updated, never woken. Copies made with
/// <see cref="EngineObject.Instantiate(Template, Transform?)"/> are live objects.
/// </summary>
public sealed class Template
{
    private Template(GameObject root)
    {
        Root = root;
    }

    public GameObject Root { get; }

    public string Name => Root.Name;

    /// <summary>Builds a template: <paramref name="build"/> receives the root and adds children and components.</summary>
    public static Template Create(string name, Action<GameObject> build)
    {
        var owner = GameInstance.Current;
        var wasBuilding = owner.BuildingTemplate;
        owner.BuildingTemplate = true;
        try
        {
            var root = new GameObject(owner, name, null, null);
            build(root);
            return new Template(root);
        }
        finally
        {
            owner.BuildingTemplate = wasBuilding;
        }
    }

    /// <summary>Ready copies waiting to be handed out (see <see cref="EngineObject.PrepareCopies"/>).</summary>
    public int PreparedCopies => EngineObject.PreparedCopies(Root);

    /// <summary>Builds copies ahead of their moment until <paramref name="count"/> are ready (see <see cref="EngineObject.PrepareCopies"/>).</summary>
    public void PrepareCopies(int count) => EngineObject.PrepareCopies(Root, count);

    /// <summary>First component of a type on the template's root (for reading authored values).</summary>
    public T? GetComponent<T>()
        where T : class => Root.GetComponent<T>();

    public override string ToString() => Name;
}
