using System.Numerics;

namespace Haulder.Game.Pursuers;

/// <summary>Told by the driver each physics step its centre ray sees a body that is not an obstacle (the player car, for police).</summary>
public interface ITargetDetectedListener
{
    void OnTargetDetected();
}

/// <summary>
/// Drives a car by itself: five ray sensors ahead (or behind while backing off), steering away from
/// what its <see cref="FollowStrategy"/> calls an obstacle, otherwise towards a point beside and
/// behind its target, full motor torque up to <see cref="MaxSpeed"/>, and a spell of reversing when
/// it stands stuck against something. Frozen in place while the run is stopped.
/// </summary>
public sealed class AutoDriver : Component, IRecyclable
{
    /// <summary>What the sensors see: cars and scenery. Ground is left out so a slope ahead is no wall; triggers are ignored.</summary>
    public const int SensorMask = (1 << LayerMask.Default) | (1 << GameLayers.Player) | (1 << GameLayers.Cop) | (1 << GameLayers.Obstacle);

    public FollowStrategy? FollowStrategy;
    /// <summary>Per front wheel. The default suits a light toy; car templates set their own.</summary>
    public float MaxMotorTorque = 80f;
    public float MaxBrakeTorque = 150f;
    /// <summary>m/s along the car's forward direction when it starts a use; 0 or less: at rest.</summary>
    public float InitialSpeed;
    public float MaxSpeed = 10f;
    public float MaxSteerAngle = 45f;
    /// <summary>1/s; 0 or less: MaxSpeed × 0.5.</summary>
    public float TurningSpeed = 5f;
    /// <summary>Real seconds between target look-ups.</summary>
    public float TargetLookupInterval = 5f;
    public bool CanReverse = true;
    /// <summary>Squared speed (m²/s²) under which the car counts as stuck.</summary>
    public float ReverseSpeedThreshold = 0.25f;
    public float ReverseStopTime = 0.1f;
    public float ReverseTime = 2f;
    public WheelCollider? WheelFL, WheelFR, WheelRL, WheelRR;
    /// <summary>Ray length in metres; 0 or less: MaxSpeed metres.</summary>
    public float SensorLength = 5f;
    public Transform? FrontSensor, FrontLeftSensor, FrontRightSensor, BackSensor, BackLeftSensor, BackRightSensor;
    public float FrontSensorAngle = 30f;
    public bool DebugMode;
    /// <summary>The layers this car's rays see; a car that should treat ramps and kerbs as walls adds the ground.</summary>
    public int SensorLayers = SensorMask;

    /// <summary>The template's own top speed, kept before the spawner raises <see cref="MaxSpeed"/> for a stage.</summary>
    public float TemplateMaxSpeed { get; private set; }

    private bool _avoiding;
    private float _targetSteerAngle;
    private bool _suspended;
    private GameObject? _followedTarget;
    private GameObject? _hitTarget;
    private Vector3 _followedPosition, _targetOffset;
    private float _lastTargetLookup;
    private bool _lookedUp;
    private float _reverseStartTime;
    private bool _reversing;
    private float _lastSpeed;
    private float _stoppedElapsed;
    private bool _launchPending;

    private Rigidbody? _body;
    private ITargetDetectedListener[] _listeners = Array.Empty<ITargetDetectedListener>();

    public bool Avoiding => _avoiding;
    public bool Reversing => _reversing;
    public bool Suspended => _suspended;
    public float TargetSteerAngle => _targetSteerAngle;
    public Vector3 TargetOffset => _targetOffset;

    protected override void Awake()
    {
        TemplateMaxSpeed = MaxSpeed;
        _body = GetComponent<Rigidbody>();
        BeginUse();
    }

    // The strategy and the listeners may be added after the driver when the template is built.
    protected override void Start()
    {
        FollowStrategy ??= GetComponent<FollowStrategy>();
        var found = new List<ITargetDetectedListener>();
        foreach (var c in GameObject.Components) if (c is ITargetDetectedListener l) found.Add(l);
        _listeners = found.ToArray();
        if (!_lookedUp || _followedTarget == null) LookUpTarget();
    }

    void IRecyclable.Reuse() => BeginUse();
    void IRecyclable.Recycle() { }

