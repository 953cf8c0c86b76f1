using Haulder.Engine;
using Haulder.Game.Shared;

namespace Haulder.Game.Vehicles.Cameras;

/// <summary>
/// Zooms the camera's orthographic size for dramatic moments: eases to a factor of the size,
/// then either eases back or holds there until <see cref="Stop"/>. Runs on game time, so slow
/// motion slows it too.
/// </summary>
public sealed class CloseUpCameraController : Component
{
    private float originalOrthographicSize;
    private float targetOrthographicSize;
    private float sizeFactor = 1f;
    private float elapsed;
    private float zoomInDuration;
    private float zoomOutDuration;
    private bool running;
    // A close-up without zoom-out keeps its size until stopped; only then is the original restored.
    private bool holding;
    private Camera? _camera;

    public bool IsRunning => running;
    /// <summary>Zoomed in and staying there until <see cref="Stop"/>.</summary>
    public bool IsHolding => holding;
    /// <summary>The size before the close-up (0 until one was started).</summary>
    public float OriginalSize => originalOrthographicSize;
    public float TargetSize => targetOrthographicSize;
    /// <summary>The size now over the size before the close-up; 1 when none is on.</summary>
    public float Zoom => (running || holding) && originalOrthographicSize > 0 && Cam is { } cam ? cam.OrthographicSize / originalOrthographicSize : 1f;

    private Camera? Cam => _camera ??= GetComponent<Camera>() ?? Camera.Main;

    /// <summary>
    /// Starts a close-up: ends any running one first (restoring its original size), then eases
    /// to <paramref name="factor"/> × the current size in <paramref name="zoomIn"/> s and back in
    /// <paramref name="zoomOut"/> s; a zoom-out of 0 holds the close-up until <see cref="Stop"/>.
    /// </summary>
    public void CloseUp(float zoomIn, float factor, float zoomOut)
    {
        Stop();
        var cam = Cam;
        if (cam == null) return;
        elapsed = 0;
        zoomInDuration = zoomIn > 0 ? zoomIn : 0;
        zoomOutDuration = zoomOut > 0 ? zoomOut : 0;
        sizeFactor = float.IsFinite(factor) && factor > 0 ? factor : 1f;
        originalOrthographicSize = cam.OrthographicSize;
        targetOrthographicSize = originalOrthographicSize * sizeFactor;
        running = true;
    }

    protected override void Update()
    {
        if (!running) return;
        var cam = Cam;
        if (cam == null) { running = false; return; }
        elapsed += Time.DeltaTime;
        if (elapsed < zoomInDuration)
        {
            cam.OrthographicSize = TweenFunctions.EaseOutCubic(elapsed, originalOrthographicSize, targetOrthographicSize, zoomInDuration);
        }
        else if (zoomOutDuration <= 0)
        {
            // The frame that passes the zoom-in's end lands on the target exactly, not where the
            // last in-between frame left it.
            cam.OrthographicSize = targetOrthographicSize;
            running = false;
            holding = true;
        }
        else if (elapsed < zoomInDuration + zoomOutDuration)
        {
            cam.OrthographicSize = TweenFunctions.Linear(elapsed - zoomInDuration, targetOrthographicSize, originalOrthographicSize, zoomOutDuration);
        }
        else
        {
            cam.OrthographicSize = originalOrthographicSize;
            running = false;
        }
    }

    /// <summary>Ends the close-up, restoring the size from before it if it is still zoomed.</summary>
    public void Stop()
    {
        // Once a close-up has eased back the size is the camera's again (a resize may have changed
        // it since); restoring an old original then would undo that.
        if ((running || holding) && originalOrthographicSize > 0 && Cam is { } cam) cam.OrthographicSize = originalOrthographicSize;
        running = false;
        holding = false;
    }

    /// <summary>The camera's own size changed under a close-up (a new screen size): keep the factor against it.</summary>
    internal void Rebase(float size)
    {
        if (!running && !holding) return;
        originalOrthographicSize = size;
        targetOrthographicSize = size * sizeFactor;
        if (holding && Cam is { } cam) cam.OrthographicSize = targetOrthographicSize;
    }
}
