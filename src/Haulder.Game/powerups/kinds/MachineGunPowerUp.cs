namespace Haulder.Game.PowerUps.Kinds;

/// <summary>A gun whose stand takes the car's paint.</summary>
public class MachineGunPowerUp : GunPowerUp
{
    public const string StandName = "MachineGunStand";

    private Material? _paint;

    public override void ApplySkin(ISkinManager? skinManager)
    {
        var texture = skinManager?.CurrentColorsTexture;
        var stand = FindStand();
        if (texture == null || stand == null) return;
        var renderer = stand.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        // Our own copy of the material (made once per stand), so painting one car's stand leaves
        // the template's shared one alone.
        if (!ReferenceEquals(renderer.Material, _paint))
        {
            _paint = renderer.Material.Clone();
            renderer.Material = _paint;
        }
        _paint.MainTexture = texture;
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
