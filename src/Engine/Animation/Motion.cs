namespace Engine;

/// <summary>What an animator state plays: a clip, or a blend tree of motions.</summary>
public abstract class Motion
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Seconds for one pass at speed 1.</summary>
    public abstract float Length { get; }

    /// <summary>Whether the motion starts over when it ends (else it holds its last pose).</summary>
    public abstract bool Loop { get; }

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>One child of a <see cref="BlendTree1D"/>: a motion placed at a parameter value.</summary>
public sealed class BlendChild
{
    internal BlendChild(Motion motion, float threshold, float timeScale)
    {
        Motion = motion;
        Threshold = threshold;
        TimeScale = timeScale;
    }

    public Motion Motion { get; }

    public float Threshold { get; }

    /// <summary>Speed factor of this child inside the tree.</summary>
    public float TimeScale { get; }
}

/// <summary>
/// Blends motions by one float parameter: each child sits at a threshold; a value between two thresholds mixes
/// those two linearly, values outside the range take the end child. Children may be blend trees themselves
/// (a tree over "DeathBlend" inside a tree over "DeathMirrorBlend", say). The children play in step: they share
/// one normalised time, and the tree's length is the weighted mean of theirs.
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<BlendChild> children = new();

    public BlendTree1D(string parameter, string name = "")
    {
        Parameter = parameter;
        ParameterHash = Animator.StringToHash(parameter);
        Name = name;
    }

    /// <summary>The float parameter that chooses the mix.</summary>
    public string Parameter { get; }

    public int ParameterHash { get; }

    public IReadOnlyList<BlendChild> Children => children;

    /// <summary>Whether the tree loops; on by default (a death tree of one-shot clips turns it off).</summary>
    public bool Looping { get; set; } = true;

    public override bool Loop => Looping;

    /// <summary>Mean length of the children with equal weights (the animator uses the current weights).</summary>
    public override float Length
    {
        get
        {
            if (children.Count == 0)
            {
                return 1f;
            }

            var sum = 0f;
            for (var i = 0; i < children.Count; i++)
            {
                sum += ChildLength(i);
            }

            return sum / children.Count;
        }
    }

    /// <summary>Adds a child at a threshold; children are kept in threshold order.</summary>
    public BlendTree1D Add(Motion motion, float threshold, float timeScale = 1f)
    {
        var i = children.Count;
        while (i > 0 && children[i - 1].Threshold > threshold)
        {
            i--;
        }

        children.Insert(i, new BlendChild(motion, threshold, timeScale <= 0f ? 1f : timeScale));
        return this;
    }

    internal float ChildLength(int i) => children[i].Motion.Length / children[i].TimeScale;

    /// <summary>Index of the lower child and the blend towards the next one for a parameter value.</summary>
    internal void Weights(float value, out int lower, out float blend)
    {
        var n = children.Count;
        if (n == 0 || value <= children[0].Threshold || float.IsNaN(value))
        {
            lower = 0;
            blend = 0f;
            return;
        }

        if (value >= children[n - 1].Threshold)
        {
            lower = n - 1;
            blend = 0f;
            return;
        }

        var i = 0;
        while (i < n - 2 && value >= children[i + 1].Threshold)
        {
            i++;
        }

        var a = children[i].Threshold;
        var b = children[i + 1].Threshold;
        lower = i;
        blend = b > a ? (value - a) / (b - a) : 0f;
    }
}
