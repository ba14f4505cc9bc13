using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>What a hit on an enemy did, for the hit marker.</summary>
public enum HitMarkerKind
{
    /// <summary>A body hit the enemy lived through.</summary>
    Body = 0,

    /// <summary>A body hit that killed.</summary>
    Kill = 1,

    /// <summary>A head hit (it always kills).</summary>
    Headshot = 2,
}

/// <summary>
/// The feedback of a fight on the heads-up display: a hit marker at the crosshair on every hit (its own look
/// for kills and head shots), a red wedge toward whoever just hit the player, arrows at the screen edge toward
/// enemies out of view that are shooting, the "RELOADING" cue with its progress ring, the wave counter and a
/// short banner when a wave is cleared, and a pulsing warning at low health. Every element is built once and
/// reused, drawn at the interface scale setting and held still under reduced motion; everything runs on real time, so it reads the same in slow motion. Gameplay code reports hits
/// through the class-wide operations; the rest is read from the game each frame.
/// </summary>
public sealed class CombatFeedback : MonoSingleton<CombatFeedback>
{
    /// <summary>Seconds an enemy counts as shooting after its last shot (it gets an edge arrow while out of view).</summary>
    public const float ShootingWindow = 3f;

    /// <summary>Health fraction at or below which the low-health warning pulses.</summary>
    public const float LowHealthFraction = 0.35f;

    internal const float HitMarkerSeconds = 0.3f;
    internal const float KillMarkerSeconds = 0.5f;
    internal const float DamageSeconds = 1.4f;
    internal const float BannerSeconds = 1.6f;

    internal HitMarker? hitMarker;
    internal readonly List<DamageWedge> wedges = new();
    internal readonly List<RectTransform> arrows = new();
    internal CanvasGroup? reloadGroup;
    internal Image? reloadRing;
    internal Text? waveText;
    internal CanvasGroup? bannerGroup;
    internal Text? bannerText;
    internal CanvasGroup? lowHealthGroup;
    internal Image? healthFill;
    internal Color healthColor = Color.White;
    internal Color lowHealthColor = new(1f, 0.25f, 0.2f, 1f);

    /// <summary>Half the size of the band the edge arrows keep to, inside the canvas edge (canvas units).</summary>
    internal float arrowMargin = 70f;

    // 1 plays the pops and pulses in full; reduced motion sets 0 (only fades remain). Read every frame.
    private float motionScale = 1f;
    private float interfaceScale = 1f;
    private float bannerStart = float.NegativeInfinity;
    private int shownWave = -2;
    private int shownWaveCount = -1;
    private int shownCleared;
    private EnemyManager? watchedManager;
    private string[] waveLabels = [];
    private string[] clearedLabels = [];
    private Canvas? canvas;

    /// <summary>How much the feedback moves (pops, pulses): 1 in full, 0 under the reduced-motion setting.</summary>
    public float MotionScale => motionScale;

    /// <summary>The interface scale setting the elements are drawn at.</summary>
    public float InterfaceScale => interfaceScale;

    /// <summary>A bullet of the player hit an enemy.</summary>
    public static void EnemyHit(bool headshot, bool killed)
    {
        if (HasInstance && Instance.hitMarker is { } marker)
        {
            marker.Show(headshot ? HitMarkerKind.Headshot : (killed ? HitMarkerKind.Kill : HitMarkerKind.Body), Instance.Now);
        }
    }

    /// <summary>An enemy's shot hit the player from <paramref name="attacker"/>: a wedge points there for a moment.</summary>
    public static void PlayerHit(Vector3 attacker)
    {
        if (!HasInstance || Instance.wedges.Count == 0)
        {
            return;
        }

        // The oldest wedge is reused when all are showing.
        var self = Instance;
        var pick = self.wedges[0];
        for (var i = 1; i < self.wedges.Count; i++)
        {
            if (self.wedges[i].start < pick.start)
            {
                pick = self.wedges[i];
            }
        }

        pick.attacker = attacker;
        pick.start = self.Now;
    }

