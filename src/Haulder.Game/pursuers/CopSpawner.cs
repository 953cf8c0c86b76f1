using System.Globalization;
using System.Numerics;
using Haulder.Game.WorldItems.Collectables;

namespace Haulder.Game.Pursuers;

/// <summary>
/// Keeps the location's police up to a limit that starts at the location's minimum and grows per
/// stage of play up to its maximum; every few seconds it tops up the missing cars at "Cop" spawn
/// targets far from the player, with kinds by weighted choice and a higher top speed each stage.
/// </summary>
public sealed class CopSpawner : Component, IPoliceSpawner
{
    public const string CopTargetType = "Cop";
    /// <summary>Layers the clearance check looks at: not the ground (the road under the point) and not ray-ignoring volumes.</summary>
    public const int ClearanceMask = ~((1 << GameLayers.Ground) | (1 << LayerMask.IgnoreRaycast));
    public const float ClearanceRadius = 2f;

    public bool DebugEnabled;
    /// <summary>Game seconds between top-up checks.</summary>
    public float SpawnCheckInterval = 5f;
    /// <summary>Metres from the player car within which no police car appears (out of its sight).</summary>
    public float MinSpawnDistance = 30f;
    /// <summary>
    /// Share of the screen's size, on every side, that still counts as in view: a car whose
    /// centre stands just off the edge already shows its bonnet.
    /// </summary>
    public float SightMargin = 0.08f;
    /// <summary>
    /// The box destroyed police cars drop: when not set, the one the location's power-up targets
    /// place (looked up at <see cref="Initialize"/>), else the streets' crate.
    /// </summary>
    public ObjectTemplate? PowerUpBoxTemplate;
    /// <summary>Set to use these instead of the game controller's location (test grounds, tools).</summary>
    public WorldProperties? Properties;

    private WorldProperties? _worldProperties;
    private int _lastStage;
    private float _elapsedTime;
    private int _spawnedCops;
    private float _spawnedCopsTime;
    private int _maxCops;
    /// <summary>The host's held count (<see cref="GameOptions.HeldPolice"/>), read at each initialisation; 0: the location's limits.</summary>
    private int _heldAt;
    private float _checkTimer;
    private bool _initialized;
    private bool _roomForEffects;
    private readonly List<WorldItem> _kinds = new();
    private readonly List<Transform> _points = new();
    private readonly Collider[] _overlaps = new Collider[16];

    public int MaxCops => _maxCops;
    public int LastStage => _lastStage;
    public int SpawnedCops => _spawnedCops;
    public IReadOnlyList<WorldItem> Kinds => _kinds;

    public void Initialize()
    {
        _lastStage = 0; _elapsedTime = 0; _spawnedCops = 0; _spawnedCopsTime = 0;
        Container()?.Clear();
        _worldProperties = Properties ?? RunState.Controller(World)?.GetProperties() ?? World.FindObjectOfType<WorldProperties>();
        _kinds.Clear();
        if (_worldProperties != null) PoliceSetup.FillKinds(_worldProperties);
        if (_worldProperties != null)
            foreach (var o in _worldProperties.CopTemplates)
            {
                if (o is WorldItem w) _kinds.Add(w);
                else Log.Warn($"Police spawner: location {_worldProperties.Location} lists {o} among its police kinds; skipped.");
            }
        if (_worldProperties == null) Log.Warn("Police spawner: no location properties; no police this run.");
        _heldAt = GameOptions.For(World).HeldPolice;
        _maxCops = _heldAt > 0 ? _heldAt : _worldProperties?.MinimumCops ?? 0;
        PowerUpBoxTemplate ??= StreetsBox(World);
        _roomForEffects = false;
        WarmPools();
        _checkTimer = 0;
        _initialized = true;
    }

    private CopsContainer? Container() => CopsContainer.For(World);

    /// <summary>The crate the scene's power-up targets place; the shipped crate when none does.</summary>
    public static ObjectTemplate StreetsBox(World world)
    {
        string type = MapKinds.TypeName(TargetKind.PowerUp);
        foreach (var t in world.FindObjectsOfType<CollectablesSpawnTarget>(true))
            if (t.Kind == type && t.Items.Count > 0 && t.Items[0] != null) return t.Items[0];
        return PickupTemplates.PowerUpBox;
    }

