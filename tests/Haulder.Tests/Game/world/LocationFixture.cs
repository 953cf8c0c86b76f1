namespace Haulder.Tests.Game.WorldItems;

/// <summary>
/// Each shipped location loaded once through its scene, headless, in a world of its own (read-only
/// checks share it; anything that drives in it builds its own with <see cref="Load"/>).
/// </summary>
internal static class LocationFixture
{
    public const float Step = 0.02f;
    private static readonly Dictionary<string, (World World, LocationContext Context)> Loaded = new();

    public static TheoryData<string> Names => new(LocationLibrary.ShippedLocations);

    /// <summary>The shared, already stepped location; its world is made current.</summary>
    public static LocationContext Shared(string name)
    {
        if (!Loaded.TryGetValue(name, out var entry))
        {
            var world = new World();
            var context = Load(world, name);
            entry = (world, context);
            Loaded[name] = entry;
        }
        World.Current = entry.World;
        return entry.Context;
    }

    /// <summary>Registers the location scenes in <paramref name="world"/>, loads one and steps a frame.</summary>
    public static LocationContext Load(World world, string name, Action<Scene, LocationContext>? compose = null, string? folder = null)
    {
        World.Current = world;
        LocationContext? made = null;
        LocationScenes.Register(world.Scenes, (scene, context) => { made = context; compose?.Invoke(scene, context); }, folder);
        world.Scenes.LoadSceneNow(name);
        world.Step(Step);
        return made ?? throw new InvalidOperationException("the composer was not called");
    }

    public static void Seconds(this World world, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Step); i < n; i++) world.Step(Step);
    }
}
