namespace Haulder.Game.Weapons;

/// <summary>
/// The world's barrels that are out (active and enabled), in the order they were made: the order
/// a scan of the world's components gives, so a blast sets them off in the same order, without
/// scanning every component of a world whose pools hold thousands.
/// </summary>
internal sealed class BarrelRegistry
{
    private readonly List<Barrel> _barrels = new();

    public IReadOnlyList<Barrel> Barrels => _barrels;

    public static BarrelRegistry Of(World world)
    {
        var registry = world.GetService<BarrelRegistry>();
        if (registry == null)
        {
            registry = new BarrelRegistry();
            world.SetService(registry);
        }
        return registry;
    }

    public void Add(Barrel barrel)
    {
        int at = _barrels.Count;
        while (at > 0 && _barrels[at - 1].MadeIndex > barrel.MadeIndex) at--;
        if (at > 0 && _barrels[at - 1] == barrel) return;
        _barrels.Insert(at, barrel);
    }

    public void Remove(Barrel barrel) => _barrels.Remove(barrel);
}
