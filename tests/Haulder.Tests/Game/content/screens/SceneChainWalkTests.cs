/*
 * Walks the game's screens from the main menu to a run and back, as a player would, by clicking
 * buttons, tapping keys or pressing pad buttons. Each walk is one long scenario in which a step
 * relies on the state left by the one before, such as the selected index, the cash or the current
 * scene, so the order of steps matters. Frames are run between an input and its check so the game
 * can react. Singletons like GameController are read after the scene that holds them has loaded.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Content.Screens;

public class SceneChainWalkTests
{
    [Fact]
    public void APlayerWalksTheWholeChain_ByPressingTheButtons()
    {
        using var g = new ScreenGame();
        // Adds the difference to the current balance, so the walk starts with exactly 12000
        // whatever the default is. The revive price and the remaining cash below depend on it.
        PrefsManager.Instance.AddCash(12000 - PrefsManager.Instance.GetCurrentCash());
        g.World.Scenes.LoadSceneNow("MainMenu");
        g.Frame(3);
        Assert.StartsWith("v", g.Get("MainMenuCanvas/Menu/VersionText").GetComponent<Haulder.Engine.UI.TextLabel>()!.Text);
        g.Click("MainMenuCanvas/Menu/PlayButton");
        g.Frame();
        Assert.Equal("MissionSelect", g.Scene);

        var panel = MissionPanel.Instance!;
        Assert.Equal(MissionPanel.Stage.LocationSelect, panel.CurrentStage);
        g.Click("MissionSelectCanvas/Main/NextButton");
        // The selection starts at 1, so one press of Next gives 2, the location that later appears
        // as Neighborhood.
        Assert.Equal(2, panel.SelectedIndex);
        g.Click("MissionSelectCanvas/Main/GoButton");
        Assert.Equal(MissionPanel.Stage.CarSelect, panel.CurrentStage);
        // The index has to be stored by now, because the panel is gone once the loader scene takes
        // over.
        Assert.Equal(2, PrefsManager.Instance.GetSelectedLocationIndex());
        g.Click("MissionSelectCanvas/Main/GoButton");
        g.Frame();
        Assert.Equal("GameLoader", g.Scene);

        var loader = g.World.FindObjectOfType<Loader>()!;
        // Allows up to 480 frames for loading and stops as soon as the scene changes; if it never
        // does, the next assert fails with the scene name.
        for (int i = 0; i < 60 * 8 && g.Scene == "GameLoader"; i++) g.Frame();
        // Without the locations option the chain ends in the placeholder scene, yet the run's
        // properties must still name the chosen location.
        Assert.Equal(LevelManager.PlaceholderSceneName, g.Scene);
        var gc = GameController.Instance!;
        g.Frame(2);
        Assert.Equal("Neighborhood", gc.GetProperties().Location);
        var gui = GuiController.Instance!;
        Assert.True(gui.IsInBriefMode());
        Assert.Equal("Neighborhood", g.Get("GamePlayCanvas/GamePlay/Brief/Popup/LevelName").GetComponent<Haulder.Engine.UI.TextLabel>()!.Text);

        g.Click("GamePlayCanvas/GamePlay/Brief/Popup/GoButton");
        g.UntilPlaying();
        Assert.Equal(LevelStatus.State.Playing, gc.GetLevelStatus()!.CurrentState);
        Assert.True(g.Get("GamePlayCanvas/GamePlay/Hud").ActiveSelf);
        g.Seconds(1.5f);

        // Ends the run by a direct call, so the test needs no police chase to reach the game over
        // panel.
        gc.GameOver(LevelStatus.GameOverReason.Busted);
        g.Frame(2);
        Assert.True(g.Get("GamePlayCanvas/GamePlay/GameOver").ActiveSelf);
        Assert.Equal("Busted!", g.Get("GamePlayCanvas/GamePlay/GameOver/RetryPanel/Title").GetComponent<Haulder.Engine.UI.TextLabel>()!.Text);
        var saveMe = g.Get("GamePlayCanvas/GamePlay/GameOver/RetryPanel/SaveMe").GetComponent<SaveMe>()!;
        // The revive is on offer because 12000 in cash covers the price of 10000.
        Assert.True(saveMe.IsOffered);
        Assert.Equal(10000, saveMe.GetPrice());

        g.Click("GamePlayCanvas/GamePlay/GameOver/RetryPanel/SaveMe/ReviveButton");
        Assert.True(PopUpMessage.Instance!.IsOpen);
        // The confirmation pop-up freezes game time while it is open, and closing it must bring
        // the scale back to 1.
        Assert.Equal(0f, g.World.Time.TimeScale);
        g.Click("PopUpCanvas/PopUp/Panel/Box/Buttons/OkButton");
        Assert.Equal(1f, g.World.Time.TimeScale);
        // 12000 less the 10000 for the revive leaves 2000, which is also why the second offer
        // below is refused.
        Assert.Equal(2000, PrefsManager.Instance.GetCurrentCash());
        Assert.False(g.IsShown("GamePlayCanvas/GamePlay/GameOver"));
        g.UntilPlaying();
        // Reviving continues the same run: the status returns to Playing and the revive count goes
        // up by one.
        Assert.Equal(LevelStatus.State.Playing, gc.GetLevelStatus()!.CurrentState);
        Assert.Equal(1, gc.GetReviveCount());

        gc.GameOver(LevelStatus.GameOverReason.Fuel);
        g.Frame(2);
        Assert.Equal("Out of Fuel!", g.Get("GamePlayCanvas/GamePlay/GameOver/RetryPanel/Title").GetComponent<Haulder.Engine.UI.TextLabel>()!.Text);
        Assert.False(saveMe.IsOffered); // 20 000 now, with 2 000 left
        Assert.Equal(20000, saveMe.GetPrice());
        g.Click("GamePlayCanvas/GamePlay/GameOver/RetryPanel/BackButton");
        g.Frame();
        Assert.Equal("MissionSelect", g.Scene);
        // Leaving from the game over panel must not carry a stopped or slowed clock into the next
        // scene.
        Assert.Equal(1f, g.World.Time.TimeScale);
    }
}

public class RealRunWalkTests
{
    [Fact]
    public void ThePlayerPicksParkAndACar_DrivesIt_RunsDry_AndIsBackOnTheStartScreen()
    {
        // With the locations option the loader ends in the real Park scene, so this walk drives an
        // actual car.
        using var g = new ScreenGame(locations: true);
        g.World.Scenes.LoadSceneNow("MainMenu");
        g.Frame(3);
        g.Click("MainMenuCanvas/Menu/PlayButton");
        g.Frame();
        var panel = MissionPanel.Instance!;
        Assert.Equal(1, panel.SelectedIndex);                       // Park
        g.Click("MissionSelectCanvas/Main/GoButton");
        Assert.Equal(MissionPanel.Stage.CarSelect, panel.CurrentStage);
        var cars = CarsManager.Instance!;
        // The car list must follow the order of the templates, since the car is picked by index.
        Assert.Equal(CarTemplates.All.Select(t => t.DisplayName), cars.Cars.Select(c => c.Name));
        var muscle = cars.Cars[1];
        var speed = cars.ComparisonRows(muscle)[1];
        Assert.Equal(("Speed", 14, 10, 15), speed);                 // whole m/s of the tuning: 14, 10.5 and 15
        g.Click("MissionSelectCanvas/Main/NextButton");
        // The selection starts at car 1 and Next moves it to 2. The same index must be found in
        // the preferences once the loader scene is up.
        Assert.Equal(2, panel.SelectedIndex);
        g.Click("MissionSelectCanvas/Main/GoButton");
        g.Frame();
        Assert.Equal("GameLoader", g.Scene);
        Assert.Equal(2, PrefsManager.Instance.GetSelectedCarIndex());
        for (int i = 0; i < 60 * 8 && g.Scene == "GameLoader"; i++) g.Frame();
        Assert.Equal("Park", g.Scene);
        g.Frame(2);

        var gc = GameController.Instance!;
        var car = gc.Player!.GetComponent<PlayerController>()!;
        // Exactly one player car may exist; a second would mean the scene and the game controller
        // had each made one.
        Assert.Single(g.World.FindObjectsOfType<PlayerController>());
        Assert.Equal(CarTemplates.Muscle.FuelTankCapacity, car.FuelTankCapacity);
        var gui = GuiController.Instance!;
        Assert.True(gui.IsInBriefMode());
        Assert.False(gui.GameObject.Find("Hud/Fuel")!.ActiveSelf);             // one gauge: the car's
        Assert.NotNull(gui.GameObject.Find("Hud/FuelGauge")!.GetComponent<FuelController>());
        Assert.Single(gui.GameObject.Find("Hud")!.GetComponentsInChildren<ControlModeController>(true));
        // The car's effects are looked up through an interface, and the lookup must return the
        // HUD's implementation in this scene.
        var hudEffects = VehicleSeams.Find<ICarHudEffects>(g.World);
        Assert.IsType<HudCarEffects>(hudEffects);
        hudEffects!.SetBrokenGlassOpacity(0.5f);
        Assert.True(gui.GameObject.Find("Hud/BrokenGlass")!.ActiveSelf);
        // Clears the glass first, then plays a separate overlay, so the two effects are checked
        // one at a time.
        hudEffects.SetBrokenGlassOpacity(0f);
        hudEffects.PlayOverlay(VehicleSeams.DamageFlash, 0.3f, OverlayTypes.Full);
        Assert.True(gui.Overlay!.IsPlaying);
        var mixer = VehicleSeams.Find<ISfxMixer>(g.World);
        Assert.IsType<AudioMixerSeam>(mixer);
        g.Frame();                                                  // the seam adds slow motion's snapshots when it starts
        mixer!.TransitionToSnapshot(SlowdownController.SlowDownSnapshot, 0f);
        Assert.Equal(SlowdownController.SlowDownSnapshot, AudioManager.Instance!.CurrentSnapshot);
        mixer.TransitionToSnapshot(SlowdownController.NormalSnapshot, 0f);
        // Going back by name must select the very snapshot object the audio manager holds as
        // Normal, not another one with the same name.
        Assert.Same(AudioManager.Instance.Normal, AudioManager.Instance.Mixer.TargetSnapshot);
        Assert.IsType<AudioManager>(gc.Audio);
        Assert.IsType<CameraController>(gc.RunCamera);
        // The location's markers carry their pick-ups, and the cash gauge rides on the car.
        Assert.Contains(g.World.FindObjectsOfType<CollectablesSpawnTarget>(), t => t.GetComponent<SpawnTarget>()!.Types.Contains("DropZone"));
        Assert.NotNull(car.GetComponentInChildren<CashCapacity>(includeInactive: true));

        g.Click("GamePlayCanvas/GamePlay/Brief/Popup/GoButton");
        g.UntilPlaying();
        Assert.Equal(LevelStatus.State.Playing, gc.GetLevelStatus()!.CurrentState);
        // Taken after play has begun, so the distance covers just the two seconds of driving that
        // follow.
        var start = car.Transform.Position;
        g.Seconds(2f);
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 5f, "the car drives off");
        Assert.True(car.Fuel < car.FuelTankCapacity);
        Assert.True(g.IsShown("GamePlayCanvas/GamePlay/Hud/FuelGauge/Container"));

        car.SetFuel(0.3f);                                          // nearly dry: a few metres left
        // Gives the car up to 600 frames to use the last fuel and for the run to stop. The reason
        // is checked next, so a run that ended some other way fails.
        for (int i = 0; i < 60 * 10 && !gc.IsStopped(); i++) g.Frame();
        Assert.Equal(LevelStatus.GameOverReason.Fuel, gc.GetLevelStatus()!.EndReason);
        // The game over panel is checked three seconds after the run stops, not at once.
        g.Seconds(3f);
        Assert.True(g.Get("GamePlayCanvas/GamePlay/GameOver").ActiveSelf);
        g.Click("GamePlayCanvas/GamePlay/GameOver/RetryPanel/BackButton");
        g.Frame();
        Assert.Equal("MissionSelect", g.Scene);
    }
}

public class KeyboardAndPadWalkTests
{
    [Fact]
    public void TheChainCanBeWalkedWithTheKeyboard_AndWithAGamepad()
    {
        using var g = new ScreenGame();
        g.World.Scenes.LoadSceneNow("MainMenu");
        g.Frame(3);
        g.Tap(KeyCode.Return);                 // Play has the selection
        g.Frame();
        Assert.Equal("MissionSelect", g.Scene);
        // The new screen gets two more frames before a key is sent to it.
        g.Frame(2);
        g.Tap(KeyCode.RightArrow);             // browse from the go control
        Assert.Equal(2, MissionPanel.Instance!.SelectedIndex);
        g.Tap(KeyCode.Return);                 // choose the location
        // Return acts on the go control, so the first press confirms the location and the second
        // confirms the car on the same panel.
        Assert.Equal(MissionPanel.Stage.CarSelect, MissionPanel.Instance.CurrentStage);
        g.Tap(KeyCode.Return);                 // choose the car
        g.Frame();
        Assert.Equal("GameLoader", g.Scene);
        for (int i = 0; i < 60 * 8 && g.Scene == "GameLoader"; i++) g.Frame();
        g.Frame(2);
        var gc = GameController.Instance!;
        g.Tap(KeyCode.Return);                 // Go on the briefing
        g.UntilPlaying();
        Assert.Equal(LevelStatus.State.Playing, gc.GetLevelStatus()!.CurrentState);

        g.Pad(GamepadButton.Start);            // pause
        Assert.Equal(0f, g.World.Time.TimeScale);
        g.Pad(GamepadButton.A);                // Resume has the selection
        // The clock is still stopped when Resume is pressed, so the walk runs on for 2.5 seconds
        // before it expects normal speed and the Playing state.
        g.Seconds(2.5f);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.Equal(LevelStatus.State.Playing, gc.GetLevelStatus()!.CurrentState);

        // Keeps the status object of the first run; a different object after the press proves that
        // a new run was started.
        var first = gc.GetLevelStatus();
        gc.GameOver(LevelStatus.GameOverReason.Busted);
        g.Frame(2);
        g.Pad(GamepadButton.A);                // Next: a new run, not the paid revive
        Assert.NotSame(first, gc.GetLevelStatus());
        // The paid revive opens a confirmation pop-up, so a closed one shows that the press did
        // not land on that button.
        Assert.Equal(0, PopUpMessage.Instance!.IsOpen ? 1 : 0);
        g.Pad(GamepadButton.Select);           // back to the start screen
        g.Frame();
        Assert.Equal("MissionSelect", g.Scene);
    }
}
