using System.Numerics;

namespace Haulder.Game.Content.Cars;

/// <summary>
/// A walled yard to drive one car of the catalogue in, with everything a run needs around the
/// car: the game controller and its countdown, a "Player" start, the recycler, slow motion, the
/// HUD's control panels and fuel gauge, a camera that follows from above and behind, a pool of
/// water that busts the car, and a few blocks to crash into. It is also the pattern a location
/// scene follows to take a car (see <see cref="AddRunParts"/>).
/// </summary>
public static class CarYardScene
{
    public const string Name = "CarYard";
    public const float HalfSize = 40f;
    public static readonly Vector3 Start = new(0, 0.02f, -25f);

    private static readonly Color Grass = new(0.55f, 0.8f, 0.34f);
    private static readonly Color Asphalt = new(0.38f, 0.39f, 0.45f);
    private static readonly Color Wall = new(0.9f, 0.86f, 0.8f);
    private static readonly Color Block = new(0.95f, 0.62f, 0.5f);
    private static readonly Color WaterColor = new(0.35f, 0.7f, 0.95f);

    /// <summary>Registers the yard; <paramref name="carName"/> picks the car (the first when null or unknown).</summary>
    public static void Register(SceneManager scenes, Func<string?>? carName = null) =>
        scenes.Register(Name, scene => Build(scene.World, carName?.Invoke()));

    /// <summary>Builds the yard in the scene being built and returns the car.</summary>
    public static GameObject Build(World world, string? carName)
    {
        var settings = Daylight.Apply(world);
        settings.ShadowDistance = 70f;

        Daylight.AddSun();
        Ground();
        Walls();
        Water(new Vector3(22f, 0, 18f), new Vector3(10f, 1f, 10f));
        Box("Block_A", new Vector3(-14f, 1f, 4f), new Vector3(8f, 2f, 8f), Block);
        Box("Block_B", new Vector3(12f, 1f, -6f), new Vector3(6f, 2f, 4f), Block);

        var target = new GameObject("PlayerStart");
        target.Transform.SetPositionAndRotation(Start, Quaternion.Identity);
        target.AddComponent(new SpawnTarget { Types = { "Player" } });

        AddFollowCamera(world);
        var car = CarTemplates.Spawn(carName, Start, Quaternion.Identity);
        var controller = AddRunParts(world, "CarYard", car);
        controller.GameObject.AddComponent(new DriveOnStart());
        return car;
    }

