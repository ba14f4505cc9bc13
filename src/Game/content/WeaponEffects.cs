/*
 * Builds the objects that make a shot visible. The bullet, blood and dust builders each hand
 * Template.Create a callback that assembles the parts under the template's root, then return the
 * component added there, which WeaponModels.Build puts among the catalog's pool items.
 * BuildMuzzleSparks makes no template of its own: WeaponModels.BuildModel calls it while
 * assembling a weapon, so the sparks become part of that weapon's muzzle.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>Templates of what a shot leaves behind: the bullet with its tracer, blood, dust, and the muzzle sparks.</summary>
public static class WeaponEffects
{
    /// <summary>The bullet: a small bright slug with a short trail and the point the bullet camera rides.</summary>
    public static Bullet BuildBullet(WeaponTable table, Shapes shapes)
    {
        // Assigned inside the callback and returned with the null check waived, so Template.Create
        // has to run the callback before it returns. The blood and dust builders rely on the same
        // order.
        Bullet? bullet = null;
        Template.Create("Bullet", root =>
        {
            // The capsule is longest on Y (0.06 against 0.03), so the 90 degree turn about X lays
            // it along Z, the line of flight.
            var slug = shapes.Part(root.Transform, "Slug", Mesh.Capsule, Vector3.Zero, new Vector3(0.03f, 0.06f, 0.03f), table.TracerColor, new Vector3(90f, 0f, 0f));
            slug.GetComponent<MeshRenderer>()!.SharedMaterial = shapes.Material(table.TracerColor, true, table.TracerColor);

            var trail = root.AddComponent<TrailRenderer>();
            trail.Time = table.TrailTime;
            trail.StartWidth = table.TrailWidth;
            trail.EndWidth = 0f;
            trail.StartColor = table.TracerColor;
            // The tail keeps the tracer's colour and loses only its alpha, so it fades without
            // changing hue while the width narrows to zero.
            trail.EndColor = table.TracerColor.WithAlpha(0f);
            trail.MinVertexDistance = 0.05f;
            // A new bullet draws no trail until emission is switched on; the Bullet component gets
            // the trail below for that purpose.
            trail.Emitting = false;

            // The bullet camera rides just behind the slug: near the lens the trail thins out to nothing.
            trail.NearFadeDistance = 1.5f;

            // Behind and a little above the slug, looking along its flight.
            var camPoint = Shapes.Joint(root.Transform, "Bullet Camera Point", new Vector3(0.05f, 0.1f, -0.75f));

            bullet = root.AddComponent<Bullet>();
            bullet.speed = table.BulletSpeed;
            bullet.trailRenderer = trail;
            bullet.projectileCamPoint = camPoint.Transform;
        });

        return bullet!;
    }

    /// <summary>Blood: a red spray that only head hits emit, and a small dark puff on every hit.</summary>
    public static BloodImpactEffect BuildBloodImpact(Shapes shapes)
    {
        BloodImpactEffect? effect = null;
        Template.Create("Blood Impact", root =>
        {
            _ = shapes;
            var spray = root.AddComponent<ParticleSystem>();
            spray.Duration = 0.35f;
            spray.Looping = false;
            // Drops can outlive the 0.35 s duration: the burst comes at time 0 and a drop lasts up
            // to 0.7 s, so an object taken back sooner cuts the spray short.
            spray.StartLifetime = new ParticleRange(0.35f, 0.7f);
            spray.StartSpeed = new ParticleRange(2.5f, 6f);
            spray.StartSize = new ParticleRange(0.05f, 0.13f);
            spray.StartColor = new ParticleColorRange(new Color(0.75f, 0.03f, 0.03f, 1f), new Color(0.45f, 0f, 0f, 1f));
            spray.GravityModifier = 1.4f;
            spray.Shape = ParticleShape.Cone;
            spray.ShapeAngle = 35f;
            spray.Bursts = [new ParticleBurst(0f, 26)];
            spray.SizeOverLifetimeEnabled = true;
            // Scales the start size over a drop's life: one born at 0.1 ends at 0.03.
            spray.SizeOverLifetime = new ParticleCurve(1f, 0.3f);
            // Drops already in the air stay on their own paths if the effect object is moved.
            spray.SimulationSpace = ParticleSimulationSpace.World;

            // The puff is a system of its own, on a child object, so that it can play on a hit
            // that emits no spray.
            var puffObject = new GameObject("Puff", root.Transform);
            var puff = puffObject.AddComponent<ParticleSystem>();
            puff.Duration = 0.2f;
            puff.Looping = false;
            puff.StartLifetime = new ParticleRange(0.15f, 0.3f);
            puff.StartSpeed = new ParticleRange(0.6f, 1.6f);
            puff.StartSize = new ParticleRange(0.06f, 0.12f);
            puff.StartColor = new ParticleColorRange(new Color(0.55f, 0.05f, 0.05f, 0.9f), new Color(0.3f, 0.02f, 0.02f, 0.8f));
            puff.Shape = ParticleShape.Sphere;
            puff.ShapeRadius = 0.04f;
            puff.Bursts = [new ParticleBurst(0f, 8)];
            puff.ColorOverLifetimeEnabled = true;
            // White leaves the start colour as it is; only the alpha runs from full to nothing.
            puff.ColorOverLifetime = new ParticleGradient(new Color(1f, 1f, 1f, 1f), new Color(1f, 1f, 1f, 0f));
            puff.SimulationSpace = ParticleSimulationSpace.World;

            effect = root.AddComponent<BloodImpactEffect>();
            effect.bloodParticle = spray;
            effect.hitPuff = puff;
        });

        return effect!;
    }

    /// <summary>Dust: a grey-brown burst along the surface normal with a few chips.</summary>
    public static DirtImpact BuildDirtImpact(Shapes shapes)
    {
        DirtImpact? effect = null;
        Template.Create("Dirt Impact", root =>
        {
            _ = shapes;
            var dust = root.AddComponent<ParticleSystem>();
            dust.Duration = 0.4f;
            dust.Looping = false;
            dust.StartLifetime = new ParticleRange(0.4f, 0.9f);
            dust.StartSpeed = new ParticleRange(0.6f, 2.2f);
            dust.StartSize = new ParticleRange(0.12f, 0.3f);
            dust.StartColor = new ParticleColorRange(new Color(0.62f, 0.56f, 0.46f, 0.85f), new Color(0.45f, 0.4f, 0.33f, 0.7f));
            dust.Shape = ParticleShape.Cone;
            dust.ShapeAngle = 40f;
            dust.Bursts = [new ParticleBurst(0f, 14)];
            dust.Drag = 2f;
            dust.SizeOverLifetimeEnabled = true;
            // Dust spreads as it slows under the drag: a puff born at 0.3 grows from 0.18 to 0.48
            // while it fades.
            dust.SizeOverLifetime = new ParticleCurve(0.6f, 1.6f);
            dust.ColorOverLifetimeEnabled = true;
            dust.ColorOverLifetime = new ParticleGradient(new Color(1f, 1f, 1f, 1f), new Color(1f, 1f, 1f, 0f));
            dust.SimulationSpace = ParticleSimulationSpace.World;

            var chipsObject = new GameObject("Chips", root.Transform);
            var chips = chipsObject.AddComponent<ParticleSystem>();
            chips.Duration = 0.3f;
            chips.Looping = false;
            chips.StartLifetime = new ParticleRange(0.3f, 0.6f);
            chips.StartSpeed = new ParticleRange(2f, 4.5f);
            chips.StartSize = new ParticleRange(0.02f, 0.05f);
            chips.StartColor = new ParticleColorRange(new Color(0.3f, 0.27f, 0.22f, 1f));
            chips.GravityModifier = 2f;
            chips.Shape = ParticleShape.Cone;
            chips.ShapeAngle = 30f;
            chips.Bursts = [new ParticleBurst(0f, 6)];
            chips.SimulationSpace = ParticleSimulationSpace.World;

            effect = root.AddComponent<DirtImpact>();
            // Only the dust is handed over. The chips are reached through the hierarchy, as a
            // child of the dust's object, so they must stay under this root.
            effect.particle = dust;
        });

        return effect!;
    }

    /// <summary>Sparks thrown forward from the muzzle with each shot.</summary>
    public static ParticleSystem BuildMuzzleSparks(Transform muzzle, Shapes shapes)
    {
        _ = shapes;
        var go = new GameObject("Sparks", muzzle);
        var sparks = go.AddComponent<ParticleSystem>();
        sparks.Duration = 0.05f;
        sparks.Looping = false;
        // Short lives keep the sparks near the barrel: the fastest and longest lived covers about
        // 7 x 0.09 = 0.63 units, the least 3 x 0.04 = 0.12.
        sparks.StartLifetime = new ParticleRange(0.04f, 0.09f);
        sparks.StartSpeed = new ParticleRange(3f, 7f);
        sparks.StartSize = new ParticleRange(0.01f, 0.025f);
        sparks.StartColor = new ParticleColorRange(new Color(1f, 0.9f, 0.5f, 1f), new Color(1f, 0.6f, 0.2f, 1f));
        sparks.Shape = ParticleShape.Cone;
        sparks.ShapeAngle = 12f;
        sparks.Bursts = [new ParticleBurst(0f, 6)];
        sparks.Additive = true;
        // Sparks in flight do not swing along when the weapon turns or recoils.
        sparks.SimulationSpace = ParticleSimulationSpace.World;
        return sparks;
    }
}
