/*
 * Builds one GameObject with one collider per call, for tests that aim physics queries at them,
 * and compares results within a tolerance. Box, Sphere and Capsule keep the same order: create the
 * object on its layer, pose it through Place, then add the collider and set its shape. The tests
 * create a HeadlessHost before calling them.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class PhysicsFixture
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default, Quaternion? rotation = null, Transform? parent = null)
    {
        // The pose is set before the collider is added, because a later move can go unseen by
        // queries until the world syncs. A change of size is seen at once, so it can follow.
        var go = new GameObject(name, parent) { Layer = layer };
        Place(go, position, rotation);
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, int layer = Layers.Default, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        Place(go, position, null);
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    /// <summary>
    /// Height is the full length with both round ends: radius 0.5 and height 3 centred at y = 1.5
    /// reach from 0 to 3.
    /// </summary>
    public static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, CapsuleDirection direction = CapsuleDirection.Y, int layer = Layers.Default, Quaternion? rotation = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { Layer = layer };
        Place(go, position, rotation);
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = direction;
        return c;
    }

    /// <summary>World pose for a root object, local pose under a parent.</summary>
    private static void Place(GameObject go, Vector3 position, Quaternion? rotation)
    {
        go.Transform.SetLocalPositionAndRotation(position, rotation ?? Quaternion.Identity);
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        // A NaN result fails too, since comparing it gives false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void AssertNear(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
