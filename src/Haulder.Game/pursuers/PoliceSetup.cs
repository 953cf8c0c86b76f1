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

    /// <summary>
    /// Turns the police kinds a location lists by name (its file, or a remote setting) into weighted
    /// templates, once; a name that is no police kind is a content error, logged and left out. A
    /// location that lists none gets patrol cars.
    /// </summary>
    public static void FillKinds(WorldProperties properties)
    {
        var kinds = properties.CopTemplates;
        if (kinds.Count == 0) kinds.AddRange(CopKindWeight.Default);
        for (int i = kinds.Count - 1; i >= 0; i--)
        {
            if (kinds[i] is not CopKindWeight k) continue;
            var template = PoliceTemplates.Get(k.Template);
            if (template != null)
            {
                kinds[i] = new WorldItem(template, k.Probability, k.MaxCount);
                continue;
            }
            Log.Error($"Location {properties.Location}: no police kind \"{k.Template}\" in cop_templates; left out. Kinds: {string.Join(", ", PoliceTemplates.Kinds.Select(x => x.Id))}.");
            kinds.RemoveAt(i);
        }
    }
}
