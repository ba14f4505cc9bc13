/*
 * Advances rigid bodies by one time step. StepBodies skips the ones that need no work, and
 * StepBody turns forces into velocity, then moves the body in sub-steps, resolving contacts after
 * each move. Within a sub-step the order matters: RebuildGroup refreshes the cached shapes,
 * CollectContacts fills the shared contacts array, Solve corrects the velocities and PushOut
 * corrects the position. That array is scratch space for one body at a time and is overwritten at
 * every collection. Contacts come only from groups not marked Dynamic.
 */
using System.Numerics;

namespace Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Shared by all shapes of one body in one sub-step; contacts found once it is full are
    /// dropped. A box against a box can add 16 (8 corners each way), so three such pairs fill it.
    /// </summary>
    private const int MaxContacts = 48;
    /// <summary>
    /// An impulse at one contact changes the speed at the others, so the whole list is swept
    /// repeatedly until the values settle.
    /// </summary>
    private const int SolverIterations = 8;
    /// <summary>
    /// Overlap left in place on purpose: a resting body keeps touching its support, so the next
    /// step finds the contact again and RestTime can go on growing.
    /// </summary>
    private const float PenetrationSlop = 0.004f;
    /// <summary>
    /// Seconds of unbroken rest before a body sleeps, about 25 steps at dt = 0.02.
    /// </summary>
    private const float SleepDelay = 0.5f;
    private readonly Contact[] contacts = new Contact[MaxContacts];
    private int contactCount;

    /// <summary>Moves the awake dynamic bodies; true when any moved.</summary>
    private bool StepBodies(float dt)
    {
        var any = false;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic || b.IsSleeping || !b.IsActiveAndEnabled)
            {
                // Forces queued while the body is not stepped are discarded, otherwise they would
                // pile up and act in one burst later.
                b.PendingForce = Vector3.Zero;
                b.PendingTorque = Vector3.Zero;
                continue;
            }

            StepBody(b, dt);
            any = true;
        }

        return any;
    }

    /// <summary>
    /// Velocity is updated before position (semi-implicit Euler), so the move already uses this
    /// step's forces. A negative group index means no shapes: the body still moves, but without
    /// contacts.
    /// </summary>
    private void StepBody(Rigidbody b, float dt)
    {
        var g = b.GroupIndex;
        var t = b.Transform;
        var v = b.Velocity;
        var w = b.AngularVelocity;
        MassProperties(b, g, out var com, out var inertia);
        if (b.UseGravity)
        {
            v += Gravity * dt;
        }

        // Queued force and torque act over this one step only, which is why they are cleared just
        // below.
        v += b.PendingForce / b.Mass * dt;
        w += inertia.Apply(b.PendingTorque) * dt;
        b.PendingForce = Vector3.Zero;
        b.PendingTorque = Vector3.Zero;
        // Dividing, rather than subtracting drag * dt, slows the body without reversing it however
        // large a positive drag is. Drag 5 at dt 0.02 divides by 1.1 and keeps about 91% of the
        // speed.
        v /= 1f + (b.Drag * dt);
        w /= 1f + (b.AngularDrag * dt);

        // Sub-steps keep a fast, thin body from passing through a floor in one step.
        var maxMove = MinFeatureSize(g);
        // Limits each sub-step to about the thinnest half-size of the body. Speed 30 at dt 0.02 is
        // a move of 0.6; with maxMove 0.25 that is 2.4, so 3 sub-steps. Above the cap of 8 the
        // sub-steps get longer instead.
        var steps = Math.Clamp((int)MathF.Ceiling(v.Length() * dt / maxMove), 1, 8);
        var h = dt / steps;
        var touched = false;
        for (var s = 0; s < steps; s++)
        {
            var pos = t.Position;
            var rot = t.Rotation;
            var angle = w.Length() * h;
            // The axis is w divided by its length, so a body that hardly spins takes the identity
            // and avoids dividing by zero.
            var dq = angle > 1e-9f ? Quaternion.CreateFromAxisAngle(w / w.Length(), angle) : Quaternion.Identity;
            var newCom = com + (v * h);
            // The body turns about its centre of mass, so the transform's position swings around
            // it. The turn is in world space, hence dq on the left of rot; normalising stops
            // rounding errors from building up.
            t.SetPositionAndRotation(newCom + Vector3.Transform(pos - com, dq), Quaternion.Normalize(dq * rot));
            RebuildGroup(g);
            // The move shifted the centre of mass and turned the inertia axes, so both are read
            // again from the rebuilt shapes before solving.
            MassProperties(b, g, out com, out inertia);
            if (g >= 0 && CollectContacts(g) > 0)
            {
                touched = true;
                Solve(b, com, inertia, ref v, ref w);
                // Solve changes only velocities, so overlap that already exists is removed by
                // moving the body directly, which adds no speed.
                var push = PushOut();
                if (push != Vector3.Zero)
                {
                    t.Position += push;
                    // A pure translation moves the centre of mass by the same amount and leaves
                    // the inertia as it was, so only the cached shapes need rebuilding.
                    com += push;
                    RebuildGroup(g);
                }

                // Contact rolling resistance, so a box tipping onto its face settles instead of rocking for ever.
                w /= 1f + (3f * h);
            }
        }

        // One test covers six components: a NaN or infinity in any of them survives the addition,
        // and opposite infinities add up to NaN.
        if (!float.IsFinite(v.X + v.Y + v.Z + w.X + w.Y + w.Z))
        {
            // A degenerate shape (scaled to nothing) can blow the solver up: stop rather than spread NaN.
            v = Vector3.Zero;
            w = Vector3.Zero;
        }

        b.SetVelocities(v, w);
        // The limits are squared: 0.1 units and 0.2 radians per second. Requiring a contact keeps
        // a body that is briefly still at the top of a throw from falling asleep in the air.
        if (touched && v.LengthSquared() < 0.01f && w.LengthSquared() < 0.04f)
        {
            b.RestTime += dt;
            if (b.RestTime >= SleepDelay)
            {
                b.Sleep();
            }
        }
        else
        {
            b.RestTime = 0f;
        }
    }

    /// <summary>
    /// Copies the colliders' current transforms into the cached entries. It has to follow each pose
    /// change here, because contacts and mass properties are read from the entries and not from the
    /// transforms. RefreshGroup comes last, once all entries are new.
    /// </summary>
    private void RebuildGroup(int g)
    {
        if (g < 0)
        {
            return;
        }

        ref var grp = ref groups[g];
        for (var k = grp.Start; k < grp.Start + grp.Count; k++)
        {
            ref var e = ref entries[k];
            e.World = e.Collider.Transform.LocalToWorldMatrix;
            e.Collider.BuildWorldShape(e.World, out e.Shape);
        }

        RefreshGroup(g);
    }

    /// <summary>
    /// Smallest half-thickness among the solid shapes: a box with half extents (1, 0.05, 1) gives
    /// 0.05. Triggers make no contacts, so they do not count. With no solid shape the result is
    /// 0.25, and the floor of 0.02 keeps the caller's division finite.
    /// </summary>
    private float MinFeatureSize(int g)
    {
        var size = float.PositiveInfinity;
        if (g >= 0)
        {
            ref readonly var grp = ref groups[g];
            for (var k = grp.Start; k < grp.Start + grp.Count; k++)
            {
                ref readonly var s = ref entries[k].Shape;
                if (entries[k].IsTrigger)
                {
                    continue;
                }

                var f = s.Kind == ShapeKind.Box ? MathF.Min(s.HalfExtents.X, MathF.Min(s.HalfExtents.Y, s.HalfExtents.Z)) : s.Radius;
                size = MathF.Min(size, f);
            }
        }

        return MathF.Max(0.02f, float.IsInfinity(size) ? 0.25f : size);
    }

    /// <summary>Centre of mass (volume-weighted centre of the solid shapes) and the inverse inertia of the largest shape.</summary>
    private void MassProperties(Rigidbody b, int g, out Vector3 com, out InverseInertia inertia)
    {
        var m = b.Mass;
        // These defaults stand when the body has no group or only triggers: centre at the
        // transform, inertia of a sphere of radius 0.25.
        com = b.Transform.Position;
        inertia = InverseInertia.Sphere(m, 0.25f);
        if (g < 0)
        {
            return;
        }

        ref readonly var grp = ref groups[g];
        var sum = Vector3.Zero;
        var total = 0f;
        var largest = -1f;
        for (var k = grp.Start; k < grp.Start + grp.Count; k++)
        {
            ref readonly var e = ref entries[k];
            if (e.IsTrigger)
            {
                continue;
            }

            ref readonly var s = ref e.Shape;
            float vol;
            if (s.Kind == ShapeKind.Box)
            {
                vol = 8f * s.HalfExtents.X * s.HalfExtents.Y * s.HalfExtents.Z;
            }
            else
            {
                var len = Vector3.Distance(s.P0, s.P1);
                // A cylinder plus two half-spheres; when P0 and P1 coincide the cylinder vanishes
                // and a plain sphere remains.
                vol = (MathF.PI * s.Radius * s.Radius * len) + (4f / 3f * MathF.PI * s.Radius * s.Radius * s.Radius);
            }

            // The floor gives a shape scaled flat a little weight, so total stays above zero and
            // the division below has a result.
            vol = MathF.Max(vol, 1e-9f);
            sum += s.Center * vol;
            total += vol;
            // The largest shape supplies the inertia but with the whole body's mass; on a tie the
            // first one stays.
            if (vol > largest)
            {
                largest = vol;
                inertia = InverseInertia.Of(s, m);
            }
        }

        if (total > 0f)
        {
            // Volumes 8 at x = 0 and 2 at x = 5 put the centre at x = 10 / 10 = 1.
            com = sum / total;
        }
    }

    /// <summary>
    /// Runs one tree query per solid shape of the body. The hits do not come back through the
    /// visitor: they are appended to contacts, so the reset above the loop has to happen once per
    /// body, not per shape.
    /// </summary>
    private int CollectContacts(int bodyGroup)
    {
        contactCount = 0;
        ref readonly var mine = ref groups[bodyGroup];
        for (var k = mine.Start; k < mine.Start + mine.Count; k++)
        {
            ref readonly var m = ref entries[k];
            if (m.IsTrigger)
            {
                continue;
            }

            var v = new ContactVisitor(this, k, bodyGroup);
            TraverseBox(m.Shape.Min, m.Shape.Max, collisionMasks[m.Layer], true, ref v);
        }

        return contactCount;
    }

    /// <summary>
    /// Tests the moving entry k against the shapes of a group found by the tree. Dynamic groups are
    /// left out, so moving bodies do not push each other here.
    /// </summary>
    private void ContactsAgainstGroup(int k, int g)
    {
        ref readonly var other = ref groups[g];
        if (other.Dynamic)
        {
            return;
        }

        ref readonly var m = ref entries[k];
        for (var j = other.Start; j < other.Start + other.Count; j++)
        {
            ref readonly var s = ref entries[j];
            // The tree compared only the group's combined box and layer bits, so each shape's own
            // layer and box still have to be checked.
            if (s.IsTrigger || !LayersCollide(m.Layer, s.Layer) || !AabbOverlap(m.Shape.Min, m.Shape.Max, s.Shape.Min, s.Shape.Max))
            {
                continue;
            }

            Generate(m.Shape, s.Shape);
        }
    }

    private readonly struct ContactVisitor : IBoxVisitor
    {
        private readonly PhysicsWorld world;
        private readonly int entry;
        private readonly int ownGroup;

        public ContactVisitor(PhysicsWorld world, int entry, int ownGroup)
        {
            this.world = world;
            this.entry = entry;
            this.ownGroup = ownGroup;
        }

        public void Visit(int group)
        {
            // A body's own shapes may overlap each other and must not push it.
            if (group != ownGroup)
            {
                world.ContactsAgainstGroup(entry, group);
            }
        }
    }

    /// <summary>Contacts of a moving shape against a fixed one; normals point the way the moving shape must go.</summary>
    private void Generate(in WorldShape m, in WorldShape s)
    {
        switch (m.Kind)
        {
            case ShapeKind.Sphere:
                Probe(s, m.Center, m.Radius);
                return;
            case ShapeKind.Capsule:
                Probe(s, m.P0, m.Radius);
                // The middle probe catches a narrow ledge or post that lies between the capsule's
                // two ends.
                Probe(s, (m.P0 + m.P1) * 0.5f, m.Radius);
                Probe(s, m.P1, m.Radius);
                return;
        }

        var h = m.HalfExtents;
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose the signs: i = 5 (binary 101) gives (+X, -Y, +Z).
            var corner = m.ToWorld(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
            Probe(s, corner, 0f);
        }

        // The fixed shape's own features poking into the box (a small block under a wide board, a post).
        if (s.Kind == ShapeKind.Box)
        {
            var hs = s.HalfExtents;
            for (var i = 0; i < 8; i++)
            {
                var corner = s.ToWorld(new Vector3((i & 1) == 0 ? -hs.X : hs.X, (i & 2) == 0 ? -hs.Y : hs.Y, (i & 4) == 0 ? -hs.Z : hs.Z));
                ReverseProbe(m, corner, 0f);
            }
        }
        else
        {
            ReverseProbe(m, s.P0, s.Radius);
            if (s.Kind == ShapeKind.Capsule)
            {
                ReverseProbe(m, s.P1, s.Radius);
                ReverseProbe(m, (s.P0 + s.P1) * 0.5f, s.Radius);
            }
        }
    }

    private void Probe(in WorldShape fixedShape, Vector3 c, float r)
    {
        if (contactCount < MaxContacts && ShapeMath.SphereContact(fixedShape, c, r, out var n, out var depth, out var p))
        {
            contacts[contactCount++] = new Contact { Point = p, Normal = n, Depth = depth };
        }
    }

    /// <summary>
    /// Here the sphere belongs to the fixed shape, so the contact normal says which way that shape
    /// would leave the moving one. It is negated because only the moving body can give way: (0, -1,
    /// 0) for a block under a board becomes (0, 1, 0) for the board.
    /// </summary>
    private void ReverseProbe(in WorldShape moving, Vector3 c, float r)
    {
        if (contactCount < MaxContacts && ShapeMath.SphereContact(moving, c, r, out var n, out var depth, out var p))
        {
            contacts[contactCount++] = new Contact { Point = p, Normal = -n, Depth = depth };
        }
    }

    /// <summary>Sequential impulses: non-penetration with restitution, then Coulomb friction, per contact.</summary>
    private void Solve(Rigidbody b, Vector3 com, in InverseInertia inertia, ref Vector3 v, ref Vector3 w)
    {
        var invMass = 1f / b.Mass;
        var e = Mathx.Clamp01(b.Bounciness);
        var mu = MathF.Max(0f, b.Friction);
        for (var i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            c.Arm = c.Point - com;
            var rn = Vector3.Cross(c.Arm, c.Normal);
            // Speed gained along the normal per unit of impulse, from mass and rotation together.
            // It is an inverse mass, so the solver divides by it.
            c.NormalMass = invMass + Vector3.Dot(rn, inertia.Apply(rn));
            var vn = Vector3.Dot(v + Vector3.Cross(w, c.Arm), c.Normal);
            // Bounce is fixed before any impulse changes the approach speed, hence the separate
            // loop. Approaching at 4 with e = 0.5 gives a target of 2; at 1 or slower the target
            // is 0, so resting contacts do not jitter.
            c.Target = vn < -1f ? -e * vn : 0f;
            c.Impulse = 0f;
        }

        for (var it = 0; it < SolverIterations; it++)
        {
            for (var i = 0; i < contactCount; i++)
            {
                ref var c = ref contacts[i];
                var vn = Vector3.Dot(v + Vector3.Cross(w, c.Arm), c.Normal);
                var dj = (c.Target - vn) / c.NormalMass;
                // The running total is clamped, not the change, so a later pass can take back
                // impulse but a contact never pulls. With 3 stored and dj = -5 the total becomes 0
                // and -3 is applied.
                var total = MathF.Max(0f, c.Impulse + dj);
                dj = total - c.Impulse;
                c.Impulse = total;
                var impulse = c.Normal * dj;
                v += impulse * invMass;
                w += inertia.Apply(Vector3.Cross(c.Arm, impulse));

                // Friction works on the velocity left after the normal impulse, using only the
                // part that lies in the contact plane.
                var rel = v + Vector3.Cross(w, c.Arm);
                var vt = rel - (c.Normal * Vector3.Dot(rel, c.Normal));
                var speed = vt.Length();
                if (speed < 1e-6f)
                {
                    continue;
                }

                var dir = vt / speed;
                var rt = Vector3.Cross(c.Arm, dir);
                var tm = invMass + Vector3.Dot(rt, inertia.Apply(rt));
                // The smaller of the impulse that would stop the sliding and the friction limit.
                // Speed 2 with tm 0.5 needs 4, but mu 0.4 times a normal impulse of 5 allows only
                // 2.
                var jt = MathF.Min(speed / tm, mu * c.Impulse);
                var fi = dir * -jt;
                v += fi * invMass;
                w += inertia.Apply(Vector3.Cross(c.Arm, fi));
            }
        }
    }

    /// <summary>A translation that takes the body out of its contacts (deepest first, leaving a small slop).</summary>
    private Vector3 PushOut()
    {
        var push = Vector3.Zero;
        for (var pass = 0; pass < 3; pass++)
        {
            var moved = false;
            for (var i = 0; i < contactCount; i++)
            {
                ref readonly var c = ref contacts[i];
                // Subtracts what earlier pushes already gained along this normal, so contacts on
                // one face are not added up. Depths 0.1 and 0.08 with the same normal push 0.096
                // once; the second then has nothing left. Further passes handle pushes that lead
                // into another surface.
                var pen = c.Depth - Vector3.Dot(push, c.Normal);
                if (pen > PenetrationSlop)
                {
                    push += c.Normal * (pen - PenetrationSlop);
                    moved = true;
                }
            }

            if (!moved)
            {
                break;
            }
        }

        return push;
    }

    /// <summary>
    /// Probes fill Point, Normal and Depth; Solve fills the rest, with Arm measured from the centre
    /// of mass.
    /// </summary>
    private struct Contact
    {
        public Vector3 Point;
        public Vector3 Normal;
        public float Depth;
        public Vector3 Arm;
        public float NormalMass;
        public float Target;
        public float Impulse;
    }

    /// <summary>World inverse inertia as three principal axes and their inverse moments.</summary>
    private readonly struct InverseInertia
    {
        private readonly Vector3 a0;
        private readonly Vector3 a1;
        private readonly Vector3 a2;
        private readonly Vector3 inv;

        private InverseInertia(Vector3 a0, Vector3 a1, Vector3 a2, Vector3 inv)
        {
            this.a0 = a0;
            this.a1 = a1;
            this.a2 = a2;
            this.inv = inv;
        }

        public static InverseInertia Sphere(float mass, float radius)
        {
            // A solid sphere has 0.4 m r² about any axis, so the world axes serve: mass 2 and
            // radius 0.5 give 0.2, inverse 5.
            var i = 1f / MathF.Max(1e-9f, 0.4f * mass * radius * radius);
            return new InverseInertia(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(i));
        }

        public static InverseInertia Of(in WorldShape s, float mass)
        {
            if (s.Kind == ShapeKind.Box)
            {
                var h = Vector3.Max(s.HalfExtents, new Vector3(0.01f));
                var h2 = h * h;
                // The usual m / 12 for full sizes becomes m / 3 for half sizes. Mass 3 with half
                // extents (1, 2, 3) gives 4 + 9 = 13 about X.
                var ix = mass / 3f * (h2.Y + h2.Z);
                var iy = mass / 3f * (h2.X + h2.Z);
                var iz = mass / 3f * (h2.X + h2.Y);
                return new InverseInertia(s.AxisX, s.AxisY, s.AxisZ, new Vector3(Inv(ix), Inv(iy), Inv(iz)));
            }

            if (s.Kind == ShapeKind.Sphere)
            {
                return Sphere(mass, MathF.Max(s.Radius, 0.01f));
            }

            var r = MathF.Max(s.Radius, 0.01f);
            // The capsule is treated as a solid cylinder whose length includes both caps.
            var len = Vector3.Distance(s.P0, s.P1) + (2f * r);
            var axial = 0.5f * mass * r * r;
            var across = mass * ((3f * r * r) + (len * len)) / 12f;
            var u = s.AxisY;
            // Picks a helper axis that is not nearly parallel to u; otherwise the cross product
            // could be zero and normalising it would give NaN.
            var p = MathF.Abs(u.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            var a = Vector3.Normalize(Vector3.Cross(u, p));
            var c = Vector3.Cross(u, a);
            return new InverseInertia(u, a, c, new Vector3(Inv(axial), Inv(across), Inv(across)));
        }

        /// <summary>
        /// Splits v along the three axes, scales each part by its inverse moment and adds them up.
        /// This needs unit axes at right angles. It turns torque into angular acceleration and
        /// angular impulse into a change of spin.
        /// </summary>
        public Vector3 Apply(Vector3 v) =>
            (a0 * (inv.X * Vector3.Dot(a0, v))) + (a1 * (inv.Y * Vector3.Dot(a1, v))) + (a2 * (inv.Z * Vector3.Dot(a2, v)));

        private static float Inv(float i) => 1f / MathF.Max(i, 1e-9f);
    }
}
