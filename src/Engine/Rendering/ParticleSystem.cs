using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A particle effect, simulated by the engine every frame (after routines and tweens, before the late
/// updates) into a fixed buffer of <see cref="MaxParticles"/>, so a frame allocates nothing and tests can
/// count and read the particles. The desktop draws them as billboards or small cubes.
/// <para>
/// Settings are plain properties (and value types) so that a copy of a template gets its own settings.
/// <see cref="Play"/>, <see cref="Stop"/>, <see cref="Clear"/> and <see cref="IsEffectAlive"/> act on the
/// systems of child objects too unless told otherwise, as effects are usually built from several systems.
/// </para>
/// </summary>
public sealed partial class ParticleSystem : Component
{
    private Particle[] particles = Array.Empty<Particle>();
    private int[] burstCyclesDone = Array.Empty<int>();
    private ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    private int count;
    private float time;
    private float emitAccumulator;
    private bool playing;
    private bool emitting;
    private bool paused;

    // ---- Main settings ----

    /// <summary>Seconds of one cycle (emission of a non-looping system ends after it).</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float StartDelay { get; set; }

    /// <summary>Play (restart) whenever the component is enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; }

    public ParticleRange StartLifetime { get; set; } = new(1f);

    public ParticleRange StartSpeed { get; set; } = new(2f);

    public ParticleRange StartSize { get; set; } = new(0.2f);

    public ParticleRange StartRotation { get; set; } = new(0f, 360f);

    /// <summary>Degrees per second of spin.</summary>
    public ParticleRange AngularVelocity { get; set; } = new(0f);

    public ParticleColorRange StartColor { get; set; } = new(Color.White);

    /// <summary>Scales world gravity (-9.81 on Y) for the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>A second multiplier of the gravity (the platform's "gravity modifier multiplier").</summary>
    public float GravityModifierMultiplier { get; set; } = 1f;

    /// <summary>Fraction of speed lost per second (0 keeps speed; 1 stops particles within about a second).</summary>
    public float Drag { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Capacity of the particle buffer; set it before the first play.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>Simulate on unscaled time (keeps running in slow motion and pause).</summary>
    public bool UseUnscaledTime { get; set; }

    // ---- Emission ----

    /// <summary>Whether the system emits at all (rate and bursts); <see cref="Emit"/> works either way.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }

    /// <summary>The bursts of each cycle. The array is this system's own: change entries with <see cref="SetBurst"/>.</summary>
    public ParticleBurst[] Bursts
    {
        get => bursts;
        set
        {
            bursts = value ?? Array.Empty<ParticleBurst>();
            burstCyclesDone = new int[bursts.Length];
        }
    }

    // ---- Shape ----

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    /// <summary>Randomises each direction by this much (0 none, 1 fully random).</summary>
    public float RandomizeDirection { get; set; }

    // ---- Over lifetime ----

    public bool ColorOverLifetimeEnabled { get; set; }

    /// <summary>Multiplies the start colour over the particle's life.</summary>
    public ParticleGradient ColorOverLifetime { get; set; } = new(Color.White, Color.White.WithAlpha(0f));

    public bool SizeOverLifetimeEnabled { get; set; }

    /// <summary>Multiplies the start size over the particle's life.</summary>
    public ParticleCurve SizeOverLifetime { get; set; } = new(1f, 0f);

    // ---- Rendering ----

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Adds light instead of covering (flashes, sparks, glows).</summary>
    public bool Additive { get; set; }

    /// <summary>Round billboards (soft dots) instead of squares.</summary>
    public bool Round { get; set; } = true;

    /// <summary>False hides the particles without stopping the simulation.</summary>
    public bool Visible { get; set; } = true;

    // ---- State ----

    /// <summary>Live particles.</summary>
    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle (after the start delay).</summary>
    public float Time => time;

    /// <summary>From <see cref="Play"/> until it is stopped, or until a non-looping system has finished and its particles died.</summary>
    public bool IsPlaying => playing && !paused;

    public bool IsPaused => paused;

    /// <summary>True while the system emits (or will, after its delay).</summary>
    public bool IsEmitting => playing && emitting;

    /// <summary>The live particles, for drawing (positions in <see cref="SimulationSpace"/>).</summary>
    public ReadOnlySpan<Particle> LiveParticles => particles.AsSpan(0, count);

    /// <summary>True when this system (and with <paramref name="withChildren"/>, any child system) emits or has particles.</summary>
    public bool IsEffectAlive(bool withChildren = true)
    {
        if (count > 0 || (playing && emitting))
        {
            return true;
        }

        return withChildren && AnyChild(static p => p.IsEffectAlive(false));
    }

    /// <summary>Starts (or restarts after a stop) the system; a paused system resumes.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren)
        {
            ForChildren(static p => p.PlaySelf());
        }
    }

    /// <summary>Stops emission; with <see cref="ParticleStopBehavior.StopEmittingAndClear"/> also removes the particles.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        StopSelf(behavior);
        if (withChildren)
        {
            if (behavior == ParticleStopBehavior.StopEmittingAndClear)
            {
                ForChildren(static p => p.StopSelf(ParticleStopBehavior.StopEmittingAndClear));
            }
            else
            {
                ForChildren(static p => p.StopSelf(ParticleStopBehavior.StopEmitting));
            }
        }
    }

    /// <summary>Freezes the simulation where it is.</summary>
    public void Pause(bool withChildren = true)
    {
        paused = true;
        if (withChildren)
        {
            ForChildren(static p => p.paused = true);
        }
    }

    /// <summary>Removes every particle (emission state unchanged).</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren)
        {
            ForChildren(static p => p.count = 0);
        }
    }

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        EnsureBuffer();
        var space = SimulationSpace == ParticleSimulationSpace.World;
        var world = space ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var rotation = space ? Transform.Rotation : Quaternion.Identity;
        for (var i = 0; i < n && count < particles.Length; i++)
        {
            Spawn(ref particles[count++], world, rotation, space);
        }
    }

    /// <summary>Replaces burst <paramref name="index"/> (growing the list if needed).</summary>
    public void SetBurst(int index, ParticleBurst burst)
    {
        if (index >= bursts.Length)
        {
            var grown = new ParticleBurst[index + 1];
            bursts.CopyTo(grown, 0);
            bursts = grown;
            burstCyclesDone = new int[grown.Length];
        }

        bursts[index] = burst;
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = System.Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of <paramref name="buffer"/>; a particle with no life left is dropped.</summary>
    public void SetParticles(Particle[] buffer, int size)
    {
        EnsureBuffer();
        count = 0;
        var n = System.Math.Min(System.Math.Min(size, buffer.Length), particles.Length);
        for (var i = 0; i < n; i++)
        {
            if (buffer[i].RemainingLifetime > 0f)
            {
                particles[count++] = buffer[i];
            }
        }
    }

    /// <summary>Colour of a particle now (start colour times the colour over life).</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetimeEnabled ? p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge) : p.StartColor;

    /// <summary>Size of a particle now (start size times the size over life).</summary>
    public float SizeOf(in Particle p) => SizeOverLifetimeEnabled ? p.StartSize * SizeOverLifetime.Evaluate(p.NormalizedAge) : p.StartSize;

    /// <summary>A prepared copy gets its particle buffer now, so its first play in a wave allocates nothing.</summary>
    internal override void PrepareCopy() => EnsureBuffer();

    /// <summary>
    /// A system made in a scene (the weapon's muzzle, the pool's impact effects) gets its buffer when it is
    /// made, behind the menu, rather than at its first play in a wave.
    /// </summary>
    public override void Awake() => EnsureBuffer();

    public override void OnEnable()
    {
        RenderWorld.Of(Owner).Add(this);
        if (PlayOnAwake)
        {
            count = 0;
            PlaySelf();
        }
    }

    public override void OnDisable() => RenderWorld.Of(Owner).Remove(this);

    public override void OnDestroy() => RenderWorld.Of(Owner).Remove(this);

    private void PlaySelf()
    {
        if (paused)
        {
            paused = false;
            if (playing)
            {
                return;
            }
        }

        if (playing && emitting)
        {
            return;
        }

        EnsureBuffer();
        playing = true;
        emitting = true;
        time = -StartDelay;
        emitAccumulator = 0f;
        Array.Clear(burstCyclesDone);
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        emitting = false;
        paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear)
        {
            count = 0;
            playing = false;
        }
        else if (count == 0)
        {
            playing = false;
        }
    }

    private void EnsureBuffer()
    {
        var capacity = System.Math.Max(1, MaxParticles);
        if (particles.Length != capacity)
        {
            var grown = new Particle[capacity];
            Array.Copy(particles, grown, System.Math.Min(count, capacity));
            particles = grown;
            count = System.Math.Min(count, capacity);
        }

        if (burstCyclesDone.Length != bursts.Length)
        {
            burstCyclesDone = new int[bursts.Length];
        }
    }

    private bool AnyChild(Func<ParticleSystem, bool> test) => AnyBelow(Transform, test);

    private static bool AnyBelow(Transform t, Func<ParticleSystem, bool> test)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var p = child.GameObject.GetComponent<ParticleSystem>();
            if ((p is not null && test(p)) || AnyBelow(child, test))
            {
                return true;
            }
        }

        return false;
    }

    private void ForChildren(Action<ParticleSystem> action) => ForBelow(Transform, action);

    private static void ForBelow(Transform t, Action<ParticleSystem> action)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var p = child.GameObject.GetComponent<ParticleSystem>();
            if (p is not null)
            {
                action(p);
            }

            ForBelow(child, action);
        }
    }
}
