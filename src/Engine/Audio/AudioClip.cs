namespace Engine.Audio;

/// <summary>
/// A sound as a buffer of mono samples in -1..1 at <see cref="SampleRate"/>. Immutable after creation:
/// backends may upload it once and keep their copy. <see cref="Id"/> identifies it to backends.
/// </summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }

    /// <summary>The samples (do not change them after the clip was played).</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Id { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>True when the clip has samples and every sample is a finite value in -1..1.</summary>
    public bool IsValid
    {
        get
        {
            if (Samples.Length == 0)
            {
                return false;
            }

            foreach (var s in Samples)
            {
                if (!float.IsFinite(s) || s < -1f || s > 1f)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public override string ToString() => Name;
}
