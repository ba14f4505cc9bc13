namespace Engine;

/// <summary>A node of a scene: a transform, a name, a tag and layer, an active switch and components.</summary>
public sealed class GameObject : EngineObject
{
    private static int lastInstanceId;
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private int instanceId;

    /// <summary>A number no other object of the process has (given on first request): tags of tweens that belong to one object.</summary>
    public int GetInstanceID() => instanceId != 0 ? instanceId : (instanceId = Interlocked.Increment(ref lastInstanceId));

    /// <summary>Creates an object at the root of the scene being built or the active scene, or under a parent.</summary>
    public GameObject(string name, Transform? parent = null)
        : this(parent?.Owner ?? GameInstance.Current, name, parent, null)
    {
    }

    internal GameObject(GameInstance owner, string name, Transform? parent, Scene? scene)
        : base(owner, name)
    {
        Transform = new Transform(this);
        components.Add(Transform);
        IsTemplate = parent?.GameObject.IsTemplate ?? (scene is null && owner.BuildingTemplate);
        if (parent is not null)
        {
            Transform.AttachToParent(parent);
            Scene = parent.GameObject.Scene;
            ActiveInHierarchy = parent.GameObject.ActiveInHierarchy;
        }
        else if (!IsTemplate)
        {
            Scene = scene ?? owner.Scenes.SceneForNewObjects;
            Scene?.AddRoot(this);
            ActiveInHierarchy = true;
        }

        Id = owner.NextObjectId();
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and rendering layer, 0..31.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active and it lives in a scene (not a template).</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>The scene this object belongs to; null for template objects.</summary>
    public Scene? Scene { get; internal set; }

    internal bool IsTemplate { get; set; }

    /// <summary>Creation order within the instance; used for stable finds.</summary>
    internal long Id { get; set; }

    internal List<Component> ComponentList => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        var parentActive = Transform.Parent is null ? !IsTemplate && Scene is not null : Transform.Parent.GameObject.ActiveInHierarchy;
        Owner.Lifecycle.PropagateActive(this, parentActive);
    }

    internal void SetActiveInHierarchyFlag(bool value) => ActiveInHierarchy = value;

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Bind(this);
        components.Add(c);
        Owner.Lifecycle.OnComponentAdded(c);
    }

    internal void RemoveComponentFromList(Component c) => components.Remove(c);

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].DestroyRequested)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].DestroyRequested)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return;
        }

        GetComponents(results);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }
}
