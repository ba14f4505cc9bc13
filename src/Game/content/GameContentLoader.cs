/*
 * Turns the settings, enemies, levels, waves and economy files into one GameContent, logging
 * mistakes in its Report instead of stopping at the first. Load runs the steps in a fixed order,
 * because the wave step looks up enemy templates and counts layouts, and CheckPairs needs both
 * layouts and wave lists in place. The Load methods return early when their file gave null,
 * leaving the defaults in content. Most faulty entries are reported and still stored, so a filled
 * GameContent is no proof of good data; the Report has to be read as well. The small helpers at
 * the end build the place texts that the messages share.
 */
using System.Globalization;
using System.Numerics;

namespace Game;

/// <summary>
/// Loads and checks the data files. Every authoring mistake is added to <see cref="GameContent.Report"/>
/// with its file and place (the wave list, the wave and the moment for wave lists); the caller logs them.
/// </summary>
public static class GameContentLoader
{
    /// <summary>The latest a spawn moment may come after its wave starts, in seconds (ten minutes).</summary>
    public const float MaxMomentSeconds = 600f;

    /// <summary>
    /// Returns a GameContent even when files are missing or wrong, so the caller must look at
    /// Report before relying on the result. Enemies have to be loaded before waves, since rosters
    /// and moments are checked against content.Enemies, and layouts before waves, since the repeat
    /// index is checked against both counts.
    /// </summary>
    public static GameContent Load(string directory)
    {
        var content = new GameContent();
        var report = content.Report;
        LoadSettings(content, DataFiles.Read<SettingsFileData>(directory, DataFiles.SettingsFile, report));
        var enemies = DataFiles.Read<EnemiesFileData>(directory, DataFiles.EnemiesFile, report);
        LoadEnemies(content, enemies);
        var layouts = DataFiles.Read<LevelsFileData>(directory, DataFiles.LevelsFile, report);
        LoadLayouts(content, layouts);
        // A file that could not be read is reported once; the checks that lean on it would only repeat that
        // mistake once for every wave that names an enemy or a point.
        LoadWaves(content, DataFiles.Read<WavesFileData>(directory, DataFiles.WavesFile, report), checkTemplates: enemies is not null);
        // The pair check compares waves with layout points, so it has a meaning only when the
        // levels file was read.
        if (layouts is not null)
        {
            CheckPairs(content);
        }

        content.Economy = EconomyContent.Load(directory, report);
        return content;
    }

    /// <summary>
    /// Copies the file's values into a new GameSettings. With no data the method leaves the
    /// defaults that GameContent made for itself.
    /// </summary>
    private static void LoadSettings(GameContent content, SettingsFileData? d)
    {
        if (d is null)
        {
            return;
        }

        // Stays at zero when the file gives no limits or an array of the wrong length. Only the
        // wrong length is reported; leaving the entry out is allowed.
        var limits = Vector2.Zero;
        if (d.AimRotateYLimits is { Length: 2 } l)
        {
            limits = new Vector2(l[0], l[1]);
            // Both ends are inclusive, so -180 and 180 pass while 181 is reported. The limits are
            // stored either way.
            if (l[0] is < -180f or > 180f || l[1] is < -180f or > 180f)
            {
                content.Report.Error(DataFiles.SettingsFile, "aimRotateYLimits", "each limit must lie in -180..180 degrees");
            }
        }
        else if (d.AimRotateYLimits is not null)
        {
            content.Report.Error(DataFiles.SettingsFile, "aimRotateYLimits", "needs two numbers [min, max]");
        }

        content.Settings = new GameSettings
        {
            AimSensitivity = d.AimSensitivity,
            BulletRange = d.BulletRange,
            AimRotateYLimits = limits,
            MinCrosshairDistance = d.MinCrosshairDistance,
            MaxCrosshairDistance = d.MaxCrosshairDistance,
            CrosshairCalmSpeed = d.CrosshairCalmSpeed,
            CrosshairSpreadSpeed = d.CrosshairSpreadSpeed,
            EagleEyeHeadshotCount = d.EagleEyeHeadshotCount,
            BulletHomingLerpSpeed = d.BulletHomingLerpSpeed,
            EnemyShootSoundMinDistance = d.EnemyShootSoundMinDistance,
            EnemyShootSoundMaxDistance = d.EnemyShootSoundMaxDistance,
            GodModeInvincible = d.GodModeInvincible,
            GodModePerfectAccuracy = d.GodModePerfectAccuracy,
            GodModeOnlyHeadshots = d.GodModeOnlyHeadshots,
        };
        content.DevModeDefault = d.DevMode;
        content.TestRemoteValue = d.TestRemoteValue;
    }