    /// <summary>
    /// Degrees from straight ahead to <paramref name="target"/>, turning clockwise seen from above (90 right,
    /// -90 left, 180 behind), measured on the ground plane from a camera at <paramref name="from"/> facing
    /// <paramref name="forward"/>.
    /// </summary>
    public static float Bearing(Vector3 from, Vector3 forward, Vector3 target)
    {
        var to = target - from;
        if ((to.X * to.X) + (to.Z * to.Z) < 1e-8f)
        {
            return 0f;
        }

        var ahead = MathF.Atan2(forward.X, forward.Z);
        var toward = MathF.Atan2(to.X, to.Z);
        var d = (toward - ahead) * Mathx.Rad2Deg;
        while (d > 180f)
        {
            d -= 360f;
        }

        while (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }

    /// <summary>
    /// Where an arrow sits for a direction from the screen centre: on the rectangle of half size
    /// <paramref name="halfSize"/> round the centre, along <paramref name="direction"/>.
    /// </summary>
    public static Vector2 EdgePoint(Vector2 direction, Vector2 halfSize)
    {
        var ax = MathF.Abs(direction.X);
        var ay = MathF.Abs(direction.Y);
        if (ax < 1e-6f && ay < 1e-6f)
        {
            return new Vector2(0f, -halfSize.Y);
        }

        var t = MathF.Min(ax > 1e-6f ? halfSize.X / ax : float.PositiveInfinity, ay > 1e-6f ? halfSize.Y / ay : float.PositiveInfinity);
        return direction * t;
    }

    /// <summary>
    /// The direction on screen (x right, y up) from the centre toward a point out of view, or false when the
    /// point is in view. A point behind the camera points by its bearing (down and to its side).
    /// </summary>
    public static bool OffScreenDirection(Camera camera, Vector3 point, out Vector2 direction)
    {
        var size = camera.ScreenSize;
        var s = camera.WorldToScreenPoint(point);
        if (s.Z > 0f && s.X >= 0f && s.X <= size.X && s.Y >= 0f && s.Y <= size.Y)
        {
            direction = default;
            return false;
        }

        if (s.Z > 0f)
        {
            direction = new Vector2(s.X - (size.X * 0.5f), s.Y - (size.Y * 0.5f));
        }
        else
        {
            var t = camera.Transform;
            var b = Bearing(t.Position, t.Forward, point) * Mathx.Deg2Rad;
            direction = new Vector2(MathF.Sin(b), MathF.Min(MathF.Cos(b), -0.25f));
        }

        var length = direction.Length();
        direction = length > 1e-6f ? direction / length : new Vector2(0f, -1f);
        return true;
    }

    private float Now => (float)Owner.Time.UnscaledTime;

    public override void Update()
    {
        var now = Now;
        var settings = PlayerSettings.Of(Owner);
        motionScale = settings.ReducedMotion ? 0f : 1f;
        interfaceScale = settings.InterfaceScale;
        hitMarker?.Step(now, motionScale, interfaceScale);
        var camera = CameraManager.MainCamera;
        var player = GameManager.HasInstance ? GameManager.Instance.Player : null;
        var inPlay = GameManager.CurrentState == GameStates.Gameplay && player is not null && !player.IsDead;
        StepWedges(camera, now);
        StepArrows(camera, inPlay);
        StepReload(player, inPlay);
        StepWaves(now);
        StepLowHealth(player, inPlay, now);
    }

    private void StepWedges(Camera? camera, float now)
    {
        for (var i = 0; i < wedges.Count; i++)
        {
            var w = wedges[i];
            var age = now - w.start;
            var alpha = camera is null || age < 0f || age >= DamageSeconds ? 0f : 1f - (age / DamageSeconds);
            w.group!.Alpha = alpha;
            if (alpha > 0f)
            {
                w.Transform.LocalScale = new Vector3(interfaceScale, interfaceScale, 1f);
                var t = camera!.Transform;
                w.ScreenAngle = Bearing(t.Position, t.Forward, w.attacker);
                w.arm!.LocalRotation = Quat.Euler(0f, 0f, -w.ScreenAngle);
            }
        }
    }

    private void StepArrows(Camera? camera, bool inPlay)
    {
        var used = 0;
        var manager = EnemyManager.HasInstance ? EnemyManager.Instance : null;
        if (inPlay && camera is not null && manager is not null && arrows.Count > 0)
        {
            var now = (float)Owner.Time.Time;
            var half = CanvasHalfSize() - new Vector2(arrowMargin, arrowMargin);
            var enemies = manager.SpawnedEnemies;
            for (var i = 0; i < enemies.Count && used < arrows.Count; i++)
            {
                var enemy = enemies[i];
                if (enemy.IsDead || !enemy.ShotWithin(now, ShootingWindow))
                {
                    continue;
                }

                var chest = enemy.Transform.Position + new Vector3(0f, 1.3f, 0f);
                if (!OffScreenDirection(camera, chest, out var direction))
                {
                    continue;
                }

                var arrow = arrows[used++];
                arrow.AnchoredPosition = EdgePoint(direction, half);
                arrow.Transform.LocalScale = new Vector3(interfaceScale, interfaceScale, 1f);
                arrow.Transform.LocalRotation = Quat.Euler(0f, 0f, (MathF.Atan2(direction.Y, direction.X) * Mathx.Rad2Deg) - 90f);
                if (!arrow.GameObject.ActiveSelf)
                {
                    arrow.GameObject.SetActive(true);
                }
            }
        }

        for (var i = used; i < arrows.Count; i++)
        {
            if (arrows[i].GameObject.ActiveSelf)
            {
                arrows[i].GameObject.SetActive(false);
            }
        }
    }

    private Vector2 CanvasHalfSize()
    {
        canvas ??= GetComponentInParent<Canvas>();
        var rect = canvas?.RectTransform.Rect ?? default;
        return rect.Width > 0f ? new Vector2(rect.Width, rect.Height) * 0.5f : new Vector2(540f, 540f);
    }

    private void StepReload(Character? player, bool inPlay)
    {
        if (reloadGroup is null)
        {
            return;
        }

        var reloading = inPlay && player!.IsReloading();
        reloadGroup.Alpha = reloading ? 1f : 0f;
        reloadGroup.Transform.LocalScale = new Vector3(interfaceScale, interfaceScale, 1f);
        if (reloading && reloadRing is not null)
        {
            reloadRing.FillAmount = player!.ReloadProgress;
        }
    }

    private void StepWaves(float now)
    {
        var manager = EnemyManager.HasInstance ? EnemyManager.Instance : null;
        if (manager != watchedManager)
        {
            // A new game scene: its counts start again, and a banner of the last level does not carry over.
            watchedManager = manager;
            shownCleared = 0;
            bannerStart = float.NegativeInfinity;
        }

        var index = manager?.CurrentWaveIndex ?? -1;
        var count = manager?.WaveCount ?? 0;
        if (index != shownWave || count != shownWaveCount)
        {
            shownWave = index;
            shownWaveCount = count;
            BuildLabels(count);
            if (waveText is not null)
            {
                waveText.Value = index >= 0 && index < count ? waveLabels[index] : string.Empty;
            }
        }

        var cleared = manager?.ClearedWaveCount ?? 0;
        if (cleared != shownCleared)
        {
            shownCleared = cleared;
            if (cleared > 0 && cleared <= clearedLabels.Length && bannerText is not null)
            {
                bannerText.Value = clearedLabels[cleared - 1];
                bannerStart = now;
            }
        }

        if (bannerGroup is not null)
        {
            var age = now - bannerStart;
            var alpha = age < 0f || age >= BannerSeconds ? 0f : MathF.Min(1f, MathF.Min(age / 0.15f, (BannerSeconds - age) / 0.4f));
            bannerGroup.Alpha = alpha;
            var pop = interfaceScale * (1f + (0.25f * motionScale * MathF.Max(0f, 1f - (age / 0.25f))));
            bannerGroup.Transform.LocalScale = new Vector3(pop, pop, 1f);
        }
    }

    // The texts of a wave list are made when its length is first seen, not every frame.
    private void BuildLabels(int count)
    {
        if (waveLabels.Length == count)
        {
            return;
        }

        waveLabels = new string[count];
        clearedLabels = new string[count];
        for (var i = 0; i < count; i++)
        {
            waveLabels[i] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"WAVE {i + 1} / {count}");
            clearedLabels[i] = i == count - 1 ? "ALL WAVES CLEARED" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"WAVE {i + 1} CLEARED");
        }
    }

    private void StepLowHealth(Character? player, bool inPlay, float now)
    {
        var fraction = player is null ? 1f : player.CurrentHealth / Character.FullHealth;
        var low = inPlay && fraction <= LowHealthFraction;

        // About one beat a second; with reduced motion the warning holds steady instead of pulsing.
        var beat = 0.5f + (0.5f * MathF.Sin(now * MathF.PI * 2.2f));
        var strength = low ? Mathx.LerpUnclamped(0.85f, 0.35f + (0.65f * beat), motionScale) : 0f;
        if (lowHealthGroup is not null)
        {
            lowHealthGroup.Alpha = strength;
        }

        if (healthFill is not null)
        {
            healthFill.Color = low ? Color.LerpUnclamped(healthColor, lowHealthColor, 0.5f + (0.5f * strength)) : healthColor;
        }
    }
}

