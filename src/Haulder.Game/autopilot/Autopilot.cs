using System.Numerics;

namespace Haulder.Game.Autopilot;

/// <summary>How well the autopilot plays.</summary>
public enum AutopilotLevel
{
    /// <summary>Stands in for a new player: reacts late, steers gently, leaves the police out of its plans, fires only when safe.</summary>
    Beginner = 0,
    /// <summary>Routes round the police, swerves from them, fires whenever something is in reach.</summary>
    Expert = 1,
}

/// <summary>
/// Drives the player car with the keys a player would press (arrows, down arrow to brake and
/// reverse), along the location's roads: to fuel when low, to a drop zone when carrying cash,
/// else to the nearest cash pile that fits, routing round police cars. F8 switches it on and off.
/// It only presses keys, through the input's override (the keyboard's own state does not reach a
/// key it holds), so every rule of the run stays as it is.
/// </summary>
public sealed class Autopilot : Component
{
    public const KeyCode ToggleKey = KeyCode.F8;
    /// <summary>Below this share of the tank it heads for fuel: a tank lasts about 100 s at full speed.</summary>
    public const float LowFuelShare = 0.5f;
    /// <summary>Below this share of its health the car heads for a drop zone, which repairs it.</summary>
    public const float HurtShare = 0.6f;
    public const float CopAvoidRadius = 18f;
    public const float ArmedAvoidRadius = 30f;
    /// <summary>Carried cash worth a trip to a drop zone: small loads often, as runs are short.</summary>
    public const int DropAt = 1000;
    /// <summary>A police car this close behind is worth something thrown or dropped.</summary>
    public const float PowerUpRange = 18f;

    public bool Active;
    public AutopilotLevel Level = AutopilotLevel.Expert;
    public LocationMap? Map;
    /// <summary>
    /// Whether it uses the run's power-ups, by the digit keys of the HUD's slots: guns and missiles
    /// at police ahead, throwables at chasers, the shield in a crowd, a partner when the police pile up.
    /// </summary>
    public bool UsePowerUps;

    /// <summary>How late the beginner acts on what it sees, seconds: its keys follow what it wanted this long ago.</summary>
    public const float BeginnerReactionTime = 0.3f;
    /// <summary>
    /// Nearest police car in front the beginner fires a gun or a missile at: the burst lands on the
    /// police car and reaches about a car length plus its radius back (shots 1.5 m, missiles 5 m).
    /// </summary>
    public const float BeginnerGunSafeDistance = 6f, BeginnerMissileSafeDistance = 10f;
    /// <summary>
    /// What the beginner keeps clear of when it throws or drops something: no police car in front
    /// this near (the car may have to stop by its own burst), and the chaser at least this far behind
    /// (grenades and barrels burst 5 to 6 m wide).
    /// </summary>
    public const float BeginnerBlastSafeDistance = 12f;
    /// <summary>Slower than this the beginner throws nothing: it would sit in its own burst.</summary>
    public const float BeginnerThrowSpeed = 4f;
    /// <summary>How near (metres) and how soon (seconds) a police car must be coming before the beginner swerves.</summary>
    public const float BeginnerDodgeRange = 22f, BeginnerDodgeHorizon = 2f;

    /// <summary>Frames between plans (goal and route).</summary>
    private const int PlanEvery = 12;
    /// <summary>Obstacles the look-ahead and the feelers see: buildings, walls, trees, barriers and props.</summary>
    private const int WallMask = (1 << GameLayers.Obstacle) | (1 << LayerMask.Default);
    private const float CornerSpeed = 5f;
    private const float BrakeDecel = 6f;

