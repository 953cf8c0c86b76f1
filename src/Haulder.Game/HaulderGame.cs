using Haulder.Engine;
using Haulder.Game.Content;

namespace Haulder.Game;

/// <summary>
/// The game as its hosts see it. Until the real scenes exist it starts in the demo scene,
/// a small toy city that exercises the renderer, the lights and the particles.
/// </summary>
public sealed class HaulderGame : IGame
{
    public string Name => "Haulder";
    public string FirstScene => DemoScene.Name;

    /// <summary>The seed the host was given, or a fixed one so runs repeat.</summary>
    public int Seed { get; private set; }

    public void Register(World world, GameSetup setup)
    {
        Seed = setup.Seed ?? 1;
        GameRandom.Seed(Seed);
        world.Scenes.Register(DemoScene.Name, scene => DemoScene.Build(scene, Seed));
        Content.TestYard.TestYardScene.RegisterPlayable(world.Scenes);
        Content.Screens.SceneChain.Register(world);
        WorldItems.LocationScenes.Register(world.Scenes, WorldItems.LocationScenes.PlaceTestCar);
    }
}
