using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Run;
using Haulder.Game.Shared;

namespace Haulder.Game.Vehicles.Cameras;

public enum CameraModes { Normal = 0, Helicopter = 1 }

/// <summary>
/// The run camera: follows a target (the player car, or a point of interest during the tour) with
/// smoothing, turning only a few degrees with it, or circling it in helicopter mode. It follows on
/// physics steps, where the car moves, so the car sits still on screen.
/// </summary>
public sealed class CameraController : Component, IRunCamera
{
    /// <summary>Extra height when the camera jumps to a new target at once.</summary>
    public float MaxHeightOffset = 2f;
    /// <summary>Camera position relative to the target, in world axes (normal) or before the orbit turn (helicopter).</summary>
    public Vector3 Offset = RunCameraRig.DefaultOffset;
    /// <summary>Keep the view's width across orientations: a landscape screen scales the size by height / width.</summary>
    public bool KeepCameraSize = true;
    public float PositionSmoothSpeed = 5f;
    public float RotationSmoothSpeed = 0.2f;
    /// <summary>Most the view may turn away from its first rotation to follow the target's heading.</summary>
    public float RotationMaxAngle = 7f;
    public float HelicopterRotationSpeed = 3f;
    public CameraModes CameraMode = CameraModes.Normal;

    private bool _initialized;
    // 0 x 0 until the size has been set once, so the first call always applies it.
    private int _lastWidth, _lastHeight;
    private float targetCameraSize;
    private float maxY;
    private Quaternion startCameraRotation = Quaternion.Identity;
    private float rotationTime;
    private Transform? followTarget;
    private ICameraFollowable? followable;
    private Camera? _camera;
    private CloseUpCameraController? _closeUp;

    /// <summary>The orthographic size the camera had when it was made (the portrait size).</summary>
    public float TargetCameraSize { get { EnsureInitialized(); return targetCameraSize; } }
    public Quaternion StartRotation { get { EnsureInitialized(); return startCameraRotation; } }
    public Camera? Camera { get { EnsureInitialized(); return _camera; } }

    protected override void Awake() => EnsureInitialized();

    protected override void OnEnable() => SetOrthographicSize();

    // Screen size changes (a resized window, a turned phone) are picked up once a frame.
    protected override void Update() => SetOrthographicSize();

    protected override void FixedUpdate()
    {
        if (followable != null && !followable.CanFollow()) return;
        Follow();
    }

    private void EnsureInitialized()
    {
        if (_initialized) return;
        _initialized = true;
        startCameraRotation = Transform.Rotation;
        _camera = GetComponent<Camera>() ?? Camera.Main;
        _closeUp = GetComponent<CloseUpCameraController>();
        targetCameraSize = _camera?.OrthographicSize ?? 5f;
    }

    public void SetOrthographicSize()
    {
        EnsureInitialized();
        if (!KeepCameraSize || _camera == null) return;
        int w = Screen.Width, h = Screen.Height;
        if (w == _lastWidth && h == _lastHeight) return;
        float size = targetCameraSize;
        if (h <= w) size *= (float)h / w;
        _camera.OrthographicSize = size;
        _lastWidth = w;
        _lastHeight = h;
        // A close-up in progress keeps its factor against the new size.
        _closeUp?.Rebase(size);
    }

    public GameObject? GetTarget() => followTarget != null && followTarget.GameObject.IsAlive ? followTarget.GameObject : null;

    /// <summary>
    /// Follows <paramref name="target"/> from now on (null is ignored). Immediate: the camera jumps
    /// there, <see cref="MaxHeightOffset"/> above its easing height, and eases down from there.
    /// </summary>
    public void SetTarget(GameObject? target, bool immediate)
    {
        if (target == null) return;
        EnsureInitialized();
        followTarget = target.Transform;
        followable = target.GetComponent<ICameraFollowable>();
        rotationTime = 0;
        var p = followTarget.Position;
        maxY = p.Y + Offset.Y + MaxHeightOffset;
        if (!immediate) return;
        Transform.Position = TargetPosition(limitHeight: true);
        Transform.Rotation = TargetRotation();
    }

    /// <summary>One easing step towards the target's pose (called every physics step).</summary>
    public void Follow()
    {
        if (followTarget == null || !followTarget.GameObject.IsAlive) return;
        EnsureInitialized();
        float dt = Time.DeltaTime;
        rotationTime += dt;
        var t = Transform;
        t.Position = Vector3.Lerp(t.Position, TargetPosition(limitHeight: false), Math.Clamp(PositionSmoothSpeed * dt, 0f, 1f));
        t.Rotation = MathUtil.Slerp(t.Rotation, TargetRotation(), RotationSmoothSpeed * dt);
    }

    private Vector3 TargetPosition(bool limitHeight)
    {
        var p = followTarget!.Position;
        var offset = Offset;
        if (CameraMode == CameraModes.Helicopter)
        {
            float yaw = HelicopterRotationSpeed * (rotationTime % 360f);
            offset = Vector3.Transform(offset, MathUtil.AngleAxis(yaw, Vector3.UnitY));
        }
        var result = p + offset;
        if (limitHeight) result.Y = maxY;
        return result;
    }

    private Quaternion TargetRotation()
    {
        if (CameraMode == CameraModes.Helicopter)
            return MathUtil.LookRotation(followTarget!.Position - Transform.Position, Vector3.UnitY);

        // Only the yaw follows the target's heading, and by at most RotationMaxAngle: a turn about
        // the vertical from the start rotation, so pitch and roll stay as the scene set them.
        var start = MathUtil.ToEuler(startCameraRotation);
        var f = followTarget!.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-8f) return startCameraRotation;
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
