using System.Numerics;

namespace Haulder.Game.Vehicles.Cameras;

public enum CameraModes { Normal = 0, Helicopter = 1 }

/// <summary>
/// The run camera: follows a target (the player car, or a point of interest during the tour) with
/// smoothing, turning only a few degrees with it, or circling it in helicopter mode. It follows on
/// physics steps, where the car moves, so the car sits still on screen.
/// In normal mode it frames a point that leads the target along its travel, further the faster it
/// goes, so what comes towards the car is on screen as long whichever way it drives; the car sits
/// off-centre on the side it comes from.
/// </summary>
public sealed class CameraController : Component, IRunCamera
{
    /// <summary>Extra height when the camera jumps to a new target at once.</summary>
    public float MaxHeightOffset = 2f;
    /// <summary>
    /// Camera position relative to the framing point, in world axes at the start rotation (normal:
    /// it turns with the view's few degrees, so the framing holds) or before the orbit turn (helicopter).
    /// </summary>
    public Vector3 Offset = RunCameraRig.DefaultOffset;
    /// <summary>Keep the view's width across orientations: a landscape screen scales the size by height / width.</summary>
    public bool KeepCameraSize = true;
    public float PositionSmoothSpeed = 5f;
    public float RotationSmoothSpeed = 0.2f;
    /// <summary>Most the view may turn away from its first rotation to follow the target's heading.</summary>
    public float RotationMaxAngle = 7f;
    public float HelicopterRotationSpeed = 3f;
    public CameraModes CameraMode = CameraModes.Normal;
    /// <summary>Metres the framing point leads a target moving at <see cref="LeadFullSpeed"/> or faster, along its velocity.</summary>
    public float LeadDistance = 14f;
    /// <summary>Metres the framing point leads a standing target, along its heading (the way it will go).</summary>
    public float RestLead = 4f;
    /// <summary>m/s at which the lead is all <see cref="LeadDistance"/>; below it the lead blends from the rest lead.</summary>
    public float LeadFullSpeed = 8f;
    /// <summary>Lead easing rate, 1/s: slow, so a quick steer or a bump does not swing the view.</summary>
    public float LeadSmoothSpeed = 1.2f;
    /// <summary>Where the framing point sits on screen, 0 bottom to 1 top (normal mode; the middle by default).</summary>
    public float FocusHeight = 0.5f;

    private bool _initialized;
    // 0 x 0 until the size has been set once, so the first call always applies it.
    private int _lastWidth, _lastHeight;
    private float _targetCameraSize;
    private float _maxY;
    private Quaternion _startCameraRotation = Quaternion.Identity;
    private float _rotationTime;
    private Transform? _followTarget;
    private ICameraFollowable? _followable;
    // The lead as eased so far (horizontal, metres), and where the target was on the last step.
    private Vector3 _lead;
    private Vector3 _lastTargetPosition;
    private Camera? _camera;
    private CloseUpCameraController? _closeUp;

    /// <summary>The orthographic size the camera had when it was made (the portrait size).</summary>
    public float TargetCameraSize { get { EnsureInitialized(); return _targetCameraSize; } }
    public Quaternion StartRotation { get { EnsureInitialized(); return _startCameraRotation; } }
    public Camera? Camera { get { EnsureInitialized(); return _camera; } }

    protected override void Awake() => EnsureInitialized();

    protected override void OnEnable() => SetOrthographicSize();

    // Screen size changes (a resized window, a turned phone) are picked up once a frame.
    protected override void Update() => SetOrthographicSize();

    protected override void FixedUpdate()
    {
        if (_followable != null && !_followable.CanFollow()) return;
        Follow();
    }

    private void EnsureInitialized()
    {
        if (_initialized) return;
        _initialized = true;
        _startCameraRotation = Transform.Rotation;
        _camera = GetComponent<Camera>() ?? Camera.Main;
        _closeUp = GetComponent<CloseUpCameraController>();
        _targetCameraSize = _camera?.OrthographicSize ?? 5f;
    }

    public void SetOrthographicSize()
    {
        EnsureInitialized();
        if (!KeepCameraSize || _camera == null) return;
        int w = Screen.Width, h = Screen.Height;
        if (w == _lastWidth && h == _lastHeight) return;
        float size = _targetCameraSize;
        if (h <= w) size *= (float)h / w;
        _camera.OrthographicSize = size;
        _lastWidth = w;
        _lastHeight = h;
        // A close-up in progress keeps its factor against the new size.
        _closeUp?.Rebase(size);
    }

    public GameObject? GetTarget() => _followTarget != null && _followTarget.GameObject.IsAlive ? _followTarget.GameObject : null;

    /// <summary>
    /// Follows <paramref name="target"/> from now on (null is ignored). Immediate: the camera jumps
    /// there, <see cref="MaxHeightOffset"/> above its easing height, and eases down from there.
    /// </summary>
    public void SetTarget(GameObject? target, bool immediate)
    {
        if (target == null) return;
        EnsureInitialized();
        _followTarget = target.Transform;
        _followable = target.GetComponent<ICameraFollowable>();
        _rotationTime = 0;
        var p = _followTarget.Position;
        _lastTargetPosition = p;
        _maxY = p.Y + Offset.Y + MaxHeightOffset;
        if (!immediate) return;
        // A jump (a new car, a revival) starts from the standing lead; an easing switch keeps the
        // lead it had and lets it ease over.
        _lead = DesiredLead(Vector3.Zero);
        Transform.Position = TargetPosition(TargetRotation(), limitHeight: true);
        Transform.Rotation = TargetRotation();
    }

