namespace Haulder.Game.Content.PowerUps;

/// <summary>
/// What each car carries, by its tuning name: one gun kind on the roof (each gun kind on at least
/// one car) and every consumable at the back.
/// </summary>
public static class PowerUpLoadouts
{
    private static readonly ObjectTemplate[] Consumables =
    {
        PowerUpTemplates.Missile, PowerUpTemplates.Grenade, PowerUpTemplates.MolotovCocktail, PowerUpTemplates.Barrel,
        PowerUpTemplates.RoadSpikes, PowerUpTemplates.FireShield, PowerUpTemplates.Partner,
    };

    /// <summary>The roof gun of each car, by its tuning name.</summary>
    public static ObjectTemplate RoofGunOf(string carName) => carName switch
    {
        "Muscle" => PowerUpTemplates.MachineGun,
        "Pickup" => PowerUpTemplates.DoubleShotgun,
        "Van" => PowerUpTemplates.Missile,
        _ => PowerUpTemplates.Gun,
    };

    /// <summary>A fresh list: the roof gun, then the consumables the roof does not already carry.</summary>
    public static List<PowerUpFitting> For(string carName)
    {
        var roof = RoofGunOf(carName);
        var list = new List<PowerUpFitting> { new(PowerUpTemplates.Roof, roof) };
        foreach (var c in Consumables)
            if (!ReferenceEquals(c, roof)) list.Add(new(PowerUpTemplates.Back, c));
        return list;
    }
}
