namespace Haulder.Game.Vehicles;

/// <summary>
/// A tyre that road spikes can puncture: it pops with smoke and a bang, shrinks, sags and loses
/// most of its sideways grip, and stays so until the car is repaired or reused.
/// </summary>
public sealed class TireController : Component, IRecyclable
{
    public AudioClip? TirePopSound;
    public WheelCollider? Wheel;

    private float _initialRadius, _initialSuspension;
    private WheelFrictionCurve _initialSideways;
    private bool _captured;
    private bool _popped;
    private ParticleSystem[] _popSmokes = Array.Empty<ParticleSystem>();

    public bool IsPopped => _popped;
    public float InitialRadius => _initialRadius;
    public float InitialSuspensionDistance => _initialSuspension;
    public WheelFrictionCurve InitialSidewaysFriction => _initialSideways;

    protected override void Awake() => Capture();

    /// <summary>Takes the healthy tyre's values (once: a copy reused from its pool keeps its first ones).</summary>
    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        Wheel ??= GetComponent<WheelCollider>();
        _popSmokes = GameObject.GetComponentsInChildren<ParticleSystem>(true);
        if (Wheel == null) return;
        _initialRadius = Wheel.Radius;
        _initialSuspension = Wheel.SuspensionDistance;
        _initialSideways = Wheel.SidewaysFriction;
    }

    /// <summary>Pops the tyre; <paramref name="effectFactor"/> above 1 leaves more grip, below 1 less. A popped tyre stays as it is.</summary>
    public void SimulatePuncture(float effectFactor)
    {
        Capture();
        if (_popped) return;
        _popped = true;
        for (int i = 0; i < _popSmokes.Length; i++) _popSmokes[i].Play();
        if (TirePopSound != null) AudioSource.PlayClipAtPoint(TirePopSound, Transform.Position, 1f);
        if (Wheel == null) return;
        if (!(effectFactor > 0) || !float.IsFinite(effectFactor))
        {
            // Dividing the grip by zero would make the tyre grip without limit.
            Log.Warn($"Tyre puncture of {Transform.Root.GameObject.Name} with effect factor {effectFactor}; using 1.");
            effectFactor = 1f;
        }
        Wheel.Radius = _initialRadius * GameRandom.Range(0.5f, 0.75f);
        Wheel.SuspensionDistance = _initialSuspension * GameRandom.Range(0.5f, 0.7f);
        var sideways = _initialSideways;
        sideways.Stiffness = _initialSideways.Stiffness * GameRandom.Range(0.25f, 0.5f) / effectFactor;
        Wheel.SidewaysFriction = sideways;
    }

    /// <summary>Restores a popped tyre (repair, and reuse of the car from its pool).</summary>
    public void Reuse()
    {
        Capture();
        if (Wheel == null || !_popped) return;
        _popped = false;
        for (int i = 0; i < _popSmokes.Length; i++) _popSmokes[i].Stop();
        Wheel.Radius = _initialRadius;
        Wheel.SidewaysFriction = _initialSideways;
        Wheel.SuspensionDistance = _initialSuspension;
    }

    void IRecyclable.Recycle() { }
}
