/*
 * Converts motion.json into the runtime data for camera and weapon motion. Load reads the file
 * into the *FileData classes, which mirror the JSON, and FromFile passes them through the nested
 * Reader, which builds feels, offsets, springs and curves. The defaults are read before the
 * weapons, because each weapon entry borrows the sections it leaves out from them. Mistakes found
 * here go to the DataReport with their place in the file, a neutral value or a skip takes over,
 * and reading continues. Afterwards For gives a weapon its own data or the defaults.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The feel of the player's motion layers from motion.json: the camera's and the weapon's feel in each
/// stance, and each weapon model's offsets, lowering, leaning and recoil. A weapon model the file does not
/// name is reported and takes the file's defaults; without the file every layer rests.
/// </summary>
public sealed class MotionContent
{
    /// <summary>
    /// Serves both as the name to read and as the file label in each report entry made here.
    /// </summary>
    public const string FileName = "motion.json";

    public FeelPreset Feel { get; private set; } = new();

    /// <summary>The animation data of each weapon model by name.</summary>
    public Dictionary<string, ItemMotionData> Weapons { get; } = new(StringComparer.Ordinal);

    /// <summary>What a weapon model without its own entry takes.</summary>
    public ItemMotionData Defaults { get; private set; } = new();

    /// <summary>Nothing moves: no sway, no recoil, no offsets.</summary>
    public static MotionContent AtRest() => new();

    /// <summary>The data for a weapon model (its own entry, else the defaults).</summary>
    public ItemMotionData For(string weaponName) => Weapons.TryGetValue(weaponName, out var d) ? d : Defaults;

    /// <summary>
    /// Reads and checks motion.json; mistakes go to the report with their place. The weapon names are checked
    /// against the table unless <paramref name="checkNames"/> is off (a weapons.json with mistakes of its own,
    /// whose names would only repeat them).
    /// </summary>
    public static MotionContent Load(string directory, WeaponTable table, DataReport report, bool checkNames = true)
    {
        var file = DataFiles.Read<MotionFileData>(directory, FileName, report);
        // With no file data, the result is the rest state, and FromFile's check for weapons
        // without an entry does not run, so it adds no report lines.
        return file is null ? AtRest() : FromFile(file, table, report, checkNames);
    }

    /// <summary>
    /// Works on data that is already parsed, so it needs no directory or disk access. Load goes
    /// through it after reading.
    /// </summary>
    internal static MotionContent FromFile(MotionFileData file, WeaponTable table, DataReport report, bool checkNames = true)
    {
        var r = new Reader(report);
        var content = new MotionContent
        {
            Feel = new FeelPreset
            {
                cameraFeel = r.Feel(file.Feel?.Camera, "feel.camera"),
                itemFeel = r.Feel(file.Feel?.Item, "feel.item"),
            },
        };

        // Has no fallback itself, so a section left out here stays null. It must be set before the
        // loop below, which hands it to each weapon as the fallback.
        content.Defaults = r.Item(file.Defaults, null, "defaults");
        // A missing list counts as an empty one; the second loop then reports each weapon of the
        // table.
        var entries = file.Weapons ?? new List<ItemFileData>();
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var place = "weapons[" + i.ToString(CultureInfo.InvariantCulture) + "] \"" + e.Name + "\"";
            // A blank name is rejected even when checkNames is off, since nothing could look the
            // entry up.
            if (string.IsNullOrWhiteSpace(e.Name) || (checkNames && !HasWeapon(table, e.Name)))
            {
                report.Error(FileName, place, "names no weapon model of weapons.json");
                continue;
            }

            // A name that occurs twice keeps its later entry. The two are not merged: sections
            // missing from the later one come from the defaults, not from the earlier one.
            content.Weapons[e.Name] = r.Item(e, content.Defaults, place);
        }

        // The reverse check: table weapons without an entry. With checkNames off the condition
        // fails at once and the loop does not run. Nothing is added for a missing weapon, because
        // For already returns the defaults. An entry rejected above also counts as missing.
        for (var i = 0; i < table.Weapons.Count && checkNames; i++)
        {
            if (!content.Weapons.ContainsKey(table.Weapons[i].Name))
            {
                report.Error(FileName, "weapons", "has no entry for the weapon model \"" + table.Weapons[i].Name + "\"; it takes the defaults");
            }
        }

        return content;
    }

    private static bool HasWeapon(WeaponTable table, string name)
    {
        for (var i = 0; i < table.Weapons.Count; i++)
        {
            // An ordinal, case-sensitive comparison, in line with the comparer of the Weapons
            // dictionary.
            if (table.Weapons[i].Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Turns the file's shapes into the layers' data, reporting what cannot be read.</summary>
    private readonly struct Reader(DataReport report)
    {
        public Feel Feel(FeelFileData? d, string place)
        {
            // Standing is read first because it stands in for each stance the file leaves out. The
            // replacement is for a whole stance: an aiming block that holds only sway gets no
            // offset, even if standing has one.
            var standing = State(d?.Standing, place + ".standing");
            return new Feel
            {
                standing = standing,
                crouching = d?.Crouching is null ? standing : State(d.Crouching, place + ".crouching"),
                aiming = d?.Aiming is null ? standing : State(d.Aiming, place + ".aiming"),
                running = d?.Running is null ? standing : State(d.Running, place + ".running"),
            };
        }

        /// <summary>
        /// Falls back section by section. A weapon that gives only its recoil takes offsets,
        /// lowering and leaning from the defaults. A section that is present is taken whole: a
        /// lowering with just a location gets zero rotation and the standard spring, not the
        /// defaults' values. Leaning curves left out become empty ACurves instead of null.
        /// </summary>
        public ItemMotionData Item(ItemFileData? d, ItemMotionData? fallback, string place) => new()
        {
            Offsets = d?.Offsets is null ? fallback?.Offsets : Offsets(d.Offsets, place + ".offsets"),
            Lower = d?.Lower is null ? fallback?.Lower : new LowerData
            {
                interpolation = Spring(d.Lower.Spring),
                locationOffset = Vector(d.Lower.Location, place + ".lower.location"),
                rotationOffset = Vector(d.Lower.Rotation, place + ".lower.rotation"),
            },
            Leaning = d?.Leaning is null ? fallback?.Leaning : new LeaningData
            {
                itemAiming = Curves(d.Leaning.ItemAiming, place + ".leaning.itemAiming") ?? new ACurves(),
                itemStanding = Curves(d.Leaning.ItemStanding, place + ".leaning.itemStanding") ?? new ACurves(),
                cameraAiming = Curves(d.Leaning.CameraAiming, place + ".leaning.cameraAiming") ?? new ACurves(),
                cameraStanding = Curves(d.Leaning.CameraStanding, place + ".leaning.cameraStanding") ?? new ACurves(),
            },
            CameraRecoil = d?.CameraRecoil is null ? fallback?.CameraRecoil : Recoil(d.CameraRecoil, place + ".cameraRecoil"),
            WeaponRecoil = d?.WeaponRecoil is null ? fallback?.WeaponRecoil : Recoil(d.WeaponRecoil, place + ".weaponRecoil"),
        };

        private FeelState State(FeelStateFileData? d, string place)
        {
            // Reached when standing is missing; the other stances are tested for null before they
            // get here. No report is made, as leaving a state out is allowed.
            if (d is null)
            {
                return default;
            }

            return new FeelState
            {
                offset = d.Offset is null ? null : new FeelStateOffset
                {
                    offsetLocation = Vector(d.Offset.Location, place + ".offset.location"),
                    springSettingsLocation = Spring(d.Offset.LocationSpring),
                    offsetRotation = Vector(d.Offset.Rotation, place + ".offset.rotation"),
                    springSettingsRotation = Spring(d.Offset.RotationSpring),
                },
                swayData = d.Sway is null ? null : new SwayData
                {
                    look = Sway(d.Sway.Look, place + ".sway.look"),
                    movement = Sway(d.Sway.Movement, place + ".sway.movement"),
                    springSettings = Spring(d.Sway.Spring),
                },
                jumpingCurves = Curves(d.Jumping, place + ".jumping"),
                fallingCurves = Curves(d.Falling, place + ".falling"),
                landingCurves = Curves(d.Landing, place + ".landing"),
            };
        }

        private SwayType Sway(SwayTypeFileData? d, string place) => new()
        {
            horizontal = Direction(d?.Horizontal, place + ".horizontal"),
            vertical = Direction(d?.Vertical, place + ".vertical"),
        };

        /// <summary>
        /// A direction left out stays at the type's default. One that is present but empty gets
        /// multipliers of 1 and empty curve lists.
        /// </summary>
        private SwayDirection Direction(SwayDirectionFileData? d, string place) => d is null ? default : new SwayDirection
        {
            locationMultiplier = d.LocationMultiplier,
            locationCurves = Axes(d.Location, place + ".location"),
            rotationMultiplier = d.RotationMultiplier,
            rotationCurves = Axes(d.Rotation, place + ".rotation"),
        };

        private ItemOffsets Offsets(OffsetsFileData d, string place)
        {
            // Each stance stands alone here: one left out gets zero offsets and does not borrow
            // from standing, unlike the stances in Feel.
            var o = new ItemOffsets();
            (o.standingLocation, o.standingRotation) = Pair(d.Standing, place + ".standing");
            (o.aimingLocation, o.aimingRotation) = Pair(d.Aiming, place + ".aiming");
            (o.runningLocation, o.runningRotation) = Pair(d.Running, place + ".running");
            (o.crouchingLocation, o.crouchingRotation) = Pair(d.Crouching, place + ".crouching");
            (o.actionLocation, o.actionRotation) = Pair(d.Action, place + ".action");
            return o;
        }

        /// <summary>Recoil by stance; without aiming curves, aiming plays the standing ones by its own multiplier.</summary>
        private RecoilData Recoil(RecoilFileData d, string place)
        {
            // Read once and kept, because it may serve for aiming too; reading it a second time
            // would report its mistakes twice.
            var standing = Curves(d.Standing, place + ".standing");
            return new RecoilData
            {
                standingStateMultiplier = d.StandingMultiplier,
                standingState = standing,
                aimingStateMultiplier = d.AimingMultiplier,
                aimingState = Curves(d.Aiming, place + ".aiming") ?? standing,
            };
        }

        /// <summary>
        /// Returns null for a missing block so that the caller can choose: Recoil reuses the
        /// standing curves, Item puts in empty curves and State keeps the null.
        /// </summary>
        private ACurves? Curves(CurvesFileData? d, string place) => d is null ? null : new ACurves
        {
            locationMultiplier = d.LocationMultiplier,
            locationSpring = Spring(d.LocationSpring),
            locationCurves = Axes(d.Location, place + ".location"),
            rotationMultiplier = d.RotationMultiplier,
            rotationSpring = Spring(d.RotationSpring),
            rotationCurves = Axes(d.Rotation, place + ".rotation"),
        };

        private (Vector3, Vector3) Pair(float[][]? d, string place)
        {
            // A missing pair means no offset and is not reported, while a pair of the wrong length
            // below gives the same zeros with a report.
            if (d is null)
            {
                return (Vector3.Zero, Vector3.Zero);
            }

            if (d.Length != 2)
            {
                report.Error(FileName, place, "needs [[x, y, z], [pitch, yaw, roll]]");
                return (Vector3.Zero, Vector3.Zero);
            }

            // The order is fixed: row 0 is the location, row 1 the rotation.
            return (Vector(d[0], place + " location"), Vector(d[1], place + " rotation"));
        }

        private Vector3 Vector(float[]? v, string place) => DataFiles.ParseVector3(v, FileName, place, report, Vector3.Zero);

        /// <summary>
        /// Two sources of defaults meet here. A spring left out entirely takes
        /// SpringSettings.Default(); one that is present but incomplete takes the initial values in
        /// SpringFileData. Changing one does not change the other.
        /// </summary>
        private static SpringSettings Spring(SpringFileData? d) =>
            d is null ? SpringSettings.Default() : new SpringSettings(d.Damping, d.Stiffness, d.Mass, d.Speed);

        /// <summary>Three curves [x, y, z], each a list of keys [t, v] (straight lines between) or [t, v, inTangent, outTangent].</summary>
        private List<Curve> Axes(float[][][]? axes, string place)
        {
            // The list ends up with either no curves or exactly three, in the order x, y, z. A
            // missing or wrongly sized array gives none.
            var list = new List<Curve>(3);
            if (axes is null)
            {
                return list;
            }

            if (axes.Length != 3)
            {
                report.Error(FileName, place, "needs three curves [x, y, z] (write [] for an axis that does not move)");
                return list;
            }

            for (var a = 0; a < 3; a++)
            {
                // A null or empty axis still adds an empty curve, so that the later axes keep
                // their index.
                list.Add(Keys(axes[a], place + "[" + a.ToString(CultureInfo.InvariantCulture) + "]"));
            }

            return list;
        }

        /// <summary>
        /// Works in two passes: the first collects the valid keys, the second works out slopes for
        /// the short ones. They cannot be joined, because a key's outgoing slope needs the key
        /// after it.
        /// </summary>
        private Curve Keys(float[][]? keys, string place)
        {
            var curve = new Curve();
            if (keys is null)
            {
                return curve;
            }

            // Runs parallel to the curve's keys: entry i tells whether key i was written in the
            // short form. A rejected key must therefore be left out of both.
            var straight = new List<bool>();
            for (var i = 0; i < keys.Length; i++)
            {
                var k = keys[i];
                var at = place + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                // The finite check has to come before the time check below, since a comparison
                // with NaN is false and would let such a key through.
                if (k is null || (k.Length != 2 && k.Length != 4) || !AllFinite(k))
                {
                    report.Error(FileName, at, "needs [time, value] or [time, value, inTangent, outTangent] of finite numbers");
                    continue;
                }

                // Times must rise strictly, which also keeps the slope divisions below from
                // dividing by zero. The comparison is with the last accepted key: in times 0, 0.5,
                // 0.3, 0.4 both 0.3 and 0.4 are refused.
                if (curve.Length > 0 && k[0] <= curve.EndTime)
                {
                    report.Error(FileName, at, "time must be above the previous key's");
                    continue;
                }

                straight.Add(k.Length == 2);
                curve.AddKey(k.Length == 4 ? new Keyframe(k[0], k[1], k[2], k[3]) : new Keyframe(k[0], k[1]));
            }

            var list = curve.Keys;
            for (var i = 0; i < list.Count; i++)
            {
                // Keys written with four numbers keep their own tangents, so a segment next to one
                // is straight only if that tangent agrees.
                if (!straight[i])
                {
                    continue;
                }

                var key = list[i];
                // Each slope is that of the line to the neighbour, and 0 where there is none. For
                // keys [0, 0], [1, 2], [3, 3] the middle key gets 2 in and 0.5 out, the first 0
                // and 2, the last 0.5 and 0.
                var inSlope = i > 0 ? (key.Value - list[i - 1].Value) / (key.Time - list[i - 1].Time) : 0f;
                var outSlope = i < list.Count - 1 ? (list[i + 1].Value - key.Value) / (list[i + 1].Time - key.Time) : 0f;
                // Time and value are unchanged, so the next key can still measure its slope from
                // this one. The replacement relies on curve.Keys being the curve's own list.
                list[i] = new Keyframe(key.Time, key.Value, inSlope, outSlope);
            }

            return curve;
        }

        private static bool AllFinite(float[] k)
        {
            for (var i = 0; i < k.Length; i++)
            {
                if (!float.IsFinite(k[i]))
                {
                    return false;
                }
            }

            return true;
        }
    }
}

/// <summary>One weapon model's share of motion.json, handed to the model's <see cref="ItemAnimationData"/>.</summary>
public sealed class ItemMotionData
{
    /// <summary>
    /// As with the sections below, null means that neither the weapon's entry nor the file's
    /// defaults supply it.
    /// </summary>
    public ItemOffsets? Offsets { get; init; }

    public LowerData? Lower { get; init; }

    public LeaningData? Leaning { get; init; }

    public RecoilData? CameraRecoil { get; init; }

    public RecoilData? WeaponRecoil { get; init; }
}

// The file's shape; property names follow the JSON keys.
internal sealed class MotionFileData
{
    public FeelPresetFileData? Feel { get; set; }

    /// <summary>
    /// Has the same shape as a weapon entry, but its Name is not read.
    /// </summary>
    public ItemFileData? Defaults { get; set; }

    public List<ItemFileData>? Weapons { get; set; }
}

internal sealed class FeelPresetFileData
{
    /// <summary>
    /// Camera and item are read separately; leaving one out does not make it take the other's
    /// values.
    /// </summary>
    public FeelFileData? Camera { get; set; }

    public FeelFileData? Item { get; set; }
}

internal sealed class FeelFileData
{
    public FeelStateFileData? Standing { get; set; }

    public FeelStateFileData? Crouching { get; set; }

    public FeelStateFileData? Aiming { get; set; }

    public FeelStateFileData? Running { get; set; }
}

internal sealed class FeelStateFileData
{
    public StateOffsetFileData? Offset { get; set; }

    public SwayFileData? Sway { get; set; }

    public CurvesFileData? Jumping { get; set; }

    public CurvesFileData? Falling { get; set; }

    public CurvesFileData? Landing { get; set; }
}

internal sealed class StateOffsetFileData
{
    public float[]? Location { get; set; }

    public SpringFileData? LocationSpring { get; set; }

    public float[]? Rotation { get; set; }

    public SpringFileData? RotationSpring { get; set; }
}

internal sealed class SwayFileData
{
    public SwayTypeFileData? Look { get; set; }

    public SwayTypeFileData? Movement { get; set; }

    /// <summary>
    /// One spring for both look and movement, whereas a state offset has separate springs for
    /// location and rotation.
    /// </summary>
    public SpringFileData? Spring { get; set; }
}

internal sealed class SwayTypeFileData
{
    public SwayDirectionFileData? Horizontal { get; set; }

    public SwayDirectionFileData? Vertical { get; set; }
}

internal sealed class SwayDirectionFileData
{
    public float LocationMultiplier { get; set; } = 1f;

    /// <summary>
    /// Nested as axis, key, numbers. [[[0, 0], [1, 0.5]], [], []] moves x alone, rising in a
    /// straight line to 0.5 at time 1.
    /// </summary>
    public float[][][]? Location { get; set; }

    public float RotationMultiplier { get; set; } = 1f;

    public float[][][]? Rotation { get; set; }
}

internal sealed class CurvesFileData
{
    public float LocationMultiplier { get; set; } = 1f;

    public SpringFileData? LocationSpring { get; set; }

    public float[][][]? Location { get; set; }

    public float RotationMultiplier { get; set; } = 1f;

    public SpringFileData? RotationSpring { get; set; }

    public float[][][]? Rotation { get; set; }
}

internal sealed class SpringFileData
{
    /// <summary>
    /// These initial values fill in the keys that a given spring omits: one that sets only a
    /// stiffness of 200 keeps damping 15, mass 1 and speed 1.
    /// </summary>
    public float Damping { get; set; } = 15f;

    public float Stiffness { get; set; } = 150f;

    public float Mass { get; set; } = 1f;

    public float Speed { get; set; } = 1f;
}

internal sealed class ItemFileData
{
    public string Name { get; set; } = string.Empty;

    public OffsetsFileData? Offsets { get; set; }

    public LowerFileData? Lower { get; set; }

    public LeaningFileData? Leaning { get; set; }

    public RecoilFileData? CameraRecoil { get; set; }

    public RecoilFileData? WeaponRecoil { get; set; }
}

internal sealed class OffsetsFileData
{
    /// <summary>
    /// Each stance holds two rows, [x, y, z] and [pitch, yaw, roll], which Reader.Pair checks and
    /// splits.
    /// </summary>
    public float[][]? Standing { get; set; }

    public float[][]? Aiming { get; set; }

    public float[][]? Running { get; set; }

    public float[][]? Crouching { get; set; }

    public float[][]? Action { get; set; }
}

internal sealed class LowerFileData
{
    public SpringFileData? Spring { get; set; }

    public float[]? Location { get; set; }

    public float[]? Rotation { get; set; }
}

internal sealed class LeaningFileData
{
    public CurvesFileData? ItemAiming { get; set; }

    public CurvesFileData? ItemStanding { get; set; }

    public CurvesFileData? CameraAiming { get; set; }

    public CurvesFileData? CameraStanding { get; set; }
}

internal sealed class RecoilFileData
{
    public float StandingMultiplier { get; set; } = 1f;

    public CurvesFileData? Standing { get; set; }

    /// <summary>
    /// Stays 1 when omitted and does not follow StandingMultiplier, even when aiming reuses the
    /// standing curves.
    /// </summary>
    public float AimingMultiplier { get; set; } = 1f;

    public CurvesFileData? Aiming { get; set; }
}
