/*
 * Checks that the renderer's Screen and the toolkit's UIScreen share one size, and that a camera
 * can place toolkit content on that screen. The size tests write through one name and read through
 * the other, watching Version to see when layouts are told. The projection tests compare the
 * camera's own answers with measured points and with where a world canvas ends up. Screen state is
 * static, so it is reset after each test.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.Rendering;

/// <summary>One screen size for the renderer and the toolkit; the camera as the toolkit's projection.</summary>
public class ScreenAndProjectionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it, so a size set by one case
    /// does not reach the next.
    /// </summary>
    public void Dispose()
    {
        Screen.Reset();
        UIScreen.Reset();
    }

    [Fact]
    public void TheHostReportsTheSizeOnce_AndBothNamesSeeIt()
    {
        UIScreen.Reset();
        int version = UIScreen.Version;

        Screen.ReportSize(1920, 1080, true);
        Assert.Equal((1920, 1080), (UIScreen.Width, UIScreen.Height));
        Assert.True(UIScreen.Version > version, "layouts must learn that the size changed");

        // The same size again is no change: text is not re-measured every frame.
        version = UIScreen.Version;
        Screen.ReportSize(1920, 1080, true);
        Assert.Equal(version, UIScreen.Version);

        // The toolkit's setter writes the one record and keeps the full-screen state.
        UIScreen.SetSize(800, 600);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.True(Screen.FullScreen);
        Assert.True(UIScreen.Version > version);
    }

    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 10f)]
    [InlineData(false, 40f)]
    public void PixelsPerUnit_IsWhatAUnitFacingTheCameraSpansOnScreen(bool orthographic, float distance)
    {
        // The host is kept in no variable: it is built for the screen size and world it sets up.
        new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 6f;
        cam.FieldOfView = 50f;
        go.Transform.Position = new Vector3(2, 20, -15);
        go.Transform.LookAt(new Vector3(0, 0, 5));

        // The point sits 1.5 units to the side, so the result must hold away from the middle of
        // the view too.
        var point = go.Transform.Position + go.Transform.Forward * distance + go.Transform.Right * 1.5f;
        const float step = 0.01f;
        var a = cam.WorldToScreenPoint(point);
        var b = cam.WorldToScreenPoint(point + go.Transform.Up * step);
        // Moves the point 0.01 units along the camera's up axis and divides the pixels it
        // travelled by that step. A move of 0.6 pixels, for example, reads as 60 pixels per unit.
        // The 1% band below allows for the step not being infinitely small.
        float measured = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) / step;
        Assert.InRange(cam.PixelsPerUnitAt(point), measured * 0.99f, measured * 1.01f);

        IScreenProjection projection = cam;
        Assert.Equal(cam.WorldToScreenPoint(point), projection.WorldToScreenPoint(point));
        // One unit behind a perspective camera there is no size on screen, and the answer is 0.
        if (!orthographic) Assert.Equal(0f, cam.PixelsPerUnitAt(go.Transform.Position - go.Transform.Forward));
    }

    [Fact]
    public void WorldCanvases_FollowTheMainCamera_WhenNoProjectionIsSet()
    {
        var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        UIScreen.Reset();
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        camGo.Transform.Position = new Vector3(0, 20, -20);
        camGo.Transform.LookAt(Vector3.Zero);

        var target = new GameObject("Car");
        target.Transform.Position = new Vector3(3, 0, 1);
        var tag = UIFactory.WorldCanvas("Tag", target.Transform, new Vector2(100, 20), new Vector3(0, 2, 0));
        UIFactory.Label(tag, "Name", "Police");
        host.StepFrames(2);

        var commands = new List<UIDrawCommand>();
        UIRenderer.Collect(host.World, commands);
        var canvas = tag.GetComponent<Canvas>()!;
        // The car's position (3, 0, 1) plus the canvas offset (0, 2, 0) gives (3, 2, 1).
        var expected = cam.WorldToScreenPoint(new Vector3(3, 2, 1));
        Assert.Equal(expected.X, canvas.ScreenPoint.X, 2);
        Assert.Equal(expected.Y, canvas.ScreenPoint.Y, 2);
        Assert.Contains(commands, c => c.Kind == UIDrawKind.Text && c.TextSpan.ToString() == "Police");
    }
}
