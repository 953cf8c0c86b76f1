namespace Haulder.Game.Tutorial;

/// <summary>
/// What a location's run gets to show a player the way: the first-visit tour while the location
/// is not yet introduced (unless the run is to drive at once), and the hint to the nearest drop zone. A run the autopilot plays from its
/// start gets neither, so that a seeded autopilot run plays and fingerprints the same as without
/// them (the tour is a first-visit screen like the others the autopilot passes by).
/// </summary>
public static class RunGuidance
{
    public static void AddTo(LocationContext context, GameController controller, GuiController gui, bool tour = true)
    {
        var world = context.Root.World;
        if (GameOptions.For(world).AutopilotOn) return;
        int index = 1 + IndexOf(LocationLibrary.ShippedLocations, context.Name);
        if (tour && index > 0 && !PrefsManager.Instance.GetMissionStatus(index).Introduced) LevelTour.AddTo(context, controller, gui);
        HintsController.AddTo(world);
    }

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++) if (names[i] == name) return i;
        return -1;
    }
}
