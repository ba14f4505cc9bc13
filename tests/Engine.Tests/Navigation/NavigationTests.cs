/*
 * Runs NavAgents frame by frame and checks the walk itself as well as the plan: distance kept from
 * walls and other agents, braking, arrival and rest. Yard and Agent build the common scene once a
 * HeadlessHost has been made. SetDestination plans the path at once, and host.Step, RunFrames or
 * RunUntil then moves the agents. Several RunUntil conditions also record what they see, such as
 * the closest distance so far, so the asserts after the run cover the whole walk. Frame limits end
 * a walk that does not finish.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Navigation;

public sealed class NavigationTests
{
    /// <summary>A 20 x 20 yard with a wall across the middle (x from -4 to 4 at z = 0, 0.5 thick).</summary>
    private static NavigationArea Yard(bool wallAsCollider = false)
    {
        var level = new GameObject("level");
        var area = level.AddComponent<NavigationArea>();
        // Sizes are full widths, so the ground runs from -10 to 10 in x and z.
        area.AddWalkableRect(Vector3.Zero, new Vector2(20, 20));
        if (wallAsCollider)
        {
            var wall = new GameObject("wall", level.Transform) { Layer = Layers.Obstacle };
            // Half the height of 1.5 puts the foot of the wall at y = 0. Its footprint equals that
            // of the box obstacle in the other branch, so a test can run with either form and
            // expect the same walk.
            wall.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(8, 1.5f, 0.5f);
        }
        else
        {
            area.AddBoxObstacle(Vector3.Zero, new Vector2(8, 0.5f));
        }

        return area;
    }

    /// <summary>
    /// Sets the figures the tests count on: a body 0.8 wide and a top speed of 4. Other settings,
    /// such as StoppingDistance, keep the component's own values unless a test sets them.
    /// </summary>
    private static NavAgent Agent(string name, Vector3 at, float radius = 0.4f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var agent = go.AddComponent<NavAgent>();
        agent.Radius = radius;
        agent.Speed = 4f;
        agent.Acceleration = 12f;
        return agent;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_agent_walks_round_the_wall_to_its_goal_without_entering_it(bool wallAsCollider)
    {
        var host = new HeadlessHost();
        Yard(wallAsCollider);
        var agent = Agent("a", new Vector3(0.5f, 0, -5));
        Assert.True(agent.SetDestination(new Vector3(-0.5f, 0, 5)));
        // No frame has run yet, so the path must be ready when SetDestination returns.
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.True(agent.Path.Count >= 2, "the path bends round the wall");

        // The path goes round an end of the wall: longer than the straight line.
        var planned = agent.RemainingDistance;
        // The straight line is about 10.05 long. Rounding an end of the wall with 0.4 to spare
        // takes about 5.8 + 1.3 + 6.6 = 13.7, well within the limits.
        Assert.True(planned > 10.5f && planned < 16f, $"planned {planned}");

        var closest = float.PositiveInfinity;
        var lastRemaining = planned;
        var monotonic = true;
        host.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            // Distance from the wall's footprint (x in [-4, 4], z in [-0.25, 0.25]).
            var dx = MathF.Max(0f, MathF.Abs(p.X) - 4f);
            var dz = MathF.Max(0f, MathF.Abs(p.Z) - 0.25f);
            // dx and dz are each 0 while the agent is level with the wall on that axis. At (4.3,
            // 0, 0.55) both are 0.3, which gives a distance of 0.42 from the corner.
            closest = MathF.Min(closest, MathF.Sqrt((dx * dx) + (dz * dz)));
            // One frame in which the distance grows by more than rounding error turns this false
            // for good.
            monotonic &= agent.RemainingDistance <= lastRemaining + 1e-3f;
            lastRemaining = agent.RemainingDistance;
            // HasArrived alone could end the run while the agent is still moving; the asserts
            // below need it at rest.
            return agent.HasArrived && agent.Velocity == Vector3.Zero;
        }, 600);

        Assert.True(agent.HasArrived);
        Assert.Equal(0f, agent.RemainingDistance, 3);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 0, 5), agent.Transform.Position) < 0.01f);
        Assert.True(closest >= 0.4f - 0.05f, $"came within {closest} of the wall");
        Assert.True(monotonic, "remaining distance only shrinks on the way");
        // It faces the way it last walked (roughly +Z, towards the goal).
        Assert.True(agent.Transform.Forward.Z > 0.5f);
    }

    [Fact]
    public void An_agent_brakes_and_stops_within_its_stopping_distance()
    {
        var host = new HeadlessHost();
        Yard();
        var agent = Agent("a", new Vector3(-6, 0, -6));
        agent.StoppingDistance = 1.5f;
        agent.SetDestination(new Vector3(6, 0, -6));
        var maxSpeed = 0f;
        var frames = 0;
        // The limit of 600 frames keeps an agent that does not settle from holding the loop for
        // ever.
        while (frames++ < 600 && !(agent.HasArrived && agent.Velocity.LengthSquared() < 0.0001f))
        {
            host.Step();
            maxSpeed = MathF.Max(maxSpeed, agent.Velocity.Length());
        }

        Assert.True(agent.HasArrived);
        // It must come to rest inside the stopping distance of 1.5, yet not roll on towards the
        // goal.
        Assert.InRange(agent.RemainingDistance, 1.0f, 1.5f);
        Assert.InRange(maxSpeed, 3.9f, 4.01f);
        var rest = agent.Transform.Position;
        host.RunFrames(30);
        // Exact equality: an agent at rest may not creep.
        Assert.Equal(rest, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Two_agents_sent_to_nearby_points_end_side_by_side_and_both_arrive()
    {
        var host = new HeadlessHost();
        Yard();
        var a = Agent("a", new Vector3(-3, 0, -6));
        var b = Agent("b", new Vector3(3, 0, -6));
        a.SetDestination(new Vector3(0, 0, -3));
        // The goals are 0.3 apart, but two bodies of radius 0.4 need 0.8 between their centres, so
        // both agents cannot stand on their points. Arrival has to be granted a little short,
        // within StoppingDistance.
        b.SetDestination(new Vector3(0.3f, 0, -3));
        var minGap = float.PositiveInfinity;
        host.RunUntil(() =>
        {
            minGap = MathF.Min(minGap, Vector3.Distance(a.Transform.Position, b.Transform.Position));
            return a.HasArrived && b.HasArrived && a.Velocity == Vector3.Zero && b.Velocity == Vector3.Zero;
        }, 900);

        Assert.True(a.HasArrived && b.HasArrived);
        Assert.True(a.RemainingDistance <= a.StoppingDistance + 1e-3f && b.RemainingDistance <= b.StoppingDistance + 1e-3f);
        Assert.True(minGap >= 0.8f - 0.1f, $"bodies overlapped: closest {minGap}");
        var gap = Vector3.Distance(a.Transform.Position, b.Transform.Position);
        Assert.InRange(gap, 0.75f, 1.6f);

        // They stay put.
        var pa = a.Transform.Position;
        host.RunFrames(60);
        Assert.Equal(pa, a.Transform.Position);
    }

    [Fact]
    public void A_crowd_crossing_through_each_other_does_not_heap_up()
    {
        var host = new HeadlessHost();
        Yard();
        var list = new List<NavAgent>();
        var goals = new List<Vector3>();
        for (var i = 0; i < 8; i++)
        {
            var left = i % 2 == 0;
            var agent = Agent("a" + i, new Vector3(left ? -8 : 8, 0, -8 + (i * 0.4f)));
            // Even agents cross from left to right and odd ones from right to left. Shifting the
            // rows by 3 mixes them: agent 0 goes to row 3 at z = -4.7 and agent 5 to row 0 at z =
            // -8. Rows 1.1 apart leave room for bodies 0.8 wide.
            goals.Add(new Vector3(left ? 6 : -6, 0, -8 + (((i + 3) % 8) * 1.1f)));
            agent.SetDestination(goals[i]);
            list.Add(agent);
        }

        var minGap = float.PositiveInfinity;
        host.RunUntil(() =>
        {
            for (var i = 0; i < list.Count; i++)
            {
                // Starting at i + 1 visits each pair once and skips an agent's zero distance to
                // itself.
                for (var j = i + 1; j < list.Count; j++)
                {
                    minGap = MathF.Min(minGap, Vector3.Distance(list[i].Transform.Position, list[j].Transform.Position));
                }
            }

            return list.TrueForAll(x => x.HasArrived);
        }, 1200);

        Assert.True(list.TrueForAll(x => x.HasArrived), "every agent got to its goal");
        // Bodies of radius 0.4 touch at 0.8; a squeeze down to just over 0.6 is tolerated.
        Assert.True(minGap > 0.6f, $"agents ran into each other: closest {minGap}");

        // Goals a body width apart are all reached exactly: nobody gave up early in the press.
        for (var i = 0; i < list.Count; i++)
        {
            Assert.True(Vector3.Distance(goals[i], list[i].Transform.Position) < 0.05f, $"agent {i} stopped at {list[i].Transform.Position}, goal {goals[i]}");
        }
    }

    [Fact]
    public void Warp_moves_at_once_and_drops_the_path_and_a_disabled_agent_stands_still()
    {
        var host = new HeadlessHost();
        Yard();
        var agent = Agent("a", new Vector3(-5, 0, -5));
        agent.SetDestination(new Vector3(5, 0, -5));
        host.RunFrames(10);
        Assert.True(agent.Velocity.Length() > 0.5f);

        agent.Warp(new Vector3(2, 3, 7));
        // The requested height of 3 is dropped for the ground's height of 0.
        Assert.Equal(new Vector3(2, 0, 7), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        agent.SetDestination(new Vector3(2, 0, 9));
        agent.Enabled = false;
        host.RunFrames(20);
        Assert.Equal(new Vector3(2, 0, 7), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // No new destination is given, so the goal set before disabling must have been kept.
        agent.Enabled = true;
        host.RunFrames(120);
        Assert.True(agent.HasArrived);
    }

    [Fact]
    public void Goals_inside_obstacles_or_off_the_area_are_moved_onto_free_ground()
    {
        var host = new HeadlessHost();
        var area = Yard();
        var agent = Agent("a", new Vector3(0, 0, -5));
        // This point is inside the wall and nearest its +Z face, although the agent stands on the
        // other side. The goal moves to z = 0.25 + 0.4 = 0.65.
        agent.SetDestination(new Vector3(1, 0, 0.1f));
        // Onto the wall's grown edge on the near (+Z) side: z >= 0.25 + radius.
        Assert.InRange(agent.Destination.Z, 0.64f, 0.7f);
        Assert.True(area.IsWalkable(agent.Destination, agent.Radius));

        agent.SetDestination(new Vector3(30, 0, -5));
        // The yard ends at x = 10; less the radius of 0.4 that gives 9.6.
        Assert.InRange(agent.Destination.X, 9.5f, 9.61f);
        Assert.False(area.IsWalkable(new Vector3(30, 0, 0)));
        // z = 0.3 is clear of the wall's face at 0.25 for a point, but not for a body of radius
        // 0.4.
        Assert.False(area.IsWalkable(new Vector3(0, 0, 0.3f), 0.4f));
        Assert.True(area.IsStraightWalkable(new Vector3(-8, 0, -5), new Vector3(8, 0, -5), 0.4f));
        Assert.False(area.IsStraightWalkable(new Vector3(0, 0, -5), new Vector3(0, 0, 5), 0.4f));
    }

    [Fact]
    public void An_l_shaped_yard_is_walked_round_its_inner_corner()
    {
        var host = new HeadlessHost();
        var area = new GameObject("level").AddComponent<NavigationArea>();
        // Horizontal bar x -10..10, z -10..-6, and a vertical bar x 6..10, z -10..10.
        area.AddWalkableRect(new Vector3(0, 0, -8), new Vector2(20, 4));
        // The bars overlap in x 6..10, z -10..-6, which joins them. The inner corner is at x = 6,
        // z = -6, and the straight line to the goal would cut across bare space beside it.
        area.AddWalkableRect(new Vector3(8, 0, 0), new Vector2(4, 20));
        var agent = Agent("a", new Vector3(-8, 0, -8));
        Assert.True(agent.SetDestination(new Vector3(8, 0, 8)));
        Assert.True(agent.Path.Count >= 2);

        var outside = false;
        host.RunUntil(() =>
        {
            // Only the agent's position is tested, without its radius, and one false answer is
            // remembered to the end.
            outside |= !area.Covers(agent.Transform.Position);
            return agent.HasArrived;
        }, 900);
        Assert.True(agent.HasArrived);
        Assert.False(outside, "the agent left the walkable shapes");
    }

    [Fact]
    public void Without_an_area_an_agent_walks_straight()
    {
        var host = new HeadlessHost();
        var agent = Agent("a", new Vector3(0, 1, 0));
        // With no area there is no ground to settle on, so the height of 1 is kept.
        agent.SetDestination(new Vector3(0, 1, 4));
        host.RunUntil(() => agent.HasArrived, 300);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 4), agent.Transform.Position) < 0.01f);
    }
}