/// <summary>The hit marker: four short bars round the crosshair, white for a hit, red and larger for a kill, gold for a head shot.</summary>
public sealed class HitMarker : Component
{
    internal CanvasGroup? group;
    internal readonly List<Image> bars = new();
    internal Color bodyColor = Color.White;
    internal Color killColor = new(1f, 0.22f, 0.18f, 1f);
    internal Color headColor = new(1f, 0.8f, 0.2f, 1f);

    private float start = float.NegativeInfinity;
    private float seconds = CombatFeedback.HitMarkerSeconds;
    private float size = 1f;

    /// <summary>The kind of the last hit shown.</summary>
    public HitMarkerKind Kind { get; private set; }

    /// <summary>True while the marker is on screen.</summary>
    public bool IsShowing => group is not null && group.Alpha > 0f;

    public void Show(HitMarkerKind kind, float now)
    {
        Kind = kind;
        start = now;
        seconds = kind == HitMarkerKind.Body ? CombatFeedback.HitMarkerSeconds : CombatFeedback.KillMarkerSeconds;
        size = kind switch { HitMarkerKind.Headshot => 1.5f, HitMarkerKind.Kill => 1.3f, _ => 1f };
        var color = kind switch { HitMarkerKind.Headshot => headColor, HitMarkerKind.Kill => killColor, _ => bodyColor };
        for (var i = 0; i < bars.Count; i++)
        {
            bars[i].Color = color;
        }
    }

    internal void Step(float now, float motion, float scale)
    {
        var age = now - start;
        var alpha = age < 0f || age >= seconds ? 0f : 1f - (age / seconds);
        if (group is not null)
        {
            group.Alpha = alpha;
        }

        if (alpha > 0f)
        {
            // A quick pop outward that settles; reduced motion keeps it at its size.
            var pop = scale * size * (1f + (0.35f * motion * MathF.Max(0f, 1f - (age / 0.12f))));
            Transform.LocalScale = new Vector3(pop, pop, 1f);
        }
    }
}

/// <summary>One damage wedge: an arm turned toward the attacker, carrying a red wedge at its end.</summary>
public sealed class DamageWedge : Component
{
    internal CanvasGroup? group;
    internal Transform? arm;
    internal Vector3 attacker;
    internal float start = float.NegativeInfinity;

    /// <summary>True while the wedge is on screen.</summary>
    public bool IsShowing => group is not null && group.Alpha > 0f;

    /// <summary>Where the wedge points on screen: degrees clockwise from straight up (the attacker's bearing).</summary>
    public float ScreenAngle { get; internal set; }
}