    /// <summary>
    /// Adds one EnemyTuning for each template in the file, in file order. No check skips a
    /// template, so an index in content.Enemies equals the index in the file, and one template can
    /// collect several errors in a single run.
    /// </summary>
    private static void LoadEnemies(GameContent content, EnemiesFileData? d)
    {
        if (d is null)
        {
            return;
        }

        const string file = DataFiles.EnemiesFile;
        var report = content.Report;
        for (var i = 0; i < d.Templates.Count; i++)
        {
            var t = d.Templates[i];
            // Number counts from 1, so the first template reads as template 1 followed by its
            // quoted name. The name is included even when blank, as the position still identifies
            // the entry.
            var place = "template " + Number(i) + " \"" + t.Name + "\"";
            if (string.IsNullOrWhiteSpace(t.Name))
            {
                report.Error(file, place, "has no name");
            }

            // An unknown type is reported but the template is kept, so later steps can still find
            // it by name.
            if (!DataFiles.TryParseType(t.Type, out var type))
            {
                report.Error(file, place, "type \"" + t.Type + "\" is not one of Basic, Fast, Strong, Boss");
            }

            if (t.MaxHealth <= 0f)
            {
                report.Error(file, place, "maxHealth must be above 0");
            }

            // Equal ends are accepted as a fixed wait: 2..2 passes, while 4..2 and -1..3 are
            // reported.
            if (t.AttackWaitTimeMin < 0f || t.AttackWaitTimeMax < t.AttackWaitTimeMin)
            {
                report.Error(file, place, "attackWaitTimeMin..attackWaitTimeMax is not a range of seconds");
            }

            // Both 0 and 1 are valid, for an enemy that never hits and one that always does.
            if (t.EnemyHitProbability is < 0f or > 1f)
            {
                report.Error(file, place, "enemyHitProbability must lie in 0..1");
            }

            // EnemyBuilds owns both the test and the list shown in the message, so a new build is
            // added there and not here.
            if (!EnemyBuilds.IsKnown(t.Build))
            {
                report.Error(file, place, "build \"" + t.Build + "\" is not one of " + EnemyBuilds.KnownList);
            }

            content.Enemies.Add(new EnemyTuning
            {
                Name = t.Name,
                Type = type,
                Build = t.Build,
                IsTank = t.IsTank,
                MaxHealth = t.MaxHealth,
                DamagePower = t.DamagePower,
                EnemyHitProbability = t.EnemyHitProbability,
                AttackWaitTimeMin = t.AttackWaitTimeMin,
                AttackWaitTimeMax = t.AttackWaitTimeMax,
                DropMoney = t.DropMoney,
                RunSpeed = t.RunSpeed,
                Acceleration = t.Acceleration,
                AngularSpeed = t.AngularSpeed,
                StoppingDistance = t.StoppingDistance,
                Radius = t.Radius,
                Scale = t.Scale,
                Body = DataFiles.ParseColor(t.Body, file, place + " body", report),
                Accent = DataFiles.ParseColor(t.Accent, file, place + " accent", report),
                Skin = DataFiles.ParseColor(t.Skin, file, place + " skin", report),
                Weapon = DataFiles.ParseColor(t.Weapon, file, place + " weapon", report),
            });
        }
    }

