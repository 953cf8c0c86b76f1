using Haulder.Engine;
using Haulder.Game.Content.Police;
using Haulder.Game.Run;
using Haulder.Game.WorldItems;

namespace Haulder.Game.Pursuers;

/// <summary>Puts the police into a location scene in one call.</summary>
public static class PoliceSetup
{
    /// <summary>
    /// Adds a "Police" object with the <see cref="CopsContainer"/> and the <see cref="CopSpawner"/>
    /// (the game controller finds it as the scene's <see cref="IPoliceSpawner"/>), makes sure the
    /// scene counts world items, and gives <paramref name="properties"/> (or the scene's location
    /// properties) the location's police kinds when it lists none. Police cars appear at the
    /// scene's "Cop" spawn targets once the run starts.
    /// </summary>
    public static CopSpawner AddTo(World world, WorldProperties? properties = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        WorldItemsUtils.For(world);
        var go = new GameObject("Police", world);
        go.AddComponent<CopsContainer>();
        var spawner = go.AddComponent<CopSpawner>();
        properties ??= world.FindObjectOfType<WorldProperties>(true);
        if (properties != null) FillKinds(properties);
        return spawner;
    }

    /// <summary>Gives a location with no police kinds listed its shipped mix.</summary>
    public static void FillKinds(WorldProperties properties)
    {
        if (properties.CopTemplates.Count > 0) return;
        foreach (var item in PoliceTemplates.KindsFor(properties.Location)) properties.CopTemplates.Add(item);
    }
}
