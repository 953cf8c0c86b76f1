namespace Haulder.Game.Vehicles;

/// <summary>
/// Whether a police car is within a radius of this car. The yes/no answer is looked up at most
/// once per <see cref="CopsLookupInterval"/> and reused in between; the count is always fresh.
/// Police cars come from the scene's <see cref="IPoliceRegistry"/>, or, without one, from the
/// active objects tagged "Cop".
/// </summary>
public sealed class NearbyCopDetector : Component, IRecyclable
{
    public const string CopTag = "Cop";

    /// <summary>Metres; 0 or less switches the detector off.</summary>
    public float NearByCopRadius = 3f;
    /// <summary>Game seconds an answer is reused.</summary>
    public float CopsLookupInterval = 1f;
    public IPoliceRegistry? Police;

    private float _lastCopsLookup;
    private bool _copsNearBy;
    private bool _searchedRegistry;
    private readonly List<Transform> _cops = new(16);

    protected override void Awake() => Reset();

    /// <summary>Whether a police car was near at the last look-up (at most <see cref="CopsLookupInterval"/> old).</summary>
    public bool DetectCopsNearBy()
    {
        if (NearByCopRadius <= 0) return _copsNearBy;
        float now = Time.GameTime;
        if (now <= _lastCopsLookup + CopsLookupInterval) return _copsNearBy;
        _lastCopsLookup = now;
        _copsNearBy = CountWithin(NearByCopRadius, stopAtFirst: true) > 0;
        return _copsNearBy;
    }

    /// <summary>The police cars within the radius now.</summary>
    public int GetNumberOfCopsNearBy() => NearByCopRadius <= 0 ? 0 : CountWithin(NearByCopRadius, stopAtFirst: false);

    public void Reset()
    {
        _copsNearBy = false;
        _lastCopsLookup = 0;
    }

    void IRecyclable.Reuse() => Reset();
    void IRecyclable.Recycle() { }

    private int CountWithin(float radius, bool stopAtFirst)
    {
        if (Police is Component gone && !gone.IsAlive) { Police = null; _searchedRegistry = false; }
        if (Police == null && !_searchedRegistry)
        {
            Police = VehicleSeams.Find<IPoliceRegistry>(World);
            _searchedRegistry = Police != null;
        }
        var here = Transform.Position;
        float r2 = radius * radius;
        int count = 0;
        if (Police != null)
        {
            _cops.Clear();
            Police.GetAliveCops(_cops);
            for (int i = 0; i < _cops.Count; i++)
            {
                var t = _cops[i];
                if (t == null || (t.Position - here).LengthSquared() > r2) continue;
                count++;
                if (stopAtFirst) break;
            }
            _cops.Clear();
            return count;
        }
        var objects = World.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsAlive || !o.ActiveInHierarchy || o.Tag != CopTag) continue;
            if ((o.Transform.Position - here).LengthSquared() > r2) continue;
            count++;
            if (stopAtFirst) break;
        }
        return count;
    }
}
