/*
 * Builds a playable run for the power-up tests, with kinds that only record what is done to them.
 * The constructor fills the profile, builds the HUD and its control panels, puts the kinds on a
 * fake car and activates the GameController last. Tests then call Drive to leave the briefing and
 * reach play, and read Status, Panel and Button. Dispose closes the game and has to run after each
 * test, which the tests do with a using declaration.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Run.UI.PowerUps;

/// <summary>A power-up kind for the buttons: counts its uses and the availability it is told.</summary>
internal sealed class TestKind : PowerUpBase
{
    public int Activations;
    public readonly List<bool> Availability = new();
    public GameObject? LastPlayer;

    public override void Activate(GameObject player)
    {
        Activations++;
        LastPlayer = player;
    }

    public override void Initialize(GameObject? player, Transform target) { }
    /// <summary>
    /// Each call is kept, repeats included, so a test can tell one notice from many.
    /// </summary>
    public override void RefreshAvailability(bool available) => Availability.Add(available);

    public static TestKind Make(World world, string name, int priority = 0, bool infinite = false, bool burst = false,
        float fireRate = 0.25f, int magazine = 0, float reload = 0, int cost = 0, string? hint = null)
    {
        var go = new GameObject(name, world);
        // The values are set before AddComponent, so the kind is complete from the moment it is
        // attached.
        return go.AddComponent(new TestKind
        {
            Name = name, Priority = priority, Infinite = infinite, AllowBurst = burst, FireRate = fireRate,
            AmountBeforeReload = magazine, ReloadTime = reload, Cost = cost, UsageHint = hint,
        });
    }
}

/// <summary>
/// A run with the real game-play screens and control panels, a stand-in car carrying the given
/// kinds and the profile holding the given counts (uses of counted kinds).
/// </summary>
internal sealed class PowerUpHudScene : IDisposable
{
    public const string Root = "GamePlayCanvas/GamePlay/";
    public readonly ScreenGame G;
    public readonly GameController Controller;
    public readonly GuiController Gui;
    public readonly GameObject Car;
    public readonly TestKind[] Kinds;

    public PowerUpHudScene(Func<World, TestKind[]> makeKinds, (string Name, int Amount)[]? counts = null, int cash = 0, bool hintsShown = false, int width = 1920, int height = 1080)
    {
        G = new ScreenGame(width, height);
        var world = G.World;
        var kinds = Kinds = makeKinds(world);
        var prefs = PrefsManager.Instance;
        // Only the kinds of the test are in the profile, with their counts.
        var stock = new List<PowerUpStatus>();
        foreach (var s in prefs.GetPowerUpStatus()) stock.Add(new PowerUpStatus(s.Name, 0, false));
        // Known names go in first with 0 uses and the test's counts after them. A name can thus
        // appear twice, for instance Grenade with 0 and then with 3, and the later entry has to be
        // the one that counts.
        foreach (var (name, amount) in counts ?? Array.Empty<(string, int)>()) stock.Add(new PowerUpStatus(name, amount));
        prefs.UpdatePowerUpStatus(stock.ToArray());
        if (hintsShown) foreach (var k in kinds) prefs.SetPowerUpHintShown(k);
        // Adds the difference, so the profile ends at exactly the wanted sum whatever it held:
        // with 800 held and 5000 wanted it adds 4200.
        prefs.AddCash(cash - prefs.GetCurrentCash());

        Gui = GamePlayScreen.EnsureIn(world);
        var hud = Gui.GameObject.Find("Hud")!;
        var placeholder = hud.Find(ControlPanels.PanelName)!;
        // Detached before Destroy, so that hud has no old panel among its children when the new
        // one is built and searched for.
        placeholder.Transform.SetParent(null, false);
        GameObject.Destroy(placeholder);
        var controls = ControlPanels.Build(hud);
        controls.GetComponent<ControlModeController>()!.SelectActive(controls);

        Car = new GameObject("Car", world) { Tag = "Player" };
        var car = Car.AddComponent<FakeCar>();
        foreach (var k in kinds) car.PowerUps.Add(k.GameObject);

        var go = new GameObject("GameController", world);
        // Kept inactive until WorldProperties and the controller with its Player are both in
        // place, so nothing starts on a half-built object.
        go.SetActive(false);
        go.AddComponent(new WorldProperties { Location = "Downtown", Index = 1 });
        Controller = go.AddComponent(new GameController { Player = Car });
        go.SetActive(true);
        G.Frame(2);
    }

    /// <summary>
    /// Asks the controller each time, so after ResetScene it gives the status in use then. A copy
    /// kept by a test could belong to the earlier run.
    /// </summary>
    public LevelStatus Status => Controller.GetLevelStatus()!;
    public PowerUpsPanel Panel => Gui.PowerUps!;
    /// <summary>
    /// Slots count from 1 as on the keys, so slot 1 is Buttons[0]; 0 is out of range.
    /// </summary>
    public PowerUpButton Button(int slot) => Panel.Buttons[slot - 1];

    /// <summary>Go on the briefing, then through the countdown until the run is played.</summary>
    public void Drive()
    {
        G.Click(Root + "Brief/Popup/GoButton");
        // The limit of 400 frames makes a countdown that never ends fail at the assertion below
        // instead of looping for ever.
        for (int i = 0; i < 400 && Controller.IsStopped(); i++) G.Frame();
        Assert.Equal(LevelStatus.State.Playing, Status.CurrentState);
    }

    public Vector2 CentreOf(PowerUpButton b) => b.UseControl!.GameObject.Rect().ScreenRect.Center;

    public void Dispose() => G.Dispose();
}
