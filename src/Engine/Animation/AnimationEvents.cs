using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Delivers clip events to the animated object's components. The method of each component type is looked up
/// once per (type, name) and a delegate bound to each component is made once per animator and name; the
/// receiver list is rebuilt only when components are added or removed. A receiver method is public, returns
/// nothing and takes no argument, or one float, int, string, bool (the int argument is not 0) or
/// <see cref="AnimationEvent"/>.
/// </summary>
internal sealed class AnimationEventDispatch
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> MethodCache = new();
    private static readonly Type[][] Signatures =
    [
        [typeof(AnimationEvent)],
        [typeof(int)],
        [typeof(float)],
        [typeof(string)],
        [typeof(bool)],
        Type.EmptyTypes,
    ];

    private readonly Dictionary<string, ReceiverList> byName = new(StringComparer.Ordinal);
    private HashSet<string>? warned;

    public void Fire(Animator animator, AnimationEvent e)
    {
        var go = animator.GameObject;
        if (!byName.TryGetValue(e.FunctionName, out var list) || list.ComponentCount != go.ComponentList.Count)
        {
            list = Build(go, e.FunctionName);
            byName[e.FunctionName] = list;
        }

        if (list.Items.Length == 0)
        {
            warned ??= new HashSet<string>(StringComparer.Ordinal);
            if (warned.Add(e.FunctionName))
            {
                animator.Owner.Log.Warning($"Animation event '{e.FunctionName}' on '{animator.GameObject.Name}' has no receiver.", animator.GameObject);
            }

            return;
        }

        var items = list.Items;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var r = ref items[i];
            if (!r.Target.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (r.Kind)
                {
                    case 0:
                        ((Action<AnimationEvent>)r.Call)(e);
                        break;
                    case 1:
                        ((Action<int>)r.Call)(e.IntParameter);
                        break;
                    case 2:
                        ((Action<float>)r.Call)(e.FloatParameter);
                        break;
                    case 3:
                        ((Action<string>)r.Call)(e.StringParameter);
                        break;
                    case 4:
                        ((Action<bool>)r.Call)(e.IntParameter != 0);
                        break;
                    default:
                        ((Action)r.Call)();
                        break;
                }
            }
            catch (Exception ex)
            {
                animator.Owner.Log.Exception(ex, r.Target);
            }
        }
    }

    /// <summary>
    /// Finds the receivers of an event name ahead of its first firing (when the animator binds), so the first
    /// reload or step of a life makes no delegates in play. A list built now is rebuilt when components change.
    /// </summary>
    public void Prepare(GameObject go, string name)
    {
        if (!byName.TryGetValue(name, out var list) || list.ComponentCount != go.ComponentList.Count)
        {
            byName[name] = Build(go, name);
        }
    }

    private static ReceiverList Build(GameObject go, string name)
    {
        var comps = go.ComponentList;
        var found = new List<Receiver>();
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.DestroyRequested)
            {
                continue;
            }

            var m = MethodCache.GetOrAdd((c.GetType(), name), static key => FindMethod(key.Type, key.Name));
            if (m is null)
            {
                continue;
            }

            var ps = m.GetParameters();
            var kind = ps.Length == 0 ? 5 : Array.FindIndex(Signatures, s => s.Length == 1 && s[0] == ps[0].ParameterType);
            Delegate call = kind switch
            {
                0 => m.CreateDelegate<Action<AnimationEvent>>(c),
                1 => m.CreateDelegate<Action<int>>(c),
                2 => m.CreateDelegate<Action<float>>(c),
                3 => m.CreateDelegate<Action<string>>(c),
                4 => m.CreateDelegate<Action<bool>>(c),
                _ => m.CreateDelegate<Action>(c),
            };
            found.Add(new Receiver(c, kind, call));
        }

        return new ReceiverList(comps.Count, found.ToArray());
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        foreach (var signature in Signatures)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, signature);
            if (m is not null && m.ReturnType == typeof(void) && !m.ContainsGenericParameters)
            {
                return m;
            }
        }

        return null;
    }

    private readonly record struct Receiver(Component Target, int Kind, Delegate Call);

    private sealed record ReceiverList(int ComponentCount, Receiver[] Items);
}