    /// <summary>
    /// Adds one LevelLayout for each entry, again without skipping faulty ones, so layout indexes
    /// match the file. LoadWaves and CheckPairs rely on the resulting count.
    /// </summary>
    private static void LoadLayouts(GameContent content, LevelsFileData? d)
    {
        if (d is null)
        {
            return;
        }

        const string file = DataFiles.LevelsFile;
        var report = content.Report;
        for (var i = 0; i < d.Layouts.Count; i++)
        {
            var l = d.Layouts[i];
            var place = "layout " + Number(i) + " \"" + l.Name + "\"";
            // A missing size, or one without exactly two numbers, falls back to 60 by 90, the same
            // default that LevelLayout declares. Change the two together.
            var floor = l.Floor.Size is { Length: 2 } s ? new Vector2(s[0], s[1]) : new Vector2(60f, 90f);
            var layout = new LevelLayout
            {
                Name = l.Name,
                Sky = DataFiles.ParseColor(l.Sky, file, place + " sky", report),
                Horizon = DataFiles.ParseColor(l.Horizon, file, place + " horizon", report),
                Ambient = DataFiles.ParseColor(l.Ambient, file, place + " ambient", report),
                SunColor = DataFiles.ParseColor(l.Sun.Color, file, place + " sun", report),
                SunIntensity = l.Sun.Intensity,
                SunPitch = l.Sun.Pitch,
                SunYaw = l.Sun.Yaw,
                FogColor = DataFiles.ParseColor(l.Fog.Color, file, place + " fog", report),
                FogStart = l.Fog.Start,
                FogEnd = l.Fog.End,
                FloorSize = floor,
                FloorColor = DataFiles.ParseColor(l.Floor.Color, file, place + " floor", report),
                FloorStripe = DataFiles.ParseColor(l.Floor.Stripe, file, place + " floor stripe", report),
                PlayerPosition = DataFiles.ParseVector3(l.Player, file, place + " player", report, Vector3.Zero),
            };
            // Equal distances are reported too: start 25 with end 25 fails, start 25 with end 26
            // passes.
            if (l.Fog.End <= l.Fog.Start)
            {
                report.Error(file, place, "fog end must lie beyond fog start");
            }

            // The accepted types are stored with each position, because HasSpawnFor searches them
            // later when CheckPairs runs.
            for (var k = 0; k < l.SpawnPoints.Count; k++)
            {
                var p = l.SpawnPoints[k];
                var pp = place + ", spawn point " + Number(k);
                layout.SpawnPoints.Add(new LevelPoint(
                    DataFiles.ParseVector3(p.At, file, pp, report, Vector3.Zero),
                    DataFiles.ParseTypes(p.Accepts, file, pp, report)));
            }

            // Handled like the spawn points but kept in a separate list, since an enemy type needs
            // a match in each of the two.
            for (var k = 0; k < l.TargetPoints.Count; k++)
            {
                var p = l.TargetPoints[k];
                var pp = place + ", target point " + Number(k);
                layout.TargetPoints.Add(new LevelPoint(
                    DataFiles.ParseVector3(p.At, file, pp, report, Vector3.Zero),
                    DataFiles.ParseTypes(p.Accepts, file, pp, report)));
            }

            for (var k = 0; k < l.Obstacles.Count; k++)
            {
                var o = l.Obstacles[k];
                var op = place + ", obstacle " + Number(k);
                // The obstacle is added below even when its shape is unknown, so its position,
                // size and colour are checked in the same run.
                if (!LevelBuilder.IsKnownShape(o.Shape))
                {
                    report.Error(file, op, "shape \"" + o.Shape + "\" is not one of " + LevelBuilder.KnownShapes);
                }

                layout.Obstacles.Add(new LevelObstacle(
                    o.Shape,
                    DataFiles.ParseVector3(o.At, file, op, report, Vector3.Zero),
                    DataFiles.ParseVector3(o.Size, file, op + " size", report, Vector3.One),
                    o.Yaw,
                    DataFiles.ParseColor(o.Color, file, op + " colour", report),
                    o.Solid));
            }

            if (layout.SpawnPoints.Count == 0)
            {
                report.Error(file, place, "has no spawn points");
            }

            if (layout.TargetPoints.Count == 0)
            {
                report.Error(file, place, "has no target points");
            }

            content.Layouts.Add(layout);
        }

        // Reached only when the file was read, so an unreadable levels file does not cause this
        // second error.
        if (content.Layouts.Count == 0)
        {
            report.Error(file, "layouts", "lists no level layout");
        }
    }

