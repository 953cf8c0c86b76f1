/*
 * Builds the driving lesson entirely in code. Register gives the scene manager a callback, and
 * when it runs, Build fills that scene's world: services and catalogues first, then light and
 * floor, the car with its muzzle effect, the camera and the canvas. SampleCarTemplate turns the
 * saved car choice into a template name for Build. Build ends by putting a TutorialController on
 * the "Tutorial" element, handing it the objects the lesson drives and wiring the buttons to it.
 * This class keeps no state between builds.
 */
using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Tutorial;

/// <summary>
/// The "Tutorial" scene: the selected car alone on a yard, seen as in a run, with the step
/// panels, the step counter and Skip. Entered from the start screen before the first run with a
/// control mode; it leaves for the loading screen.
/// </summary>
public static class TutorialScene
{
    /// <summary>
    /// Each segment must equal a name given in Build: the canvas, "Tutorial", "DesktopSteps", then
    /// "Steps". Renaming one there breaks this path.
    /// </summary>
    public const string StepsPath = "TutorialCanvas/Tutorial/DesktopSteps/Steps";

    /// <summary>The keyboard steps, in order: (name, caption).</summary>
    public static readonly (string Name, string Text)[] DesktopSteps =
    {
        ("SteerLeft", "Steer <b>left</b> with <color=#F2C53D>←</color> or <color=#F2C53D>A</color>"),
        ("SteerRight", "Steer <b>right</b> with <color=#F2C53D>→</color> or <color=#F2C53D>D</color>"),
        ("BrakeText", "<b>Brake</b> with <color=#F2C53D>↓</color> or <color=#F2C53D>S</color>"),
        ("Shoot", "<b>Shoot</b> with <color=#F2C53D>Space</color> or <color=#F2C53D>1</color>"),
        ("Go", "Ready! Press <color=#F2C53D>Enter</color> to <b>go</b>"),
    };

    public static void Register(SceneManager scenes) => scenes.Register(TutorialController.SceneName, scene => Build(scene.World));

