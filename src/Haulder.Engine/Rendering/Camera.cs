using System.Numerics;

namespace Haulder.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear to the scene's sky colour (<see cref="RenderSettings.SkyColor"/>).</summary>
    Skybox,
    /// <summary>Clear to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keep what earlier cameras drew, clear only depth (overlays).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view of the world. The camera looks along its transform's forward (+Z) with +Y up, so
/// world +X appears on the right. Screen points are pixels with (0, 0) at the bottom-left and
/// y up; viewport points run from (0, 0) to (1, 1); the z of both is the distance in front of
/// the camera along its forward axis (negative behind it). The desktop host draws with
/// exactly <see cref="WorldToCameraMatrix"/> and <see cref="GetProjectionMatrix(float)"/>.
/// It is also the projection of world-space screens (labels and bars over cars).
/// </summary>
public sealed class Camera : Component, IRegistered, UI.IScreenProjection
{
    private float _depth;
    internal int RegistryIndex = -1;
    int IRegistered.RegistryIndex { get => RegistryIndex; set => RegistryIndex = value; }

    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Part of the screen drawn into, in viewport units (0..1).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            if (GameObject != null && RegistryIndex >= 0) RenderRegistry.Of(World).Resort(this);
        }
    }

    /// <summary>The colour this camera clears to (null when it keeps colour).</summary>
    public Color? EffectiveClearColor => ClearFlags switch
    {
        CameraClearFlags.SolidColor => BackgroundColor,
        CameraClearFlags.Skybox => RenderSettings.Of(World).SkyColor,
        _ => null,
    };

    public bool Draws(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    /// <summary>The enabled camera tagged "MainCamera", else the first camera drawn; null if none.</summary>
    public static Camera? Main => World.HasCurrent ? FindMain(World.Current) : null;

    public static Camera? FindMain(World world)
    {
        var cams = RenderRegistry.Of(world).Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].GameObject.Tag == MainCameraTag) return cams[i];
        return cams.Count > 0 ? cams[0] : null;
    }

    // ---- Sizes -----------------------------------------------------------------------

    public Rect PixelRect => new(Rect.X * Screen.Width, Rect.Y * Screen.Height, Rect.Width * Screen.Width, Rect.Height * Screen.Height);
    public int PixelWidth => Math.Max(1, (int)MathF.Round(Rect.Width * Screen.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(Rect.Height * Screen.Height));
    public float Aspect => (float)PixelWidth / PixelHeight;

    // ---- Matrices (row vectors: p' = p * M) --------------------------------------------

    /// <summary>World to camera space: x right, y up, z forward (left-handed, no mirroring).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    public Matrix4x4 ProjectionMatrix => GetProjectionMatrix(Aspect);

    /// <summary>Camera space to clip space, depth in [-w, w] from near to far (OpenGL style).</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        float n = NearClipPlane, f = MathF.Max(FarClipPlane, NearClipPlane + 1e-3f);
        aspect = aspect > 0 ? aspect : 1f;
        if (Orthographic)
        {
            float h = MathF.Max(OrthographicSize, 1e-5f);
            return new Matrix4x4(
                1f / (h * aspect), 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float y = 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    // ---- Projections -----------------------------------------------------------------

    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, Aspect);

    private Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), GetProjectionMatrix(aspect));
        float w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = w < 0 ? -1e-7f : 1e-7f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return ViewportToScreenPoint(v);
    }

    /// <summary>
    /// Screen pixels one world unit spans at a point, seen face on: the view height in pixels over
    /// the view height in world units there (constant when orthographic; 0 behind the camera).
    /// </summary>
    public float PixelsPerUnitAt(Vector3 world)
    {
        float pixels = PixelHeight;
        if (Orthographic) return pixels / (2f * MathF.Max(OrthographicSize, 1e-5f));
        float depth = Vector3.Transform(world, WorldToCameraMatrix).Z;
        if (!(depth > 1e-5f)) return 0f;
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return pixels / (2f * depth * tan);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / MathF.Max(r.Width, 1e-5f), (screen.Y - r.Y) / MathF.Max(r.Height, 1e-5f), screen.Z);
    }

    /// <summary>The world point at a viewport position, <c>viewport.Z</c> units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 view;
        if (Orthographic)
            view = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z);
        else
        {
            float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            view = new Vector3(nx * z * tan * Aspect, ny * z * tan, z);
        }
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a screen point (pixels, bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        var dir = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, dir);
    }

    // ---- Off-screen pictures -----------------------------------------------------------

    /// <summary>Draws this camera's view into <paramref name="target"/> now (its size sets the aspect).</summary>
    public void Render(Texture2D target) => RenderBackend.Of(World).Render(this, target);

    /// <summary>Draws this camera's view into a new picture of the given size.</summary>
    public Texture2D RenderToTexture(int width, int height)
    {
        var tex = new Texture2D(width, height, $"{Name} capture");
        Render(tex);
        return tex;
    }

    /// <summary>Draws this camera's view and encodes it as PNG.</summary>
    public byte[] RenderToPng(int width, int height) => RenderToTexture(width, height).EncodeToPng();
}
