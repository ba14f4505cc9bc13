/*
 * Drives particle systems through a headless host and checks emission, lifetime, child systems,
 * forces and memory use. Play only starts a system; particles from bursts and from the rate appear
 * when the host steps, whereas Emit, Clear and SetParticles change the count at once. At 60 steps
 * a second, frame counts turn directly into particle ages. The last two tests count allocated
 * bytes and need their warm-up steps to come first.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// Makes a system with a single burst at time zero and leaves it stopped. The 0.5 second
    /// duration is separate from the particle lifetime, so a system may finish emitting while its
    /// particles live on.
    /// </summary>
    private static ParticleSystem Burst(int count, float life = 1f)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.Bursts = [new ParticleBurst(0f, count)];
        ps.StartLifetime = life;
        ps.Duration = 0.5f;
        return ps;
    }

    [Fact]
    public void A_burst_appears_on_the_first_simulated_frame_and_dies_after_its_lifetime()
    {
        var host = new HeadlessHost();
        var ps = Burst(12, 0.5f);
        Assert.False(ps.IsPlaying);
        ps.Play();
        // Alive straight after Play, before a particle exists. Code that waits for an effect to
        // end would otherwise give up before the first frame.
        Assert.True(ps.IsEffectAlive());
        host.Step();
        Assert.Equal(12, ps.ParticleCount);
        // A lifetime of 0.5 seconds is 30 frames; one more makes sure the particles have passed it
        // whatever the rounding of the summed time.
        host.RunFrames(31);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEffectAlive());
    }

    [Fact]
    public void Rate_over_time_emits_steadily_while_looping()
    {
        var host = new HeadlessHost();
        var ps = new GameObject("smoke").AddComponent<ParticleSystem>();
        ps.RateOverTime = 30f;
        ps.Looping = true;
        // Longer than the whole test, so no particle dies and the count equals the number emitted:
        // 30 a second for 2 seconds is 60, give or take the edge frames.
        ps.StartLifetime = 10f;
        ps.MaxParticles = 1000;
        ps.Play();
        host.RunFrames(120);
        Assert.InRange(ps.ParticleCount, 58, 61);
        ps.Stop();
        var before = ps.ParticleCount;
        host.RunFrames(10);
        // Stop without the clear option ends emission but keeps what is in the air, so the count
        // must not move.
        Assert.Equal(before, ps.ParticleCount);
        Assert.True(ps.IsEffectAlive(), "stopping emission lets the particles live out");
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_and_stop_reach_child_systems()
    {
        var host = new HeadlessHost();
        var parent = Burst(3);
        var child = new GameObject("child", parent.Transform).AddComponent<ParticleSystem>();
        child.Bursts = [new ParticleBurst(0f, 5)];
        parent.Play();
        host.Step();
        Assert.Equal(5, child.ParticleCount);
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        // The child was just cleared and is left out of this Play, so it must stay empty although
        // its parent bursts again.
        parent.Play(withChildren: false);
        host.Step();
        Assert.Equal(0, child.ParticleCount);
        // Emit adds particles at once, without a host step and without the child having been
        // played again.
        child.Emit(2);
        Assert.True(parent.IsEffectAlive(withChildren: true));
        Assert.Equal(2, child.ParticleCount);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_drag_slows_them()
    {
        var host = new HeadlessHost();
        var ps = Burst(1, 5f);
        ps.StartSpeed = 0f;
        ps.GravityModifier = 1f;
        ps.Shape = ParticleShape.Point;
        ps.Play();
        host.RunFrames(61);
        var p = ps.LiveParticles[0];
        // About one second of gravity: 9.81 × 61 / 60 ≈ 9.97 downwards. The fall is about half of
        // that in distance, well past 4.
        Assert.InRange(p.Velocity.Y, -10.2f, -9.4f);
        Assert.True(p.Position.Y < -4f);
        // The multiplier scales gravity while particles are in flight; at zero the velocity must
        // stay exactly the same, not merely close.
        ps.GravityModifierMultiplier = 0f;
        var v = ps.LiveParticles[0].Velocity;
        host.RunFrames(10);
        Assert.Equal(v, ps.LiveParticles[0].Velocity);
    }

    [Fact]
    public void Particles_can_be_read_and_written_back()
    {
        var host = new HeadlessHost();
        var ps = Burst(4, 2f);
        ps.Play();
        host.Step();
        var buffer = new Particle[10];
        // The buffer is larger than the system needs, so the returned count, not the array length,
        // says how many entries are valid.
        var n = ps.GetParticles(buffer);
        Assert.Equal(4, n);
        // A particle written back with no lifetime left is dropped by SetParticles itself, so the
        // count falls from 4 to 3 without a step.
        buffer[0].RemainingLifetime = 0f;
        buffer[1].Position = new Vector3(9f, 9f, 9f);
        ps.SetParticles(buffer, n);
        Assert.Equal(3, ps.ParticleCount);
        // Searched by value, since dropping a particle may change the order of the rest.
        Assert.Contains(ps.LiveParticles.ToArray(), q => q.Position == new Vector3(9f, 9f, 9f));
    }

    [Fact]
    public void A_burst_can_be_resized_and_emission_switched_off()
    {
        var host = new HeadlessHost();
        var ps = Burst(4);
        ps.SetBurst(0, new ParticleBurst(0f, 9));
        ps.Play();
        host.Step();
        Assert.Equal(9, ps.ParticleCount);
        ps.Clear();
        // Stopping and playing again starts the system's time afresh, so the burst at time zero
        // would fire once more if emission were still enabled.
        ps.EmissionEnabled = false;
        ps.Stop();
        ps.Play();
        host.RunFrames(3);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Colour_and_size_follow_the_particles_life()
    {
        var host = new HeadlessHost();
        var ps = Burst(1, 1f);
        ps.StartColor = Color.White;
        ps.StartSize = 2f;
        ps.ColorOverLifetimeEnabled = true;
        ps.ColorOverLifetime = new ParticleGradient(Color.White, Color.White.WithAlpha(0f));
        ps.SizeOverLifetimeEnabled = true;
        ps.SizeOverLifetime = new ParticleCurve(1f, 0f);
        ps.Play();
        host.RunFrames(31);
        var p = ps.LiveParticles[0];
        // Around 30 of 60 frames the particle is halfway through its life: alpha goes from 1 to 0
        // and gives about 0.5, and size is 2 × 0.5 = 1.
        Assert.InRange(ps.ColorOf(p).A, 0.45f, 0.55f);
        Assert.InRange(ps.SizeOf(p), 0.9f, 1.1f);
    }

    [Fact]
    public void A_running_system_allocates_nothing_per_frame()
    {
        var host = new HeadlessHost();
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.RateOverTime = 200f;
        ps.Bursts = [new ParticleBurst(0f, 20, 0, 0.25f)];
        ps.GravityModifier = 0.5f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        var trail = new GameObject("tracer").AddComponent<TrailRenderer>();
        ps.Play();
        // Two seconds of running let the buffers reach their working size before anything is
        // measured.
        host.RunFrames(120);
        var allocated = Allocations.SteadyState(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                // The tracer moves 0.2 a frame, so the trail renderer works during the measurement
                // as well.
                trail.Transform.Position = new Vector3(i * 0.2f, 0f, 0f);
                host.Step();
            }
        });

        Assert.Equal(0, allocated);
        Assert.True(ps.ParticleCount > 100);
    }

    [Fact]
    public void A_system_made_in_a_scene_has_its_buffer_before_its_first_play()
    {
        // A pooled impact or the weapon's muzzle is made behind the menu and first played in a wave.
        var host = new HeadlessHost();
        // Another system runs first, so one-time costs such as compiling the methods are paid
        // before the count begins.
        var warm = Burst(20);
        warm.Play();
        host.RunFrames(3);
        var fresh = Burst(20);
        var child = new GameObject("puff", fresh.Transform).AddComponent<ParticleSystem>();
        child.Bursts = [new ParticleBurst(0f, 5)];
        // This step comes before the first Play and gives the new systems their chance to set up
        // their buffers. Without it that cost would fall inside the measured part.
        host.Step();

        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        fresh.Play();
        host.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(20, fresh.ParticleCount);
        Assert.Equal(5, child.ParticleCount);
    }
}
