using System.Numerics;

namespace Haulder.Game.Replay;

/// <summary>
/// With the setting on, a see-through car drives the best run of the location the player is
/// racing, pose for pose by the run clock, so the player races their own record. It is drawn as
/// <see cref="TranslucentShape"/>s, outside the world's objects: it has no collider, is seen by
/// nothing in the run and changes nothing in it. The best run is read again at each new run (it
/// may just have been beaten).
/// </summary>
public sealed class GhostCar : IWorldSystem
{
    /// <summary>The stored setting (1: on).</summary>
    public const string SettingKey = "GhostCar";
    public static readonly Color Tint = new(0.55f, 0.85f, 1f, 0.42f);

    private readonly RenderRegistry _registry;
    private readonly TranslucentShape[] _shapes = new TranslucentShape[5];
    private readonly Vector3[] _offsets = new Vector3[5];
    private LevelStatus? _run;
    private GhostPath? _path;
    private string? _car;

    private GhostCar(World world)
    {
        _registry = RenderRegistry.Of(world);
        for (int i = 0; i < _shapes.Length; i++) _shapes[i] = new TranslucentShape { Color = Tint };
    }

    public static bool Enabled
    {
        get => PlayerPrefs.GetInt(SettingKey, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(SettingKey, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    public static GhostCar Install(World world)
    {
        var existing = world.GetService<GhostCar>();
        if (existing != null) return existing;
        var ghost = new GhostCar(world);
        world.AddSystem(ghost);
        world.SetService(ghost);
        return ghost;
    }

    /// <summary>Whether the ghost is on screen, and where (tests, tools).</summary>
    public bool Showing => _shapes[0].Visible;
    public Matrix4x4 Pose => _shapes[0].Model;
    /// <summary>The path being driven, null when there is none for this run.</summary>
    public GhostPath? Path => _path;

    void IWorldSystem.LateFrame(World world)
    {
        var gc = GameController.Instance;
        var status = gc.Alive() ? gc!.GetLevelStatus() : null;
        if (status == null) { Hide(); _run = null; return; }
        if (!ReferenceEquals(status, _run))
        {
            _run = status;
            Load(world, gc!);
        }
        if (_path == null || status.CurrentState == LevelStatus.State.Ready || !_path.Sample(status.ElapsedTime, out var p, out var q))
        {
            Hide();
            return;
        }
        var root = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
        for (int i = 0; i < _shapes.Length; i++)
        {
            _shapes[i].Model = Matrix4x4.CreateTranslation(_offsets[i]) * root;
            _shapes[i].Visible = _shapes[i].Mesh != null;
        }
    }

    private void Load(World world, GameController gc)
    {
        _path = null;
        string? location = ReplayRecording.LocationOf(world);
        if (!Enabled || location == null) { Show(false); return; }
        string file = ReplayRecording.BestPath(location);
        if (!File.Exists(file)) { Show(false); return; }
        ReplayFile best;
        try { best = ReplayFile.Load(file, anyBuild: true); }
        catch (ReplayRefusedException e)
        {
            Log.Warn($"No ghost on {location}: {e.Message}");
            Show(false);
            return;
        }
        if (best.Path.Count < 2) { Show(false); return; }
        _path = best.Path;
        Dress(CarTemplates.GetTuning(best.Car) ?? CarTemplates.Hatchback, gc.Player.Alive() ? gc.Player!.Layer : 0);
        Show(true);
    }

    private void Dress(CarTuning car, int layer)
    {
        if (_car == car.Name && _shapes[0].Layer == layer) return;
        _car = car.Name;
        var meshes = CarModels.For(car);
        _shapes[0].Mesh = meshes.Body;
        _offsets[0] = Vector3.Zero;
        float y = car.WheelRadius;
        var wheels = new[]
        {
            (new Vector3(-car.TrackHalf, y, car.FrontAxle), meshes.Wheel), (new Vector3(car.TrackHalf, y, car.FrontAxle), meshes.Wheel),
            (new Vector3(-car.TrackHalf, y, car.RearAxle), meshes.RearWheel), (new Vector3(car.TrackHalf, y, car.RearAxle), meshes.RearWheel),
        };
        for (int i = 0; i < wheels.Length; i++)
        {
            _shapes[i + 1].Mesh = wheels[i].Item2;
            _offsets[i + 1] = wheels[i].Item1;
        }
        foreach (var s in _shapes) s.Layer = layer;
    }

    private void Show(bool on)
    {
        foreach (var s in _shapes)
        {
            if (on) _registry.Add(s);
            else { s.Visible = false; _registry.Remove(s); }
        }
    }

    private void Hide()
    {
        foreach (var s in _shapes) s.Visible = false;
    }
}
