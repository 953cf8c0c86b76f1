namespace Haulder.Engine.Hosting;

/// <summary>How a host starts a game: scene and seed from the command line, the kind of host.</summary>
public sealed class GameSetup
{
    /// <summary>Scene to start in instead of the game's first scene.</summary>
    public string? Scene { get; init; }
    /// <summary>Seed for the game's random numbers (null: the game picks one).</summary>
    public int? Seed { get; init; }
    public bool Headless { get; init; } = true;
    /// <summary>An unknown <see cref="Scene"/> stops the start (the command line's choice) instead of starting in the first scene.</summary>
    public bool UnknownSceneFails { get; init; }
}

/// <summary>
/// What a game gives its hosts. The same implementation runs in the window and headless: the
/// host makes the world, the game registers its scenes, templates and services on it, and the
/// host loads the first scene.
/// </summary>
public interface IGame
{
    string Name { get; }
    /// <summary>The scene the game starts in.</summary>
    string FirstScene { get; }
    /// <summary>Registers scenes, templates and world services; called once per world.</summary>
    void Register(World world, GameSetup setup);
}

/// <summary>The start-up both hosts share.</summary>
public static class GameBoot
{
    /// <summary>
    /// Makes the world, lets the game register itself and loads the first scene (or the one the
    /// setup names; an unknown name is logged and the first scene is used, or with
    /// <see cref="GameSetup.UnknownSceneFails"/> throws <see cref="UnknownSceneException"/>).
    /// </summary>
    public static World Start(IGame game, GameSetup setup, IRenderBackend? backend = null)
    {
        var world = new World();
        RenderRegistry.Of(world);
        RenderSettings.Of(world);
        if (backend != null) world.SetService(backend);
        MainThreadDispatcher.Install(world);
        SettingsAutoSave.Install(world);
        game.Register(world, setup);
        world.Scenes.LoadSceneNow(ChooseScene(world, game, setup));
        return world;
    }

    public static string ChooseScene(World world, IGame game, GameSetup setup)
    {
        var wanted = setup.Scene;
        if (string.IsNullOrEmpty(wanted)) return game.FirstScene;
        if (world.Scenes.Exists(wanted)) return wanted;
        var known = world.Scenes.Names.Order(StringComparer.Ordinal).ToArray();
        if (setup.UnknownSceneFails) throw new UnknownSceneException(wanted, known);
        Log.Error($"Unknown scene '{wanted}' (known: {string.Join(", ", known)}); starting in {game.FirstScene}.");
        return game.FirstScene;
    }
}

/// <summary>A start asked for a scene the game does not have; the hosts stop with the list of those it has.</summary>
public sealed class UnknownSceneException : Exception
{
    public UnknownSceneException(string name, IReadOnlyList<string> known)
        : base($"no scene named '{name}'. Scenes: {string.Join(", ", known)}.")
    {
        Name = name;
        Known = known;
    }

    public string Name { get; }
    public IReadOnlyList<string> Known { get; }
}
