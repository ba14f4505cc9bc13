using System.Numerics;

namespace Engine;

/// <summary>
/// Static access to the current game instance's <see cref="PhysicsWorld"/>: the queries game code calls every
/// frame, the gravity and the layer collision switches. Every query allocates nothing; the buffer forms write
/// into the caller's arrays.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;

    public const int AllLayers = Layers.AllLayers;

    /// <summary>The current instance's physics world.</summary>
    public static PhysicsWorld World => GameInstance.Current.GetSystem<PhysicsWorld>();

    /// <summary>Gravity of the current instance; (0, -9.81, 0) unless changed.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>When true, every query re-reads all transforms first (see <see cref="Collider"/>).</summary>
    public static bool AutoSyncTransforms
    {
        get => World.AutoSyncTransforms;
        set => World.AutoSyncTransforms = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>True when anything on the layers is on the ray within the distance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>All hits along a ray, nearest first, into the caller's buffer; returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, hitTriggers);

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, hitTriggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, hitTriggers);

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, bool hitTriggers = false) =>
        World.OverlapSphereNonAlloc(center, radius, results, layerMask, hitTriggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = false) =>
        World.CheckSphere(center, radius, layerMask, hitTriggers);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Linecast(start, end, out hit, layerMask, hitTriggers);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Linecast(start, end, out _, layerMask, hitTriggers);

    /// <summary>Re-reads every collider's transform now (after moving objects between two queries of one phase).</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);
}