    /// <summary>
    /// Builds an EnemyWaveData and a roster for each wave list. It needs content.Enemies and
    /// content.Layouts already filled. With checkTemplates false, errors about missing templates
    /// are held back, while the syntax of rosters and moments is still checked.
    /// </summary>
    private static void LoadWaves(GameContent content, WavesFileData? d, bool checkTemplates = true)
    {
        if (d is null)
        {
            return;
        }

        const string file = DataFiles.WavesFile;
        var report = content.Report;
        content.RepeatIndex = d.RepeatIndex;
        for (var i = 0; i < d.WaveLists.Count; i++)
        {
            var src = d.WaveLists[i];
            var listPlace = ListPlace(i, src.Name);
            var data = new EnemyWaveData { Name = src.Name, Source = file + ", " + listPlace };
            // Holds only entries that pass every check below. A type left out is served by the
            // first template of that type, which is the fallback in GameContent.TemplateFor.
            var roster = new Dictionary<EnemyType, string>();
            if (src.Roster is not null)
            {
                foreach (var (typeName, templateName) in src.Roster)
                {
                    if (!DataFiles.TryParseType(typeName, out var type))
                    {
                        report.Error(file, listPlace + ", roster", "\"" + typeName + "\" is not one of Basic, Fast, Strong, Boss");
                        continue;
                    }

                    var template = FindTemplate(content, templateName);
                    // With the enemies file unread there are no templates to find, so the entry is
                    // dropped without an error.
                    if (template is null && !checkTemplates)
                    {
                        continue;
                    }

                    if (template is null)
                    {
                        report.Error(file, listPlace + ", roster", "names the enemy template \"" + templateName + "\", which enemies.json does not have");
                        continue;
                    }

                    // A roster may not give a type to a template of another type: "Fast" naming a
                    // Basic template is reported and left out.
                    if (template.Type != type)
                    {
                        report.Error(file, listPlace + ", roster", "gives " + typeName + " to \"" + templateName + "\", which is of type " + template.Type.ToString());
                        continue;
                    }

                    // Keyed by the parsed type, so two entries that parse to the same type leave
                    // the later one in force.
                    roster[type] = templateName;
                }
            }

            // Added for every list, even when empty, so that Rosters and WaveLists share the same
            // index. It must come before the moments are checked, because TemplateFor(i, type)
            // below reads Rosters[i] and would otherwise ignore this roster.
            content.Rosters.Add(roster);
            if (src.Waves.Count == 0)
            {
                report.Error(file, listPlace, "has no waves (the level would complete at once)");
            }

            for (var w = 0; w < src.Waves.Count; w++)
            {
                var wave = new Wave();
                var moments = src.Waves[w];
                // An empty wave is still added, so the waves after it keep their position and the
                // wave numbers in later messages match the file.
                if (moments is null || moments.Count == 0)
                {
                    report.Error(file, listPlace + ", wave " + Number(w), "has no spawn moments");
                    data.Waves.Add(wave);
                    continue;
                }

                for (var m = 0; m < moments.Count; m++)
                {
                    var text = moments[m] ?? string.Empty;
                    var place = MomentPlace(i, src.Name, w, m, text);
                    WaveSpawnMoment moment;
                    try
                    {
                        // Only text that raises a FormatException loses its moment. The checks
                        // that follow report and carry on, so a moment that parses is kept even
                        // with errors against it.
                        moment = WaveSpawnMoment.DataToMoment(text);
                    }
                    catch (FormatException e)
                    {
                        report.Error(file, place, e.Message);
                        continue;
                    }

                    // The raw text is split again because the parsed moment no longer shows how it
                    // was written. "4,BBF" gives two fields and passes; "1,B,F" gives three and is
                    // reported as having 2 commas.
                    var fields = text.Split(',');
                    if (fields.Length != 2)
                    {
                        report.Error(file, place, "has " + (fields.Length - 1).ToString(CultureInfo.InvariantCulture) + " commas; a moment is \"time,enemies\" with one comma");
                    }

                    // Exactly 600 seconds is allowed; the limit itself is not an error.
                    if (moment.Time > MaxMomentSeconds)
                    {
                        report.Error(file, place, "time " + moment.Time.ToString(CultureInfo.InvariantCulture) + " s is beyond " + MaxMomentSeconds.ToString(CultureInfo.InvariantCulture) + " s after the wave starts, so the wave would never end");
                    }

                    var letters = fields[1];
                    // Works on the written letters, since the parsed enemies would show a wrong
                    // letter as Basic. Case and spaces count: in "4,Bf" the 'f' is reported.
                    for (var c = 0; c < letters.Length; c++)
                    {
                        if (letters[c] is not ('B' or 'F' or 'S' or 'O'))
                        {
                            report.Error(file, place, "letter '" + letters[c] + "' is not an enemy type (B, F, S, O); it would be read as Basic");
                        }
                    }

                    if (moment.Time < 0f)
                    {
                        report.Error(file, place, "time is negative");
                    }

                    if (moment.Enemies.Count == 0)
                    {
                        report.Error(file, place, "sends no enemy");
                    }

                    for (var e = 0; e < moment.Enemies.Count; e++)
                    {
                        var type = moment.Enemies[e];
                        // The second half of the test reports a missing type once per moment. For
                        // Basic, Basic, Fast with no Basic template, the error comes at e = 0, and
                        // e = 1 is skipped because the range before it already holds Basic.
                        if (checkTemplates && content.TemplateFor(i, type) is null && (e == 0 || !moment.Enemies.GetRange(0, e).Contains(type)))
                        {
                            report.Error(file, place, "sends " + type.ToString() + ", which has no enemy template");
                        }
                    }

                    wave.Moments.Add(moment);
                }

                data.Waves.Add(wave);
            }

            // Called after the last wave is in the list, so it works on the full set.
            data.UpdateWaveNames();
            content.WaveLists.Add(data);
        }

        // One repeat index serves both the layouts and the wave lists, so the shorter of the two
        // sets the bound. With 3 layouts and 4 wave lists, smallest is 3 and the valid indexes are
        // 0, 1 and 2.
        var smallest = Math.Min(content.WaveLists.Count, content.Layouts.Count);
        if (content.WaveLists.Count == 0)
        {
            report.Error(file, "waveLists", "lists no wave list");
        }
        else if (d.RepeatIndex < 0 || d.RepeatIndex >= smallest)
        {
            report.Error(file, "repeatIndex", "must lie in 0.." + Number(smallest - 1) + " (it applies to both the layouts and the wave lists)");
        }
    }

