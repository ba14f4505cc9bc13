using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A streak behind a moving object: the engine records the object's world positions (a new point each time it
/// has moved <see cref="MinVertexDistance"/>, after the late updates) and drops points older than
/// <see cref="Time"/>; the desktop draws a camera-facing ribbon through them, from <see cref="StartWidth"/> and
/// <see cref="StartColor"/> at the head to <see cref="EndWidth"/> and <see cref="EndColor"/> at the tail.
/// Points live in a fixed ring of <see cref="MaxPoints"/>: recording allocates nothing.
/// </summary>
public sealed class TrailRenderer : Component
{
    /// <summary>Capacity of the point ring.</summary>
    public const int MaxPoints = 64;

    private Vector3[] positions = new Vector3[MaxPoints];
    private float[] times = new float[MaxPoints];
    private int head;
    private int count;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 0.2f;

    public float StartWidth { get; set; } = 0.05f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are added (old ones still expire while off).</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Adds light (tracers) instead of covering.</summary>
    public bool Additive { get; set; } = true;

    public bool Visible { get; set; } = true;

    /// <summary>
    /// Within this distance of the camera the ribbon narrows and fades to nothing, so a trail that passes the
    /// lens (a camera riding the bullet) never fills the picture. 0 draws it at full width at any distance.
    /// </summary>
    public float NearFadeDistance { get; set; }

    /// <summary>Width and opacity factor (0..1) of a point <paramref name="distance"/> from the camera.</summary>
    public float NearFade(float distance)
    {
        if (NearFadeDistance <= 0f)
        {
            return 1f;
        }

        // Nothing in the nearest fifth, then a smooth rise to full at the fade distance.
        var t = Mathx.Clamp01(((distance / NearFadeDistance) - 0.2f) / 0.8f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>Recorded points, oldest first (the object's current position is not included).</summary>
    public int PositionCount => count;

    /// <summary>Point <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int index) => positions[Ring(index)];

    /// <summary>Age of point <paramref name="index"/> as a fraction of <see cref="Time"/> (0 new, 1 about to expire).</summary>
    public float GetAge(int index)
    {
        var now = (float)Owner.Time.Time;
        return Time <= 0f ? 1f : Mathx.Clamp01((now - times[Ring(index)]) / Time);
    }

    /// <summary>Removes every point (call when a pooled bullet starts a new flight).</summary>
    public void Clear()
    {
        count = 0;
        head = 0;
    }

    public override void OnEnable() => RenderWorld.Of(Owner).Add(this);

    public override void OnDisable() => RenderWorld.Of(Owner).Remove(this);

    public override void OnDestroy() => RenderWorld.Of(Owner).Remove(this);

    /// <summary>Records and expires points; called by the render world after the late updates.</summary>
    internal void Record()
    {
        if (positions.Length != MaxPoints)
        {
            positions = new Vector3[MaxPoints];
            times = new float[MaxPoints];
            count = 0;
        }

        var now = (float)Owner.Time.Time;
        while (count > 0 && now - times[Ring(0)] > Time)
        {
            count--;
        }

        if (!Emitting)
        {
            return;
        }

        var p = Transform.Position;
        if (count > 0 && Vector3.DistanceSquared(positions[Ring(count - 1)], p) < MinVertexDistance * MinVertexDistance)
        {
            return;
        }

        head = (head + 1) % MaxPoints;
        positions[head] = p;
        times[head] = now;
        count = System.Math.Min(count + 1, MaxPoints);
    }

    // The newest point is at head; index 0 is the oldest of the count recorded.
    private int Ring(int index) => ((head - (count - 1) + index) % MaxPoints + MaxPoints) % MaxPoints;
}
