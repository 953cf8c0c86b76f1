using System.Numerics;

namespace Haulder.Game.WorldItems;

/// <summary>
/// A tall building that sinks to a stub while it stands between the camera and the car, and
/// rises again shortly after. It sits on the building's collider (which stays where it is) and
/// squashes the building's drawn mesh towards its foot. Idle, it is switched off and costs nothing.
/// </summary>
public sealed class SinkingBuilding : Component, ICameraOccluder
{
    /// <summary>The drawn building, its origin at the foot.</summary>
    public Transform? Visual;
    /// <summary>The building's full height above its foot, metres.</summary>
    public float Height = 10f;
    /// <summary>How tall the stub is, metres.</summary>
    public float StubHeight = 2.5f;
    /// <summary>Seconds it stays down after it last hid the car.</summary>
    public float HoldSeconds = 0.5f;
    /// <summary>Share of the full height it sinks or rises per second.</summary>
    public float Speed = 4f;

    private float _until;
    private float _scale = 1f;

    public bool IsDown => _scale < 1f;
    public float Scale => _scale;

    public void Occlude()
    {
        _until = Time.UnscaledTime + HoldSeconds;
        Enabled = true;
    }

    protected override void Update()
    {
        if (Visual == null || !Visual.GameObject.IsAlive) { Enabled = false; return; }
        float stub = Height > StubHeight ? StubHeight / Height : 1f;
        bool hold = Time.UnscaledTime < _until;
        _scale = MathUtil.MoveTowards(_scale, hold ? stub : 1f, Speed * Time.UnscaledDeltaTime);
        Visual.LocalScale = new Vector3(1f, _scale, 1f);
        if (!hold && _scale >= 1f) Enabled = false;
    }
}
