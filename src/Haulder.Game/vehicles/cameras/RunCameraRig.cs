using System.Numerics;

namespace Haulder.Game.Vehicles.Cameras;

/// <summary>
/// The run's main camera as a location scene has it: orthographic, from above and behind,
/// with the follow controller, the close-up zoom and the shake. The numbers frame a 4.5 m car
/// large enough to read while showing two to three blocks ahead of it on a 1280×720 screen,
/// whichever way it drives (the controller leads the view along the car's travel).
/// </summary>
public static class RunCameraRig
{
    public const string Name = "Main Camera";
    /// <summary>Degrees below the horizon the camera looks.</summary>
    public const float Pitch = 60f;
    /// <summary>How far back along its view the camera stands (orthographic: only the clip range cares).</summary>
    public const float Distance = 120f;
    /// <summary>
    /// Height up the screen of the point the view frames: the middle of what the HUD leaves free
    /// between its top band (time, multiplier, cash: the top fifth) and the bottom edge.
    /// </summary>
    public const float FocusHeight = 0.4f;
    /// <summary>
    /// Half the view's width in metres. The controller keeps the width across orientations, so
    /// this is the orthographic size on a portrait screen; landscape scales it by height / width.
    /// </summary>
    public const float ViewHalfWidth = 44f;

    public const float NearClip = 1f;
    public const float FarClip = 400f;

    /// <summary>The camera's place relative to the point it frames.</summary>
    public static Vector3 DefaultOffset
    {
        get
        {
            float p = Pitch * MathUtil.Deg2Rad;
            return new Vector3(0f, Distance * MathF.Sin(p), -Distance * MathF.Cos(p));
        }
    }

    public static Quaternion DefaultRotation => MathUtil.FromEuler(Pitch, 0f, 0f);

    /// <summary>Makes the camera object, looking down at <paramref name="lookAt"/> until it is given a target.</summary>
    public static CameraController Create(Color background, Vector3 lookAt, Transform? parent = null)
    {
        var go = new GameObject(Name) { Tag = Camera.MainCameraTag };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = lookAt + DefaultOffset;
        go.Transform.Rotation = DefaultRotation;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = ViewHalfWidth;
        cam.NearClipPlane = NearClip;
        cam.FarClipPlane = FarClip;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        go.AddComponent<CloseUpCameraController>();
        go.AddComponent<CameraShake>();
        go.AddComponent<OccluderFader>();
        var controller = go.AddComponent(new CameraController { Offset = DefaultOffset, KeepCameraSize = true, FocusHeight = FocusHeight });
        return controller;
    }
}