    /// <summary>
    /// What a game-play scene holds besides its streets, for the car: the spawn-target index, the
    /// recycler (its reuse notice at once, as the game's components expect), slow motion, the HUD
    /// (control panels chosen from the stored mode, fuel gauge), the countdown and the game
    /// controller with the location's properties, driving <paramref name="car"/> (make the car
    /// first, with <see cref="CarTemplates.Spawn"/>: the controller places it on a "Player" start
    /// when it starts). Returns the controller.
    /// </summary>
    public static GameController AddRunParts(World world, string location, GameObject? car)
    {
        new GameObject("SpawnTargets").AddComponent<SpawnTargetController>();
        new GameObject("Recycler").AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false });
        new GameObject("SlowMotion").AddComponent<SlowdownController>();

        var canvas = UIFactory.Canvas("GamePlayScreen", 0, null, 0.5f, world);
        var hud = UIFactory.Element("Hud", canvas);
        hud.Rect().Stretch();
        var controls = ControlPanels.Build(hud);
        controls.GetComponent<ControlModeController>()!.SelectActive(controls);
        FuelGauge.Build(hud);

        var countDown = new GameObject("CountDown").AddComponent<CountDownController>();
        var go = new GameObject("GameController");
        go.SetActive(false);
        go.AddComponent(new WorldProperties { Location = location, Index = 1 });
        var controller = go.AddComponent(new GameController { CountDown = countDown, Player = car });
        go.SetActive(true);
        return controller;
    }

    /// <summary>A camera above and behind the car that follows it, for the yards and showrooms (runs have their own).</summary>
    public static YardCamera AddFollowCamera(World world)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 11f;
        cam.FarClipPlane = 300f;
        cam.BackgroundColor = RenderSettings.Of(world).SkyColor;
        return go.AddComponent<YardCamera>();
    }

    private static void Ground()
    {
        var ground = new GameObject("Ground") { Tag = "Ground", Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(2 * HalfSize + 20, 1f, 2 * HalfSize + 20) });
        var b = new MeshBuilder { Color = Grass };
        b.AddPlane(2 * HalfSize + 60, 2 * HalfSize + 60, MeshBuilder.Pose(new Vector3(0, 0.5f, 0)));
        b.Color = Asphalt;
        b.AddBox(new Vector3(0, 0.51f, 0), new Vector3(2 * HalfSize, 0.02f, 2 * HalfSize));
        var r = MeshRenderer.AddTo(ground, b.Build("YardGround"), new Material(Color.White, "YardGround"));
        r.CastShadows = false;
    }

    private static void Walls()
    {
        float span = 2 * HalfSize + 1f;
        Box("Wall_N", new Vector3(0, 1f, HalfSize), new Vector3(span, 2f, 1f), Wall);
        Box("Wall_S", new Vector3(0, 1f, -HalfSize), new Vector3(span, 2f, 1f), Wall);
        Box("Wall_E", new Vector3(HalfSize, 1f, 0), new Vector3(1f, 2f, span), Wall);
        Box("Wall_W", new Vector3(-HalfSize, 1f, 0), new Vector3(1f, 2f, span), Wall);
    }

    private static void Box(string name, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject(name) { Tag = "Wall", Layer = GameLayers.Obstacle };
        go.Transform.Position = position;
        go.AddComponent(new BoxCollider { Size = size });
        MeshRenderer.AddTo(go, MeshBuilder.Box(size), new Material(color, name));
    }

    private static void Water(Vector3 position, Vector3 size)
    {
        var go = new GameObject("Pond") { Tag = "Water", Layer = LayerMask.WaterLayer };
        go.Transform.Position = position;
        go.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        var b = new MeshBuilder { Color = WaterColor };
        b.AddBox(new Vector3(0, 0.03f - position.Y, 0), new Vector3(size.X, 0.02f, size.Z));
        MeshRenderer.AddTo(go, b.Build("Pond"), new Material(Color.White, "Pond")).CastShadows = false;
    }

    /// <summary>Starts the drive (countdown, then "Go!") once the yard is set up.</summary>
    private sealed class DriveOnStart : Component
    {
        protected override void Start() => GetComponent<GameController>()?.Drive();
    }
}

/// <summary>
/// A plain follow camera for the car yard: above and behind the target, easing after it, with a
/// simple shake. The run camera replaces it in the locations.
/// </summary>
public sealed class YardCamera : Component, IRunCamera, ICameraShake
{
    public Vector3 Offset = new(0, 26f, -20f);
    public float Smoothing = 4f;

    private GameObject? _target;
    private Vector3 _look;
    private float _shake, _shakeTime, _shakeDuration, _roughness;

    public GameObject? Target => _target;

    public void Follow(GameObject? target, bool immediately)
    {
        _target = target;
        if (immediately && target != null) Place(target.Transform.Position, 1f);
    }

    public void CloseUp(float zoomInDuration, float sizeFactor, float zoomOutDuration) { }
    public void StopCloseUp() { }

    public void ShakeOnce(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3 positionInfluence, Vector3 rotationInfluence)
    {
        _shake = magnitude * positionInfluence.Length() * 0.5f;
        _roughness = roughness;
        _shakeDuration = fadeIn + fadeOut;
        _shakeTime = 0;
    }

    protected override void LateUpdate()
    {
        if (_target == null || !_target.IsAlive) return;
        if (_target.GetComponent<ICameraFollowable>() is { } f && !f.CanFollow()) return;
        Place(_target.Transform.Position, 1f - MathF.Exp(-Smoothing * Time.UnscaledDeltaTime));
    }

    private void Place(Vector3 target, float k)
    {
        _look += (target - _look) * k;
        var offset = Vector3.Zero;
        if (_shakeTime < _shakeDuration)
        {
            _shakeTime += Time.UnscaledDeltaTime;
            float fade = 1f - _shakeTime / MathF.Max(_shakeDuration, 1e-3f);
            float t = _shakeTime * _roughness * 6f;
            offset = new Vector3(MathF.Sin(t * 1.3f), MathF.Sin(t * 1.7f + 1f), MathF.Sin(t * 1.1f + 2f)) * (_shake * fade);
        }
        Transform.Position = _look + Offset + offset;
        Transform.LookAt(_look + offset);
    }
}
