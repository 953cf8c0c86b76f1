/*
 * Starts the headless game with a car option, with and without a scene, and checks which car and
 * location indexes are stored and whether a run begins by itself.
 */
namespace Haulder.Tests.Integration;

public class CarOptionTests
{
    [Theory]
    [InlineData("Sports Car", "City", 5, 3, true)]   // a location: stored, and the run drives at once
    [InlineData("van", null, 4, 1, false)]           // no scene: stored for the start screen, the menu opens
    public void TheCarOption_StoresTheSelection_AndInALocationDrivesAtOnce(string car, string? scene, int carIndex, int locationIndex, bool drives)
    {
        using var ctx = new GameTestContext();
        // Car registrations are static and outlive a test, so they are cleared before the game
        // starts and again in the finally block, even when an assertion fails.
        CarsManager.ClearRegistrations();
        try
        {
            var options = new GameOptions { Scene = scene, Car = car };
            var host = new HeadlessHost(new HaulderGame(options), options.Setup());
            Assert.Equal(scene ?? "MainMenu", host.World.Scenes.ActiveScene.Name);
            Assert.Equal(carIndex, PrefsManager.Instance.GetSelectedCarIndex());
            Assert.Equal(locationIndex, PrefsManager.Instance.GetSelectedLocationIndex());
            // 240 frames are 4 s at 60 a second. Nothing here presses Go, so a Playing state
            // afterwards means the option started the run.
            host.StepFrames(60 * 4);
            if (!drives) return;
            var gc = GameController.Instance!;
            Assert.Equal(LevelStatus.State.Playing, gc.GetLevelStatus()?.CurrentState);
            // The tank size shows that the player's car was really built from the Sports template,
            // beyond the index being stored.
            Assert.Equal(Haulder.Game.Content.Cars.CarTemplates.Sports.FuelTankCapacity, gc.Player!.GetComponent<PlayerController>()!.FuelTankCapacity);
        }
        finally { CarsManager.ClearRegistrations(); }
    }
}
