using Engine;

namespace Game;

/// <summary>
/// The pool of short-lived objects: owns the authored templates (<see cref="ItemsToPool"/>) and every copy
/// made from them. A request takes the oldest free copy of the type (and key: the template's name), or
/// makes one more copy when none is free; the pool never shrinks by itself. Taking a free copy and
/// returning it allocate nothing. Free copies stay parented under the pool's object so that unloading a
/// gameplay scene does not destroy them, and the scene loader calls every copy back before it unloads one
/// (<see cref="CallAllPooledObjects"/>).
/// </summary>
public sealed class ObjectPooler : MonoSingleton<ObjectPooler>
{
    /// <summary>Authored: the templates that may be copied; templates of one type are told apart by name.</summary>
    public List<PoolableObject> ItemsToPool = new();

    /// <summary>Every copy ever made, in creation order.</summary>
    internal List<PoolableObject> pooledObjects = new();

    /// <summary>The copies of each component type (full name), in creation order.</summary>
    internal Dictionary<string, List<PoolObject>> poolDictionary = new(StringComparer.Ordinal);

    /// <summary>A copy and the name of the template it was made from.</summary>
    public sealed record PoolObject(PoolableObject PooledObject, string Key = "");

    public IReadOnlyList<PoolableObject> PooledObjects => pooledObjects;

    public override void Awake()
    {
        base.Awake();
        poolDictionary = new Dictionary<string, List<PoolObject>>(StringComparer.Ordinal);
        for (var i = 0; i < ItemsToPool.Count; i++)
        {
            var name = TypeName(ItemsToPool[i]);
            if (!poolDictionary.ContainsKey(name))
            {
                poolDictionary.Add(name, new List<PoolObject>());
            }
        }
    }

    /// <summary>
    /// A free copy of <typeparamref name="T"/> (made from the template named <paramref name="key"/> when the
    /// key is not blank), activated; or null, with an error line, when there is none or it lacks a
    /// <typeparamref name="T"/> (the copy then goes straight back).
    /// </summary>
    public static T? GetPooledObject<T>(string? key)
        where T : Component
    {
        var copy = GetPooledObject(FullName<T>.Value, key);
        var result = copy as T ?? copy?.GetComponent<T>();
        if (result is null)
        {
            Log.Error("Component: " + FullName<T>.Value + " does not exist in PooledObject.");
            copy?.Deactivate();
        }

        return result;
    }

    /// <summary>The lookup for the type's full name.</summary>
    public static PoolableObject? GetPooledObject(Type type, string? key) => GetPooledObject(type.FullName ?? type.Name, key);

    /// <summary>
    /// The lookup: the oldest existing free copy of the type (whose template name equals the trimmed key,
    /// when it is not empty), else a new copy of the first matching template; activated. Null when the type
    /// has no list or no template matches.
    /// </summary>
    public static PoolableObject? GetPooledObject(string typeName, string? key)
    {
        var pooler = Instance;
        return pooler is null ? null : pooler.Lookup(typeName, key);
    }

    /// <summary>The copies of a type (full name), or null.</summary>
    public static List<PoolObject>? GetList(string type)
    {
        var pooler = Instance;
        return pooler is not null && pooler.poolDictionary.TryGetValue(type, out var list) ? list : null;
    }

    /// <summary>
    /// Makes one spare copy (inactive, under the pool) of the first template that has fewer than
    /// <paramref name="perTemplate"/> free copies, so takes in play find a copy instead of making one; false
    /// when every template has its spares. Called between a level's load and its start.
    /// </summary>
    public bool SpawnSpare(int perTemplate)
    {
        for (var t = 0; t < ItemsToPool.Count; t++)
        {
            var template = ItemsToPool[t];
            if (template is null || !poolDictionary.TryGetValue(TypeName(template), out var list))
            {
                continue;
            }

            var free = 0;
            var name = template.GameObject.Name;
            for (var i = 0; i < list.Count && free < perTemplate; i++)
            {
                var copy = list[i].PooledObject;
                if (copy.Alive() && !copy.IsActive && list[i].Key == name)
                {
                    free++;
                }
            }

            if (free < perTemplate)
            {
                Spawn(template);
                return true;
            }
        }

        return false;
    }

