/*
 * Offsets the position each frame from the rest point saved in Awake, while the turn builds on the
 * current rotation.
 */
using System.Numerics;

namespace Haulder.Game.WorldItems.Collectables;

/// <summary>Turns and bobs a pick-up's model so it catches the eye on the road.</summary>
public sealed class Bobbing : Component
{
    public float DegreesPerSecond = 90f;
    public float Height = 0.15f;
    public float Period = 1.6f;

    private Vector3 _rest;
    private float _phase;

    protected override void Awake() => _rest = Transform.LocalPosition;

    protected override void OnEnable() => _phase = 0;

    protected override void Update()
    {
        float dt = World.Time.FrameDeltaTime;
        _phase += dt;
        // A remainder by zero would make the phase NaN.
        if (Period > 0) _phase %= Period;
        // With the defaults, 0.4 s is a quarter period, so the sine is 1 and the offset 0.15.
        float bob = Period > 0 ? MathF.Sin(_phase / Period * MathF.Tau) * Height : 0f;
        Transform.LocalPosition = _rest + new Vector3(0, bob, 0);
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * dt * MathUtil.Deg2Rad);
    }
}