    private void WarmPools()
    {
        // Ready for the most the location holds, so that no police car is built mid-run: a capped
        // kind to its cap (and a wreck or two still burning), any other to the whole limit.
        int most = Math.Max(_maxCops, _worldProperties?.MaximumCops ?? 0);
        for (int i = 0; i < _kinds.Count; i++)
        {
            var k = _kinds[i];
            if (k.Template == null) continue;
            // Room first: a pool made on demand keeps one idle copy, so the warm copies beyond it
            // would go at once and every car destroyed beyond it would be made anew.
            RoomInPool(k.Template, most);
            int ready = k.MaxCount > 0 ? Math.Min(most, k.MaxCount + WrecksOfACappedKind) : most;
            ObjectRecycler.Instance?.MakeReadyInSteps(k.Template, Math.Max(ready, (int)(k.Probability * _maxCops / 100f)));
        }
        RoomInPool(PoliceTemplates.Shot, ShotsInFlight, ShotsInFlight);
        RoomInPool(PowerUpBoxTemplate, 128, 112);
        PowerUpBox.MakeSamplesReady(RunState.Controller(World)?.PlayerCar?.ActivePowerUps, SamplesOfAPowerUp);
        // The fight's shots, flashes, spikes and sounds, the player's and the police's alike.
        Haulder.Game.Content.Weapons.WeaponTemplates.MakeRoomInPools();
    }

    /// <summary>Idle copies kept of what police cars leave behind (explosions, boxes) and of the gunners' shots.</summary>
    public const int EffectsInFlight = 8, ShotsInFlight = 24;
    /// <summary>Models made ahead of each power-up a box can show (boxes keep theirs while pooled).</summary>
    private const int SamplesOfAPowerUp = 24;
    /// <summary>Wrecks of a capped kind still waiting to go back while the kind's cap is filled again.</summary>
    private const int WrecksOfACappedKind = 2;

    /// <summary>
    /// Lets the recycler keep up to <paramref name="idle"/> idle copies of a template (never fewer
    /// than it keeps), and makes it hold at least <paramref name="ready"/> made ahead, a few each
    /// physics step from now (once per run set-up: a pool's warm stock only grows).
    /// </summary>
    public static void RoomInPool(ObjectTemplate? template, int idle, int ready = 0)
    {
        var recycler = ObjectRecycler.Instance;
        if (template == null || recycler == null) return;
        var pool = FindPool(recycler, template);
        if (pool == null)
        {
            recycler.SetPoolMinInstances(template, 0);
            pool = FindPool(recycler, template);
        }
        if (pool != null && pool.MaxInstances >= 0 && pool.MaxInstances < idle) pool.MaxInstances = idle;
        if (pool != null && ready > pool.MinInstances) recycler.MakeReadyInSteps(template, ready);
    }

    private static RecyclablesPool? FindPool(ObjectRecycler recycler, ObjectTemplate template)
    {
        var pools = recycler.Pools;
        for (int i = 0; i < pools.Count; i++)
            if (pools[i].Template == template) return pools[i];
        return null;
    }

    protected override void Update()
    {
        if (!_initialized || _worldProperties == null) return;
        bool playing = RunState.IsPlaying(World) || (RunState.Controller(World) == null && Properties != null);
        float dt = Time.DeltaTime;
        if (playing)
        {
            _elapsedTime += dt;
            _spawnedCopsTime += dt;
            int interval = _worldProperties.CopLevelIncreaseInterval;
            int stage = interval > 0 ? (int)(_elapsedTime / interval) : 0;
            if (stage > _lastStage)
            {
                if (_heldAt <= 0) RaiseLimit();
                _lastStage = stage;
            }
        }
        _checkTimer += dt;
        if (SpawnCheckInterval > 0 && _checkTimer >= SpawnCheckInterval)
        {
            _checkTimer -= SpawnCheckInterval;
            if (playing) TopUp();
        }
    }

    /// <summary>
    /// One stage's growth: the limit times the rate, but at least one more car while below the
    /// maximum, so a small limit with a mild rate (3 × 1.25) still grows.
    /// </summary>
    public static int NextLimit(int current, float rate, int maximum)
    {
        int next = (int)(rate * current);
        if (rate > 1f && next <= current) next = current + 1;
        return Math.Min(next, maximum);
    }

    /// <summary>A kind's top speed at a stage: its own × rate^stage, never above the location's maximum.</summary>
    public static float StageSpeed(float templateSpeed, float rate, int stage, float maximum) =>
        MathF.Min(templateSpeed * MathF.Pow(rate, stage), maximum);

    private void RaiseLimit()
    {
        _maxCops = Math.Max(_maxCops, NextLimit(_maxCops, _worldProperties!.CopIncreaseRate, _worldProperties.MaximumCops));
        if (DebugEnabled) Log.Info("Increasing total cops to " + _maxCops.ToString(CultureInfo.InvariantCulture));
        WarmPools();
    }

