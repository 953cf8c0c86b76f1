using System.Numerics;
using Haulder.Desktop;

namespace Haulder.Tests.Window;

public class DesktopInputTests
{
    [Theory]
    [InlineData(0, 0, 1280, 720, 1280, 720, 0, 720)]        // window top-left is the engine's top-left
    [InlineData(0, 720, 1280, 720, 1280, 720, 0, 0)]        // window bottom-left is the engine's origin
    [InlineData(640, 180, 1280, 720, 1280, 720, 640, 540)]
    [InlineData(100, 50, 640, 360, 1280, 720, 200, 620)]    // high-DPI: window units to drawable pixels
    public void WindowCoordinates_BecomeBottomLeftPixels(float wx, float wy, int ww, int wh, int rw, int rh, float ex, float ey)
    {
        var p = DesktopInput.ToEngineScreen(new Vector2(wx, wy), ww, wh, rw, rh);
        Assert.Equal(new Vector2(ex, ey), p);
    }
}