    public static TutorialController Build(World world)
    {
        MenuScreens.EnsureServices(world);
        // Started by name, the scene still has the catalogues the loading screen reads.
        LevelManager.Ensure(world);
        CarsManager.Ensure(world);
        Daylight.Apply(world);
        Daylight.AddSun();
        Daylight.AddFloor(120, "TutorialFloor");

        // The car drives on the spot: its root stays, the model leans and rolls back under it.
        var stage = new GameObject("Stage", world);
        var sampleCar = new GameObject("SampleCar", world);
        sampleCar.Transform.SetParent(stage.Transform, false);
        // The real car, painted by its skin as in the showroom; its body held, so it moves only with the lesson.
        var car = Templates.Get(SampleCarTemplate())?.Instantiate(sampleCar.Transform);
        // With no template of that name the car is null and SampleCar stays empty; the rest of the
        // scene is still built.
        if (car != null)
        {
            foreach (var body in car.GetComponentsInChildren<Rigidbody>(true)) body.IsKinematic = true;
            // The car's own controller would otherwise act on the same keys the lesson is
            // teaching.
            foreach (var c in car.GetComponentsInChildren<PlayerController>(true)) c.Enabled = false;
        }
        var muzzle = new GameObject("BulletEffect", world);
        // Hung on SampleCar and not on the instantiated car, so the effect leans with the model
        // and exists even when no car was found.
        muzzle.Transform.SetParent(sampleCar.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0, 1.4f, 2.4f);
        // With no emission rate and no loop, a play gives one burst of 24 at time 0. The fastest,
        // longest-lived particle flies about 20 × 0.35 = 7 units.
        var bullets = muzzle.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, Looping = false, Duration = 0.35f, EmissionRate = 0f,
            Bursts = new[] { new ParticleBurst(0f, 24) }, MaxParticles = 24,
            StartLifetimeMin = 0.2f, StartLifetimeMax = 0.35f, StartSpeedMin = 14f, StartSpeedMax = 20f,
            StartSizeMin = 0.15f, StartSizeMax = 0.3f, SpreadAngle = 6f, Direction = Vector3.UnitZ,
            Material = new Material(P.GetColor(P.ColorNames.Yellow, 2), "TutorialBullet") { Unlit = true, EmissionColor = new Color(1f, 0.8f, 0.2f) },
            Additive = true,
        });

        var camera = CarYardScene.AddFollowCamera(world);
        camera.GetComponent<Camera>()!.OrthographicSize = 7f;
        camera.Offset = new Vector3(0, 12f, -10f);
        // Follows the stage, not SampleCar, so the model's leaning and rolling don't move the
        // view.
        camera.Follow(stage, true);

        var canvas = ScreenKit.Canvas("TutorialCanvas", 10, world);
        var root = UIFactory.Element("Tutorial", canvas);
        root.Rect().Stretch();
        var title = ScreenKit.Label(root, "Title", "<b>Driving lesson</b>", 64, TextAnchor.MiddleCenter, new Vector2(900, 90), ScreenKit.Accent);
        ScreenKit.Pin(title, new Vector2(0.5f, 1f), new Vector2(900, 90), new Vector2(0, -70));
        // The 5 is typed in, not taken from DesktopSteps.Length, so keep it in step with that
        // table.
        var counter = ScreenKit.Label(root, "StepsText", "1/5", 44, TextAnchor.MiddleRight, new Vector2(200, 60));
        ScreenKit.Pin(counter, new Vector2(1f, 1f), new Vector2(200, 60), new Vector2(-140, -70));

        var touchSteps = UIFactory.Element("StepsContainer", root);
        touchSteps.Rect().Stretch();
        var desktop = UIFactory.Element("DesktopSteps", root);
        desktop.Rect().Stretch();
        var steps = UIFactory.Element("Steps", desktop);
        steps.Rect().Stretch();
        foreach (var (name, text) in DesktopSteps)
        {
            // "SteerLeft" becomes the panel "SteerLeftStep". All panels are pinned to one spot and
            // none is hidden here, so they overlap unless one is active at a time.
            var panel = ScreenKit.Panel(steps, name + "Step", new Vector2(980, 130));
            ScreenKit.Pin(panel, new Vector2(0.5f, 0f), new Vector2(980, 130), new Vector2(0, 210));
            var label = ScreenKit.Label(panel, name == "BrakeText" ? "BrakeText" : "Text", text, 54, TextAnchor.MiddleCenter, new Vector2(940, 110));
            // The captions carry bold and colour tags, which would show as plain text without
            // this.
            label.RichText = true;
        }

        var skip = ScreenKit.Button(root, "Skip", "Skip", new Vector2(220, 84), P.ColorNames.LightGray);
        ScreenKit.Pin(skip, new Vector2(1f, 0f), new Vector2(220, 84), new Vector2(-150, 80));
        var choose = UIFactory.Element("SelectControlModePanel", root);
        choose.Rect().Stretch();
        var controls = ScreenKit.Row(choose, "Controls", new Vector2(560, 500), 16, vertical: true);
        ScreenKit.Pin(controls, new Vector2(0.5f, 0.5f), new Vector2(560, 500), Vector2.Zero);
        // Stays hidden until the "Controls" button calls ShowSelectControlModePanel.
        choose.SetActive(false);
        var change = ScreenKit.Button(root, "ChangeControlModeButton", "Controls", new Vector2(220, 84), P.ColorNames.Blue);
        ScreenKit.Pin(change, new Vector2(0f, 0f), new Vector2(220, 84), new Vector2(150, 80));

        // The initializer runs before the outer AddComponent, so the Animator and all these
        // references are in place when the controller is attached.
        var tutorial = root.AddComponent(new TutorialController
        {
            Animator = root.AddComponent<Animator>(),
            Skip = skip.GameObject,
            StepsContainer = touchSteps,
            DesktopStepsContainer = desktop,
            SampleCar = sampleCar,
            StepsText = counter,
            BulletEffect = bullets,
            SelectControlModePanel = choose,
            ChangeControlModeButton = change.GameObject,
        });
        skip.OnClick.AddListener(tutorial.Complete);
        change.OnClick.AddListener(tutorial.ShowSelectControlModePanel);
        ScreenKit.EnableNavigation(world);
        return tutorial;
    }

    private static string SampleCarTemplate()
    {
        // The value is thrown away; the read counts only for what it triggers, so keep it ahead of
        // All.
        _ = CarTemplates.AllTemplates;
        var all = CarTemplates.All;
        // The saved index counts from 1: with five cars, 3 gives entry 2, 0 gives the first and 9
        // the last. The list must not be empty, as Clamp throws when its maximum is -1.
        int i = Math.Clamp(PrefsManager.Instance.GetSelectedCarIndex() - 1, 0, all.Count - 1);
        return "Car_" + all[i].Name;
    }
}
