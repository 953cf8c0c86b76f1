using System.Numerics;

namespace Haulder.Game.Content.Run;

/// <summary>
/// Turns a built location into a playable run: the car selected in the profile (made by the car
/// catalogue when the run's controller starts), the recycler, slow motion, the game-play screens with the car's control panels and
/// fuel gauge in the HUD, the seams the car calls (HUD effects, audio, mixer) and the game controller.
/// Pass <see cref="Compose"/> to <see cref="LocationScenes.Register"/>.
/// </summary>
public static class LocationRun
{
    /// <summary>The next location scene of <paramref name="world"/> skips the briefing and drives at once (the host's car for a location started by name).</summary>
    public static void DriveNextRunAtOnce(World world) => world.SetService(new DriveAtOnceRequest());

    /// <summary>A request for one run; the first location scene built after it takes it.</summary>
    private sealed class DriveAtOnceRequest
    {
        public bool Taken;
    }

    /// <summary>Offers the five cars to the catalogue with their templates (it reads their comparison values from them); does nothing when cars with models are registered.</summary>
    public static void RegisterCars()
    {
        foreach (var r in CarsManager.Registrations) if (r.Template != null) return;
        for (int i = 0; i < CarTemplates.All.Count; i++)
            CarsManager.Register(new CarData { Name = CarTemplates.All[i].DisplayName }, CarTemplates.AllTemplates[i]);
    }

    /// <summary>The composer of every location scene.</summary>
    public static void Compose(Scene scene, LocationContext context)
    {
        var world = scene.World;
        var options = GameOptions.For(world);
        // Started on a location by name (no menu before it), the run still gets its services. It
        // is then the first scene: the remote configuration is fetched only once it wakes, and the
        // catalogues read their settings once, when made, so they and the run wait for it as the
        // menu does.
        bool waitForConfig = MenuScreens.EnsureServices(world) && !ConfigManager.IsReady;
        if (!waitForConfig) LevelManager.Ensure(world);
        // A location started by name (--scene) becomes the selected one: the run takes its tuning
        // and names from the selection, which would otherwise still be the last one chosen. (The
        // catalogue's objects wake after the scene is built; its indices follow the shipped order.)
        var shipped = Haulder.Game.WorldItems.Maps.LocationLibrary.ShippedLocations;
        for (int i = 0; i < shipped.Count; i++)
            if (shipped[i] == context.Name && PrefsManager.Instance.GetSelectedLocationIndex() != i + 1)
                PrefsManager.Instance.SetSelectedLocationIndex(i + 1);
        var cars = waitForConfig ? null : CarsManager.Ensure(world);
        var gui = GamePlayScreen.EnsureIn(world);
        var audio = AudioManager.Ensure(world);

        var recycler = new GameObject("Recycler", world);
        recycler.AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false });
        recycler.AddComponent<RunRecyclerSeam>();
        new GameObject("SlowMotion", world).AddComponent<SlowdownController>();

        var hud = gui.GameObject.Find("Hud")!;
        // The HUD's placeholder controls element gives way to the car's panels.
        var placeholder = hud.Find(ControlPanels.PanelName);
        if (placeholder != null) { placeholder.Transform.SetParent(null, false); GameObject.Destroy(placeholder); }
        var controls = ControlPanels.Build(hud);
        var modes = controls.GetComponent<ControlModeController>()!;
        // The control modes read their remote settings once, too.
        if (!waitForConfig) modes.SelectActive(controls);
        // One fuel gauge on screen: the car's, which blinks and beeps as the tank runs dry.
        hud.Find("Fuel")?.SetActive(false);
        var gauge = FuelGauge.Build(hud, GamePlayScreen.FuelGaugeSlot);
        GamePlayScreen.Backing(gauge.GameObject, 16, 10);

        gui.GameObject.AddComponent<HudCarEffects>();
        if (audio.GameObject.GetComponent<AudioMixerSeam>() == null) audio.GameObject.AddComponent<AudioMixerSeam>();

        // The controller makes the selected car through the catalogue when it starts (the
        // scene's objects wake only once the scene is built) and puts it on a player start.
        context.Camera.SetTarget(null, true);

        // Cash, fuel, power-up boxes and drop zones on the location's markers.
        CollectablesSetup.AddTo(context);

        // Props: barrier targets and their spawner, trash cans, barrels, leaf piles, splashing
        // water, the floating reward texts and the reset of loose props.
        Haulder.Game.WorldItems.Props.PropsSetup.AddTo(context);

        var go = new GameObject("GameController", world);
        go.SetActive(false);
        var properties = go.AddComponent(new WorldProperties { Location = context.Name, Index = 1 });
        var controller = go.AddComponent(new GameController { Cars = cars, BustedSound = GameSounds.Busted });
        if (options.Police) Pursuers.PoliceSetup.AddTo(world, properties);
        go.AddComponent(new CashGaugeMount { Controller = controller });
        // Off unless the host switched it on; F8 toggles it in the run.
        go.AddComponent(new Haulder.Game.Autopilot.Autopilot
        {
            Map = context.Map,
            Active = options.AutopilotOn,
            Level = options.AutopilotLevel,
            UsePowerUps = options.AutopilotFiresPowerUps,
        });
        bool atOnce = world.GetService<DriveAtOnceRequest>() is { Taken: false };
        if (atOnce)
        {
            world.GetService<DriveAtOnceRequest>()!.Taken = true;
            go.AddComponent<GoAtOnce>();
        }
        // A run that drives at once has no tour to stop at.
        RunGuidance.AddTo(context, controller, gui, tour: !atOnce);
        if (!waitForConfig) { go.SetActive(true); return; }
        Log.Info("The run waits for the remote configuration before it starts.");
        ConfigManager.InvokeWhenReady(MenuController.ConfigWaitSeconds, _ =>
        {
            if (!go.Alive()) return;
            if (modes.Alive()) modes.SelectActive(controls);
            LevelManager.Ensure(world);
            controller.Cars = CarsManager.Ensure(world);
            go.SetActive(true);
        });
    }

    /// <summary>Puts the cash gauge over the run's car once the controller has made it.</summary>
    private sealed class CashGaugeMount : Component
    {
        public GameController? Controller;

        protected override void Update()
        {
            var car = Controller?.Player;
            if (!car.Alive()) return;
            if (car!.GetComponentInChildren<CashCapacity>(includeInactive: true) == null) CashCapacity.AttachTo(car);
            Enabled = false;
        }
    }

    /// <summary>Presses Go on the briefing on the first frame it is offered.</summary>
    private sealed class GoAtOnce : Component
    {
        protected override void Update()
        {
            var gui = GuiController.Instance;
            if (gui == null || !gui.IsInBriefMode()) return;
            gui.Go();
            Enabled = false;
        }
    }
}