    /// <summary>One easing step towards the target's pose (called every physics step).</summary>
    public void Follow()
    {
        if (_followTarget == null || !_followTarget.GameObject.IsAlive) return;
        EnsureInitialized();
        float dt = Time.DeltaTime;
        _rotationTime += dt;
        EaseLead(dt);
        var t = Transform;
        t.Position = Vector3.Lerp(t.Position, TargetPosition(t.Rotation, limitHeight: false), Math.Clamp(PositionSmoothSpeed * dt, 0f, 1f));
        t.Rotation = MathUtil.Slerp(t.Rotation, TargetRotation(), RotationSmoothSpeed * dt);
    }

    private void EaseLead(float dt)
    {
        // The velocity from the target's own steps: any target works, and a standing one has none.
        var p = _followTarget!.Position;
        var velocity = dt > 0 ? (p - _lastTargetPosition) / dt : Vector3.Zero;
        _lastTargetPosition = p;
        _lead = Vector3.Lerp(_lead, DesiredLead(velocity), Math.Clamp(LeadSmoothSpeed * dt, 0f, 1f));
    }

    /// <summary>
    /// Standing: <see cref="RestLead"/> along the heading. Moving: blending towards
    /// <see cref="LeadDistance"/> along the velocity, all of it from <see cref="LeadFullSpeed"/>,
    /// so a car reversing or sliding sideways looks where it goes. A jump's one huge step counts
    /// no more than full speed.
    /// </summary>
    private Vector3 DesiredLead(Vector3 velocity)
    {
        velocity.Y = 0;
        var f = _followTarget!.Forward;
        var heading = MathUtil.NormalizedOrZero(new Vector3(f.X, 0f, f.Z));
        float speed = velocity.Length();
        float w = LeadFullSpeed > 0 ? Math.Clamp(speed / LeadFullSpeed, 0f, 1f) : 1f;
        var travel = speed > 1e-3f ? velocity / speed : heading;
        return heading * (RestLead * (1f - w)) + travel * (LeadDistance * w);
    }

    /// <summary>Where the camera goes for the target, placed for a view turned to <paramref name="view"/>.</summary>
    private Vector3 TargetPosition(Quaternion view, bool limitHeight)
    {
        var p = _followTarget!.Position;
        Vector3 result;
        if (CameraMode == CameraModes.Helicopter)
        {
            float yaw = HelicopterRotationSpeed * (_rotationTime % 360f);
            result = p + Vector3.Transform(Offset, MathUtil.AngleAxis(yaw, Vector3.UnitY));
        }
        else
        {
            // The offset turns with the view's few degrees of yaw, so the framing point stays where
            // the screen wants it instead of sliding sideways by the turn.
            float turn = MathUtil.DeltaAngle(MathUtil.ToEuler(_startCameraRotation).Y, MathUtil.ToEuler(view).Y);
            var offset = Vector3.Transform(Offset, MathUtil.AngleAxis(turn, Vector3.UnitY));
            // A close-up keeps the car where it was on screen: the lead shrinks with the view.
            float zoom = _closeUp?.Zoom ?? 1f;
            result = p + _lead * zoom + offset + FocusShift(view);
        }
        if (limitHeight) result.Y = _maxY;
        return result;
    }

    /// <summary>
    /// The level move that puts the framing point <see cref="FocusHeight"/> up the screen: along
    /// the ground under the view's up, by as much as the orthographic size asks at this tilt.
    /// </summary>
    private Vector3 FocusShift(Quaternion view)
    {
        if (_camera == null) return Vector3.Zero;
        var up = Vector3.Transform(Vector3.UnitY, view);
        var level = new Vector3(up.X, 0f, up.Z);
        float k = level.LengthSquared();
        // A level view's up is straight up: no move along the ground lifts the picture.
        if (k < 1e-4f) return Vector3.Zero;
        return level * ((0.5f - FocusHeight) * 2f * _camera.OrthographicSize / k);
    }

    private Quaternion TargetRotation()
    {
        if (CameraMode == CameraModes.Helicopter)
            return MathUtil.LookRotation(_followTarget!.Position - Transform.Position, Vector3.UnitY);

        // Only the yaw follows the target's heading, and by at most RotationMaxAngle: a turn about
        // the vertical from the start rotation, so pitch and roll stay as the scene set them.
        var start = MathUtil.ToEuler(_startCameraRotation);
        var f = _followTarget!.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-8f) return _startCameraRotation;
        float targetYaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        float turn = Math.Clamp(MathUtil.DeltaAngle(start.Y, targetYaw), -RotationMaxAngle, RotationMaxAngle);
        return MathUtil.FromEuler(start.X, start.Y + turn, start.Z);
    }

    // ---- The run's camera seam ----

    void IRunCamera.Follow(GameObject? target, bool immediately) => SetTarget(target, immediately);

    public void CloseUp(float zoomInDuration, float sizeFactor, float zoomOutDuration)
    {
        EnsureInitialized();
        _closeUp ??= GetComponent<CloseUpCameraController>() ?? GameObject.AddComponent<CloseUpCameraController>();
        _closeUp.CloseUp(zoomInDuration, sizeFactor, zoomOutDuration);
    }

    public void StopCloseUp()
    {
        EnsureInitialized();
        (_closeUp ?? GetComponent<CloseUpCameraController>())?.Stop();
    }
}