    /// <summary>Makes one new copy of the template, inactive and under the pool.</summary>
    public static PoolableObject? SpawnObject(PoolableObject item)
    {
        var pooler = Instance;
        return pooler?.Spawn(item);
    }

    /// <summary>
    /// Calls copies back before a scene is left: every copy that belongs to the scene named
    /// <paramref name="fromScene"/> (when it is not blank), and every taken copy not marked to stay out, is
    /// returned and parented under the pool (<paramref name="worldPosStays"/> true keeps its world placement).
    /// </summary>
    public static void CallAllPooledObjects(string? fromScene, bool worldPosStays)
    {
        var pooler = Instance;
        if (pooler is null)
        {
            return;
        }

        var named = !string.IsNullOrWhiteSpace(fromScene);
        var list = pooler.pooledObjects;
        for (var i = 0; i < list.Count; i++)
        {
            var copy = list[i];
            if (!copy.Alive())
            {
                // Destroyed with a scene it was left in; nothing to call back.
                continue;
            }

            var inScene = named && copy.GameObject.Scene?.Name == fromScene;
            if (inScene || (copy.IsActive && !copy.dontCallbackToPool))
            {
                copy.Deactivate();
                copy.Transform.SetParent(pooler.Transform, worldPosStays);
            }
        }
    }

    /// <summary>
    /// Destroys the copies of <typeparamref name="T"/> made from the template named <paramref name="key"/>
    /// (all of them for a blank key) and drops them from the pool. Destruction takes effect at once: the
    /// copies count as absent from now on and are torn down at the end of the frame.
    /// </summary>
    public static void ClearObjectWithType<T>(string? key)
        where T : PoolableObject
    {
        var pooler = Instance;
        if (pooler is null || !pooler.poolDictionary.TryGetValue(FullName<T>.Value, out var list))
        {
            return;
        }

        var all = string.IsNullOrWhiteSpace(key);
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var entry = list[i];
            if (all || entry.Key == key)
            {
                EngineObject.DestroyImmediate(entry.PooledObject.GameObject);
                list.RemoveAt(i);
                pooler.pooledObjects.Remove(entry.PooledObject);
            }
        }
    }

    private PoolableObject? Lookup(string typeName, string? key)
    {
        key = key is null ? string.Empty : key.Trim();
        if (!poolDictionary.TryGetValue(typeName, out var list))
        {
            return null;
        }

        PoolableObject? found = null;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            var copy = entry.PooledObject;
            if (copy.Alive() && !copy.IsActive && (key.Length == 0 || entry.Key == key))
            {
                found = copy;
                break;
            }
        }

        if (found is null)
        {
            for (var i = 0; i < ItemsToPool.Count; i++)
            {
                var template = ItemsToPool[i];
                if (template is not null && TypeName(template) == typeName && (key.Length == 0 || template.GameObject.Name == key))
                {
                    found = Spawn(template);
                    break;
                }
            }
        }

        found?.Activate();
        return found;
    }

    private PoolableObject Spawn(PoolableObject item)
    {
        var copy = Instantiate(item);
        copy.GameObject.SetActive(false);
        copy.Transform.SetParent(Transform, true);

        // A spare is drawn for the first time in play; its draw data is made now, behind the menu.
        Engine.Rendering.RenderWorld.Of(Owner).PrepareDrawing(copy.GameObject);
        var typeName = TypeName(item);
        if (!poolDictionary.TryGetValue(typeName, out var list))
        {
            list = new List<PoolObject>();
            poolDictionary.Add(typeName, list);
        }

        copy.pool = this;
        list.Add(new PoolObject(copy, item.GameObject.Name));
        pooledObjects.Add(copy);
        return copy;
    }

    private static string TypeName(PoolableObject item)
    {
        var type = item.GetType();
        return type.FullName ?? type.Name;
    }

    private static class FullName<T>
    {
        public static readonly string Value = typeof(T).FullName ?? typeof(T).Name;
    }
}
