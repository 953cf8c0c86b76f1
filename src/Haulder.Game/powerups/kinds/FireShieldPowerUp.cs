using System.Numerics;
using System.Text.Json.Serialization;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>Switches on the ring of fire round the car; each use adds its time.</summary>
public class FireShieldPowerUp : PowerUpBase, IRecyclable, IPowerUpSampleModel
{
    [JsonPropertyName("effect_period")] public float EffectPeriod = 5f;
    [JsonIgnore] public ObjectTemplate? FireShieldTemplate;

    /// <summary>The shield in the scene (it follows the car on its own).</summary>
    [JsonIgnore] public FireShieldController? Shield { get; private set; }

    ObjectTemplate? IPowerUpSampleModel.SampleModel => SampleModel;

    public override void Initialize(GameObject? player, Transform target)
    {
        ReturnShield();
        TakeShield();
    }

    public override void Activate(GameObject player)
    {
        // The shield went back with a run reset (or went down with its scene): take it out again.
        if (!Shield.Alive() || Shield!.InPool) TakeShield();
        if (Shield.Alive()) Shield!.Activate(EffectPeriod);
    }

    private void TakeShield()
    {
        Shield = null;
        if (FireShieldTemplate == null) { Log.Warn($"Power-up {Name}: no shield template set."); return; }
        var copy = FireShieldTemplate.Reuse(Vector3.Zero, Quaternion.Identity, null);
        Shield = copy.GetComponent<FireShieldController>();
        if (Shield == null) Log.Warn($"Power-up {Name}: {FireShieldTemplate.Name} carries no shield.");
    }

    public virtual void Reuse() => Shield = null;

    public virtual void Recycle() => ReturnShield();

    // The shield lives outside the car: a car destroyed with the scene must not leave it behind.
    protected override void OnDestroy()
    {
        // At a scene's end the recycler may be gone already; the shield then simply goes too.
        if (Shield.Alive() && ObjectRecycler.Instance == null) Destroy(Shield!.GameObject);
        else ReturnShield();
        Shield = null;
    }

    private void ReturnShield()
    {
        if (Shield.Alive()) Shield!.GameObject.Recycle();
        Shield = null;
    }
}
