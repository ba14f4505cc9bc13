/*
 * Keeps a tree of transforms in which the local position, rotation and scale are the stored truth
 * and the world values are derived from them. Writes to the local or world properties end in the
 * local fields and mark this node and its descendants dirty, while reads of world values call
 * Refresh, which pulls from the parent chain on demand. Re-parenting also keeps the scene's root
 * list, the template flag and the active state in step with the tree. Code that writes the local
 * fields directly must call MarkDirty afterwards, or stale world values stay in use.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of an object, local to its parent. World values are cached and
/// recomputed lazily after a change anywhere above.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Capacity 0 allocates no array until the first child is added, so leaf objects stay cheap.
    /// </summary>
    private readonly List<Transform> children = new(0);
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    /// <summary>
    /// Starts true because the world fields hold zeros until the first Refresh fills them.
    /// </summary>
    private bool dirty = true;
    /// <summary>
    /// Kept apart from dirty so that a matrix inversion is paid for only when the inverse is read,
    /// not on each Refresh.
    /// </summary>
    private bool inverseDirty = true;
    private Matrix4x4 world;
    private Matrix4x4 worldInverse;
    private Quaternion worldRotation;
    private Vector3 lossyScale;

    internal Transform(GameObject go)
    {
        Bind(go);
        Awoken = true;
    }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public int ChildCount => children.Count;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quat.NormalizeOrIdentity(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return world.Translation;
        }

        // The world point is turned into the parent's space first. Under an unrotated parent at x
        // = 10 with scale 2, setting world x = 12 stores local x = (12 - 10) / 2 = 1.
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }

        // Solves world = parent * local for local. Storing through LocalRotation leaves the
        // normalizing and the dirty marking to that setter.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>
    /// Product of the scales along the parent chain, axis by axis. It ignores the shear that a
    /// rotated child gets under a non-uniformly scaled parent, so it can differ from what the world
    /// matrix does.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return lossyScale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // Must follow Refresh, which sets inverseDirty whenever it rebuilds the world matrix.
            if (inverseDirty)
            {
                Matrix4x4.Invert(world, out worldInverse);
                inverseDirty = false;
            }

            return worldInverse;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// For a root, this is the place in its scene's root list, or 0 when it has no scene.
    /// </summary>
    public int GetSiblingIndex() => parent is null ? (GameObject.Scene?.RootIndexOf(GameObject) ?? 0) : parent.children.IndexOf(this);

    /// <summary>
    /// Reorders among the parent's children only; for a root the call does nothing.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            return;
        }

        // Removing first makes Count the last valid insert position. With three children,
        // int.MaxValue is clamped to 2 and the object lands at the end.
        parent.children.Remove(this);
        parent.children.Insert(Mathx.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Finds a descendant by name or by a slash-separated path of names (an empty segment names a child with
    /// an empty name). Allocates nothing: animators bind their joints with it in an enemy's first frame.
    /// </summary>
    public Transform? Find(string path)
    {
        // Walks down one level per segment: "a/b" takes the first child named "a", then looks for
        // "b" among its children. There is no backtracking, so a second sibling also named "a" is
        // not tried when the first has no "b".
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            for (var i = 0; i < t.children.Count; i++)
            {
                if (part.SequenceEqual(t.children[i].GameObject.Name))
                {
                    next = t.children[i];
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
            if (slash < 0)
            {
                return t;
            }

            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>
    /// Counts a transform as a child of itself, which SetParent relies on to refuse an object as
    /// its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so position and scale do not affect the result and the length is
    /// kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDir) => Vector3.Transform(worldDir, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so that its forward points at a world position.</summary>
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it was.
        if (d.LengthSquared() > 1e-12f)
        {
            Rotation = Quat.LookRotation(d, up);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Moves by a delta along the object's own axes, or world axes when <paramref name="worldSpace"/>.</summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : Vector3.Transform(delta, Rotation);

    /// <summary>Rotates by Euler degrees about the object's own axes, or world axes when <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quat.Euler(eulerDegrees);
        if (worldSpace)
        {
            // The right-hand factor of a quaternion product acts first, so q on the left turns
            // about world axes and q on the right, as below, about the object's own axes.
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = localRotation * q;
        }
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (worldSpace)
        {
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = localRotation * q;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that the subtree is marked once rather than twice.
        localPosition = position;
        localRotation = Quat.NormalizeOrIdentity(rotation);
        MarkDirty();
    }

    /// <summary>Re-parents the object; with <paramref name="worldPositionStays"/> its world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }

        if (GameObject.Destroyed || (newParent is not null && newParent.GameObject.Destroyed))
        {
            // A torn-down object has left its scene for good: it cannot be put back, nor take children.
            Owner.Log.Warning($"Cannot parent {GameObject.Name}: {(GameObject.Destroyed ? "it" : "the new parent")} was destroyed.", GameObject.Destroyed ? null : GameObject);
            return;
        }

        // Accepting this would close a loop in the parent chain, and the walks in Root and
        // IsChildOf would not end.
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Owner.Log.Error($"Cannot parent {GameObject.Name} under its own descendant {newParent.GameObject.Name}.", GameObject);
            return;
        }

        // The world pose has to be read before the links change, since afterwards it would be
        // computed through the new parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var go = GameObject;
        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            go.Scene?.RemoveRoot(go);
        }

        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            SetSceneRecursive(newParent.GameObject.Scene, newParent.GameObject.IsTemplate);
        }
        else if (!go.IsTemplate)
        {
            // An object that becomes a root stays in the scene it was in; only one without a scene
            // goes to the scene for new objects.
            var scene = go.Scene ?? Owner.Scenes.SceneForNewObjects;
            go.Scene = scene;
            scene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
                var ps = newParent.LossyScale;
                // Divides per axis: world scale 6 under a parent scale of 2 becomes local 3.
                localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }

        MarkDirty();
        // A root counts as having an active parent when it is in a scene and not part of a
        // template. The propagation runs last, when links, scene and pose are already final.
        var parentActive = newParent is null ? !go.IsTemplate && go.Scene is not null : newParent.GameObject.ActiveInHierarchy;
        Owner.Lifecycle.PropagateActive(go, parentActive);
    }

    /// <summary>
    /// Links the two nodes only: scene, root list and active state are left to the caller.
    /// Descendants are not marked here.
    /// </summary>
    internal void AttachToParent(Transform p)
    {
        parent = p;
        p.children.Add(this);
        dirty = true;
    }

    /// <summary>Puts a prepared copy (built outside every scene) under a parent or at the root of a scene, without hooks.</summary>
    internal void AdoptPrepared(Transform? newParent, Scene? scene)
    {
        // Does not unlink the object from an earlier parent, so it must come in without one.
        if (newParent is not null)
        {
            parent = newParent;
            newParent.children.Add(this);
            SetSceneRecursive(newParent.GameObject.Scene, newParent.GameObject.IsTemplate);
        }
        else
        {
            SetSceneRecursive(scene, scene is null);
            scene?.AddRoot(GameObject);
        }

        // Clearing the flag first sends MarkDirty down its full path, which also invalidates the
        // cached inverse.
        dirty = false;
        MarkDirty();
    }

    /// <summary>
    /// Shrinks the parent's child list, so a caller looping over that list must allow for it. A
    /// root is left in its scene's list.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            parent = null;
        }
    }

    /// <summary>
    /// This is the live list, not a copy; editing it bypasses the parent link and the dirty
    /// marking.
    /// </summary>
    internal List<Transform> ChildList => children;

    /// <summary>
    /// Makes room for <paramref name="count"/> children in all, so adding them later does not grow the list (a
    /// holder of a level's enemies, sized when the level loads).
    /// </summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    private void SetSceneRecursive(Scene? scene, bool isTemplate)
    {
        GameObject.Scene = scene;
        GameObject.IsTemplate = isTemplate;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SetSceneRecursive(scene, isTemplate);
        }
    }

    /// <summary>
    /// With a parent scale near zero no local scale can restore the world scale, so the value is
    /// kept undivided instead of becoming infinite or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    private void MarkDirty()
    {
        if (dirty)
        {
            // Invariant: a dirty transform has only dirty descendants, except right after a parent change.
            MarkChildren();
            return;
        }

        dirty = true;
        inverseDirty = true;
        MarkChildren();
    }

    /// <summary>
    /// Stops at a child that is already dirty, trusting that everything below it is dirty too. This
    /// keeps repeated moves between two reads cheap.
    /// </summary>
    private void MarkChildren()
    {
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.dirty)
            {
                c.dirty = true;
                c.inverseDirty = true;
                c.MarkChildren();
            }
        }
    }

    /// <summary>
    /// Reading the parent's world values refreshes the parent first, so the recursion climbs to the
    /// nearest clean ancestor and a node is not clean while one above it is dirty.
    /// </summary>
    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        // System.Numerics multiplies row vectors from the left, so the order reads scale, rotate,
        // translate, and then the parent's matrix. Swapping factors would, for example, scale the
        // object's own offset.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            world = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            world = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            lossyScale = parent.LossyScale * localScale;
        }

        dirty = false;
        inverseDirty = true;
    }
}
