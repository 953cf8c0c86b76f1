namespace Haulder.Game.Content.PowerUps;

/// <summary>
/// The fixed loadout every car carries at its back: the counted power-ups. The roof gun is the
/// skin's (a weapon part of the car's skin), so no skin change ever takes these off.
/// </summary>
public static class PowerUpLoadouts
{
    private static readonly ObjectTemplate[] Consumables =
    {
        PowerUpTemplates.Missile, PowerUpTemplates.Grenade, PowerUpTemplates.MolotovCocktail, PowerUpTemplates.Barrel,
        PowerUpTemplates.RoadSpikes, PowerUpTemplates.FireShield, PowerUpTemplates.Partner,
    };

    /// <summary>A fresh list: every consumable at the back (the same for every car; the name is kept for cars that differ).</summary>
    public static List<PowerUpFitting> For(string carName)
    {
        var list = new List<PowerUpFitting>(Consumables.Length);
        foreach (var c in Consumables) list.Add(new(PowerUpTemplates.Back, c));
        return list;
    }
}
