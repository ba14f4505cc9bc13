/*
 * Builds an object whose audio source stays silent until its SoundObject plays it.
 */
using Engine;
using Engine.Audio;

namespace Game;

/// <summary>The template of the pooled sound player.</summary>
public static class SoundObjects
{
    public static SoundObject BuildTemplate()
    {
        SoundObject? sound = null;
        Template.Create("Sound Object", root =>
        {
            var source = root.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            sound = root.AddComponent<SoundObject>();
            sound.source = source;
        });

        // The null-forgiving return relies on Template.Create having already run the callback.
        return sound!;
    }
}
