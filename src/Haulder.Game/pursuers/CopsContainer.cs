using System.Numerics;

namespace Haulder.Game.Pursuers;

/// <summary>The police cars in play: who is alive, and which one is best to shoot at. One per location.</summary>
public sealed class CopsContainer : Component, IPoliceRegistry
{
    private readonly List<CopController> _cops = new(32);
    private bool _clearing;

    public static CopsContainer? Instance => Singleton<CopsContainer>.Current;

    /// <summary>The container of <paramref name="world"/>, if it has one.</summary>
    public static CopsContainer? For(World world)
    {
        var i = Singleton<CopsContainer>.In(world);
        if (i != null) return i;
        i = world.FindObjectOfType<CopsContainer>();
        if (i != null) Singleton<CopsContainer>.Claim(i);
        return i;
    }

    protected override void Awake() => Singleton<CopsContainer>.Claim(this);

    protected override void OnDestroy() => Singleton<CopsContainer>.Release(this);

    public void Add(CopController cop)
    {
        if (_clearing || _cops.Contains(cop)) return;
        _cops.Add(cop);
    }

    public void Remove(CopController cop)
    {
        if (_clearing) return;
        _cops.Remove(cop);
    }

    /// <summary>Recycles every registered car and empties the set.</summary>
    public void Clear()
    {
        _clearing = true;
        try
        {
            for (int i = 0; i < _cops.Count; i++) _cops[i].GameObject.Recycle();
        }
        finally { _clearing = false; }
        _cops.Clear();
    }

    public int GetTotalCops() => _cops.Count;

    /// <summary>A snapshot of the registered cars that are not dead.</summary>
    public List<CopController> GetAliveCops()
    {
        var list = new List<CopController>(_cops.Count);
        for (int i = 0; i < _cops.Count; i++) if (!_cops[i].IsDead()) list.Add(_cops[i]);
        return list;
    }

    public int GetTotalAliveCops()
    {
        int n = 0;
        for (int i = 0; i < _cops.Count; i++) if (!_cops[i].IsDead()) n++;
        return n;
    }

    void IPoliceRegistry.GetAliveCops(List<Transform> results)
    {
        for (int i = 0; i < _cops.Count; i++) if (!_cops[i].IsDead()) results.Add(_cops[i].Transform);
    }

    /// <summary>
    /// The nearest car within the angle window (degrees, positive to the left of <paramref name="from"/>'s
    /// forward) and range (0: none), with a clear sweep of <paramref name="shotBulletRadius"/> when above 0.
    /// </summary>
    public CopController? FindClosestCop(Transform from, float minAngle, float maxAngle, float shotBulletRadius, float maxLookupDistance)
    {
        CopController? best = null;
        float bestDistance = float.MaxValue;
        var origin = from.Position;
        var forward = from.Forward;
        for (int i = 0; i < _cops.Count; i++)
        {
            var cop = _cops[i];
            var to = cop.Transform.Position - origin;
            float d = to.Length();
            float a = SignedAngleLeft(forward, to);
            if (a > maxAngle || d > bestDistance || (maxLookupDistance != 0 && d >= maxLookupDistance) || a < minAngle) continue;
            if (shotBulletRadius > 0 && d > 0 && !ClearLine(origin, cop, shotBulletRadius))
                continue;
            best = cop;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>
    /// Whether a sphere of <paramref name="radius"/> gets from <paramref name="origin"/> to the car's
    /// body. The sweep ends at the middle of the body, not at the car's origin: the origin rests on
    /// the ground, and a sweep down to it meets the road just short of the car.
    /// </summary>
    private static bool ClearLine(Vector3 origin, CopController cop, float radius)
    {
        var body = cop.GetComponent<Collider>();
        var aim = body != null && body.Enabled ? body.Bounds.Center : cop.Transform.Position;
        var to = aim - origin;
        float d = to.Length();
        if (d <= 0) return true;
        return !Physics.SphereCast(origin, radius, to / d, out var hit, d, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            || IsCarOrShot(hit);
    }

    private static bool IsCarOrShot(RaycastHit hit)
    {
        var tag = hit.Collider.GameObject.Tag;
        if (tag is "Player" or "Wheel" or "Missile" or "Cop" or "CopWheel") return true;
        var bodyTag = hit.Transform?.GameObject.Tag;
        return bodyTag is "Player" or "Cop";
    }

    /// <summary>Degrees between the two directions, positive when <paramref name="to"/> is to the left of <paramref name="forward"/>.</summary>
    public static float SignedAngleLeft(Vector3 forward, Vector3 to)
    {
        float lf = forward.Length(), lt = to.Length();
        if (lf < 1e-6f || lt < 1e-6f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(forward, to) / (lf * lt), -1f, 1f);
        float angle = MathF.Acos(cos) * 180f / MathF.PI;
        // With +Y up and +X right, a car to the right gives a cross product pointing up.
        return Vector3.Cross(forward, to).Y > 0 ? -angle : angle;
    }
}
