using System.Numerics;

namespace Haulder.Game.Vehicles;

/// <summary>
/// Notices the player car sliding: its heading and its travel part by more than 10° while it is
/// upright (reversing at speed counts too). A slide held for half a second squeals (at most once
/// a second), leaves dark tyre marks behind the marked wheels, and feeds the "drift" mission.
/// Sits next to the car with the squeal's sound player.
/// </summary>
public sealed class DriftController : Component
{
    public const float DriftAngleThreshold = 10f;
    public const float SampleInterval = 0.04f;
    /// <summary>Below this speed (m/s) the car counts as standing, and its angle as 0.</summary>
    public const float StandingSpeed = 0.5f;

    /// <summary>The car; its rigid body gives the travel.</summary>
    public GameObject? Player;
    /// <summary>Dark quads laid behind <see cref="MarkWheels"/> while sliding, put back after <see cref="MarkLifetime"/> s.</summary>
    public ObjectTemplate? TireMarkTemplate;
    public WheelCollider[] MarkWheels = Array.Empty<WheelCollider>();
    public float MarkInterval = 0.05f;
    public float MarkLifetime = 3f;
    /// <summary>Idle marks the recycler keeps: enough for a long slide, so marks are reused rather than remade.</summary>
    public int MarkPoolSize = 160;

    private float _driftAngle;
    private float _driftPeriod;
    private float _lastTireDriftSound = float.NegativeInfinity;
    private float _lastDriftSample = float.NegativeInfinity;
    private float _lastMark = float.NegativeInfinity;
    private bool _drifting;
    private Rigidbody? _body;
    private AudioSource? _squeal;
    private ObjectRecycler? _sizedPool;

    public float DriftAngle => _driftAngle;
    public float DriftPeriod => _driftPeriod;
    public int Squeals { get; private set; }
    public int MarksLaid { get; private set; }

    protected override void Awake()
    {
        Player ??= Transform.Root.GameObject;
        _body = Player.GetComponent<Rigidbody>();
        _squeal = GetComponent<AudioSource>();
    }

    public bool IsDrifting() => _drifting;

    protected override void Update()
    {
        if (!RunState.IsPlaying(World) || _body == null || Player == null)
        {
            _drifting = false;
            return;
        }
        var t = Player.Transform;
        var travel = _body.Velocity;
        var flatTravel = new Vector3(travel.X, 0, travel.Z);
        var forward = t.Forward;
        var flatForward = new Vector3(forward.X, 0, forward.Z);
        _driftAngle = flatTravel.LengthSquared() < StandingSpeed * StandingSpeed ? 0f : MathUtil.Angle(flatForward, flatTravel);
        float roll = t.EulerAngles.Z;
        _drifting = (roll > 350f || roll < 10f) && _driftAngle > DriftAngleThreshold;
        if (!_drifting)
        {
            _driftPeriod = 0;
            return;
        }
        _driftPeriod += Time.DeltaTime;
        float now = Time.GameTime;
        float speed = travel.Length();
        if (speed > 1f) LayMarks(now, flatTravel);
        if (now - _lastDriftSample <= SampleInterval) return;
        if (speed > 1f && _driftPeriod > 0.5f && now - _lastTireDriftSound > 1f)
        {
            if (_squeal != null && _squeal.Clip != null && _squeal.IsActiveAndEnabled) _squeal.PlayOneShot(_squeal.Clip);
            Squeals++;
            _lastTireDriftSound = now;
        }
        _lastDriftSample = now;
        RunState.Controller(World)?.Missions?.UpdateMissionStatus("drift", Time.UnscaledDeltaTime);
    }

    private void LayMarks(float now, Vector3 flatTravel)
    {
        if (TireMarkTemplate == null || now - _lastMark < MarkInterval) return;
        _lastMark = now;
        var rotation = MathUtil.LookRotation(flatTravel);
        for (int i = 0; i < MarkWheels.Length; i++)
        {
            var wheel = MarkWheels[i];
            if (wheel == null || !wheel.GetGroundHit(out var hit)) continue;
            var mark = TireMarkTemplate.Reuse(hit.Point + hit.Normal * 0.02f, rotation);
            mark.Recycle(MarkLifetime);
            MarksLaid++;
        }
        SizePool();
    }

    /// <summary>A pool the recycler made on demand keeps one idle copy; marks need many.</summary>
    private void SizePool()
    {
        var recycler = ObjectRecycler.Instance;
        if (recycler == null || ReferenceEquals(recycler, _sizedPool)) return;
        _sizedPool = recycler;
        var pools = recycler.Pools;
        for (int i = 0; i < pools.Count; i++)
        {
            var pool = pools[i];
            if (pool.Template == TireMarkTemplate && pool.MaxInstances >= 0 && pool.MaxInstances < MarkPoolSize) pool.MaxInstances = MarkPoolSize;
        }
    }
}
