/*
 * Checks the camera projection maths as plain functions, with no host or scene. A fixed pose and a
 * portrait screen go into CameraMath, and the results are compared with values worked out by hand.
 * The conventions held here are +x right, +y up, +z forward, screen origin at the bottom left, and
 * depth carried in the Z of a screen point. The last test moves from points to spheres and culls
 * them against a view-projection matrix.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraMathTests
{
    /// <summary>
    /// The centre is (270, 480) and the aspect is 540 / 960 = 0.5625; the expected numbers below
    /// depend on both.
    /// </summary>
    private static readonly Vector2 Screen = new(540f, 960f);
    private static readonly CameraPose Forward = new(Vector3.Zero, Quaternion.Identity, 60f, 0.1f, 100f);

    [Fact]
    public void A_point_straight_ahead_lands_in_the_middle_at_its_distance()
    {
        var s = CameraMath.WorldToScreen(Forward, new Vector3(0f, 0f, 10f), Screen);
        Assert.Equal(270f, s.X, 3);
        Assert.Equal(480f, s.Y, 3);
        Assert.Equal(10f, s.Z, 4);
    }

    [Fact]
    public void Plus_x_is_right_and_plus_y_is_up_when_looking_along_plus_z()
    {
        var right = CameraMath.WorldToScreen(Forward, new Vector3(1f, 0f, 10f), Screen);
        var up = CameraMath.WorldToScreen(Forward, new Vector3(0f, 1f, 10f), Screen);
        Assert.True(right.X > 270f);
        Assert.True(up.Y > 480f, "screen y grows upwards from the bottom-left origin");
        Assert.True(CameraMath.WorldToScreen(Forward, new Vector3(0f, 0f, -5f), Screen).Z < 0f, "behind the camera is negative depth");
    }

    [Fact]
    public void The_top_edge_of_the_view_is_half_the_field_of_view_up()
    {
        // The vertical field of view is 60 degrees, so at depth 10 the top edge lies tan(30°) × 10
        // ≈ 5.77 up, which must map to y = 960.
        var p = new Vector3(0f, MathF.Tan(30f * MathF.PI / 180f) * 10f, 10f);
        Assert.Equal(960f, CameraMath.WorldToScreen(Forward, p, Screen).Y, 2);
    }

    [Fact]
    public void Screen_to_world_undoes_world_to_screen()
    {
        // An offset position and a turn about three axes, so a swapped axis or a wrong rotation
        // order cannot cancel out as it could with the identity pose.
        var pose = new CameraPose(new Vector3(3f, 2f, -7f), Quat.Euler(12f, -30f, 5f), 55f, 0.3f, 200f);
        var world = new Vector3(-1.5f, 0.7f, 4f);
        var back = CameraMath.ScreenToWorld(pose, CameraMath.WorldToScreen(pose, world, Screen), Screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, back.ToString());
    }

    [Fact]
    public void The_ray_through_the_centre_is_the_camera_forward()
    {
        var pose = Forward with { Rotation = Quat.Euler(0f, 90f, 0f) };
        var (origin, dir) = CameraMath.ScreenPointToRay(pose, Screen / 2f, Screen);
        Assert.True(Vector3.Distance(dir, Vector3.UnitX) < 1e-4f, dir.ToString());
        // The ray starts on the near plane, not at the eye: 0.1 along the turned forward axis,
        // which is now +x.
        Assert.Equal(0.1f, origin.X, 4);
    }

    [Fact]
    public void The_frustum_test_keeps_what_is_in_view()
    {
        var vp = CameraMath.ViewProjection(Forward, 540f / 960f);
        Assert.True(CameraMath.SphereInFrustum(vp, new Vector3(0f, 0f, 10f), 0.5f));
        Assert.False(CameraMath.SphereInFrustum(vp, new Vector3(0f, 0f, -10f), 0.5f));
        Assert.False(CameraMath.SphereInFrustum(vp, new Vector3(50f, 0f, 10f), 0.5f));
        Assert.False(CameraMath.SphereInFrustum(vp, new Vector3(0f, 0f, 150f), 0.5f));
        // At depth 10 the view is about 3.25 wide to each side. A centre at x = 5 is roughly 1.7
        // from the slanted side plane, less than the radius 3; at x = 8.5 it is roughly 5, so that
        // sphere is out.
        Assert.True(CameraMath.SphereInFrustum(vp, new Vector3(5f, 0f, 10f), 3f), "a sphere crossing the edge counts");
        Assert.False(CameraMath.SphereInFrustum(vp, new Vector3(8.5f, 0f, 10f), 3f));
    }
}
