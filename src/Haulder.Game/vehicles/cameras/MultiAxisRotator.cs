using System.Numerics;

namespace Haulder.Game.Vehicles.Cameras;

/// <summary>Spins a prop about its own axes, the speeds in half-turns a second.</summary>
public sealed class MultiAxisRotator : Component
{
    public float XSpeed, YSpeed, ZSpeed;

    protected override void Update()
    {
        float k = 180f * Time.DeltaTime;
        Transform.Rotate(new Vector3(XSpeed * k, YSpeed * k, ZSpeed * k));
    }
}
