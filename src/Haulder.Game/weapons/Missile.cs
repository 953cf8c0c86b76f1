using System.Numerics;

namespace Haulder.Game.Weapons;

/// <summary>A missile: a heavier, slower sway of the camera when launched.</summary>
public class Missile : ForciblyPropelled
{
    public override void AddCameraShake() =>
        WeaponFx.ShakeCamera(2f, 4f, 0.25f, 1f, Vector3.Zero, WeaponFx.Ones * Math.Clamp(Radius, 0.25f, 1f));
}