    /// <summary>The periodic check: spawns the missing cars at far-away targets.</summary>
    public void TopUp()
    {
        var container = Container();
        int current = container?.GetTotalCops() ?? 0;
        int missing = _maxCops - current;
        if (missing <= 0) return;
        if (DebugEnabled)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "About to spawn {0} cops ({1} in currently in scene, max count = {2}, cops per second = {3:#.#0})",
                missing, current, _maxCops, _spawnedCopsTime > 0 ? _spawnedCops / _spawnedCopsTime : 0f));
        var player = PlayerCar();
        var origin = player?.Transform.Position ?? Vector3.Zero;
        GetRandomSpawnPoints(origin, MinSpawnDistance, missing, _points);
        for (int i = 0; i < _points.Count; i++) SpawnAt(_points[i], player);
    }

    private GameObject? PlayerCar()
    {
        var g = RunState.Controller(World);
        if (g != null && g.Player.Alive()) return g.Player;
        return World.FindWithTag("Player");
    }

    public List<Transform> GetRandomSpawnPoints(Vector3 origin, float minDistance, int amount)
    {
        var list = new List<Transform>();
        GetRandomSpawnPoints(origin, minDistance, amount, list);
        return list;
    }

    /// <summary>
    /// Up to <paramref name="amount"/> "Cop" targets at least <paramref name="minDistance"/> from
    /// <paramref name="origin"/> and out of the main camera's view, shuffled.
    /// </summary>
    public void GetRandomSpawnPoints(Vector3 origin, float minDistance, int amount, List<Transform> results)
    {
        results.Clear();
        var targets = SpawnTargetController.Instance?.GetTargetsByType(CopTargetType);
        if (targets != null)
            for (int i = 0; i < targets.Length; i++)
                if (targets[i].GameObject.Alive() && Vector3.Distance(targets[i].Position, origin) >= minDistance && !IsInSight(targets[i].Position))
                    results.Add(targets[i]);
        if (results.Count == 0)
        {
            Log.Warn("No far enough spawn target for cop. ");
            return;
        }
        for (int i = results.Count - 1; i > 0; i--)
        {
            int j = GameRandom.Range(0, i + 1);
            (results[i], results[j]) = (results[j], results[i]);
        }
        if (results.Count > amount) results.RemoveRange(amount, results.Count - amount);
    }

    /// <summary>
    /// Whether a point shows on the main camera: in front of it and inside its screen rect grown by
    /// <see cref="SightMargin"/>. No camera (a headless tool ground): nothing is in view.
    /// </summary>
    public bool IsInSight(Vector3 point)
    {
        var camera = Camera.FindMain(World);
        if (camera == null || !camera.IsActiveAndEnabled) return false;
        var p = camera.WorldToScreenPoint(point);
        if (!(p.Z > 0f)) return false;
        var r = camera.PixelRect;
        float mx = r.Width * SightMargin, my = r.Height * SightMargin;
        return p.X >= r.X - mx && p.X <= r.X + r.Width + mx && p.Y >= r.Y - my && p.Y <= r.Y + r.Height + my;
    }

    /// <summary>Spawns one car at a target when it is clear; the car made, or null.</summary>
    public GameObject? SpawnAt(Transform point, GameObject? player)
    {
        var pos = point.Position;
        int n = Physics.OverlapSphereNonAlloc(pos, ClearanceRadius, _overlaps, ClearanceMask, QueryTriggerInteraction.Ignore);
        if (n > 0)
        {
            var names = new string[Math.Min(n, _overlaps.Length)];
            for (int i = 0; i < names.Length; i++) names[i] = _overlaps[i].Name;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Position {0} is not clear. going to hit {1} colliders: {2}. skip spawning.", pos, n, string.Join(", ", names)));
            return null;
        }
        var kind = WorldItemsUtils.For(World).GetRandomItem(_kinds);
        if (kind?.Template == null) return null;
        _spawnedCops++;
        var car = kind.Template.Reuse(pos, point.Rotation, Transform);

        var cop = car.GetComponent<CopController>();
        if (cop != null)
        {
            cop.CopNumber = _spawnedCops;
            if (PowerUpBoxTemplate != null) cop.PowerUpBoxTemplate = PowerUpBoxTemplate;
            if (!_roomForEffects)
            {
                _roomForEffects = true;
                RoomInPool(cop.ExplosionTemplate, EffectsInFlight);
                RoomInPool(cop.PowerUpBoxTemplate, EffectsInFlight);
            }
            var g = RunState.Controller(World);
            cop.PowerUpTemplate = g?.GetRandomPowerUp(g.GetLevelStatus()?.ElapsedTime ?? 0f);
            if (player != null)
            {
                var to = player.Transform.Position - pos;
                to.Y = 0;
                if (to.LengthSquared() > 1e-4f) car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(to.X, to.Z), 0, 0);
            }
            cop.Reset();
        }
        var driver = car.GetComponent<AutoDriver>();
        if (driver != null)
        {
            driver.MaxSpeed = StageSpeed(driver.TemplateMaxSpeed, _worldProperties!.CopSpeedIncreaseRate, _lastStage, _worldProperties.MaximumCopSpeed);
            // Placed and turned now: the start speed follows the final heading.
            driver.Launch();
        }
        return car;
    }
}
