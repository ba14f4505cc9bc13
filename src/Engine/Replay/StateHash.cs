namespace Engine;

/// <summary>
/// A 64-bit fingerprint of a game's state, taken between frames: the clock, the random source, every object
/// of every loaded scene (name, active flag, local position, rotation and scale, bit for bit, in hierarchy
/// order) and the preference values. Two runs that were given the same input agree on it frame for frame;
/// the first checkpoint where they disagree is where they went apart. It uses its own FNV-1a mixing (not
/// <see cref="HashCode"/>, whose seed changes with every process), so hashes from a file and from a new
/// process compare. It allocates nothing.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Compute(GameInstance game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var h = Offset;
        var time = game.Time;
        h = Mix(h, (ulong)time.FrameCount);
        h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(time.Time));
        h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(time.UnscaledTime));
        h = Mix(h, (uint)BitConverter.SingleToInt32Bits(time.TimeScale));
        var (s0, s1, s2, s3) = game.Random.State;
        h = Mix(h, ((ulong)s0 << 32) | s1);
        h = Mix(h, ((ulong)s2 << 32) | s3);
        var scenes = game.Scenes;
        for (var s = 0; s < scenes.LoadedCount; s++)
        {
            var scene = scenes.GetLoadedScene(s);
            h = MixString(h, scene.Name);
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                h = MixObject(h, roots[i].Transform);
            }
        }

        // Preferences are kept in a dictionary: combine each entry's own hash with a sum, which ignores order.
        ulong prefs = 0;
        foreach (var (key, value) in game.Prefs.Entries)
        {
            var e = MixString(Offset, key);
            e = Mix(e, (ulong)value.Kind);
            e = value.Kind switch
            {
                PrefKind.Int => Mix(e, (uint)value.IntValue),
                PrefKind.Float => Mix(e, (uint)BitConverter.SingleToInt32Bits(value.FloatValue)),
                _ => MixString(e, value.StringValue ?? string.Empty),
            };
            prefs += e;
        }

        return Mix(h, prefs);
    }

    private static ulong MixObject(ulong h, Transform t)
    {
        var go = t.GameObject;
        h = MixString(h, go.Name);
        h = Mix(h, go.ActiveSelf ? 1UL : 0UL);
        var p = t.LocalPosition;
        h = Mix(h, Bits(p.X, p.Y));
        h = Mix(h, (uint)BitConverter.SingleToInt32Bits(p.Z));
        var r = t.LocalRotation;
        h = Mix(h, Bits(r.X, r.Y));
        h = Mix(h, Bits(r.Z, r.W));
        var s = t.LocalScale;
        h = Mix(h, Bits(s.X, s.Y));
        h = Mix(h, (uint)BitConverter.SingleToInt32Bits(s.Z));
        for (var i = 0; i < t.ChildCount; i++)
        {
            h = MixObject(h, t.GetChild(i));
        }

        return h;
    }

    private static ulong Bits(float a, float b) => ((ulong)(uint)BitConverter.SingleToInt32Bits(a) << 32) | (uint)BitConverter.SingleToInt32Bits(b);

    private static ulong Mix(ulong h, ulong v)
    {
        for (var i = 0; i < 8; i++)
        {
            h ^= v & 0xFF;
            h *= Prime;
            v >>= 8;
        }

        return h;
    }

    private static ulong MixString(ulong h, string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            h ^= s[i];
            h *= Prime;
        }

        return Mix(h, (ulong)s.Length);
    }
}