    private readonly List<CollectablesSpawnTarget> _targets = new();
    private readonly RoadRoute _route = new();
    private readonly List<Transform> _cops = new();
    private CopsContainer? _police;
    private Rigidbody? _body;
    private StopDetector? _stop;
    private PlayerController? _car;
    private Collectable? _goal;
    private int _replanIn;
    private float _stuckTime, _backOutTime, _graceTime;
    private float _steerDebt;
    private bool _found;
    /// <summary>Cells its route keeps out of, made for the map's roads.</summary>
    private RoadClosures? _closures;
    /// <summary>Road cells beside water (made once per map).</summary>
    private GridPoint[]? _shores;
    private int _powerUpSlot;
    private float _powerUpWait;
    private KeyCode _heldDigit = KeyCode.None;
    /// <summary>Whether it holds the steering keys (from its first drive until it lets go).</summary>
    private bool _driving;
    /// <summary>The beginner's wanted steering and brake, oldest first, on its own clock (a ring).</summary>
    private readonly (float At, float Turn, bool Brake)[] _lag = new (float, float, bool)[64];
    private int _lagHead, _lagCount;
    private float _lagClock;

    /// <summary>What it drives to now (null: nothing worth going for).</summary>
    public Collectable? Goal => _goal;
    /// <summary>Road cells of the current route and the next one to reach.</summary>
    public IReadOnlyList<GridPoint> Route => _route.Cells;
    public int NextCell => _route.Next;
    /// <summary>The digit key it pressed last for a power-up (None when none yet).</summary>
    public KeyCode LastPowerUpKey { get; private set; } = KeyCode.None;

