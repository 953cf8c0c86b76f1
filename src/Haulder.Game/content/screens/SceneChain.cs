namespace Haulder.Game.Content.Screens;

/// <summary>
/// The scenes around a run: main menu → start screen → loading screen → the location, and back.
/// A location scene gets the game-play screens when it loads, so location builders need not make them.
/// </summary>
public static class SceneChain
{
    public static void Register(World world)
    {
        var scenes = world.Scenes;
        scenes.Register(MenuController.SceneName, MenuScreens.BuildMainMenu);
        scenes.Register(MissionPanel.SceneName, MenuScreens.BuildMissionSelect);
        scenes.Register(AgeController.SceneName, AgeScreen.Build);
        scenes.Register(LevelManager.GameLoaderScene, MenuScreens.BuildGameLoader);
        scenes.Register(LevelManager.PlaceholderSceneName, MenuScreens.BuildPlaceholderLocation);
        scenes.SceneLoaded += scene =>
        {
            if (!IsLocationScene(scene.Name) || scene.World.FindObjectOfType<GameController>() == null) return;
            GamePlayScreen.EnsureIn(scene.World);
        };
    }

    public static bool IsLocationScene(string name)
    {
        if (name == LevelManager.PlaceholderSceneName) return true;
        foreach (var n in LocationLibrary.ShippedLocations) if (n == name) return true;
        return false;
    }
}
