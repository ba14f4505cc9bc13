using System.Numerics;

namespace Engine;

/// <summary>
/// Moves every enabled <see cref="NavAgent"/> of a game instance once per frame, before Update, with the
/// frame's scaled time: path following, braking, crowd steering and overlap, then the result is kept on free
/// ground and written to the agents' transforms. Also keeps the instance's <see cref="NavigationArea"/>s.
/// </summary>
public sealed class NavigationSystem : IPreUpdateSystem
{
    /// <summary>Extra room agents keep between them while walking, on top of their radii.</summary>
    private const float CrowdMargin = 0.35f;
    private const float ArriveSnap = 0.05f;

    private readonly List<NavAgent> agents = new(64);
    private readonly List<NavigationArea> areas = new(2);
    private Vector2[] next = new Vector2[64];
    private Vector2[] velocity = new Vector2[64];
    private float[] touchRadius = new float[64];
    private float[] crowdRadius = new float[64];

    /// <summary>Enabled agents.</summary>
    public int AgentCount => agents.Count;

    /// <summary>Enabled areas.</summary>
    public int AreaCount => areas.Count;

    void IPreUpdateSystem.PreUpdate()
    {
        var dt = GameInstance.Current.Time.DeltaTime;
        if (dt > 0f)
        {
            Step(dt);
        }
    }

    /// <summary>The area under a point, else the one nearest to it; null when there is none.</summary>
    public NavigationArea? AreaFor(Vector3 position)
    {
        NavigationArea? best = null;
        var bestD = float.PositiveInfinity;
        for (var i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (a.Covers(position))
            {
                return a;
            }

            var q = a.ClosestWalkablePoint(position);
            var d = Vector2.DistanceSquared(NavGeometry.Xz(q), NavGeometry.Xz(position));
            if (d < bestD)
            {
                bestD = d;
                best = a;
            }
        }

        return best;
    }

    /// <summary>Advances every agent by <paramref name="dt"/> seconds (the frame pass; tests may call it).</summary>
    public void Step(float dt)
    {
        var n = agents.Count;
        if (next.Length < n)
        {
            var cap = Math.Max(n, next.Length * 2);
            next = new Vector2[cap];
            velocity = new Vector2[cap];
            touchRadius = new float[cap];
            crowdRadius = new float[cap];
        }

        for (var i = 0; i < n; i++)
        {
            var a = agents[i];
            if (a.Area is null && areas.Count > 0)
            {
                a.Area = AreaFor(a.Transform.Position);
            }

            var p = NavGeometry.Xz(a.Transform.Position);
            var desired = Desired(a, ref p);
            if (!a.HasArrived && desired != Vector2.Zero && a.SeparationWeight > 0f)
            {
                desired = Steer(i, a, p, desired);
            }

            // Arrival is a stop: braking has already slowed the agent, so it halts on the spot.
            var v = a.HasArrived ? Vector2.Zero : MoveTowards(NavGeometry.Xz(a.Velocity), desired, a.Acceleration * dt);
            velocity[i] = v;
            next[i] = p + (v * dt);
            touchRadius[i] = 0f;
            crowdRadius[i] = 0f;
            a.SetMotion(new Vector3(v.X, 0f, v.Y), new Vector3(desired.X, 0f, desired.Y));
        }

        ResolveOverlaps(n);

        for (var i = 0; i < n; i++)
        {
            var a = agents[i];
            var t = a.Transform;
            var p = next[i];
            var y = t.Position.Y;
            if (a.Area is not null)
            {
                p = a.Area.Graph(a.Radius).Project(p);
                y = a.Area.Height + a.BaseOffset;
            }

            t.Position = new Vector3(p.X, y, p.Y);
            if (a.UpdateRotation && velocity[i].LengthSquared() > 0.01f)
            {
                var look = Quat.LookRotation(new Vector3(velocity[i].X, 0f, velocity[i].Y));
                t.Rotation = Quat.RotateTowards(t.Rotation, look, a.AngularSpeed * dt);
            }

            Settle(a, t.Position, touchRadius[i], crowdRadius[i], dt);
        }
    }

    /// <summary>
    /// Ends the walk of an agent that is as close to its goal as the crowd lets it get: pressed against an agent
    /// that has arrived, or for a quarter second against walking ones, within a body width of its goal.
    /// </summary>
    private static void Settle(NavAgent a, Vector3 position, float arrivedNeighbour, float anyNeighbour, float dt)
    {
        if (a.HasArrived || !a.HasPath || a.Corner < a.Path.Count - 1)
        {
            a.CrowdedTime = 0f;
            return;
        }

        var remaining = a.RemainingDistance;
        if (arrivedNeighbour > 0f && remaining <= a.StoppingDistance + a.Radius + arrivedNeighbour + 0.1f)
        {
            a.SettleHere(position);
            return;
        }

        if (anyNeighbour > 0f && remaining <= a.StoppingDistance + a.Radius + anyNeighbour + 0.1f)
        {
            a.CrowdedTime += dt;
            if (a.CrowdedTime >= 0.25f)
            {
                a.SettleHere(position);
            }

            return;
        }

        a.CrowdedTime = 0f;
    }

