/*
 * Turns the parsed sound file into mixers, effect definitions, weapon clips and music entries,
 * then hands these to the sound and music managers. Of and Load fill the table held in the game's
 * state once; Read does the work, and the two Fill methods pass the results on, so they need a
 * loaded table. Read goes in a fixed order: clips are made first, then mixers, because effects and
 * music look up their groups by path in the mixers already read. A bad entry is reported and
 * either skipped or kept with a null or default in the faulty place, so reading goes on.
 */
using Engine;
using Engine.Audio;

namespace Game;

/// <summary>
/// The sound table of the running game, read from sounds.json: the mixers with their groups and exposed
/// parameters, every effect with its clips, group and pitch range, each weapon model's shot, and the music
/// entries. Clips are synthesised by name (once per process); the mixers belong to this game instance, so a
/// test's volumes never reach another test. Mistakes are reported as errors at load; what is left plays.
/// </summary>
public sealed class SoundContent
{
    /// <summary>
    /// Serves both as the name to read and as the file named in each reported error.
    /// </summary>
    public const string File = "sounds.json";

    /// <summary>
    /// In file order, which matters to FindGroup: of two mixers with the same name it uses the
    /// first.
    /// </summary>
    public List<AudioMixer> Mixers { get; } = new();

    public List<SoundDefinition> Definitions { get; } = new();

    /// <summary>Each weapon model's shot clip, by model name.</summary>
    public Dictionary<string, AudioClip> WeaponFire { get; } = new(StringComparer.Ordinal);

    /// <summary>The shot of a model the table does not name.</summary>
    public AudioClip? DefaultFire { get; private set; }

    /// <summary>
    /// Stays null when the file has no common weapon block, gives no name here, or names a clip
    /// that cannot be made; the other common clips follow the same rule.
    /// </summary>
    public AudioClip? Holster { get; private set; }

    public AudioClip? Unholster { get; private set; }

    public AudioClip? FireEmpty { get; private set; }

    public AudioClip? ReloadClose { get; private set; }

    public List<MusicEntry> Music { get; } = new();

    /// <summary>
    /// Set by Load alone; calling Read directly leaves it false.
    /// </summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The running game's table, loading sounds.json on first use (its mistakes go to the log).</summary>
    public static SoundContent Of(GameInstance game, string? dataDirectory = null)
    {
        var content = game.GetState<SoundContent>();
        if (!content.IsLoaded)
        {
            var report = new DataReport();
            // The returned table is ignored because Load fills the same per-game state object that
            // content already refers to. The directory therefore counts only on the call that
            // loads.
            Load(game, dataDirectory ?? DataFiles.DefaultDirectory, report);
            report.WriteTo(game.Log);
        }

        return content;
    }

    /// <summary>Reads sounds.json from <paramref name="dataDirectory"/> into the running game's table, its mistakes into <paramref name="report"/>.</summary>
    public static SoundContent Load(GameInstance game, string dataDirectory, DataReport report)
    {
        var content = game.GetState<SoundContent>();
        // Read appends to the lists, so a second pass would double every mixer, effect and music
        // entry. Once loaded, the directory and the report are ignored.
        if (!content.IsLoaded)
        {
            content.Read(DataFiles.Read<SoundsFileData>(dataDirectory, File, report), report);
            // Set even when the file gave no data, so the read is not repeated on each call; an
            // exception from Read leaves it false.
            content.IsLoaded = true;
        }

        return content;
    }

