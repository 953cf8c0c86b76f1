/*
 * Checks how a camera maps between world, viewport and screen, and how cameras are ordered, chosen
 * and rendered. Most tests get a posed camera from MakeCamera on an 800 by 600 screen, project
 * points whose place can be worked out by hand, and compare with Near. Screen x grows to the right
 * and y upwards from the bottom left, while z carries the depth along the camera's forward axis.
 * The last two tests cover the registry's drawing order and the picture of an empty scene.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.Rendering;

public class CameraProjectionTests
{
    private const int W = 800, H = 600;

    /// <summary>
    /// The host comes first because the GameObject made after it joins that host's world. Callers
    /// may still change the camera they get back, as the projection follows its current settings.
    /// </summary>
    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 target)
    {
        new HeadlessHost(screenWidth: W, screenHeight: H);
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        cam.FieldOfView = 60f;
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        return cam;
    }

    /// <summary>
    /// The tolerance is absolute: pixels when x or y is compared, world units when it is depth.
    /// </summary>
    private static void Near(float expected, float actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TargetLandsInTheCentre_RightIsRight_UpIsUp(bool ortho)
    {
        var target = new Vector3(3, 0, 4);
        // The offset (0, 12, -9) is 15 long, which is the depth expected at the target.
        var cam = MakeCamera(ortho, target + new Vector3(0, 12, -9), target);

        var centre = cam.WorldToScreenPoint(target);
        Near(W / 2f, centre.X);
        Near(H / 2f, centre.Y);
        Near(15f, centre.Z); // distance along the forward axis

        var right = cam.WorldToScreenPoint(target + cam.Transform.Right);
        Assert.True(right.X > W / 2f + 1, $"right of the target should be right of centre, got {right.X}");
        Near(H / 2f, right.Y, 0.05f);

        var up = cam.WorldToScreenPoint(target + cam.Transform.Up);
        Assert.True(up.Y > H / 2f + 1, $"screen y grows upwards, got {up.Y}");

        // World +X shows on the right for a camera looking along +Z.
        var xPlus = cam.WorldToScreenPoint(target + Vector3.UnitX);
        Assert.True(xPlus.X > centre.X);
    }

    [Fact]
    public void OrthographicSize_IsHalfTheScreenHeight_AndTheWidthFollowsTheAspect()
    {
        var cam = MakeCamera(true, Vector3.Zero, Vector3.UnitZ);
        // With size 5, y = 5 meets the top edge (600) and y = -5 the bottom (0), whatever the
        // depth.
        Near(H, cam.WorldToScreenPoint(new Vector3(0, 5, 10)).Y);
        Near(0, cam.WorldToScreenPoint(new Vector3(0, -5, 30)).Y);
        // Half the width is 5 × 800 / 600, about 6.67 units.
        Near(W, cam.WorldToScreenPoint(new Vector3(5f * W / H, 0, 10)).X);
        Near(0, cam.WorldToScreenPoint(new Vector3(-5f * W / H, 0, 10)).X);
        // Orthographic: distance does not change the size.
        Near(cam.WorldToScreenPoint(new Vector3(1, 1, 2)).X, cam.WorldToScreenPoint(new Vector3(1, 1, 200)).X);
    }

    [Fact]
    public void PerspectiveFieldOfView_IsVertical_AndFarThingsShrink()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.UnitZ);
        cam.FieldOfView = 90f;
        // At 90 degrees the half height equals the depth (tan 45° is 1), so y = 10 at depth 10
        // touches the top edge.
        Near(H, cam.WorldToScreenPoint(new Vector3(0, 10, 10)).Y, 0.01f);
        // The same x = 1 lands near 460 from depth 5 and near 406 from depth 50, closing in on the
        // centre at 400.
        var nearX = cam.WorldToScreenPoint(new Vector3(1, 0, 5)).X;
        var farX = cam.WorldToScreenPoint(new Vector3(1, 0, 50)).X;
        Assert.True(nearX > farX && farX > W / 2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PointsBehindTheCamera_HaveNegativeDepth(bool ortho)
    {
        var cam = MakeCamera(ortho, new Vector3(0, 10, -10), Vector3.Zero);
        var behind = cam.Transform.Position - cam.Transform.Forward * 4f;
        Near(-4f, cam.WorldToScreenPoint(behind).Z);
        Assert.True(cam.WorldToViewportPoint(behind).Z < 0);
    }

    [Theory]
    [InlineData(false, 100, 80, 7)]
    [InlineData(false, 700, 500, 30)]
    [InlineData(true, 10, 590, 12)]
    [InlineData(true, 400, 300, 3)]
    public void ScreenToWorld_UndoesWorldToScreen_AndRaysPassThroughThePoint(bool ortho, float x, float y, float depth)
    {
        var cam = MakeCamera(ortho, new Vector3(2, 15, -12), new Vector3(0, 0, 3));
        // The z passed in is depth along the forward axis, the same measure WorldToScreenPoint
        // gives back, so the round trip can compare all three parts.
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        Near(x, back.X, 0.01f);
        Near(y, back.Y, 0.01f);
        Near(depth, back.Z, 0.001f);

        var ray = cam.ScreenPointToRay(new Vector3(x, y, 0));
        var toPoint = world - ray.Origin;
        // Projecting onto the direction finds the nearest point of the ray if the direction has
        // unit length; the distance left over is how far the ray misses the point.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Fact]
    public void ViewportRect_MapsIntoItsPartOfTheScreen()
    {
        var cam = MakeCamera(true, new Vector3(0, 10, -10), Vector3.Zero);
        // The right half and lower half of the screen. Its middle is at 0.5 + 0.25 = 0.75 across
        // and 0.25 up, so pixel (600, 150), while viewport coordinates stay relative to the rect
        // and still give 0.5.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Near(W * 0.75f, centre.X);
        Near(H * 0.25f, centre.Y);
        Near(0.5f, cam.WorldToViewportPoint(Vector3.Zero).X);
    }

    [Fact]
    public void MainCamera_PrefersTheTag_ElseTheFirstDrawn_AndCamerasDrawInDepthOrder()
    {
        var host = new HeadlessHost();
        var a = new GameObject("A").AddComponent<Camera>();
        var b = new GameObject("B").AddComponent<Camera>();
        // The lower depth draws first, so b leads although it was created second.
        a.Depth = 5; b.Depth = -1;
        var registry = RenderRegistry.Of(host.World);
        Assert.Equal(new[] { b, a }, registry.Cameras);
        Assert.Same(b, Camera.Main);

        a.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        // An inactive camera leaves the registry, so its tag no longer counts and the choice falls
        // back to the first drawn.
        a.GameObject.SetActive(false);
        Assert.Same(b, Camera.Main);
        Assert.Equal(new[] { b }, registry.Cameras);
    }

    [Fact]
    public void HeadlessRender_FillsThePictureWithTheClearColour()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.UnitZ);
        cam.BackgroundColor = new Color(1f, 0.5f, 0f);
        var png = cam.RenderToPng(16, 8);
        var tex = Texture2D.LoadPng(png);
        Assert.Equal((16, 8), (tex.Width, tex.Height));
        // Nothing is in the scene, so the clear colour covers each pixel; 0.5 × 255 = 127.5 rounds
        // up to 128.
        Assert.All(tex.GetPixels32(), p => Assert.Equal(new Color32(255, 128, 0), p));
    }
}