    /// <summary>Path following: the next corner, the arrival test and braking. Zero when there is nothing to do.</summary>
    private static Vector2 Desired(NavAgent a, ref Vector2 p)
    {
        var path = a.Path;
        if (path.Count == 0 || a.IsStopped)
        {
            return Vector2.Zero;
        }

        var reach = MathF.Max(0.15f, a.Radius * 0.5f);
        while (a.Corner < path.Count - 1 && Vector2.Distance(p, NavGeometry.Xz(path[a.Corner])) <= reach)
        {
            a.Corner++;
        }

        var target = NavGeometry.Xz(path[a.Corner]);
        var remaining = path.LengthFrom(new Vector3(p.X, 0f, p.Y), a.Corner);
        var last = a.Corner == path.Count - 1;
        if (a.HasArrived)
        {
            // Hysteresis: a nudge from the crowd does not send an arrived agent walking again.
            if (remaining <= a.StoppingDistance + MathF.Max(0.3f, a.Radius))
            {
                return Vector2.Zero;
            }

            a.HasArrived = false;
        }

        if (last && (remaining <= a.StoppingDistance || remaining <= ArriveSnap))
        {
            if (remaining > a.StoppingDistance)
            {
                // Within a hair of an exact goal: step onto it so the remaining distance reads 0.
                p = target;
            }

            a.HasArrived = true;
            return Vector2.Zero;
        }

        var d = target - p;
        var len = d.Length();
        if (len < 1e-6f)
        {
            return Vector2.Zero;
        }

        var speed = a.Speed;
        if (a.AutoBraking)
        {
            var brake = MathF.Sqrt(2f * a.Acceleration * MathF.Max(0f, remaining - a.StoppingDistance)) + (a.Acceleration * 0.02f);
            speed = MathF.Min(speed, brake);
        }

        return d / len * speed;
    }

    /// <summary>Crowd steering: away from close agents, and round the side of one that is in the way.</summary>
    private Vector2 Steer(int self, NavAgent a, Vector2 p, Vector2 desired)
    {
        var sep = Vector2.Zero;
        var dir = Vector2.Normalize(desired);
        for (var j = 0; j < agents.Count; j++)
        {
            if (j == self)
            {
                continue;
            }

            var b = agents[j];
            var q = NavGeometry.Xz(b.Transform.Position);
            var range = a.Radius + b.Radius + CrowdMargin;
            var d = p - q;
            var dist2 = d.LengthSquared();
            if (dist2 >= range * range)
            {
                continue;
            }

            var dist = MathF.Sqrt(dist2);
            var away = dist > 1e-5f ? d / dist : (self < j ? new Vector2(1f, 0f) : new Vector2(-1f, 0f));
            var w = 1f - (dist / range);
            sep += away * w;
            if (Vector2.Dot(dir, -away) > 0.3f)
            {
                // In the way: go round it on the side the agent already leans to.
                var side = new Vector2(-dir.Y, dir.X);
                if (Vector2.Dot(side, away) < 0f)
                {
                    side = -side;
                }

                sep += side * (w * 0.75f);
            }
        }

        if (sep == Vector2.Zero)
        {
            return desired;
        }

        var result = desired + (sep * (a.Speed * a.SeparationWeight));
        var len = result.Length();
        return len > a.Speed ? result / len * a.Speed : result;
    }

    /// <summary>Pushes overlapping agents apart; an agent that has arrived keeps its place against a walking one.</summary>
    private void ResolveOverlaps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            var a = agents[i];
            for (var j = i + 1; j < n; j++)
            {
                var b = agents[j];
                var d = next[i] - next[j];
                var min = a.Radius + b.Radius;
                var dist2 = d.LengthSquared();
                if (dist2 >= (min + 0.05f) * (min + 0.05f))
                {
                    continue;
                }

                crowdRadius[i] = MathF.Max(crowdRadius[i], b.Radius);
                crowdRadius[j] = MathF.Max(crowdRadius[j], a.Radius);
                if (b.HasArrived && !a.HasArrived)
                {
                    touchRadius[i] = b.Radius;
                }

                if (a.HasArrived && !b.HasArrived)
                {
                    touchRadius[j] = a.Radius;
                }

                if (dist2 >= min * min)
                {
                    continue;
                }

                var dist = MathF.Sqrt(dist2);
                var away = dist > 1e-5f ? d / dist : new Vector2(1f, 0f);
                var overlap = min - dist;
                var shareA = a.HasArrived == b.HasArrived ? 0.5f : (a.HasArrived ? 0f : 1f);
                next[i] += away * (overlap * shareA);
                next[j] -= away * (overlap * (1f - shareA));
            }
        }
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDelta || len < 1e-6f ? target : current + (d / len * maxDelta);
    }

    internal void AddAgent(NavAgent a)
    {
        if (a.SystemSlot >= 0 && a.SystemSlot < agents.Count && agents[a.SystemSlot] == a)
        {
            return;
        }

        a.SystemSlot = agents.Count;
        agents.Add(a);
    }

    internal void RemoveAgent(NavAgent a)
    {
        var slot = a.SystemSlot;
        if (slot < 0 || slot >= agents.Count || agents[slot] != a)
        {
            return;
        }

        // Keep creation order (the crowd pass is order dependent): shift rather than swap.
        agents.RemoveAt(slot);
        for (var i = slot; i < agents.Count; i++)
        {
            agents[i].SystemSlot = i;
        }

        a.SystemSlot = -1;
    }

    internal void AddArea(NavigationArea area)
    {
        if (!areas.Contains(area))
        {
            areas.Add(area);
        }
    }

    internal void RemoveArea(NavigationArea area)
    {
        areas.Remove(area);
        for (var i = 0; i < agents.Count; i++)
        {
            if (agents[i].Area == area)
            {
                agents[i].Area = null;
            }
        }
    }
}