    /// <summary>Reads a parsed file into this table (tests hand in their own).</summary>
    internal void Read(SoundsFileData? d, DataReport report)
    {
        if (d is null)
        {
            return;
        }

        Prepare(d);
        foreach (var m in d.Mixers ?? new())
        {
            var mixer = new AudioMixer(m.Name ?? "Mixer");
            foreach (var g in m.Groups ?? new())
            {
                // Finds only groups added earlier in this loop, so a parent must be listed before
                // its children.
                var parent = g.Parent is null ? null : mixer.FindGroup(g.Parent);
                if (g.Parent is not null && parent is null)
                {
                    report.Error(File, "mixer " + mixer.Name + ", group " + g.Name, "names the parent group \"" + g.Parent + "\", which comes later or does not exist");
                }

                // A group with an unknown parent is still added, with null as its parent, so
                // sounds that name it can still find it.
                mixer.AddGroup(g.Name ?? "Group", parent).VolumeDb = g.VolumeDb;
            }

            foreach (var p in m.Parameters ?? new())
            {
                var group = p.Group is null ? mixer.Master : mixer.FindGroup(p.Group);
                // The cast gives the switch a nullable type, so an unknown or missing target
                // becomes null and is caught by the check below. The match is case-sensitive.
                var target = p.Target switch
                {
                    "volumeDb" => MixerParameterTarget.VolumeDb,
                    "pitchShift" => (MixerParameterTarget?)MixerParameterTarget.PitchShift,
                    _ => null,
                };
                if (group is null || target is null || string.IsNullOrEmpty(p.Name))
                {
                    report.Error(File, "mixer " + mixer.Name + ", parameter " + p.Name, "needs a name, a group of the mixer and a target of \"volumeDb\" or \"pitchShift\"");
                    continue;
                }

                mixer.ExposeParameter(p.Name, group, target.Value);
            }

            Mixers.Add(mixer);
        }

        for (var i = 0; i < (d.Sounds?.Count ?? 0); i++)
        {
            var s = d.Sounds![i];
            var place = "sounds[" + i + "] (" + s.Type + ")";
            // Enum.TryParse also accepts numbers, so "3" would pass as a sound; the int check
            // turns such text away. Names are case-sensitive, and a missing type fails here too.
            if (!Enum.TryParse<Sounds>(s.Type, false, out var type) || int.TryParse(s.Type, out _))
            {
                report.Error(File, place, "is not a sound name");
                continue;
            }

            var definition = new SoundDefinition { Name = type.ToString(), Type = type, Mixer = Group(s.Mixer, place, report) };
            foreach (var name in s.Clips ?? new())
            {
                if (Clip(name, place, report) is { } clip)
                {
                    definition.Clips.Add(clip);
                }
            }

            // Reported, yet the definition is still added below with an empty clip list.
            if (definition.Clips.Count == 0)
            {
                report.Error(File, place, "has no clip that can be made");
            }

            if (s.Pitch is { } pitch)
            {
                // The length is tested first so that the indexing cannot fail, and the negated
                // comparison also rejects NaN. [0.9, 1.1] passes; [1.2, 0.8] fails because high is
                // below low. After a failure the definition keeps its own default pitch range.
                if (pitch.Length != 2 || !(pitch[0] > 0f) || pitch[1] < pitch[0] || pitch[1] > 3f)
                {
                    report.Error(File, place + ", pitch", "must be [low, high] with 0 < low <= high <= 3");
                }
                else
                {
                    definition.PitchMin = pitch[0];
                    definition.PitchMax = pitch[1];
                }
            }

            Definitions.Add(definition);
        }

        if (d.WeaponCommon is { } common)
        {
            DefaultFire = Clip(common.Fire, "weaponCommon.fire", report);
            Holster = Clip(common.Holster, "weaponCommon.holster", report);
            Unholster = Clip(common.Unholster, "weaponCommon.unholster", report);
            FireEmpty = Clip(common.FireEmpty, "weaponCommon.fireEmpty", report);
            ReloadClose = Clip(common.ReloadClose, "weaponCommon.reloadClose", report);
        }

        foreach (var (weapon, clip) in d.WeaponFire ?? new())
        {
            // A weapon whose clip cannot be made gets no entry at all, rather than a null one.
            if (Clip(clip, "weaponFire." + weapon, report) is { } c)
            {
                WeaponFire[weapon] = c;
            }
        }

        for (var i = 0; i < (d.Music?.Count ?? 0); i++)
        {
            var m = d.Music![i];
            var place = "music[" + i + "] (" + m.Type + ")";
            if (!Enum.TryParse<Musics>(m.Type, false, out var type) || int.TryParse(m.Type, out _))
            {
                report.Error(File, place, "is not a music name (Intro, GamePlay)");
                continue;
            }

            // The entry is kept even if its clip or group comes back null. A missing clip name is
            // not reported, while a missing mixer path is.
            var entry = new MusicEntry(type, Clip(m.Clip, place, report), Group(m.Mixer, place, report));
            foreach (var state in m.States ?? new())
            {
                // Same guard against numeric text as for the types; a bad state is dropped alone
                // and the rest of the entry stands.
                if (Enum.TryParse<GameStates>(state, false, out var s) && !int.TryParse(state, out _))
                {
                    entry.States.Add(s);
                }
                else
                {
                    report.Error(File, place, "names the game state \"" + state + "\", which does not exist");
                }
            }

            Music.Add(entry);
        }
    }

    // Synthesises every clip the file names at once, on all cores (the music loops take the longest), so
    // reading the table then only looks them up.
    private static void Prepare(SoundsFileData d)
    {
        // A set, so a clip shared by several entries is made by one worker only.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in d.Sounds ?? new())
        {
            names.UnionWith(s.Clips ?? new());
        }

        names.UnionWith((d.WeaponFire ?? new()).Values);
        if (d.WeaponCommon is { } c)
        {
            foreach (var n in new[] { c.Fire, c.Holster, c.Unholster, c.FireEmpty, c.ReloadClose })
            {
                if (n is not null)
                {
                    names.Add(n);
                }
            }
        }

        foreach (var m in d.Music ?? new())
        {
            if (m.Clip is not null)
            {
                names.Add(m.Clip);
            }
        }

        // Unknown names are dropped silently here, because Clip reports them later together with
        // the place that uses them.
        names.RemoveWhere(n => !SynthClips.Knows(n));
        // Blocks until every clip is done, so the lookups that follow do not race with the
        // workers.
        Parallel.ForEach(names, n => SynthClips.Get(n));
    }

