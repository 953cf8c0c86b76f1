using System.Numerics;
using System.Text.Json.Serialization;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>
/// A barrel carried on the car's back and let go on use. The carried barrel is shown only while
/// the kind can be used, so a car with none left (or waiting out its fire rate) carries none.
/// </summary>
public class BarrelPowerUp : ThrownPowerUp
{
    /// <summary>Push given to a released barrel, out of the car's back.</summary>
    public float ThrowForce = 10f;
    [JsonIgnore] public ObjectTemplate? BarrelTemplate;

    /// <summary>The barrel now carried, ready to be let go.</summary>
    [JsonIgnore] public GameObject? NextBarrel { get; private set; }
    /// <summary>What the buttons last said about the kind being usable.</summary>
    [JsonIgnore] public bool Available { get; private set; }

    /// <summary>
    /// The push of a released barrel: a little up and out of the car's back. The barrel rides at
    /// the back, so a push along the car (not a fixed world axis) is what sends it at the chasers
    /// whichever way the car is heading; a world-axis push would often drive it into the car.
    /// </summary>
    public static Vector3 ReleaseImpulse(Vector3 carForward, float throwForce) =>
        Vector3.UnitY - new Vector3(carForward.X, 0f, carForward.Z) * throwForce;

    public override void Initialize(GameObject? player, Transform target)
    {
        base.Initialize(player, target);
        ReturnCarried();
        PrepareNextBarrel();
        // Shown once the kind is known to be usable: the stock may hold no barrel at all.
        Available = false;
        RefreshVisibility();
    }

    public override void RefreshAvailability(bool available)
    {
        Available = available;
        RefreshVisibility();
    }

    public override void Activate(GameObject player)
    {
        var barrel = NextBarrel;
        if (!barrel.Alive()) { PrepareNextBarrel(); return; }
        NextBarrel = null;
        var drum = barrel!.GetComponent<Barrel>();
        if (drum != null) drum.Carried = false;
        barrel.Transform.SetParent(null, true);
        barrel.SetActive(true);
        var body = barrel.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = false;
        Release(barrel, player, ReleaseImpulse(player.Transform.Forward, ThrowForce));
        SetColliders(barrel, true);
        PrepareNextBarrel();
        // The one just let go may have been the last: the next shows when the buttons say so.
        Available = false;
        RefreshVisibility();
    }

    public override void Recycle()
    {
        ReturnCarried();
        base.Recycle();
    }

    /// <summary>A barrel from the recycler at the throw part, riding it: kinematic, no collider, hidden.</summary>
    private void PrepareNextBarrel()
    {
        if (BarrelTemplate == null || ThrowPart == null) return;
        var barrel = BarrelTemplate.Reuse(ThrowPart.Position, ThrowPart.Rotation, null);
        barrel.Transform.SetParent(ThrowPart, true);
        var body = barrel.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        var drum = barrel.GetComponent<Barrel>();
        if (drum != null) drum.Carried = true;
        SetColliders(barrel, false);
        barrel.SetActive(false);
        NextBarrel = barrel;
    }

    /// <summary>Shown when the buttons say usable and (in a run) the stock still holds a barrel.</summary>
    private void RefreshVisibility()
    {
        if (!NextBarrel.Alive()) return;
        bool show = Available && HeldInRun();
        if (NextBarrel!.ActiveSelf != show) NextBarrel.SetActive(show);
    }

    private bool HeldInRun()
    {
        var status = RunState.Controller(World)?.GetLevelStatus();
        return status == null || status.PowerUps.GetTypeCount(Name) > 0;
    }

    private void ReturnCarried()
    {
        if (NextBarrel.Alive()) KindSupport.Return(NextBarrel);
        NextBarrel = null;
    }

    private static readonly List<Collider> Colliders = new();

    private static void SetColliders(GameObject barrel, bool on)
    {
        Colliders.Clear();
        barrel.GetComponentsInChildren(true, Colliders);
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].Enabled = on;
        Colliders.Clear();
    }
}
