using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Engine;

/// <summary>
/// Deep copies of object trees. Component field values are copied; fields, lists and arrays that refer to
/// objects or components inside the copied tree are pointed at their copies; references outside are kept.
/// Lists, arrays, the other standard collections (sets, dictionaries, queues, stacks, linked lists) and
/// string builders are always copied, with their contents, so a copy never shares a mutable collection with
/// its original or with the other copies of the same template. Other reference values (materials, meshes,
/// clips, controllers, settings objects) are shared as they are.
/// </summary>
internal sealed class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<object, int>> CapacityReaders = new();
    private readonly GameInstance owner;
    private readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Original, Component Copy)> copies = new();
    private readonly Dictionary<GameObject, Stack<GameObject>> prepared = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> adoptWalk = new(64);

    public Cloner(GameInstance owner)
    {
        this.owner = owner;
    }

    public EngineObject LastMap(EngineObject original) => map.TryGetValue(original, out var c) ? c : original;

    /// <summary>Ready copies of a template root waiting to be handed out.</summary>
    public int PreparedCount(GameObject original) => prepared.TryGetValue(original, out var stack) ? stack.Count : 0;

    /// <summary>
    /// Builds copies of a template root ahead of their moment, until <paramref name="count"/> are ready. A
    /// prepared copy is built exactly as <see cref="Clone"/> builds one (fields copied, references inside the
    /// tree remapped, collections copied) but kept outside every scene, never woken, like a template.
    /// </summary>
    public void Prepare(GameObject original, int count)
    {
        // Only a template's root is copied the same way at every moment; anything else is copied when asked.
        if (!original.IsTemplate || original.Transform.Parent is not null || original.DestroyRequested || count <= 0)
        {
            return;
        }

        if (!prepared.TryGetValue(original, out var stack))
        {
            stack = new Stack<GameObject>(count);
            prepared.Add(original, stack);
        }

        var was = owner.BuildingTemplate;
        owner.BuildingTemplate = true;
        try
        {
            while (stack.Count < count)
            {
                stack.Push(BuildDetached(original));
            }
        }
        finally
        {
            owner.BuildingTemplate = was;
        }
    }

    /// <summary>Drops the ready copies of a template root (they were never live: no hook runs).</summary>
    public void ClearPrepared(GameObject original) => prepared.Remove(original);

    public GameObject Clone(GameObject original, Transform? parent, bool setPose, Vector3 position, Quaternion rotation)
    {
        if (!owner.BuildingTemplate && prepared.TryGetValue(original, out var ready) && ready.Count > 0)
        {
            return Adopt(ready.Pop(), parent, setPose, position, rotation);
        }

        map.Clear();
        copies.Clear();
        owner.Lifecycle.BeginDeferredAwake();
        GameObject root;
        try
        {
            root = CopyTree(original, parent, parent is null);
            if (setPose)
            {
                root.Transform.SetPositionAndRotation(position, rotation);
            }

            for (var i = 0; i < copies.Count; i++)
            {
                Remap(copies[i].Copy);
            }

            for (var i = 0; i < copies.Count; i++)
            {
                var (_, copy) = copies[i];
                var go = copy.GameObject;
                go.AttachComponent(copy);
            }
        }
        finally
        {
            owner.Lifecycle.EndDeferredAwake();
        }

        return root;
    }

    private GameObject BuildDetached(GameObject original)
    {
        map.Clear();
        copies.Clear();
        var root = CopyTree(original, null, true);
        for (var i = 0; i < copies.Count; i++)
        {
            Remap(copies[i].Copy);
        }

        for (var i = 0; i < copies.Count; i++)
        {
            var (_, copy) = copies[i];
            copy.GameObject.AttachComponent(copy);
        }

        for (var i = 0; i < copies.Count; i++)
        {
            copies[i].Copy.PrepareCopy();
        }

        for (var i = 0; i < copies.Count; i++)
        {
            copies[i].Copy.OnCopyPrepared();
        }

        map.Clear();
        copies.Clear();
        return root;
    }

    /// <summary>
    /// Hands out a prepared copy as a fresh one: it joins the parent or the scene for new objects, takes new
    /// creation numbers (so finds see it in the order a copy made now would have), and its components are
    /// registered in the order a fresh copy's are, so Awake runs once the whole tree is in place and Start on
    /// the next frame.
    /// </summary>
    private GameObject Adopt(GameObject root, Transform? parent, bool setPose, Vector3 position, Quaternion rotation)
    {
        owner.Lifecycle.BeginDeferredAwake();
        try
        {
            root.IsTemplate = false;
            root.Transform.AdoptPrepared(parent, parent is null ? owner.Scenes.SceneForNewObjects : null);
            adoptWalk.Clear();
            Collect(root, adoptWalk);
            var parentActive = parent is null ? root.Scene is not null : parent.GameObject.ActiveInHierarchy;
            for (var i = 0; i < adoptWalk.Count; i++)
            {
                var go = adoptWalk[i];
                go.Id = owner.NextObjectId();
                var above = go == root ? parentActive : go.Transform.Parent!.GameObject.ActiveInHierarchy;
                go.SetActiveInHierarchyFlag(above && go.ActiveSelf && !go.IsTemplate && go.Scene is not null);
            }

            if (setPose)
            {
                root.Transform.SetPositionAndRotation(position, rotation);
            }

            for (var i = 0; i < adoptWalk.Count; i++)
            {
                var comps = adoptWalk[i].ComponentList;
                for (var k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is not Transform)
                    {
                        owner.Lifecycle.OnComponentAdded(comps[k]);
                    }
                }
            }
        }
        finally
        {
            owner.Lifecycle.EndDeferredAwake();
            adoptWalk.Clear();
        }

        return root;
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject, into);
        }
    }

    private GameObject CopyTree(GameObject src, Transform? parent, bool isRoot)
    {
        Scene? scene = null;
        if (parent is null)
        {
            scene = owner.BuildingTemplate ? null : owner.Scenes.SceneForNewObjects;
        }

        var go = new GameObject(owner, src.Name, parent, scene)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (parent is null && owner.BuildingTemplate)
        {
            go.IsTemplate = true;
        }

        map[src] = go;
        map[src.Transform] = go.Transform;
        go.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        go.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf || (isRoot && src.IsTemplate && !src.ActiveSelf))
        {
            go.SetActive(false);
        }

        var comps = src.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.DestroyRequested)
            {
                continue;
            }

            var copy = c.CloneForCopy();
            copy.BindForCopy(go);
            map[c] = copy;
            copies.Add((c, copy));
        }

        var children = src.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].GameObject.DestroyRequested)
            {
                CopyTree(children[i].GameObject, go.Transform, false);
            }
        }

        return go;
    }

    private void Remap(Component copy)
    {
        var fields = GetFields(copy.GetType());
        for (var i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var value = f.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            if (value is EngineObject eo)
            {
                if (map.TryGetValue(eo, out var mapped))
                {
                    f.SetValue(copy, mapped);
                }
            }
            else if (value is Array arr)
            {
                var na = (Array)arr.Clone();
                for (var k = 0; k < na.Length; k++)
                {
                    if (na.GetValue(k) is EngineObject e && map.TryGetValue(e, out var m))
                    {
                        na.SetValue(m, k);
                    }
                }

                f.SetValue(copy, na);
            }
            else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                // As large as the original's: a list sized ahead at creation stays so in every copy.
                var nl = (IList)Activator.CreateInstance(value.GetType(), System.Math.Max(list.Count, CapacityOf(value)))!;
                for (var k = 0; k < list.Count; k++)
                {
                    nl.Add(MapItem(list[k]));
                }

                f.SetValue(copy, nl);
            }
            else if (CopyCollection(value) is { } copied)
            {
                f.SetValue(copy, copied);
            }
        }
    }

    private object? MapItem(object? item) => item is EngineObject e && map.TryGetValue(e, out var m) ? m : item;

    /// <summary>
    /// A copy of a standard collection (or string builder) with the same comparer and the same items, items
    /// inside the copied tree pointed at their copies; null for any other value, which stays shared.
    /// </summary>
    private object? CopyCollection(object value)
    {
        if (value is StringBuilder sb)
        {
            return new StringBuilder(sb.ToString(), System.Math.Max(sb.Capacity, 16));
        }

        var type = value.GetType();
        if (!type.IsGenericType)
        {
            return null;
        }

        var def = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        if (def == typeof(Dictionary<,>) || def == typeof(SortedDictionary<,>) || def == typeof(SortedList<,>))
        {
            var source = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(type, ComparerOf(type, value))!;
            foreach (DictionaryEntry entry in source)
            {
                copy.Add(MapItem(entry.Key)!, MapItem(entry.Value));
            }

            return copy;
        }

        string add;
        object? comparer = null;
        var reverse = false;
        if (def == typeof(HashSet<>) || def == typeof(SortedSet<>))
        {
            add = "Add";
            comparer = ComparerOf(type, value);
        }
        else if (def == typeof(Queue<>))
        {
            add = "Enqueue";
        }
        else if (def == typeof(Stack<>))
        {
            // A stack enumerates from the top: push in reverse to keep the order.
            add = "Push";
            reverse = true;
        }
        else if (def == typeof(LinkedList<>))
        {
            add = "AddLast";
        }
        else
        {
            return null;
        }

        var result = comparer is null ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, comparer)!;
        var items = new List<object?>();
        foreach (var item in (IEnumerable)value)
        {
            items.Add(MapItem(item));
        }

        if (reverse)
        {
            items.Reverse();
        }

        if (items.Count > 0)
        {
            var method = type.GetMethod(add, [args[0]])!;
            var one = new object?[1];
            for (var i = 0; i < items.Count; i++)
            {
                one[0] = items[i];
                method.Invoke(result, one);
            }
        }

        return result;
    }

    private static int CapacityOf(object list) => CapacityReaders.GetOrAdd(list.GetType(), MakeCapacityReader)(list);

    private static Func<object, int> MakeCapacityReader(Type listType) =>
        typeof(Cloner).GetMethod(nameof(CapacityOfList), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(listType.GetGenericArguments()[0])
            .CreateDelegate<Func<object, int>>();

    private static int CapacityOfList<T>(object list) => ((List<T>)list).Capacity;

    private static object? ComparerOf(Type type, object value) => type.GetProperty("Comparer")?.GetValue(value);

    private static bool MayHoldCopiedCollection(Type t) =>
        t == typeof(object) || t.IsInterface || t == typeof(StringBuilder) ||
        (t.IsGenericType && t.Namespace == "System.Collections.Generic" && typeof(IEnumerable).IsAssignableFrom(t));

    private static FieldInfo[] GetFields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached))
            {
                return cached;
            }

            var result = new List<FieldInfo>();
            for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (typeof(EngineObject).IsAssignableFrom(ft) || ft.IsArray || typeof(IList).IsAssignableFrom(ft) || MayHoldCopiedCollection(ft))
                    {
                        result.Add(f);
                    }
                }
            }

            var arr = result.ToArray();
            FieldCache[t] = arr;
            return arr;
        }
    }
}
