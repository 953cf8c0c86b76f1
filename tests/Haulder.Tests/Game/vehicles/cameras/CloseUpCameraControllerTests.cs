/*
 * Checks the camera's size through a close-up: the way in, the hold, and the return to the size it
 * had before. Each test calls CloseUp with a zoom-in time, a size factor and a zoom-out time,
 * where a zoom-out of 0 means hold until Stop. It then steps the fixture, which has no target
 * here, and compares the size with multiples of S.
 */
namespace Haulder.Tests.Game.Vehicles.Cameras;

public class CloseUpCameraControllerTests
{
    private const float S = CameraFixture.Size;

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)] // coarse frames: the last in-between frame is well short of the end
    public void CloseUpWithoutZoomOut_ReachesTheFactorExactlyAtItsEnd_AndHoldsUntilStopped(float dt)
    {
        using var f = new CameraFixture();
        f.CloseUp.CloseUp(2f, 4f, 0f);
        float last = S;
        // Counts the frames needed to cover 2 s: 20 at 0.1 s, and 7 at 0.3 s (6.67 rounded up).
        // The small subtraction keeps a quotient just above a whole number from costing an extra
        // frame.
        int frames = (int)MathF.Ceiling(2f / dt - 1e-4f);
        for (int i = 0; i < frames - 1; i++)
        {
            f.Frames(1, dt);
            // The previous size is the lower bound, so the zoom may neither step back nor pass its
            // end.
            Assert.InRange(f.Camera.OrthographicSize, last, 4 * S);
            last = f.Camera.OrthographicSize;
        }
        f.Frames(1, dt);
        Assert.Equal(4 * S, f.Camera.OrthographicSize);
        f.Seconds(10f, dt);
        Assert.Equal(4 * S, f.Camera.OrthographicSize);
        Assert.True(f.CloseUp.IsHolding);

        f.CloseUp.Stop();
        Assert.Equal(S, f.Camera.OrthographicSize);
    }

    [Fact]
    public void ACloseUpStartedDuringAnother_RestoresTheFirstOriginal_AndStartsFromIt()
    {
        using var f = new CameraFixture();
        f.CloseUp.CloseUp(2f, 0.5f, 1f);
        f.Seconds(1f);
        Assert.InRange(f.Camera.OrthographicSize, 0.5f * S, 0.99f * S);

        f.CloseUp.CloseUp(1f, 2f, 0f);
        // The second call restores the size itself, before a frame is stepped. Otherwise the
        // half-zoomed size would be taken for the original, and Stop would return to that.
        Assert.Equal(S, f.Camera.OrthographicSize);
        Assert.Equal(S, f.CloseUp.OriginalSize);
        f.Seconds(1.5f);
        Assert.Equal(2 * S, f.Camera.OrthographicSize);
        f.CloseUp.Stop();
        Assert.Equal(S, f.Camera.OrthographicSize);
    }

    [Fact]
    public void ACloseUpThatEasedBack_EndsOnTheOriginal_AndALaterStopLeavesANewSizeAlone()
    {
        using var f = new CameraFixture();
        f.CloseUp.CloseUp(1f, 0.5f, 1f);
        f.Seconds(1f);
        Assert.Equal(0.5f * S, f.Camera.OrthographicSize, 3);
        f.Seconds(1.2f);
        Assert.Equal(S, f.Camera.OrthographicSize);
        Assert.False(f.CloseUp.IsRunning);

        f.Camera.OrthographicSize = 12f; // the camera's own size changed since (a new screen)
        // The close-up has already ended, so Stop must not write its remembered 10 over the 12.
        f.CloseUp.Stop();
        Assert.Equal(12f, f.Camera.OrthographicSize);
    }
}
