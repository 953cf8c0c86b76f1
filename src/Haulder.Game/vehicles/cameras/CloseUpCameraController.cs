namespace Haulder.Game.Vehicles.Cameras;

/// <summary>
/// Zooms the camera's orthographic size for dramatic moments: eases to a factor of the size,
/// then either eases back or holds there until <see cref="Stop"/>. Runs on game time, so slow
/// motion slows it too.
/// </summary>
public sealed class CloseUpCameraController : Component
{
    private float _originalOrthographicSize;
    private float _targetOrthographicSize;
    private float _sizeFactor = 1f;
    private float _elapsed;
    private float _zoomInDuration;
    private float _zoomOutDuration;
    private bool _running;
    // A close-up without zoom-out keeps its size until stopped; only then is the original restored.
    private bool _holding;
    private Camera? _camera;

    public bool IsRunning => _running;
    /// <summary>Zoomed in and staying there until <see cref="Stop"/>.</summary>
    public bool IsHolding => _holding;
    /// <summary>The size before the close-up (0 until one was started).</summary>
    public float OriginalSize => _originalOrthographicSize;
    public float TargetSize => _targetOrthographicSize;
    /// <summary>The size now over the size before the close-up; 1 when none is on.</summary>
    public float Zoom => (_running || _holding) && _originalOrthographicSize > 0 && Cam is { } cam ? cam.OrthographicSize / _originalOrthographicSize : 1f;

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
        _elapsed = 0;
        _zoomInDuration = zoomIn > 0 ? zoomIn : 0;
        _zoomOutDuration = zoomOut > 0 ? zoomOut : 0;
        _sizeFactor = float.IsFinite(factor) && factor > 0 ? factor : 1f;
        _originalOrthographicSize = cam.OrthographicSize;
        _targetOrthographicSize = _originalOrthographicSize * _sizeFactor;
        _running = true;
    }

    protected override void Update()
    {
        if (!_running) return;
        var cam = Cam;
        if (cam == null) { _running = false; return; }
        _elapsed += Time.DeltaTime;
        if (_elapsed < _zoomInDuration)
        {
            cam.OrthographicSize = TweenFunctions.EaseOutCubic(_elapsed, _originalOrthographicSize, _targetOrthographicSize, _zoomInDuration);
        }
        else if (_zoomOutDuration <= 0)
        {
            // The frame that passes the zoom-in's end lands on the target exactly, not where the
            // last in-between frame left it.
            cam.OrthographicSize = _targetOrthographicSize;
            _running = false;
            _holding = true;
        }
        else if (_elapsed < _zoomInDuration + _zoomOutDuration)
        {
            cam.OrthographicSize = TweenFunctions.Linear(_elapsed - _zoomInDuration, _targetOrthographicSize, _originalOrthographicSize, _zoomOutDuration);
        }
        else
        {
            cam.OrthographicSize = _originalOrthographicSize;
            _running = false;
        }
    }

    /// <summary>Ends the close-up, restoring the size from before it if it is still zoomed.</summary>
    public void Stop()
    {
        // Once a close-up has eased back the size is the camera's again (a resize may have changed
        // it since); restoring an old original then would undo that.
        if ((_running || _holding) && _originalOrthographicSize > 0 && Cam is { } cam) cam.OrthographicSize = _originalOrthographicSize;
        _running = false;
        _holding = false;
    }

    /// <summary>The camera's own size changed under a close-up (a new screen size): keep the factor against it.</summary>
    internal void Rebase(float size)
    {
        if (!_running && !_holding) return;
        _originalOrthographicSize = size;
        _targetOrthographicSize = size * _sizeFactor;
        if (_holding && Cam is { } cam) cam.OrthographicSize = _targetOrthographicSize;
    }
}