    /// <summary>
    /// Every layout and wave list that a level number pairs must fit: each type a moment sends needs a spawn
    /// point and a target point in the layout that accept it.
    /// </summary>
    private static void CheckPairs(GameContent content)
    {
        var layouts = content.Layouts.Count;
        var lists = content.WaveLists.Count;
        // With either side empty there is nothing to pair, and the clamp below would get an upper
        // bound of -1, for which Math.Clamp throws.
        if (layouts == 0 || lists == 0)
        {
            return;
        }

        // LoadWaves has already reported a bad index; here it is only forced into range so the
        // check can go on. The clamp also keeps both differences below at 1 or more.
        var repeat = Math.Clamp(content.RepeatIndex, 0, Math.Min(layouts, lists) - 1);
        // Each count less the repeat index is taken as the length of the part that repeats, and
        // the pairing recurs after the least common multiple of both lengths. With 3 layouts, 4
        // lists and repeat 1 the lengths are 2 and 3, so the period is 6.
        var period = Lcm(layouts - repeat, lists - repeat);
        // The longer list covers the first pass and one period covers the repeats: 4 + 6 = 10
        // levels in that example. The cap bounds the loop when the counts have a very large common
        // multiple.
        var last = Math.Min(Math.Max(layouts, lists) + period, 10_000);
        var seen = new HashSet<(int Layout, int List)>();
        for (var n = 0; n < last; n++)
        {
            // LevelManager's own mapping from level number to index is used, so a change to it
            // carries over to this check.
            var layout = LevelManager.SelectPosition(n, layouts, repeat);
            var list = LevelManager.SelectPosition(n, lists, repeat);
            // Each pair is checked only at the first level that produces it, and that level is the
            // one named in the errors.
            if (!seen.Add((layout, list)))
            {
                continue;
            }

            var l = content.Layouts[layout];
            var data = content.WaveLists[list];
            for (var w = 0; w < data.Waves.Count; w++)
            {
                var moments = data.Waves[w].Moments;
                for (var m = 0; m < moments.Count; m++)
                {
                    var moment = moments[m];
                    for (var e = 0; e < moment.Enemies.Count; e++)
                    {
                        var type = moment.Enemies[e];
                        // IndexOf finds the first occurrence, so a type sent several times in one
                        // moment is checked once: in Basic, Basic, Fast the second Basic is
                        // skipped.
                        if (moment.Enemies.IndexOf(type) != e)
                        {
                            continue;
                        }

                        // The wave keeps parsed moments and not their source text, so MomentText
                        // writes the moment out again for the message.
                        var place = ListPlace(list, data.Name) + ", wave " + Number(w) + ", moment " + Number(m) + " (" + MomentText(moment) + ")";
                        if (!l.HasSpawnFor(type))
                        {
                            content.Report.Error(DataFiles.WavesFile, place, "no spawn point of layout \"" + l.Name + "\" (level " + Number(n) + ") accepts " + type.ToString());
                        }

                        if (!l.HasTargetFor(type))
                        {
                            content.Report.Error(DataFiles.WavesFile, place, "no target point of layout \"" + l.Name + "\" (level " + Number(n) + ") accepts " + type.ToString());
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Returns the first template whose name matches exactly, including case, or null when none
    /// does. GameContent.TemplateFor compares names in the same way, so a roster name accepted here
    /// is found there too.
    /// </summary>
    private static EnemyTuning? FindTemplate(GameContent content, string name)
    {
        for (var i = 0; i < content.Enemies.Count; i++)
        {
            if (content.Enemies[i].Name == name)
            {
                return content.Enemies[i];
            }
        }

        return null;
    }

    /// <summary>Places are counted from 1, as designers read a list.</summary>
    private static string Number(int zeroBased) => (zeroBased + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Shared by the roster, wave and pair messages so that they all name a list alike, for
    /// example: wave list 1 "Intro".
    /// </summary>
    private static string ListPlace(int list, string name) => "wave list " + Number(list) + " \"" + name + "\"";

    /// <summary>
    /// For indexes 0, 1 and 2 with the text 4,BBF this gives: wave list 1 "Intro", wave 2, moment 3
    /// "4,BBF".
    /// </summary>
    private static string MomentPlace(int list, string name, int wave, int moment, string text) =>
        ListPlace(list, name) + ", wave " + Number(wave) + ", moment " + Number(moment) + " \"" + text + "\"";

    /// <summary>
    /// Rebuilds the "time,enemies" form from a parsed moment: time 4 with Basic, Basic, Fast gives
    /// 4,BBF. The letters must agree with those LoadWaves accepts. The number is formatted anew, so
    /// a time written as 4.0 appears as 4.
    /// </summary>
    private static string MomentText(WaveSpawnMoment m)
    {
        var letters = new System.Text.StringBuilder();
        for (var i = 0; i < m.Enemies.Count; i++)
        {
            letters.Append(m.Enemies[i] switch
            {
                EnemyType.Fast => 'F',
                EnemyType.Strong => 'S',
                EnemyType.Boss => 'O',
                _ => 'B',
            });
        }

        return m.Time.ToString(CultureInfo.InvariantCulture) + "," + letters;
    }

    /// <summary>
    /// Least common multiple by way of Euclid's greatest common divisor; an argument of zero or
    /// less gives 1.
    /// </summary>
    private static int Lcm(int a, int b)
    {
        if (a <= 0 || b <= 0)
        {
            return 1;
        }

        var x = a;
        var y = b;
        // For 4 and 6 the pair (x, y) runs (4, 6), (6, 4), (4, 2), (2, 0), leaving x = 2 as the
        // common divisor.
        while (y != 0)
        {
            (x, y) = (y, x % y);
        }

        // Dividing first is exact, because x divides a, and keeps the intermediate value small: 4
        // / 2 * 6 = 12.
        return a / x * b;
    }
}
