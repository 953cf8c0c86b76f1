namespace Haulder.Game.WorldItems.Collectables;

/// <summary>A jerrycan on the road: refuels the collecting car by <see cref="Fuel"/> percent of a full tank.</summary>
public sealed class FuelTank : Collectable, IFuelTank
{
    public ObjectTemplate? EffectTemplate;
    public float Fuel = 20f;

    float IFuelTank.Fuel => Fuel;

    protected override void OnCollected(GameObject other)
    {
        PlayEffect(EffectTemplate, Transform.Position, -1f, 2f);
        var car = other.GetComponentInParent<PlayerController>() ?? GameCar(other);
        car?.FillFuel(this);
    }
}
