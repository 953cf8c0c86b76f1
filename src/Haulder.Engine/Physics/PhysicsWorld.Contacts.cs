using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulder.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Seconds over which a new contact's impulses add up to one hit. Its enter call-back comes once,
    /// this long after the contact first pushes (sooner when the colliders part first), carrying the
    /// whole hit. A car struck off square takes the rest of the blow when it swings flush, up to 0.1 s
    /// after the first touch at 15 m/s.
    /// </summary>
    public const float HitWindow = 0.12f;

    /// <summary>Two colliders touching (or overlapping, for triggers), kept while they do.</summary>
    private sealed class Pair
    {
        public Collider A = null!, B = null!; // A has the lower id
        public int IdA, IdB;
        public long SeenStep;
        public long TestedStep; // a trigger pair's overlap was tested this step
        public bool IsNew; // enter not delivered yet: the hit is still being gathered
        public Vector3 ImpulseOnA;
        public Vector3 VelocityA, VelocityB;
        // The hit: impulse summed over its steps, the smallest step's impulse (the steady push of a
        // resting contact), the steps gathered, and the relative velocity at first touch.
        public Vector3 HitSum, HitFloor, HitRelativeVelocity;
        public int HitSteps;
        public int ContactCount;
        public readonly Vector3[] Points = new Vector3[Collision.MaxContacts];
        public readonly Vector3[] NormalsTowardA = new Vector3[Collision.MaxContacts];
        public readonly Collision ForA = new(), ForB = new();
    }

    private enum EventKind : byte { Enter, Stay, Exit }

    private struct PendingEvent : IComparable<PendingEvent>
    {
        public Pair Pair;
        public EventKind Kind;
        public bool Trigger;

        /// <summary>Contacts before triggers, then by the pair's collider ids; a pair's enter before its exit.</summary>
        public readonly int CompareTo(PendingEvent other)
        {
            if (Trigger != other.Trigger) return Trigger ? 1 : -1;
            if (Pair.IdA != other.Pair.IdA) return Pair.IdA.CompareTo(other.Pair.IdA);
            if (Pair.IdB != other.Pair.IdB) return Pair.IdB.CompareTo(other.Pair.IdB);
            return ((byte)Kind).CompareTo((byte)other.Kind); // the enum's own CompareTo boxes
        }
    }

    private readonly Dictionary<long, Pair> _contactPairs = new(256);
    private readonly Dictionary<long, Pair> _triggerPairs = new(64);
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<PendingEvent> _events = new(256);
    private readonly List<long> _removeKeys = new(64);
    private readonly List<Pair> _recycle = new(64);
    private readonly List<IDynamicTreeProxy> _proxies = new(64);
    private readonly Jitter2.World.WorldStep _postSubStep;

    // Normal impulses summed over the substeps of one step, per contact record.
    private float[] _impulseSum = new float[256];
    private ArbiterKey[] _impulseKeys = new ArbiterKey[256];
    private int _impulseCount;
    private int _substep;

    private void BeginImpulseCapture()
    {
        _substep = 0;
        _impulseCount = 0;
    }

    private void OnPostSubStep(TimeStep step)
    {
        var span = J.RawData.ActiveContacts;
        if (_substep == 0)
        {
            if (_impulseSum.Length < span.Length)
            {
                int size = Math.Max(span.Length, _impulseSum.Length * 2);
                _impulseSum = new float[size];
                _impulseKeys = new ArbiterKey[size];
            }
            _impulseCount = span.Length;
            for (int i = 0; i < span.Length; i++)
            {
                _impulseKeys[i] = span[i].Key;
                _impulseSum[i] = 0;
            }
        }
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            float sum = SumImpulse(ref cd);
            if (sum == 0) continue;
            int slot = i < _impulseCount && _impulseKeys[i].Equals(cd.Key) ? i : FindImpulseSlot(cd.Key);
            if (slot >= 0) _impulseSum[slot] += sum;
        }
        _substep++;
    }

    private int FindImpulseSlot(in ArbiterKey key)
    {
        for (int i = 0; i < _impulseCount; i++)
            if (_impulseKeys[i].Equals(key)) return i;
        return -1;
    }

    private static float SumImpulse(ref ContactData cd)
    {
        uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xF;
        float sum = 0;
        if ((used & 1) != 0) sum += cd.Contact0.Impulse;
        if ((used & 2) != 0) sum += cd.Contact1.Impulse;
        if ((used & 4) != 0) sum += cd.Contact2.Impulse;
        if ((used & 8) != 0) sum += cd.Contact3.Impulse;
        return sum;
    }

    private Pair GetPair(Dictionary<long, Pair> map, Collider x, Collider y, out bool aIsX)
    {
        long key = PairKey(x.Id, y.Id);
        aIsX = x.Id < y.Id;
        if (map.TryGetValue(key, out var pair)) return pair;
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        pair.A = aIsX ? x : y;
        pair.B = aIsX ? y : x;
        pair.IdA = pair.A.Id;
        pair.IdB = pair.B.Id;
        pair.IsNew = true;
        pair.SeenStep = pair.TestedStep = -1;
        pair.HitSum = pair.HitFloor = Vector3.Zero;
        pair.HitSteps = 0;
        map[key] = pair;
        return pair;
    }

    /// <summary>A contact record's place in the library's list, by its shape pair.</summary>
    private readonly struct ContactOrder : IComparable<ContactOrder>
    {
        public readonly ulong Key1, Key2;
        public readonly int Index;
        public ContactOrder(in ArbiterKey key, int index) { Key1 = key.Key1; Key2 = key.Key2; Index = index; }

        public int CompareTo(ContactOrder other) =>
            Key1 != other.Key1 ? Key1.CompareTo(other.Key1) : Key2.CompareTo(other.Key2);
    }

    private ContactOrder[] _contactOrder = new ContactOrder[256];

    /// <summary>
    /// Reads this step's touching shape pairs and their impulses, in the order of their shapes' ids:
    /// the library lists them in the order its broadphase found them, which follows hashes seeded
    /// afresh in every process, and both the pairs' call-backs and the sums of a pair's impulses and
    /// contact points follow this order.
    /// </summary>
    private void CollectContacts()
    {
        var span = J.RawData.ActiveContacts;
        if (_contactOrder.Length < span.Length) _contactOrder = new ContactOrder[Math.Max(span.Length, _contactOrder.Length * 2)];
        for (int i = 0; i < span.Length; i++) _contactOrder[i] = new ContactOrder(span[i].Key, i);
        _contactOrder.AsSpan(0, span.Length).Sort();
        for (int o = 0; o < span.Length; o++)
        {
            int i = _contactOrder[o].Index;
            ref var cd = ref span[i];
            uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xF;
            if (used == 0) continue;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2)) continue;
            if (c1 == c2) continue;

            float impulse = 0;
            int slot = i < _impulseCount && _impulseKeys[i].Equals(cd.Key) ? i : FindImpulseSlot(cd.Key);
            if (slot >= 0) impulse = _impulseSum[slot];
            else if (_substep == 0) impulse = SumImpulse(ref cd);

            var pair = GetPair(_contactPairs, c1, c2, out bool aIsBody1);
            if (pair.SeenStep != _stepIndex)
            {
                pair.SeenStep = _stepIndex;
                pair.ImpulseOnA = Vector3.Zero;
                pair.ContactCount = 0;
                pair.VelocityA = pair.A.Attached?.PreStepVelocity ?? Vector3.Zero;
                pair.VelocityB = pair.B.Attached?.PreStepVelocity ?? Vector3.Zero;
            }

            // The library's normal points from body 1 into body 2: a positive impulse pushes body 2 along it.
            float sign = aIsBody1 ? -1f : 1f;
            var body1Pos = cd.Body1.Data.Position.ToV();
            Vector3 normalSum = Vector3.Zero;
            int n = 0;
            AddContact(pair, ref cd.Contact0, (used & 1) != 0, sign, body1Pos, ref normalSum, ref n);
            AddContact(pair, ref cd.Contact1, (used & 2) != 0, sign, body1Pos, ref normalSum, ref n);
            AddContact(pair, ref cd.Contact2, (used & 4) != 0, sign, body1Pos, ref normalSum, ref n);
            AddContact(pair, ref cd.Contact3, (used & 8) != 0, sign, body1Pos, ref normalSum, ref n);
            if (n > 0 && impulse != 0)
            {
                var dir = normalSum.LengthSquared() > 1e-12f ? Vector3.Normalize(normalSum) : Vector3.UnitY;
                pair.ImpulseOnA += dir * impulse;
            }
        }
    }

    private static void AddContact(Pair pair, ref ContactData.Contact c, bool used, float sign, Vector3 body1Pos, ref Vector3 normalSum, ref int n)
    {
        if (!used) return;
        var normal = c.Normal.ToV() * sign;
        normalSum += normal;
        n++;
        if (pair.ContactCount >= Collision.MaxContacts) return;
        int k = pair.ContactCount++;
        pair.Points[k] = body1Pos + c.RelativePosition1.ToV();
        pair.NormalsTowardA[k] = normal;
    }

    private readonly struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _list;
        public ProxySink(List<IDynamicTreeProxy> list) => _list = list;
        public void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }

    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _triggerCandidate;
    /// <summary>Up to this many triggers a tree query each costs less than the walk of the broadphase's table.</summary>
    internal int TriggersQueriedAlone = 40;
    private long _triggerPass;

    /// <summary>
    /// Finds what overlaps each trigger now. Triggers never push, so the solver leaves their pairs
    /// alone; the library's broadphase still keeps them, and they are read from there. It drops a
    /// pair once neither side is awake, and takes a woken one back only a step later: a pair that
    /// overlapped last step and was not among this step's is tested here, or kept as it is when
    /// neither side moved. A static trigger placed or reshaped since the last pass asks the tree
    /// itself: its pair with a body asleep in it may be dropped in the very step it was made.
    /// </summary>
    private void CollectTriggers()
    {
        long pass = _triggerPass++;
        if (_triggers.Count == 0) return;
        if (_triggers.Count <= TriggersQueriedAlone)
        {
            // A few triggers ask the tree each for what they reach: the broadphase's pairs are
            // read by walking its whole table (16,384 slots at least, about 23 us a step), however
            // few of them hold a trigger. What the walk would leave out (a pair asleep) the exact
            // test below finds just the same.
            for (int ti = 0; ti < _triggers.Count; ti++) QueryTrigger(_triggers[ti]);
        }
        else
        {
            J.DynamicTree.EnumerateOverlaps(_triggerCandidate, false);
            for (int ti = 0; ti < _triggers.Count; ti++)
            {
                var t = _triggers[ti];
                if (t.Attached == null && t.PlacedInPass == pass) QueryTrigger(t);
            }
        }
        if (_triggerPairs.Count == 0) return;
        foreach (var kv in _triggerPairs)
        {
            var p = kv.Value;
            if (p.SeenStep != _stepIndex - 1 || p.TestedStep == _stepIndex) continue;
            if (p.A.Physics != this || p.B.Physics != this || p.A.Id != p.IdA || p.B.Id != p.IdB) continue;
            if (!LayersCollide(p.A.GameObject.Layer, p.B.GameObject.Layer) || _ignoredPairs.Contains(kv.Key)) continue;
            if ((Unmoved(p.A, pass) && Unmoved(p.B, pass)) || Touching(p.A, p.B)) p.SeenStep = _stepIndex;
        }
    }

    private static bool Touching(Collider a, Collider b)
    {
        for (int i = 0; i < b.Shapes.Count; i++)
            if (Overlaps(a, b.Shapes[i])) return true;
        return false;
    }

    /// <summary>Static or asleep, and not placed in this pass: where it was last step.</summary>
    private static bool Unmoved(Collider c, long pass) =>
        c.Attached == null ? c.PlacedInPass != pass : c.Attached.Body is { IsActive: false } && c.Attached.PlacedInPass != pass;

    /// <summary>One of the broadphase's pairs: a trigger pair when either side is a trigger.</summary>
    private void TriggerCandidate(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (ColliderShapes.OwnerOf(proxyA) is not { } a || ColliderShapes.OwnerOf(proxyB) is not { } b) return;
        if (!a.IsTrigger && !b.IsTrigger) return;
        // Two triggers: handled from the lower id.
        if (a.IsTrigger && (!b.IsTrigger || a.Id < b.Id)) TriggerPair(a, b, (RigidBodyShape)proxyB);
        else TriggerPair(b, a, (RigidBodyShape)proxyA);
    }

    /// <summary>The colliders touching a trigger, from the tree.</summary>
    private void QueryTrigger(Collider t)
    {
        if (t.Shapes.Count == 0) return;
        var box = t.Shapes[0].WorldBoundingBox;
        for (int s = 1; s < t.Shapes.Count; s++) box = JBoundingBox.CreateMerged(box, t.Shapes[s].WorldBoundingBox);
        _proxies.Clear();
        var sink = new ProxySink(_proxies);
        J.DynamicTree.Query(ref sink, box);
        for (int pi = 0; pi < _proxies.Count; pi++)
        {
            if (ColliderShapes.OwnerOf(_proxies[pi]) is not { } o) continue;
            if (o == t || (o.IsTrigger && o.Id < t.Id)) continue;
            TriggerPair(t, o, (RigidBodyShape)_proxies[pi]);
        }
        _proxies.Clear();
    }

    private void TriggerPair(Collider t, Collider o, RigidBodyShape other)
    {
        if (t.Physics != this || o.Physics != this) return;
        if (t.Attached == null && o.Attached == null) return;
        if (t.Attached != null && t.Attached == o.Attached) return;
        if (!LayersCollide(t.GameObject.Layer, o.GameObject.Layer)) return;
        long key = PairKey(t.Id, o.Id);
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(key)) return;
        if (_triggerPairs.TryGetValue(key, out var known))
        {
            if (known.SeenStep == _stepIndex) return;
            known.TestedStep = _stepIndex;
            // Touching last step and neither side moved since: it still touches, with no exact
            // test (fires, spikes and boxes lie still in each other by the dozen in a fight).
            long pass = _triggerPass - 1;
            if (known.SeenStep == _stepIndex - 1 && Unmoved(t, pass) && Unmoved(o, pass)) { known.SeenStep = _stepIndex; return; }
        }
        if (!Overlaps(t, other)) return;
        var pair = GetPair(_triggerPairs, t, o, out _);
        pair.SeenStep = _stepIndex;
    }

    private static bool Overlaps(Collider trigger, RigidBodyShape other)
    {
        var ob = other.RigidBody;
        if (ob == null) return false;
        var oq = ob.Orientation;
        var op = ob.Position;
        for (int i = 0; i < trigger.Shapes.Count; i++)
        {
            var ts = trigger.Shapes[i];
            var tb = ts.RigidBody;
            if (tb == null) continue;
            if (JBoundingBox.Disjoint(ts.WorldBoundingBox, other.WorldBoundingBox)) continue;
            var tq = tb.Orientation;
            var tp = tb.Position;
            if (NarrowPhase.Overlap(ts, other, tq, oq, tp, op)) return true;
        }
        return false;
    }

    private static bool IsResting(Collider c) => c.Attached == null || c.Attached.Body == null || !c.Attached.Body.IsActive;

    /// <summary>Turns this step's pairs into enter, stay and exit call-backs, then delivers them.</summary>
    private void DeliverEvents(float dt)
    {
        int hitSteps = Math.Max(2, (int)MathF.Round(HitWindow / dt));
        QueueEvents(_contactPairs, false, hitSteps);
        QueueEvents(_triggerPairs, true, hitSteps);
        if (_events.Count > 0)
        {
            // In the order of the colliders' ids, not of the maps': a trigger's pairs come from the
            // library's broadphase and tree, and the call-backs draw random numbers and make objects.
            if (_events.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events).Sort();
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                if (e.Trigger) SendTrigger(e.Pair, e.Kind);
                else SendCollision(e.Pair, e.Kind);
            }
            _events.Clear();
        }
        for (int i = 0; i < _recycle.Count; i++)
        {
            var p = _recycle[i];
            p.A = p.B = null!;
            p.ForA.Collider = p.ForA.ThisCollider = null!;
            p.ForB.Collider = p.ForB.ThisCollider = null!;
            p.ForA.Rigidbody = p.ForB.Rigidbody = null;
            _pairPool.Push(p);
        }
        _recycle.Clear();
    }

    private void QueueEvents(Dictionary<long, Pair> map, bool trigger, int hitSteps)
    {
        if (map.Count == 0) return;
        foreach (var kv in map)
        {
            var p = kv.Value;
            bool alive = p.A.Physics == this && p.B.Physics == this && p.A.Id == p.IdA && p.B.Id == p.IdB;
            if (!alive)
            {
                // A collider that went away ends its pairs quietly.
                _removeKeys.Add(kv.Key);
                _recycle.Add(p);
                continue;
            }
            if (p.SeenStep == _stepIndex)
            {
                if (!trigger && p.IsNew)
                {
                    // The solver spreads one hit over several steps (a corner first, then the rest of the
                    // car swinging in): its enter waits until the whole hit is in.
                    GatherHit(p);
                    if (p.HitSteps < hitSteps) continue;
                    // What the contact kept pushing with every step is a resting contact's weight or a
                    // steady shove, not the hit.
                    p.HitSum -= p.HitFloor * p.HitSteps;
                }
                _events.Add(new PendingEvent { Pair = p, Kind = p.IsNew ? EventKind.Enter : EventKind.Stay, Trigger = trigger });
                p.IsNew = false;
                continue;
            }
            // Bodies asleep against each other still touch; they just stop reporting.
            if (!trigger && IsResting(p.A) && IsResting(p.B)) continue;
            // Parted before the hit's steps were up: the hit is what they exchanged until now.
            if (!trigger && p.IsNew) _events.Add(new PendingEvent { Pair = p, Kind = EventKind.Enter });
            _events.Add(new PendingEvent { Pair = p, Kind = EventKind.Exit, Trigger = trigger });
            _removeKeys.Add(kv.Key);
            _recycle.Add(p);
        }
        for (int i = 0; i < _removeKeys.Count; i++) map.Remove(_removeKeys[i]);
        _removeKeys.Clear();
    }

    private static void GatherHit(Pair p)
    {
        if (p.HitSteps == 0)
        {
            // Contacts are reported a little before they touch; the hit starts with the first push.
            p.HitRelativeVelocity = p.VelocityA - p.VelocityB;
            if (p.ImpulseOnA == Vector3.Zero) return;
            p.HitFloor = p.ImpulseOnA;
        }
        else if (p.ImpulseOnA.LengthSquared() < p.HitFloor.LengthSquared()) p.HitFloor = p.ImpulseOnA;
        p.HitSum += p.ImpulseOnA;
        p.HitSteps++;
    }

    private void SendCollision(Pair p, EventKind kind)
    {
        Fill(p, p.ForA, p.A, p.B, 1f, kind);
        Fill(p, p.ForB, p.B, p.A, -1f, kind);
        Send(p.A, p.ForA, null, kind);
        Send(p.B, p.ForB, null, kind);
    }

    private static void Fill(Pair p, Collision c, Collider self, Collider other, float sign, EventKind kind)
    {
        c.ThisCollider = self;
        c.Collider = other;
        c.Rigidbody = other.Attached;
        if (kind == EventKind.Exit)
        {
            c.Impulse = Vector3.Zero;
            c.ContactCount = 0;
            return;
        }
        bool enter = kind == EventKind.Enter;
        c.Impulse = (enter ? p.HitSum : p.ImpulseOnA) * sign;
        c.RelativeVelocity = (enter ? p.HitRelativeVelocity : p.VelocityA - p.VelocityB) * sign;
        c.ContactCount = p.ContactCount;
        for (int i = 0; i < p.ContactCount; i++)
        {
            c.ContactBuffer[i] = new ContactPoint
            {
                Point = p.Points[i],
                Normal = p.NormalsTowardA[i] * sign,
                ThisCollider = self,
                OtherCollider = other,
            };
        }
    }

    private void SendTrigger(Pair p, EventKind kind)
    {
        Send(p.A, null, p.B, kind);
        Send(p.B, null, p.A, kind);
    }

    /// <summary>Calls the hook on the collider's object and, when different, on its rigid body's object.</summary>
    private static void Send(Collider self, Collision? collision, Collider? triggerOther, EventKind kind)
    {
        SendTo(self.GameObject, collision, triggerOther, kind);
        var rb = self.Attached;
        if (rb != null && rb.GameObject != self.GameObject) SendTo(rb.GameObject, collision, triggerOther, kind);
    }

    private static void SendTo(GameObject go, Collision? collision, Collider? triggerOther, EventKind kind)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed || !c.IsActiveAndEnabled) continue;
            try
            {
                if (collision != null)
                {
                    if (!c.Hooks.Contacts) continue;
                    switch (kind)
                    {
                        case EventKind.Enter: c.CallCollisionEnter(collision); break;
                        case EventKind.Stay: c.CallCollisionStay(collision); break;
                        default: c.CallCollisionExit(collision); break;
                    }
                }
                else
                {
                    if (!c.Hooks.Triggers) continue;
                    switch (kind)
                    {
                        case EventKind.Enter: c.CallTriggerEnter(triggerOther!); break;
                        case EventKind.Stay: c.CallTriggerStay(triggerOther!); break;
                        default: c.CallTriggerExit(triggerOther!); break;
                    }
                }
            }
            catch (Exception e)
            {
                Log.Error($"Exception in {c} contact call-back: {e}");
            }
        }
    }

    /// <summary>Rejects pairs that must not touch: triggers, layers that ignore each other, ignored pairs.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _pw;
        public PairFilter(PhysicsWorld pw) => _pw = pw;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (ColliderShapes.OwnerOf(proxyA) is not { } a || ColliderShapes.OwnerOf(proxyB) is not { } b) return false;
            if (a.IsTrigger || b.IsTrigger) return false;
            if (!_pw.LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
            if (_pw._ignoredPairs.Count > 0 && _pw._ignoredPairs.Contains(PairKey(a.Id, b.Id))) return false;
            return true;
        }
    }

    /// <summary>The library's edge filter, kept for mesh triangles only.</summary>
    private sealed class TriangleFilter : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
    }
}
