namespace Haulder.Game.Pursuers;

/// <summary>
/// The roof bar: "RedLights" and "BlueLights" flash in turn, half a period apart, each car starting
/// at its own random moment so a pack of police cars never blinks in step.
/// </summary>
public sealed class PoliceLights : Component
{
    public const string RedName = "RedLights", BlueName = "BlueLights";
    /// <summary>Seconds of one red-blue cycle.</summary>
    public float Period = 1f;

    private GameObject? _red, _blue;
    private float _phase;

    public bool RedOn => _red != null && _red.ActiveSelf;
    public bool BlueOn => _blue != null && _blue.ActiveSelf;

    protected override void Awake()
    {
        _red = GameObject.Find(RedName);
        _blue = GameObject.Find(BlueName);
        _phase = GameRandom.Range(0f, 1f);
    }

    protected override void Update()
    {
        float t = (Time.GameTime + _phase) / MathF.Max(Period, 0.05f);
        bool red = t - MathF.Floor(t) < 0.5f;
        if (_red != null && _red.ActiveSelf != red) _red.SetActive(red);
        if (_blue != null && _blue.ActiveSelf == red) _blue.SetActive(!red);
    }
}
