namespace Haulder.Game.Tutorial;

/// <summary>
/// What a location's run gets to show a player the way: the first-visit tour while the location
/// is not yet introduced (unless the run is to drive at once), the hint to the nearest drop zone,
/// and the photographs of the run's best moments with the share card of the game-over screen.
/// A run the autopilot plays from its start keeps the photographs but shows none of the rest, so
/// that a seeded autopilot run plays and fingerprints the same as without them (the tour is a
/// first-visit screen like the others the autopilot passes by).
/// </summary>
public static class RunGuidance
{
    public static void AddTo(LocationContext context, GameController controller, GuiController gui, bool tour = true)
    {
        var world = context.Root.World;
        // The run's photographs and their sharing sit on objects the run has anyway.
        controller.GameObject.AddComponent<ScreenCapturesManager>();
        controller.GameObject.AddComponent<ShareController>();
        if (GameOptions.For(world).AutopilotOn) return;
        if (gui.GameObject.Find("GameOver") is { } gameOver && gameOver.Find("Share") == null) SharePanel.Build(gameOver);
        int index = 1 + LocationLibrary.IndexOf(context.Name);
        if (tour && index > 0 && !PrefsManager.Instance.GetMissionStatus(index).Introduced) LevelTour.AddTo(context, controller, gui);
        HintsController.AddTo(world);
    }
}
