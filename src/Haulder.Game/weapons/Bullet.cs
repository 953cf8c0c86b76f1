using System.Numerics;

namespace Haulder.Game.Weapons;

/// <summary>A gun's shot: a short, rough kick of the camera when fired.</summary>
public class Bullet : ForciblyPropelled
{
    public override void AddCameraShake() =>
        WeaponFx.ShakeCamera(1f, 10f, 0.25f, 0.5f, Vector3.Zero, WeaponFx.Ones * Math.Clamp(Radius, 0.25f, 1f));
}