    /// <summary>Puts the effects into the sound manager's table.</summary>
    public void Fill(SoundManager manager) => manager.allSounds.AddRange(Definitions);

    /// <summary>The music manager's entries, each with its own player under the manager.</summary>
    public void Fill(MusicManager manager)
    {
        foreach (var m in Music)
        {
            // Each call creates new objects and appends to the manager's list, so filling the same
            // manager twice would give it every entry twice.
            var go = new GameObject("Music " + m.Type, manager.Transform);
            var source = go.AddComponent<AudioSource>();
            var player = go.AddComponent<MusicObject>();
            player.source = source;
            var data = new MusicData { Type = m.Type, Clip = m.Clip, Mixer = m.Group, MusicObject = player };
            data.gameState.AddRange(m.States);
            manager.allMusics.Add(data);
        }
    }

    /// <summary>A group named "Mixer/Group".</summary>
    public AudioMixerGroup? FindGroup(string path)
    {
        // Splits at the first slash: "Main/Effects" has it at index 4, giving the mixer "Main" and
        // the group "Effects". A path without a slash means the mixer's master group.
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var mixerName = slash < 0 ? path : path[..slash];
        foreach (var mixer in Mixers)
        {
            if (mixer.Name == mixerName)
            {
                return slash < 0 ? mixer.Master : mixer.FindGroup(path[(slash + 1)..]);
            }
        }

        return null;
    }

    private AudioMixerGroup? Group(string? path, string place, DataReport report)
    {
        // Both failures, no path and an unknown path, are reported and give null; the callers keep
        // their entry without a group.
        if (path is null)
        {
            report.Error(File, place, "has no mixer group");
            return null;
        }

        var group = FindGroup(path);
        if (group is null)
        {
            report.Error(File, place, "names the mixer group \"" + path + "\", which the mixers do not have");
        }

        return group;
    }

    private static AudioClip? Clip(string? name, string place, DataReport report)
    {
        // A missing name counts as "no clip" and is not an error, unlike an unknown name.
        if (name is null)
        {
            return null;
        }

        if (!SynthClips.Knows(name))
        {
            report.Error(File, place, "names the clip \"" + name + "\", which cannot be made");
            return null;
        }

        return SynthClips.Get(name);
    }

    /// <summary>One music entry as read.</summary>
    public sealed record MusicEntry(Musics Type, AudioClip? Clip, AudioMixerGroup? Group)
    {
        public List<GameStates> States { get; } = new();
    }
}

/// <summary>sounds.json as written.</summary>
internal sealed class SoundsFileData
{
    /// <summary>
    /// Null when the file leaves the section out; Read treats that as empty, as it does for the
    /// other sections.
    /// </summary>
    public List<MixerFileData>? Mixers { get; set; }

    public List<SoundFileData>? Sounds { get; set; }

    public WeaponCommonFileData? WeaponCommon { get; set; }

    public Dictionary<string, string>? WeaponFire { get; set; }

    public List<MusicFileData>? Music { get; set; }
}

internal sealed class MixerFileData
{
    public string? Name { get; set; }

    public List<MixerGroupFileData>? Groups { get; set; }

    public List<MixerParameterFileData>? Parameters { get; set; }
}

internal sealed class MixerGroupFileData
{
    public string? Name { get; set; }

    public string? Parent { get; set; }

    /// <summary>
    /// Not nullable, so a group that leaves it out gets 0 dB, which neither raises nor lowers the
    /// level.
    /// </summary>
    public float VolumeDb { get; set; }
}

internal sealed class MixerParameterFileData
{
    public string? Name { get; set; }

    /// <summary>
    /// Left out, the parameter acts on the mixer's master group; a name that is not found is an
    /// error and the parameter is skipped.
    /// </summary>
    public string? Group { get; set; }

    public string? Target { get; set; }
}

internal sealed class SoundFileData
{
    public string? Type { get; set; }

    /// <summary>
    /// A path in the form FindGroup takes, not a bare group name.
    /// </summary>
    public string? Mixer { get; set; }

    public List<string>? Clips { get; set; }

    /// <summary>
    /// Exactly two numbers, low then high; leaving it out is allowed and keeps the definition's
    /// defaults.
    /// </summary>
    public float[]? Pitch { get; set; }
}

internal sealed class WeaponCommonFileData
{
    public string? Fire { get; set; }

    public string? Holster { get; set; }

    public string? Unholster { get; set; }

    public string? FireEmpty { get; set; }

    public string? ReloadClose { get; set; }
}

internal sealed class MusicFileData
{
    public string? Type { get; set; }

    public string? Clip { get; set; }

    public string? Mixer { get; set; }

    public List<string>? States { get; set; }
}