    /// <summary>Clears the driving state; the start velocity is applied at the next physics step, after the caller has placed the car.</summary>
    public void BeginUse()
    {
        _reverseStartTime = 0; _reversing = false;
        _lastSpeed = 0; _stoppedElapsed = 0; _suspended = false;
        _targetSteerAngle = 0; _avoiding = false;
        _lookedUp = false; _lastTargetLookup = 0;
        _followedTarget = null; _hitTarget = null;
        SetFront(0f, 0f);
        SetRearBrake(float.PositiveInfinity);
        if (_body != null) _body.IsKinematic = false;
        _launchPending = true;
        LookUpTarget();
    }

    /// <summary>Gives the car its <see cref="InitialSpeed"/> along the heading it has now (the spawner calls it once placed).</summary>
    public void Launch()
    {
        _launchPending = false;
        if (_body == null) return;
        _body.IsKinematic = false;
        _body.Velocity = InitialSpeed > 0 ? Transform.Forward * InitialSpeed : Vector3.Zero;
        _body.AngularVelocity = Vector3.Zero;
    }

    public GameObject? GetFollowedTarget()
    {
        var t = _followedTarget;
        if (!t.Alive() || !t!.ActiveInHierarchy) return null;
        if (FollowStrategy != null && FollowStrategy.ShouldAvoid(t)) return null;
        return t;
    }

    public GameObject? GetHitTarget() => _hitTarget;
    public float GetSpeed() => _body != null ? _body.Velocity.Length() : 0f;

    protected override void FixedUpdate()
    {
        if (_launchPending) Launch();
        float dt = Time.FixedDeltaTime;
        float d = _reversing ? -1f : 1f;

        // 1. Suspend check.
        _suspended = RunState.ControllerSaysStopped(World);
        if (_suspended)
        {
            if (_body != null) _body.IsKinematic = true;
            SetMotor(0f);
            SetRearBrake(MaxBrakeTorque * d);
            return;
        }
        if (_body != null && _body.IsKinematic) _body.IsKinematic = false;
        SetRearBrake(0f);

        // 2. Sensors.
        Sense(d, dt);
        d = _reversing ? -1f : 1f;

        // 4. Towards the target.
        if (!_reversing && !_avoiding)
        {
            var t = _followedTarget;
            if (!t.Alive() || !t!.ActiveInHierarchy) _targetSteerAngle = 0;
            else
            {
                _followedPosition = t.Transform.Position + _targetOffset;
                var p = Transform.InverseTransformPoint(_followedPosition);
                float len = p.Length();
                _targetSteerAngle = len > 1e-4f ? p.X / len * MaxSteerAngle : 0f;
            }
        }

        // 5. Acceleration.
        bool grounded = (WheelFL != null && WheelFL.IsGrounded) || (WheelFR != null && WheelFR.IsGrounded);
        if (grounded) SetMotor(GetSpeed() < MaxSpeed ? MaxMotorTorque * d : 0f);

        // 6. Steering interpolation.
        float rate = TurningSpeed > 0 ? TurningSpeed : MaxSpeed * 0.5f;
        float k = Math.Clamp(rate * dt, 0f, 1f);
        if (WheelFL != null) WheelFL.SteerAngle += (_targetSteerAngle - WheelFL.SteerAngle) * k;
        if (WheelFR != null) WheelFR.SteerAngle += (_targetSteerAngle - WheelFR.SteerAngle) * k;

        // 7. Target look-up, on real time.
        if (!_lookedUp || Time.UnscaledTime - _lastTargetLookup > TargetLookupInterval) LookUpTarget();
    }

