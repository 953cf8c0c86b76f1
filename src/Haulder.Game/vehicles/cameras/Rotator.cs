using System.Numerics;

namespace Haulder.Game.Vehicles.Cameras;

/// <summary>Spins a prop about its own vertical axis, <see cref="Speed"/> half-turns a second.</summary>
public sealed class Rotator : Component
{
    public float Speed = 1f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, Speed * 180f * Time.DeltaTime, 0f));
}