    private bool _enterHeld;

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) { Active = !Active; if (!Active) Release(); }
        if (!Active) { return; }
        // A first-use highlight holds the game: read it and press Enter, as a player would.
        if (_enterHeld) { Keys.Release(KeyCode.Return); _enterHeld = false; }
        else if (Haulder.Game.Tutorial.HighlightTutorialController.Instance is { IsOpen: true })
        {
            Press(KeyCode.Return, true);
            _enterHeld = true;
            return;
        }
        var gui = GuiController.Instance;
        if (gui != null && gui.IsInBriefMode()) gui.Go();
        var controller = RunState.Controller(World);
        var car = controller?.Player.Alive() == true ? controller!.Player!.GetComponent<PlayerController>() : null;
        if (car == null || controller!.IsStopped() || car.IsDead) { Release(); return; }
        if (car != _car)
        {
            _car = car;
            _body = car.GetComponent<Rigidbody>();
            _stop = car.GetComponent<StopDetector>();
            _route.Clear();
            _goal = null;
            _graceTime = 1.5f;
            _lagCount = 0;
        }
        if (!_found) { World.FindObjectsOfType(_targets); _found = true; }
        if (--_replanIn <= 0 || _goal == null || !_goal.IsAlive || _goal.IsCollected()) Plan(car);
        Drive(car);
        if (UsePowerUps) UsePowerUp(car, controller);
    }

    protected override void OnDisable() => Release();

    // ---- Plan: goal and route ------------------------------------------------------------------

    private void Plan(PlayerController car)
    {
        _replanIn = PlanEvery;
        // Looked up at each plan, not each frame: a run without police would scan the world every frame.
        _police = CopsContainer.For(World);
        Cops();
        var at = car.Transform.Position;
        bool lowFuel = car.Fuel < LowFuelShare * car.FuelTankCapacity;
        int carried = car.MaxMoney - car.GetAvailableCashCapacity();
        bool hurt = car.CurrentHealth < HurtShare * car.Health;
        // Deliver from DropAt on, or any load when a drop zone is nearer than the next pile or
        // guns are about (a car under fire banks what it has).
        bool expert = Level == AutopilotLevel.Expert;
        bool wantsDrop = carried > 0 && (carried >= DropAt || car.GetAvailableCashCapacity() <= 0
            || Nearest<DropZone>(at) < Nearest<Suitcase>(at) || expert && AnyArmed());
        // The beginner goes for what is nearest and leaves the police out of its plans.
        var threat = expert ? NearestArmed(at, ArmedAvoidRadius) : Vector3.Zero;
        Collectable? best = null;
        float bestCost = float.MaxValue;
        for (int pass = 0; pass < 2 && best == null; pass++)
        {
            for (int i = 0; i < _targets.Count; i++)
            {
                var c = _targets[i].Current;
                if (c == null || !c.IsAlive || c.IsCollected() || !c.GameObject.ActiveInHierarchy) continue;
                bool fits = c switch
                {
                    FuelTank => pass == 1 || lowFuel,
                    // A drop zone also repairs: worth the trip when hurt, even with nothing to deliver.
                    DropZone => hurt || carried > 0 && (pass == 1 || wantsDrop || lowFuel == false && !AnyPile(car)),
                    Suitcase s => !lowFuel && !wantsDrop && !hurt && car.CanCarry(s.Money) || pass == 1 && car.CanCarry(s.Money),
                    _ => false,
                };
                if (!fits) continue;
                var toGoal = Flat(c.Transform.Position - at);
                float cost = toGoal.Length() + (expert ? CopPenalty(c.Transform.Position) : 0f);
                // An armed car within reach: rather a goal that leads away from it.
                if (threat.LengthSquared() > 0 && toGoal.LengthSquared() > 1f)
                    cost += 200f * MathF.Max(0f, Vector3.Dot(Vector3.Normalize(toGoal), threat));
                // A goal already chosen keeps a small edge: switching back and forth loses time.
                if (c == _goal) cost -= 10f;
                if (cost < bestCost) { bestCost = cost; best = c; }
            }
        }
        _goal = best;
        PlanRoute(at);
    }

    /// <summary>Straight-line distance to the nearest placed collectable of a kind (MaxValue: none).</summary>
    private float Nearest<T>(Vector3 at) where T : Collectable
    {
        float best = float.MaxValue;
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i].Current is T c && c.IsAlive && !c.IsCollected() && c.GameObject.ActiveInHierarchy)
                best = MathF.Min(best, Flat(c.Transform.Position - at).Length());
        return best;
    }

    private bool AnyPile(PlayerController car)
    {
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i].Current is Suitcase s && !s.IsCollected() && car.CanCarry(s.Money)) return true;
        return false;
    }

    private float CopPenalty(Vector3 p)
    {
        float penalty = 0f;
        for (int i = 0; i < _cops.Count; i++)
        {
            float d = Flat(_cops[i].Position - p).Length();
            // Armed police hit from 25 m: keep goals out of their reach.
            if (IsArmed(_cops[i])) { if (d < ArmedAvoidRadius) penalty += 150f; }
            else if (d < CopAvoidRadius) penalty += 60f;
        }
        return penalty;
    }

    private void PlanRoute(Vector3 at)
    {
        _route.Clear();
        if (_goal == null || Map == null) return;
        var to = _goal.Transform.Position;
        // Wide of the police first, then round the cells they stand in; if they close every way, straight
        // through. The beginner takes the shortest way.
        if (Level == AutopilotLevel.Beginner) Map.Roads.FindRoute(at, to, _route);
        else if (!Map.Roads.FindRoute(at, to, _route, Closures(2)) && !Map.Roads.FindRoute(at, to, _route, Closures(1)))
            Map.Roads.FindRoute(at, to, _route);
    }

    /// <summary>
    /// The cells police cars stand in and drive into (<paramref name="avoid"/> 1), or also the cells
    /// round them, wider round armed ones, and the road along the water (2).
    /// </summary>
    private RoadClosures Closures(int avoid)
    {
        var map = Map!;
        if (_closures == null || _closures.Roads != map.Roads) { _closures = new RoadClosures(map.Roads); _shores = null; }
        _closures.Clear();
        for (int i = 0; i < _cops.Count; i++)
        {
            var cop = _cops[i];
            _closures.Close(cop.Position, 0);
            _closures.Close(cop.Position + Flat(cop.Forward) * (map.CellSize * 0.9f), 0);
            if (avoid > 1) _closures.Close(cop.Position, IsArmed(cop) ? 3 : 1);
        }
        // Wide of the police is wide of the water too: a shove at the shore busts.
        if (avoid > 1) foreach (var cell in Shores()) _closures.Close(cell);
        return _closures;
    }

    private GridPoint[] Shores()
    {
        if (_shores != null) return _shores;
        var map = Map!;
        var list = new List<GridPoint>();
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                var p = new GridPoint(c, r);
                if (!map.Roads.IsDrivable(p)) continue;
                bool shore = false;
                for (int dr = -1; dr <= 1 && !shore; dr++)
                    for (int dc = -1; dc <= 1 && !shore; dc++)
                    {
                        var q = new GridPoint(c + dc, r + dr);
                        shore = map.InBounds(q) && map[q].Kind == CellKind.Water;
                    }
                if (shore) list.Add(p);
            }
        return _shores = list.ToArray();
    }

    /// <summary>The unit direction to the nearest armed police car within <paramref name="range"/>, or zero.</summary>
    private Vector3 NearestArmed(Vector3 at, float range)
    {
        Vector3 best = Vector3.Zero;
        float bestDist = range;
        for (int i = 0; i < _cops.Count; i++)
        {
            var to = Flat(_cops[i].Position - at);
            float d = to.Length();
            if (d < bestDist && d > 0.01f && IsArmed(_cops[i])) { bestDist = d; best = to / d; }
        }
        return best;
    }

    private bool AnyArmed()
    {
        for (int i = 0; i < _cops.Count; i++) if (IsArmed(_cops[i])) return true;
        return false;
    }

    private static bool IsArmed(Transform cop) => cop.GameObject.GetComponent<AutoShooter>() != null;

    // ---- Drive: keys every frame ---------------------------------------------------------------

    private void Drive(PlayerController car)
    {
        var at = car.Transform.Position;
        var f = Flat(car.Transform.Forward);
        if (f.LengthSquared() < 1e-6f) f = Vector3.UnitZ;
        f = Vector3.Normalize(f);
        float speed = car.Speed;
        float forwardSpeed = _body != null ? Vector3.Dot(_body.Velocity, f) : speed;

        var target = Aim(at, f, speed, out float cornerDistance);
        float angle = SignedAngle(f, Flat(target - at));
        // The way lies behind: turn round towards the side with more room, not into the nearer wall.
        if (MathF.Abs(angle) > 100f)
        {
            float left = Room(at, Turn(f, -90f)), right = Room(at, Turn(f, 90f));
            if (angle > 0 && left > right + 2f) angle = -180f;
            else if (angle < 0 && right > left + 2f) angle = 180f;
        }
        angle += Feelers(at, f, speed, out float leftRoom, out float rightRoom);
        // The beginner swerves only from a police car about to hit it head-on, and late.
        float dodge = Level == AutopilotLevel.Expert
            ? CopDodge(at, f, 20f, 2.5f, 30f, out _)
            : CopDodge(at, f, BeginnerDodgeRange, BeginnerDodgeHorizon, 20f, out _);
        // A drum lying in the way (one this car let go, or one set out in the street) bursts at a touch.
        dodge += BarrelDodge(at, f, speed);
        // Swerve only to a side with room: a dodge into a wall or the water is worse than a bump.
        if ((dodge < 0 && leftRoom > 0.7f) || (dodge > 0 && rightRoom > 0.7f)) angle += dodge;
        // Water just ahead: brake now, the feelers turn away.
        bool waterAhead = Map != null && forwardSpeed > 1.5f && !Drivable(at + f * (2.5f + forwardSpeed * 0.45f));

        float dt = Time.DeltaTime;
        bool backOut = _backOutTime > 0f;
        if (backOut)
        {
            _backOutTime -= dt;
            if (_backOutTime <= 0f) _graceTime = 0.6f;
        }
        else
        {
            // Slow for a while going forwards: nose against a wall or pinned. Back out, steering the
            // other way. Standing still busts within a second unless braking, so a car at a
            // standstill backs out at once, grace or not.
            if (_graceTime > 0f) _graceTime -= dt;
            bool standing = _stop != null && _stop.StoppedElapsed > 0.6f;
            _stuckTime = forwardSpeed < 1f && _graceTime <= 0f ? _stuckTime + dt : 0f;
            if (standing || _stuckTime > 0.5f) { _backOutTime = 1.1f; _stuckTime = 0f; backOut = true; }
        }

        bool brake;
        float turn;
        if (backOut)
        {
            turn = -Math.Sign(angle) * 40f;
            brake = true;
        }
        else
        {
            turn = angle;
            // Slow before a corner so the turn fits the road, and when pointing well off the way.
            float vCorner = CornerSpeed;
            bool tooFastForCorner = cornerDistance < float.MaxValue && speed > vCorner
                && cornerDistance - 3f < (speed * speed - vCorner * vCorner) / (2f * BrakeDecel);
            brake = (tooFastForCorner || (MathF.Abs(angle) > 50f && speed > 4f)) && forwardSpeed > 2f || waterAhead;
        }
        if (Level == AutopilotLevel.Beginner) (turn, brake) = Late(turn, brake);
        Steer(turn);
        Press(KeyCode.DownArrow, brake);
        _driving = true;
    }

    /// <summary>
    /// The beginner's late hands: keeps what it wants now and answers what it wanted
    /// <see cref="BeginnerReactionTime"/> ago (nothing at all until then). Its clock is game time,
    /// so a paused game holds it.
    /// </summary>
    private (float Turn, bool Brake) Late(float turn, bool brake)
    {
        _lagClock += Time.DeltaTime;
        if (_lagCount == _lag.Length) { _lagHead = (_lagHead + 1) % _lag.Length; _lagCount--; }
        _lag[(_lagHead + _lagCount) % _lag.Length] = (_lagClock, turn, brake);
        _lagCount++;
        float seen = _lagClock - BeginnerReactionTime;
        // Drop what is older than the newest entry that is old enough.
        while (_lagCount > 1 && _lag[(_lagHead + 1) % _lag.Length].At <= seen) { _lagHead = (_lagHead + 1) % _lag.Length; _lagCount--; }
        var oldest = _lag[_lagHead];
        // A full ring (a very high frame rate) acts on its oldest entry: a shorter lag, never none.
        return oldest.At <= seen || _lagCount == _lag.Length ? (oldest.Turn, oldest.Brake) : (0f, false);
    }

    /// <summary>
    /// The point to steer for: the farthest of the next few route cells the car can see clear of
    /// walls (the goal itself at the end), and the distance to the next corner of the route.
    /// </summary>
    private Vector3 Aim(Vector3 at, Vector3 forward, float speed, out float cornerDistance)
    {
        cornerDistance = float.MaxValue;
        if (_goal == null || Map == null) return at + forward * 10f;
        if (_route.Count == 0) return _goal.Transform.Position;
        _route.Advance(at, Map.CellSize * 0.55f, cutCorners: true);
        if (_route.AtLast) return _goal.Transform.Position;
        if (_route.NextTurn(out var corner)) cornerDistance = Flat(Map.CellCenter(corner) - at).Length();

        var eye = at + new Vector3(0, 0.6f, 0);
        int next = _route.Next, last = Math.Min(_route.Count - 1, next + 3);
        for (int k = last; k > next; k--)
        {
            var p = k == _route.Count - 1 ? _goal.Transform.Position : Map.CellCenter(_route.Cells[k]);
            var to = Flat(p - at);
            float dist = to.Length();
            if (dist < 0.1f) return p;
            if (OnRoad(at, to / dist, dist) && !Physics.SphereCast(eye, 1.1f, to / dist, out _, dist, WallMask, QueryTriggerInteraction.Ignore)) return p;
        }
        return _route.Waypoint;
    }

    /// <summary>
    /// Whether a strip as wide as a car, from <paramref name="from"/> along <paramref name="dir"/>,
    /// keeps off water (it sits below the ray casts, so the map tells).
    /// </summary>
    private bool OnRoad(Vector3 from, Vector3 dir, float length)
    {
        var side = new Vector3(dir.Z, 0, -dir.X) * 1.3f;
        for (float t = 1f; t <= length; t += 1.5f)
        {
            var p = from + dir * t;
            if (!Drivable(p) || !Drivable(p + side) || !Drivable(p - side)) return false;
        }
        return true;
    }

    /// <summary>Not water (solid cells are left to the ray casts: a kerb may be cut).</summary>
    private bool Drivable(Vector3 p) => !Map!.TryGetCell(p, out var c) || Map[c].Kind != CellKind.Water;

    /// <summary>Degrees to add to the heading to keep the car's nose off walls and water seen by two slanted feelers.</summary>
    private float Feelers(Vector3 at, Vector3 forward, float speed, out float leftRoom, out float rightRoom)
    {
        var eye = at + new Vector3(0, 0.5f, 0);
        float len = 3f + speed * 0.5f;
        leftRoom = Feel(eye, Turn(forward, -28f), len) / len;
        rightRoom = Feel(eye, Turn(forward, 28f), len) / len;
        return (1f - leftRoom) * 35f - (1f - rightRoom) * 35f;
    }

    /// <summary>Free distance (up to 12 m) beside the car in one direction.</summary>
    private float Room(Vector3 at, Vector3 dir) => Feel(at + new Vector3(0, 0.5f, 0), dir, 12f);

    /// <summary>Distance to the first wall or water along a feeler, or its length when clear.</summary>
    private float Feel(Vector3 eye, Vector3 dir, float len)
    {
        float d = Physics.Raycast(eye, dir, out var hit, len, WallMask, QueryTriggerInteraction.Ignore) ? hit.Distance : len;
        if (Map == null) return d;
        for (float t = 1.5f; t < d; t += 1.5f)
            if (!Drivable(eye + dir * t)) return t;
        return d;
    }

    /// <summary>Degrees added to the heading to pass beside an explosive barrel in the car's path.</summary>
    private float BarrelDodge(Vector3 at, Vector3 forward, float speed)
    {
        var eye = at + new Vector3(0, 0.5f, 0);
        if (!Physics.SphereCast(eye, 1f, forward, out var hit, 4f + speed * 0.8f, WallMask, QueryTriggerInteraction.Ignore)) return 0f;
        var barrel = hit.Collider.GameObject;
        if (!barrel.CompareTag("Barrel")) return 0f;
        var to = Flat(barrel.Transform.Position - at);
        float side = forward.X * to.Z - forward.Z * to.X; // > 0: on the left
        return side > 0 ? 25f : -25f;
    }

    /// <summary>
    /// Degrees (<paramref name="swerve"/>) added to the heading to swerve from a police car ahead,
    /// within <paramref name="range"/> metres and <paramref name="horizon"/> seconds of meeting;
    /// tells when one comes head-on.
    /// </summary>
    private float CopDodge(Vector3 at, Vector3 forward, float range, float horizon, float swerve, out bool headOn)
    {
        headOn = false;
        var list = Cops();
        var v = _body != null ? Flat(_body.Velocity) : forward * 5f;
        float best = float.MaxValue, dodge = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var to = Flat(list[i].Position - at);
            float dist = to.Length();
            if (dist > range || dist < 0.01f) continue;
            if (Vector3.Dot(forward, to) / dist < 0.5f) continue; // not ahead
            var body = list[i].GameObject.GetComponent<Rigidbody>();
            var rel = (body != null ? Flat(body.Velocity) : Vector3.Zero) - v;
            float closing = -Vector3.Dot(rel, to) / dist;
            if (closing < 2f) continue;
            float tca = dist / closing;
            if (tca > horizon || dist > best) continue;
            best = dist;
            float side = forward.X * to.Z - forward.Z * to.X; // > 0: the cop is on the left
            dodge = side > 0 ? swerve : -swerve;
            // Coming at the car, not merely crossing ahead.
            if (body != null && Vector3.Dot(Flat(list[i].Forward), forward) < -0.5f && tca < 1.5f) headOn = true;
        }
        if (dodge != 0f && _replanIn > 2) _replanIn = 2;
        return dodge;
    }

    /// <summary>Steering through the arrows, as a sigma-delta train: a small angle presses a key now and then.</summary>
    private void Steer(float angle)
    {
        // The beginner corrects gently: full lock only from 35 degrees off, and lets 4 degrees be.
        bool expert = Level == AutopilotLevel.Expert;
        float want = Math.Clamp(angle / (expert ? 20f : 35f), -1f, 1f);
        if (MathF.Abs(angle) < (expert ? 2f : 4f)) want = 0f;
        _steerDebt += want;
        int press = 0;
        if (_steerDebt >= 0.5f) { press = 1; _steerDebt -= 1f; }
        else if (_steerDebt <= -0.5f) { press = -1; _steerDebt += 1f; }
        _steerDebt = Math.Clamp(_steerDebt, -1f, 1f);
        Press(KeyCode.RightArrow, press > 0);
        Press(KeyCode.LeftArrow, press < 0);
    }

    // ---- Power-ups --------------------------------------------------------------------------------

    /// <summary>
    /// With a police car close behind or ahead, taps the next slot's digit key (1..9, as the HUD's
    /// buttons read them), one tap at a time with a short pause between.
    /// </summary>
    private void UsePowerUp(PlayerController car, GameController controller)
    {
        if (_heldDigit != KeyCode.None) { Keys.Release(_heldDigit); _heldDigit = KeyCode.None; }
        _partnerWait -= Time.DeltaTime;
        if (_powerUpWait > 0f) { _powerUpWait -= Time.DeltaTime; return; }
        var panel = GuiController.Instance?.PowerUps;
        var container = controller.GetLevelStatus()?.PowerUps;
        if (panel == null || container == null) return;
        var at = car.Transform.Position;
        var forward = Flat(car.Transform.Forward);
        if (forward.LengthSquared() < 1e-6f) return;
        forward = Vector3.Normalize(forward);
        // What a player sees round the car: police in the line of fire ahead, chasers behind, a crowd;
        // for the beginner's care, the nearest in front and the nearest chaser.
        int ahead = 0, behind = 0, near = 0;
        float nearestInFront = float.MaxValue, nearestBehind = float.MaxValue;
        var list = Cops();
        for (int i = 0; i < list.Count; i++)
        {
            var to = Flat(list[i].Position - at);
            float dist = to.Length();
            if (dist < 0.01f) continue;
            float along = Vector3.Dot(forward, to) / dist;
            if (dist < NearRange) near++;
            if (along > 0f) nearestInFront = MathF.Min(nearestInFront, dist);
            if (dist < AimRange && along > 0.8f) ahead++;
            else if (dist < PowerUpRange && along < -0.6f) { behind++; nearestBehind = MathF.Min(nearestBehind, dist); }
        }
        if (ahead + behind + near == 0) return;
        var buttons = panel.Buttons;
        int n = buttons.Count;
        for (int k = 0; k < n; k++)
        {
            // Start past the last slot used, so the throwables take turns.
            var b = buttons[(_powerUpSlot + k) % n];
            var p = b.PowerUp;
            if (p == null || !b.GameObject.ActiveSelf || !container.CanShoot(p)) continue;
            bool wanted = p switch
            {
                GunPowerUp or DoubleShotgunPowerUp or MissilePowerUp => ahead > 0,
                GrenadePowerUp or MolotovCocktailPowerUp or BarrelPowerUp or RoadSpikesPowerUp => behind > 0,
                FireShieldPowerUp => near >= 2,
                PartnerPowerUp => list.Count >= 4 && _partnerWait <= 0f,
                _ => behind > 0 || ahead > 0,
            };
            if (!wanted || Level == AutopilotLevel.Beginner && !SafeForBeginner(p, nearestInFront, nearestBehind, car.Speed)) continue;
            if (p is PartnerPowerUp) _partnerWait = 30f;
            _heldDigit = PowerUpButton.GetKeyFromIndex(b.Index);
            if (_heldDigit == KeyCode.None) continue;
            Press(_heldDigit, true);
            LastPowerUpKey = _heldDigit;
            _powerUpSlot = (_powerUpSlot + k + 1) % n;
            _powerUpWait = 0.3f;
            return;
        }
    }

    /// <summary>
    /// Whether the beginner dares: no shot or missile at a police car near enough for the burst to
    /// reach back, nothing thrown or dropped with a police car close in front, a chaser too close
    /// behind, or too little speed to leave the burst behind. The shield and the partner are safe.
    /// </summary>
    private static bool SafeForBeginner(IPowerUp p, float nearestInFront, float nearestBehind, float speed) => p switch
    {
        GunPowerUp or DoubleShotgunPowerUp => nearestInFront > BeginnerGunSafeDistance,
        MissilePowerUp => nearestInFront > BeginnerMissileSafeDistance,
        GrenadePowerUp or MolotovCocktailPowerUp or BarrelPowerUp or RoadSpikesPowerUp =>
            nearestInFront > BeginnerBlastSafeDistance && nearestBehind > BeginnerBlastSafeDistance && speed > BeginnerThrowSpeed,
        FireShieldPowerUp or PartnerPowerUp => true,
        _ => nearestInFront > BeginnerBlastSafeDistance,
    };

    /// <summary>How far ahead the guns are worth firing, and what counts as crowding the car.</summary>
    public const float AimRange = 35f;
    public const float NearRange = 7f;
    private float _partnerWait;

    // ---- Helpers ---------------------------------------------------------------------------------

    /// <summary>The live police cars, into a reused list.</summary>
    private List<Transform> Cops()
    {
        _cops.Clear();
        if (_police == null || !_police.IsAlive) _police = null;
        ((IPoliceRegistry?)_police)?.GetAliveCops(_cops);
        return _cops;
    }

    /// <summary>The world's key override: what it holds there reads as a player's keys, whatever the keyboard says.</summary>
    private InputOverride Keys => InputState.For(World).Override;

    private void Press(KeyCode key, bool down) => Keys.SetKey(key, down);

    /// <summary>Gives every key it holds back to the keyboard.</summary>
    private void Release()
    {
        if (_heldDigit != KeyCode.None) { Keys.Release(_heldDigit); _heldDigit = KeyCode.None; }
        if (_enterHeld) { Keys.Release(KeyCode.Return); _enterHeld = false; }
        if (!_driving) return;
        Keys.Release(KeyCode.RightArrow);
        Keys.Release(KeyCode.LeftArrow);
        Keys.Release(KeyCode.DownArrow);
        _driving = false;
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/> about the vertical, positive to the right.</summary>
    private static float SignedAngle(Vector3 from, Vector3 to)
    {
        float angle = (MathF.Atan2(to.X, to.Z) - MathF.Atan2(from.X, from.Z)) * 180f / MathF.PI;
        if (angle > 180) angle -= 360;
        if (angle < -180) angle += 360;
        return angle;
    }

    private static Vector3 Turn(Vector3 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c + v.Z * s, 0, -v.X * s + v.Z * c);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
