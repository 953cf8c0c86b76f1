using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulder.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Query filters read these fields; the delegates are made once so queries do not allocate.
    private int _queryMask;
    private bool _queryTriggers;
    private Rigidbody? _queryIgnoreBody;
    private float _queryMinBodyMass;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private DynamicTree.SweepCastFilterPost _sweepTie = null!;
    private float _tieLambda;
    private IDynamicTreeProxy? _tieProxy;
    private JVector _tieNormal, _tiePoint;
    private readonly List<RaycastHit> _hitBuffer = new();
    private readonly List<Collider> _overlapBuffer = new();
    // Ties go to the collider made first: the library's tree lists what it holds in an order of its
    // own, which was seen to differ from one process to the next.
    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) =>
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id);

    /// <summary>Whether queries report triggers when asked to follow the global setting.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    private void InitQueries()
    {
        _sweepPre = AcceptProxy;
        _sweepPost = static r => r.Lambda > 0; // so does a sphere that starts overlapping one
        _sweepTie = r =>
        {
            if (r.Lambda == _tieLambda && _sweepPost(r) && r.Entity is RigidBodyShape shape
                && (_tieProxy is not RigidBodyShape kept || LowerId(shape, kept))) { _tieProxy = shape; _tieNormal = r.Normal; _tiePoint = r.PointB; }
            return false;
        };
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (ColliderShapes.OwnerOf(proxy) is not { } c) return false;
        if (c.IsTrigger && !_queryTriggers) return false;
        if (_queryIgnoreBody != null && c.Attached == _queryIgnoreBody) return false;
        if (_queryMinBodyMass > 0 && c.Attached is { IsKinematic: false } b && b.Mass < _queryMinBodyMass) return false;
        return (_queryMask & (1 << c.GameObject.Layer)) != 0;
    }

    private void SetQuery(int mask, QueryTriggerInteraction triggers, Rigidbody? ignore = null)
    {
        _queryMask = mask;
        _queryTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        _queryIgnoreBody = ignore;
    }

    private static bool PrepareDirection(ref Vector3 direction, ref float maxDistance)
    {
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        direction /= len;
        if (float.IsNaN(maxDistance) || maxDistance < 0) return false;
        if (maxDistance > 1e9f) maxDistance = 1e9f;
        return true;
    }

    /// <summary>The nearest collider along a ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareDirection(ref direction, ref maxDistance) || !JitterMath.IsFinite(origin)) return false;
        EnsureSynced();
        SetQuery(layerMask, triggers);
        return RayCore(origin, direction, maxDistance, out hit);
    }

    /// <summary>
    /// A ray that passes through <paramref name="ignore"/>'s own colliders and through loose dynamic
    /// bodies lighter than <paramref name="minBodyMass"/> (0: none are passed through).
    /// </summary>
    internal bool RaycastIgnoring(Rigidbody ignore, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        float minBodyMass = 0f)
    {
        SetQuery(layerMask, QueryTriggerInteraction.Ignore, ignore);
        _queryMinBodyMass = minBodyMass;
        bool found = RayCore(origin, direction, maxDistance, out hit);
        _queryIgnoreBody = null;
        _queryMinBodyMass = 0f;
        return found;
    }

    private bool RayCore(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!NearestOnRay(origin.ToJ(), direction.ToJ(), maxDistance, out var shape, out var normal, out float lambda)) return false;
        hit.Collider = ColliderShapes.OwnerOf(shape)!;
        hit.ShapeId = shape.ShapeId;
        hit.Distance = lambda;
        hit.Point = origin + direction * lambda;
        hit.Normal = FaceBack(normal.ToV(), direction);
        return true;
    }

    private int[] _rayStack = new int[64];

    /// <summary>
    /// The nearest accepted shape along a ray, nearer than <paramref name="maxDistance"/>, found by
    /// walking the library's tree nearest box first. The ray's reciprocal is taken once, so a box
    /// costs six multiplications where the library's own walk divides six times; every box is clipped
    /// to the nearest hit so far. A ray starting inside a collider ignores it.
    /// </summary>
    private bool NearestOnRay(JVector origin, JVector direction, float maxDistance, out RigidBodyShape shape, out JVector normal, out float lambda)
    {
        shape = null!;
        normal = default;
        lambda = maxDistance;
        var tree = J.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        var inverse = new JVector(Reciprocal(direction.X), Reciprocal(direction.Y), Reciprocal(direction.Z));
        var stack = _rayStack;
        int count = 0;
        stack[count++] = root;
        bool found = false;
        while (count > 0)
        {
            ref readonly var node = ref nodes[stack[--count]];
            if (node.IsLeaf)
            {
                if (node.Proxy is not RigidBodyShape candidate || !AcceptProxy(candidate)) continue;
                if (!candidate.RayCast(origin, direction, out var n, out float l) || l > lambda) continue;
                if (l == lambda && (!found || !LowerId(candidate, shape))) continue;
                if (l <= 0 && n.LengthSquared() == 0) continue;
                shape = candidate;
                normal = n;
                lambda = l;
                found = true;
                continue;
            }
            bool left = RayEnters(nodes[node.Left].ExpandedBox, origin, inverse, lambda, out float leftEnter);
            bool right = RayEnters(nodes[node.Right].ExpandedBox, origin, inverse, lambda, out float rightEnter);
            if (count + 2 > stack.Length) stack = _rayStack = GrowStack(stack);
            // The nearer child goes on top, so that its hits clip the farther one.
            if (left && right)
            {
                bool leftFirst = leftEnter < rightEnter;
                stack[count++] = leftFirst ? node.Right : node.Left;
                stack[count++] = leftFirst ? node.Left : node.Right;
            }
            else if (left) stack[count++] = node.Left;
            else if (right) stack[count++] = node.Right;
        }
        return found;
    }

    /// <summary>
    /// Of two hits at one distance the lower collider id wins (then the lower shape id), so the
    /// order the tree happens to list its leaves in never picks one.
    /// </summary>
    private static bool LowerId(RigidBodyShape a, RigidBodyShape b)
    {
        int ia = ColliderShapes.OwnerOf(a)!.Id, ib = ColliderShapes.OwnerOf(b)!.Id;
        return ia != ib ? ia < ib : a.ShapeId < b.ShapeId;
    }

    private static int[] GrowStack(int[] stack)
    {
        Array.Resize(ref stack, stack.Length * 2);
        return stack;
    }

    /// <summary>Whether the ray meets a box before <paramref name="limit"/>, and where it enters it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayEnters(in TreeBox box, in JVector origin, in JVector inverse, float limit, out float enter)
    {
        float near = 0, far = limit;
        Slab(box.Min.X, box.Max.X, origin.X, inverse.X, ref near, ref far);
        Slab(box.Min.Y, box.Max.Y, origin.Y, inverse.Y, ref near, ref far);
        Slab(box.Min.Z, box.Max.Z, origin.Z, inverse.Z, ref near, ref far);
        enter = near;
        return near <= far;
    }

    /// <summary>
    /// One over a direction component kept at least 1e-12 from zero: a ray along an axis then meets a
    /// box's slab of that axis at plus or minus a huge distance, never at infinity times zero.
    /// </summary>
    private static float Reciprocal(float d) => 1f / (MathF.Abs(d) < 1e-12f ? MathF.CopySign(1e-12f, d) : d);

    /// <summary>Narrows the ray's span to one axis' slab (no NaN can reach it, so the native min and max do).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Slab(float min, float max, float origin, float inverse, ref float near, ref float far)
    {
        float t0 = (min - origin) * inverse;
        float t1 = (max - origin) * inverse;
        near = float.MaxNative(near, float.MinNative(t0, t1));
        far = float.MinNative(far, float.MaxNative(t0, t1));
    }

    private static Vector3 FaceBack(Vector3 normal, Vector3 direction)
    {
        if (normal.LengthSquared() < 1e-12f) return -direction;
        normal = Vector3.Normalize(normal);
        return Vector3.Dot(normal, direction) > 0 ? -normal : normal;
    }

    /// <summary>Every collider along a ray (one hit each, nearest first), into <paramref name="results"/>.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!PrepareDirection(ref direction, ref maxDistance) || !JitterMath.IsFinite(origin)) return 0;
        EnsureSynced();
        SetQuery(layerMask, triggers);
        _proxies.Clear();
        var sink = new ProxySink(_proxies);
        var jo = origin.ToJ();
        var jd = direction.ToJ();
        J.DynamicTree.Query(ref sink, jo, jd);
        for (int i = 0; i < _proxies.Count; i++)
        {
            var proxy = _proxies[i];
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape) continue;
            if (!shape.RayCast(jo, jd, out var normal, out float lambda)) continue;
            if (lambda > maxDistance || (lambda <= 0 && normal.LengthSquared() == 0)) continue;
            var owner = ColliderShapes.OwnerOf(proxy)!;
            int existing = -1;
            for (int k = 0; k < results.Count; k++) if (results[k].Collider == owner) { existing = k; break; }
            if (existing >= 0 && results[existing].Distance <= lambda) continue;
            var hit = new RaycastHit
            {
                Collider = owner,
                Distance = lambda,
                Point = origin + direction * lambda,
                Normal = FaceBack(normal.ToV(), direction),
            };
            if (existing >= 0) results[existing] = hit; else results.Add(hit);
        }
        _proxies.Clear();
        if (results.Count > 1) results.Sort(ByDistance);
        return results.Count;
    }

    /// <summary>The first collider a sphere meets when swept along a direction; colliders it starts in are skipped.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!(radius > 0)) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        if (!PrepareDirection(ref direction, ref maxDistance) || !JitterMath.IsFinite(origin)) return false;
        EnsureSynced();
        SetQuery(layerMask, triggers);
        var jo = origin.ToJ();
        var jd = direction.ToJ();
        if (!J.DynamicTree.SweepCastSphere(radius, jo, jd, maxDistance, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        // The library's walk answers the first it meets among hits at one distance, in an order of
        // its own; a second walk no farther than the hit, which accepts nothing, finds them all.
        _tieLambda = lambda; _tieProxy = proxy; _tieNormal = normal; _tiePoint = pointB;
        J.DynamicTree.SweepCastSphere(radius, jo, jd, lambda + MathF.Max(1e-5f, lambda * 1e-6f), _sweepPre, _sweepTie, out _, out _, out _, out _, out _);
        proxy = _tieProxy; normal = _tieNormal; pointB = _tiePoint;
        _tieProxy = null;
        if (proxy is not IColliderShape s) return false;
        hit.Collider = s.Owner;
        hit.Distance = lambda;
        hit.Point = pointB.ToV();
        hit.Normal = FaceBack(normal.ToV(), direction);
        return true;
    }

    /// <summary>Colliders touching a sphere, into <paramref name="results"/> (each once).</summary>
    public int OverlapSphere(Vector3 position, float radius, List<Collider> results,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!(radius >= 0) || !JitterMath.IsFinite(position)) return 0;
        EnsureSynced();
        SetQuery(layerMask, triggers);
        var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
        _proxies.Clear();
        var sink = new ProxySink(_proxies);
        J.DynamicTree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        var center = position.ToJ();
        for (int i = 0; i < _proxies.Count; i++)
        {
            var proxy = _proxies[i];
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            var owner = ColliderShapes.OwnerOf(proxy)!;
            if (results.Contains(owner)) continue;
            var q = body.Orientation;
            var p = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, q, center, p)) results.Add(owner);
        }
        _proxies.Clear();
        SortById(results);
        return results.Count;
    }

    /// <summary>In the order the colliders were made, not the tree's (see <see cref="ByDistance"/>); the lists are short.</summary>
    private static void SortById(List<Collider> colliders)
    {
        for (int i = 1; i < colliders.Count; i++)
        {
            var c = colliders[i];
            int j = i - 1;
            while (j >= 0 && colliders[j].Id > c.Id) { colliders[j + 1] = colliders[j]; j--; }
            colliders[j + 1] = c;
        }
    }

    /// <summary>Fills a caller's array with the colliders touching a sphere; returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        OverlapSphere(position, radius, _overlapBuffer, layerMask, triggers);
        int n = Math.Min(results.Length, _overlapBuffer.Count);
        for (int i = 0; i < n; i++) results[i] = _overlapBuffer[i];
        _overlapBuffer.Clear();
        return n;
    }

    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        RaycastAll(origin, direction, _hitBuffer, maxDistance, layerMask, triggers);
        int n = Math.Min(results.Length, _hitBuffer.Count);
        for (int i = 0; i < n; i++) results[i] = _hitBuffer[i];
        _hitBuffer.Clear();
        return n;
    }
}

public sealed partial class PhysicsWorld
{
    internal readonly List<Collider> CheckBuffer = new();
}
