using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything that lives in a game instance's scenes: objects and their components.
/// Destruction is requested at once (the object counts as absent from then on: <see cref="IsAlive"/> is false)
/// and committed at the end of the frame, after the late updates, when the destroy hooks run.
/// </summary>
public abstract class EngineObject
{
    private protected EngineObject(GameInstance owner, string name)
    {
        Owner = owner;
        Name = name;
    }

    /// <summary>The game instance this object belongs to.</summary>
    public GameInstance Owner { get; private protected set; }

    public string Name { get; set; }

    /// <summary>False once destruction was requested (or the object was never placed in a live instance).</summary>
    public bool IsAlive => !DestroyRequested;

    internal bool DestroyRequested { get; set; }

    internal bool Destroyed { get; set; }

    /// <summary>True while the destroy hooks of this object (or component) run.</summary>
    internal bool TearingDown { get; set; }

    /// <summary>Requests destruction of an object or a component, now or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.DestroyRequested)
        {
            return;
        }

        if (delaySeconds > 0f)
        {
            obj.Owner.ScheduleDestroy(obj, delaySeconds);
            return;
        }

        obj.Owner.RequestDestroy(obj);
    }

    /// <summary>
    /// Destroys at once instead of at the commit: the disable and destroy hooks run now, the object (with its
    /// children) leaves its scene and its routines end. For tools and pools that must be rid of an object within
    /// the frame; everything else should use <see cref="Destroy"/>.
    /// </summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.Destroyed)
        {
            return;
        }

        obj.Owner.Lifecycle.DestroyImmediate(obj);
    }

    /// <summary>Creates a deep copy of an object tree under a parent (or at the root of the active scene).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        original.Owner.Cloner.Clone(original, parent, false, default, default);

    /// <summary>Creates a deep copy at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        original.Owner.Cloner.Clone(original, parent, true, position, rotation);

    /// <summary>
    /// Builds copies of a template's root ahead of their moment (behind a loading screen), until
    /// <paramref name="count"/> are ready; the next <c>Instantiate</c> calls hand them out. A handed-out copy
    /// is indistinguishable from one made at that moment: Awake when it is handed out, Start on the next
    /// frame, OnDisable and OnDestroy when it is destroyed. Copies are built from the template as it is when
    /// prepared, so a template must not be changed once it has prepared copies. Anything but a template's root
    /// is left alone (it is copied when asked).
    /// </summary>
    public static void PrepareCopies(GameObject templateRoot, int count) => templateRoot.Owner.Cloner.Prepare(templateRoot, count);

    /// <summary>How many prepared copies of a template's root are ready.</summary>
    public static int PreparedCopies(GameObject templateRoot) => templateRoot.Owner.Cloner.PreparedCount(templateRoot);

    /// <summary>Creates a live copy of a template under a parent (or at the root of the active scene).</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        template.Root.Owner.Cloner.Clone(template.Root, parent, false, default, default);

    /// <summary>Creates a live copy of a template at a world position and rotation.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Root.Owner.Cloner.Clone(template.Root, parent, true, position, rotation);

    /// <summary>Creates a copy of a component's object and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : Component
    {
        // Components being destroyed are not copied: count only the ones that are.
        var list = original.GameObject.ComponentList;
        var index = 0;
        for (var i = 0; i < list.Count && list[i] != original; i++)
        {
            if (!list[i].DestroyRequested)
            {
                index++;
            }
        }

        var copy = Instantiate(original.GameObject, parent);
        return (T)copy.ComponentList[index];
    }

    public override string ToString() => Name;
}

public static class EngineObjectExtensions
{
    /// <summary>True for a non-null object whose destruction has not been requested.</summary>
    public static bool Alive(this EngineObject? obj) => obj is not null && !obj.DestroyRequested;
}
