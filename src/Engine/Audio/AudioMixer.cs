namespace Engine.Audio;

/// <summary>
/// A named output of an <see cref="AudioMixer"/>: sources routed here are scaled by its <see cref="Volume"/>
/// (and its parents'). <see cref="PitchShift"/> is the group's pitch-shifter setting: 1 leaves the sound alone;
/// the game sets it to 1 / speed to keep a sped-up sound at its pitch. The desktop backend cannot shift pitch
/// without changing speed, so there sounds play at the source's pitch and the shift is only recorded.
/// </summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        AudioMixer = mixer;
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public AudioMixer AudioMixer { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear gain, 0..1 (and above for boosts).</summary>
    public float Volume { get; set; } = 1f;

    /// <summary><see cref="Volume"/> in decibels (-80 is silence).</summary>
    public float VolumeDb
    {
        get => Volume <= 0.0001f ? -80f : 20f * MathF.Log10(Volume);
        set => Volume = value <= -80f ? 0f : MathF.Pow(10f, value / 20f);
    }

    public float PitchShift { get; set; } = 1f;

    /// <summary>Gain after the parent groups.</summary>
    public float EffectiveVolume => Parent is null ? Volume : Volume * Parent.EffectiveVolume;

    /// <summary>Pitch shift after the parent groups.</summary>
    public float EffectivePitchShift => Parent is null ? PitchShift : PitchShift * Parent.EffectivePitchShift;

    public override string ToString() => AudioMixer.Name + "/" + Name;
}

/// <summary>What an exposed mixer parameter drives.</summary>
public enum MixerParameterTarget
{
    /// <summary>A group's volume, in decibels.</summary>
    VolumeDb = 0,

    /// <summary>A group's pitch shift, as a factor.</summary>
    PitchShift = 1,
}

/// <summary>
/// A mixer: a tree of groups under <see cref="Master"/> and named exposed parameters that code sets with
/// <see cref="SetFloat"/> (false when the mixer has no such parameter, as the sound Part expects).
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, (AudioMixerGroup Group, MixerParameterTarget Target)> parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups)
        {
            if (g.Name == name)
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>Exposes a parameter by name that drives a group's setting.</summary>
    public void ExposeParameter(string name, AudioMixerGroup group, MixerParameterTarget target)
    {
        if (group.AudioMixer != this)
        {
            throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        }

        parameters[name] = (group, target);
    }

    public bool HasParameter(string name) => parameters.ContainsKey(name);

    /// <summary>Sets an exposed parameter; false (and nothing changes) when there is none by that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!parameters.TryGetValue(name, out var p))
        {
            return false;
        }

        if (p.Target == MixerParameterTarget.VolumeDb)
        {
            p.Group.VolumeDb = value;
        }
        else
        {
            p.Group.PitchShift = value;
        }

        return true;
    }

    /// <summary>Reads an exposed parameter; false when there is none by that name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (!parameters.TryGetValue(name, out var p))
        {
            value = 0f;
            return false;
        }

        value = p.Target == MixerParameterTarget.VolumeDb ? p.Group.VolumeDb : p.Group.PitchShift;
        return true;
    }

    public override string ToString() => Name;
}
