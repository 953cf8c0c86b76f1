using System.Numerics;

namespace Haulder.Tests.Game.Content.Screens;

/// <summary>A clean game on a 1920×1080 (or given) screen with scripted input, the scene chain registered and the sounds recorded.</summary>
internal sealed class ScreenGame : IDisposable
{
    public readonly GameTestContext Ctx;
    public readonly ScriptedInput Input;
    public readonly List<AudioClip> Sounds = new();
    public World World => Ctx.World;

    /// <param name="locations">Registers the real location scenes with the run composer and the five cars.</param>
    /// <param name="hintsSeen">With locations: the profile has seen every first-use highlight, so runs are not held by one.</param>
    /// <param name="toursSeen">The profile has done the control tutorial and, with locations, every location's tour, so runs go from Go to the countdown.</param>
    /// <param name="options">What the host asks of the game (the autopilot, the police...); the defaults when null.</param>
    public ScreenGame(int width = 1920, int height = 1080, string? config = "{}", bool locations = false, bool hintsSeen = true, GameOptions? options = null, bool toursSeen = true)
    {
        Ctx = new GameTestContext(options);
        UIScreen.Reset();
        UIScreen.SetSize(width, height);
        Input = new ScriptedInput(World);
        CarsManager.ClearRegistrations();
        if (config != null) Ctx.StartConfig(config);
        SceneChain.Register(World);
        if (toursSeen) PrefsManager.Instance.SetTutorialShown("1");
        if (locations)
        {
            LocationRun.RegisterCars();
            LocationScenes.Register(World.Scenes, LocationRun.Compose);
            if (hintsSeen)
                foreach (var name in Haulder.Game.Content.PowerUps.PowerUpTemplates.Names)
                    PrefsManager.Instance.GetMissionsStatus().SetPowerUpHintShown(name);
            if (toursSeen)
                for (int i = 1; i <= Haulder.Game.WorldItems.Maps.LocationLibrary.ShippedLocations.Count; i++)
                    PrefsManager.Instance.GetMissionStatus(i).Introduced = true;
        }
        AudioManager.Ensure(World).OneShotPlayed += Sounds.Add;
    }

    /// <summary>
    /// A run of the shipped <paramref name="location"/> with the catalogue's car number
    /// <paramref name="car"/>, selected as the start screen would: its scene loaded and two frames
    /// played, on the briefing (Go, or the autopilot, starts it; then <see cref="UntilPlaying"/>).
    /// With <paramref name="hintsSeen"/> false the first-use highlights are still to come, with
    /// <paramref name="toursSeen"/> false the location's tour.
    /// </summary>
    public static ScreenGame StartRun(string location = "Park", int car = 1, bool hintsSeen = true, GameOptions? options = null, bool toursSeen = true)
    {
        var g = new ScreenGame(locations: true, hintsSeen: hintsSeen, options: options, toursSeen: toursSeen);
        int index = 1 + Haulder.Game.WorldItems.Maps.LocationLibrary.ShippedLocations.ToList().IndexOf(location);
        Assert.True(index > 0, $"no shipped location {location}");
        PrefsManager.Instance.SetSelectedCarIndex(car);
        PrefsManager.Instance.SetSelectedLocationIndex(index);
        g.World.Scenes.LoadSceneNow(location);
        g.Frame(2);
        return g;
    }

    /// <summary>Plays frames until the run is under way (the countdown over) or <paramref name="maxFrames"/> have passed; whether it is.</summary>
    public bool UntilPlaying(int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && GameController.IsRunStopped; i++) Frame();
        return !GameController.IsRunStopped;
    }

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) World.Step(GameTestContext.Frame);
    }

    public void Seconds(float s) => Frame((int)MathF.Round(s / GameTestContext.Frame));

    /// <summary>Shown: found along its path with every step active.</summary>
    public bool IsShown(string path) => World.Find(path) != null;

    public GameObject Get(string path) => World.Find(path) ?? throw new Xunit.Sdk.XunitException("no object at " + path);

    /// <summary>Clicks an element the way a player would: the mouse over its middle, pressed and released.</summary>
    public void Click(string path)
    {
        var go = Get(path);
        Assert.True(go.ActiveInHierarchy, path + " is not shown");
        var sel = go.GetComponent<Selectable>();
        if (sel != null) Assert.True(sel.IsInteractable(), path + " is not usable");
        var at = go.Rect().ScreenRect.Center;
        var hit = UISystem.For(World).Raycast(at);
        Assert.True(hit != null && (hit == go || hit.Transform.IsChildOf(go.Transform)), $"{path} is covered by {hit?.Name ?? "nothing"}");
        Input.Click(at);
        Frame(3);
    }

    public void Tap(KeyCode key)
    {
        Input.Tap(key);
        Frame(2);
    }

    public void Pad(GamepadButton b)
    {
        Input.ConnectGamepad();
        Input.HoldGamepadButton(b, 1);
        Frame(2);
    }

    public string Scene => World.Scenes.ActiveScene.Name;

    public void Dispose()
    {
        UIScreen.Reset();
        CarsManager.ClearRegistrations();
        Ctx.Dispose();
    }
}
