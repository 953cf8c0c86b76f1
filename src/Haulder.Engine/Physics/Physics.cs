/*
 * Forwards static calls to the `PhysicsWorld` that belongs to `World.Current`, and holds no state
 * of its own. The world is looked up again on each access, so a setting or query goes to whichever
 * world is current at that moment. Ray and sphere casts default to `DefaultRaycastLayers`, while
 * overlap and check queries default to `AllLayers`. Forms that return an array gather into a fresh
 * list first; the others hand the caller's own storage to the world.
 */
using System.Numerics;

namespace Haulder.Engine.Physics;

/// <summary>
/// The current world's physics, as components reach it: queries with layer masks, gravity, layer
/// collision rules and ignored pairs. Queries see bodies where the last physics step left them
/// (call <see cref="SyncTransforms"/> after moving objects by hand to query their new places at once).
/// </summary>
public static class Physics
{
    /// <summary>
    /// All 32 bits set, so the "Ignore Raycast" layer is included: an overlap with default
    /// arguments can report a collider that a default raycast passes by.
    /// </summary>
    public const int AllLayers = ~0;
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycast);

    /// <summary>
    /// Not cached, so a change of `World.Current` takes effect on the next access. A method that
    /// needs two things from the same world should take it into a local once.
    /// </summary>
    private static PhysicsWorld W => PhysicsWorld.For(World.Current);

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static void SyncTransforms() => W.SyncTransforms();

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);
    /// <summary>
    /// The broadphase filter and the trigger pass both look ignored pairs up by the two colliders'
    /// ids, so an ignored pair gets neither contacts nor trigger overlaps.
    /// </summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);

    /// <summary>
    /// Distance comes before the mask, and an int converts silently to float: passing `1 &lt;&lt;
    /// 8` as the third argument means a range of 256, not layer 8. Name the argument `layerMask:`
    /// when leaving the distance out.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray, nearest first (a new array: prefer the list or buffer forms every step).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // The list and the array copied from it are made anew on each call; with no hits the
        // result is an empty array, not null.
        var list = new List<RaycastHit>();
        W.RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// The array cannot grow, so its length caps the hits it can hold: 8 slots take 8 at most.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Colliders touching the sphere (a new array: prefer <see cref="OverlapSphereNonAlloc"/> every step).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        W.OverlapSphere(position, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphere(position, radius, results, layerMask, triggers);

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphereNonAlloc(position, radius, results, layerMask, triggers);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var pw = W;
        // Borrowed from the world so that a check needs no new list; it must not be kept or handed
        // out.
        var buffer = pw.CheckBuffer;
        bool any = pw.OverlapSphere(position, radius, buffer, layerMask, triggers) > 0;
        // Emptied only after the count is taken, so the shared list does not hold on to colliders
        // between checks.
        buffer.Clear();
        return any;
    }
}
