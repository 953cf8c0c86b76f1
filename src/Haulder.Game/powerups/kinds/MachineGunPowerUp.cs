using Haulder.Engine;
using Haulder.Game.Customization;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>A gun whose stand takes the car's paint.</summary>
public class MachineGunPowerUp : GunPowerUp
{
    public const string StandName = "MachineGunStand";

    public override void ApplySkin(ISkinManager? skinManager)
    {
        var texture = skinManager?.CurrentColorsTexture;
        var stand = FindStand();
        if (texture == null || stand == null) return;
        var renderer = stand.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        // A copy of the material, so painting one car's stand leaves the template's shared one alone.
        var material = renderer.Material.Clone();
        material.MainTexture = texture;
        renderer.Material = material;
    }

    /// <summary>The stand: a descendant named <see cref="StandName"/> two levels below the gun's "Pivot".</summary>
    public GameObject? FindStand()
    {
        var gun = Gun;
        if (gun == null) return null;
        var pivot = gun.GunPivot ?? gun.GameObject.Find("Pivot")?.Transform;
        if (pivot == null) return null;
        for (int i = 0; i < pivot.ChildCount; i++)
        {
            var stand = pivot.GetChild(i).Find(StandName);
            if (stand != null) return stand.GameObject;
        }
        return null;
    }
}
