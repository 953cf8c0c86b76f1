namespace Haulder.Game.Vehicles;

/// <summary>
/// Tells when a car has stood still long enough: its squared speed stayed below a threshold, and
/// did not rise, for a time. The timer runs only while the owner keeps asking (the player car asks
/// each frame unless the player brakes; police and partner cars ask each physics step).
/// </summary>
public sealed class StopDetector : Component, IStopDetector, IRecyclable
{
    public Rigidbody? Body;
    /// <summary>Compared with the squared speed (m²/s²): 0.2 is about 0.45 m/s.</summary>
    public float StoppedSpeedThreshold = 0.2f;
    /// <summary>Seconds the car must stay stopped.</summary>
    public float StoppedTimeThreshold = 1f;

    private float _stoppedElapsed;
    private float _lastSpeed;

    public float StoppedElapsed => _stoppedElapsed;

    protected override void Awake()
    {
        Body ??= GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>(true);
        Reset();
    }

    /// <summary>True once the car has been slow for more than the time threshold, counting this call's frame time.</summary>
    public bool DetectStop()
    {
        if (RunState.ControllerSaysStopped(World)) return false;
        float s = Body != null ? Body.Velocity.LengthSquared() : 0f;
        bool moving = s - _lastSpeed > 0.01f || !(s < StoppedSpeedThreshold);
        _lastSpeed = s;
        if (moving)
        {
            _stoppedElapsed = 0;
            return false;
        }
        _stoppedElapsed += Time.DeltaTime;
        return _stoppedElapsed > StoppedTimeThreshold;
    }

    /// <summary>Forgets the time stood still so far.</summary>
    public void Reset() => _stoppedElapsed = 0;

    void IStopDetector.ResetDetector() => Reset();

    void IRecyclable.Reuse()
    {
        _stoppedElapsed = 0;
        _lastSpeed = 0;
    }
    void IRecyclable.Recycle() { }
}