    private void Sense(float d, float dt)
    {
        _hitTarget = null;
        _avoiding = false;
        float length = SensorLength > 0 ? SensorLength : MaxSpeed;
        var r = Transform.Forward * d;
        var up = Transform.Up;
        var right = d > 0 ? FrontRightSensor : BackRightSensor;
        var left = d > 0 ? FrontLeftSensor : BackLeftSensor;
        var centre = d > 0 ? FrontSensor : BackSensor;
        float f = 0, rightDist = -1, leftDist = -1;

        if (right != null)
        {
            var o = right.Position;
            int hit = Cast(o, r, length, out float dist);
            if (hit > 0) { rightDist = dist; f = -1; _avoiding = true; }
            else if (hit < 0) f = 0;
            else if (Cast(o, Turn(r, up, FrontSensorAngle), length, out _) > 0) { f = -0.5f; _avoiding = true; }
            else f = 0;
        }
        if (left != null)
        {
            var o = left.Position;
            int hit = Cast(o, r, length, out float dist);
            if (hit > 0) { leftDist = dist; f += 1; _avoiding = true; }
            else if (hit < 0) leftDist = -1;
            else if (Cast(o, Turn(r, up, -FrontSensorAngle), length, out _) > 0) { f += 0.5f; _avoiding = true; }
        }
        if (centre != null)
        {
            int hit = Cast(centre.Position, r, length, out _, out var seen);
            if (hit > 0)
            {
                _avoiding = true;
                f = leftDist > rightDist ? -1 : 1;
                UpdateReverse(dt);
            }
            else if (hit < 0)
            {
                _hitTarget = seen;
                for (int i = 0; i < _listeners.Length; i++) _listeners[i].OnTargetDetected();
            }
            else if (rightDist >= 0 && leftDist >= 0)
            {
                _avoiding = true;
                f = leftDist > rightDist ? -1 : 1;
                UpdateReverse(dt);
            }
        }
        if (_avoiding) _targetSteerAngle = f * d * MaxSteerAngle;
    }

    private void UpdateReverse(float dt)
    {
        if (CanReverse && !_reversing)
        {
            float s = _body != null ? _body.Velocity.LengthSquared() : 0f;
            if (s < ReverseSpeedThreshold)
            {
                _stoppedElapsed += dt;
                if (_stoppedElapsed > ReverseStopTime)
                {
                    _reversing = true;
                    _reverseStartTime = Time.UnscaledTime;
                    _stoppedElapsed = 0;
                    return;
                }
            }
            else _stoppedElapsed = 0;
            _lastSpeed = s;
        }
        if (_reversing && Time.UnscaledTime - _reverseStartTime >= ReverseTime)
        {
            _reversing = false;
            _reverseStartTime = 0;
        }
    }

    private int Cast(Vector3 origin, Vector3 dir, float length, out float distance) => Cast(origin, dir, length, out distance, out _);

    /// <summary>+1: a body to avoid; −1: another body; 0: nothing (own colliders count as nothing).</summary>
    private int Cast(Vector3 origin, Vector3 dir, float length, out float distance, out GameObject? seen)
    {
        distance = -1; seen = null;
        if (!Physics.Raycast(origin, dir, out var hit, length, SensorLayers, QueryTriggerInteraction.Ignore)) return 0;
        if (_body != null && ReferenceEquals(hit.Rigidbody, _body)) return 0;
        var obj = hit.Transform?.GameObject;
        if (obj == null) return 0;
        distance = hit.Distance;
        seen = obj;
        if (DebugMode) Log.Info($"{Name} sensor sees {obj.Name} at {hit.Distance:0.00}");
        bool avoid = FollowStrategy == null || FollowStrategy.ShouldAvoid(obj);
        return avoid ? 1 : -1;
    }

    private static Vector3 Turn(Vector3 dir, Vector3 axis, float degrees) =>
        Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));

    private void LookUpTarget()
    {
        FollowStrategy ??= GetComponent<FollowStrategy>();
        if (RunState.ControllerSaysStopped(World) && _lookedUp) return;
        _lookedUp = true;
        _lastTargetLookup = Time.UnscaledTime;
        _followedTarget = FollowStrategy?.FindTarget(this);
        if (_followedTarget == null) return;
        var side = GameRandom.Range(0, 2) == 0 ? Vector3.UnitX : -Vector3.UnitX;
        float width = _followedTarget.Transform.LocalScale.X;
        _targetOffset = -Vector3.UnitZ + side * (width * GameRandom.Range(0.6f, 0.8f));
    }

    private void SetFront(float motor, float steer)
    {
        if (WheelFL != null) { WheelFL.MotorTorque = motor; WheelFL.SteerAngle = steer; }
        if (WheelFR != null) { WheelFR.MotorTorque = motor; WheelFR.SteerAngle = steer; }
    }

    private void SetMotor(float motor)
    {
        if (WheelFL != null) WheelFL.MotorTorque = motor;
        if (WheelFR != null) WheelFR.MotorTorque = motor;
    }

    private void SetRearBrake(float brake)
    {
        if (WheelRL != null) WheelRL.BrakeTorque = brake;
        if (WheelRR != null) WheelRR.BrakeTorque = brake;
    }
}
