using System.Numerics;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>
/// A kind that fires weapons mounted on its car part: copies of its weapon template, taken from
/// the recycler when it is fitted and returned with it. A use fires each weapon at the nearest
/// police car in that weapon's cone with a clear line of fire, or straight ahead when there is none.
/// </summary>
public abstract class MountedWeaponPowerUp : PowerUpBase, IRecyclable, IPowerUpSampleModel
{
    private readonly CarWeapon?[] _mounted;
    private readonly float _lineOfFireRadius;

    /// <param name="weapons">How many copies are mounted on the part.</param>
    /// <param name="lineOfFireRadius">Radius of the clear line of fire a target needs.</param>
    protected MountedWeaponPowerUp(int weapons, float lineOfFireRadius)
    {
        _mounted = new CarWeapon?[weapons];
        _lineOfFireRadius = lineOfFireRadius;
    }

    /// <summary>What is mounted; its copies carry a <see cref="CarWeapon"/>.</summary>
    protected abstract ObjectTemplate? WeaponTemplate { get; }

    /// <summary>Farthest police car a weapon aims at; 0: no limit.</summary>
    protected virtual float LookupDistance => 0f;

    /// <summary>Where copy <paramref name="slot"/> sits above the part, along the world's up axis.</summary>
    protected virtual float Lift(int slot) => 0f;

    ObjectTemplate? IPowerUpSampleModel.SampleModel => SampleModel;

    /// <summary>The mounted copy in <paramref name="slot"/>; null before fitting, after recycling, or when the template carries no weapon.</summary>
    protected CarWeapon? Mounted(int slot) => _mounted[slot];

    public override void Initialize(GameObject? player, Transform target)
    {
        ReturnWeapons();
        for (int i = 0; i < _mounted.Length; i++) _mounted[i] = Mount(target, Lift(i));
    }

    public override void Activate(GameObject player)
    {
        for (int i = 0; i < _mounted.Length; i++)
            if (_mounted[i].Alive()) Fire(_mounted[i]!, player);
    }

    /// <summary>One shot of <paramref name="weapon"/> by the player's car, at whoever is nearest in its cone now.</summary>
    protected void Fire(CarWeapon weapon, GameObject player) => weapon.Shoot(player, FindTarget(weapon));

    public virtual void Reuse() { }

    public virtual void Recycle() => ReturnWeapons();

    /// <summary>
    /// A copy of the template at the part's pose (raised by <paramref name="lift"/>), made a child
    /// of the part keeping that pose; its weapon, or null (logged) when there is none.
    /// </summary>
    private CarWeapon? Mount(Transform part, float lift)
    {
        var template = WeaponTemplate;
        if (template == null)
        {
            Log.Warn($"Power-up {Name}: no weapon template set; nothing mounted.");
            return null;
        }
        var copy = template.Reuse(part.Position + new Vector3(0f, lift, 0f), part.Rotation, null);
        copy.Transform.SetParent(part, true);
        var weapon = copy.GetComponent<CarWeapon>();
        if (weapon == null) Log.Warn($"Power-up {Name}: {template.Name} carries no weapon.");
        return weapon;
    }

    private void ReturnWeapons()
    {
        for (int i = 0; i < _mounted.Length; i++)
        {
            if (_mounted[i].Alive()) KindSupport.Return(_mounted[i]!.GameObject);
            _mounted[i] = null;
        }
    }

    /// <summary>The nearest police car in the weapon's cone with a clear line of fire, or none.</summary>
    private GameObject? FindTarget(CarWeapon weapon)
    {
        var cops = CopsContainer.For(weapon.World);
        if (cops == null) return null;
        float angle = weapon.MaxHomingAngle;
        return cops.FindClosestCop(weapon.Transform, -angle, angle, _lineOfFireRadius, LookupDistance)?.GameObject;
    }
}
