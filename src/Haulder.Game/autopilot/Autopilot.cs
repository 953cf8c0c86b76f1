using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Maps;
using Haulder.Game.Pursuers;
using Haulder.Game.Run;
using Haulder.Game.Run.UI;
using Haulder.Game.Vehicles;
using Haulder.Game.WorldItems;

namespace Haulder.Game.Autopilot;

/// <summary>
/// Drives the player car with the keys a player would press (arrows, down arrow to brake and
/// reverse), along the location's roads: to fuel when low, to a drop zone when carrying cash,
/// else to the nearest cash pile that fits, keeping away from police. F8 switches it on and off.
/// It only presses keys, so every rule of the run stays as it is.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Whether a new run starts with the autopilot on (the host's --autopilot).</summary>
    public static bool SwitchedOn;
    /// <summary>True while some autopilot holds the steering keys (the desktop keyboard leaves them alone then).</summary>
    public static bool IsDriving { get; private set; }

    public const KeyCode ToggleKey = KeyCode.F8;
    public const float LowFuelShare = 0.35f;
    public const float CopAvoidRadius = 18f;
    /// <summary>Carried cash worth a trip to a drop zone: small loads often, as runs are short.</summary>
    public const int DropAt = 1000;

    public bool Active;
    public LocationMap? Map;

    private readonly List<CollectablesSpawnTarget> _targets = new();
    private readonly List<GridPoint> _route = new();
    private readonly List<Transform> _cops = new();
    private CopsContainer? _police;
    private int _next;
    private Collectable? _goal;
    private int _replanIn;
    private float _stuckTime, _backOutTime;
    private bool _found;

    /// <summary>What it drives to now (null: nothing worth going for).</summary>
    public Collectable? Goal => _goal;
    /// <summary>Road cells of the current route and the next one to reach.</summary>
    public IReadOnlyList<GridPoint> Route => _route;
    public int NextCell => _next;

    protected override void Start() => Active = SwitchedOn;

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) { Active = !Active; if (!Active) Release(); }
        if (!Active) { return; }
        var gui = GuiController.Instance;
        if (gui != null && gui.IsInBriefMode()) gui.Go();
        var controller = RunState.Controller(World);
        var car = controller?.Player.Alive() == true ? controller!.Player!.GetComponent<PlayerController>() : null;
        if (car == null || controller!.IsStopped() || car.IsDead) { Release(); return; }
        if (!_found) { World.FindObjectsOfType(_targets); _found = true; }
        if (--_replanIn <= 0 || _goal == null || !_goal.IsAlive || _goal.IsCollected()) Plan(car);
        Drive(car);
    }

    protected override void OnDisable() => Release();

    private void Plan(PlayerController car)
    {
        _replanIn = 30;
        // Looked up at each plan, not each frame: a run without police would scan the world every frame.
        _police = CopsContainer.For(World);
        var at = car.Transform.Position;
        bool lowFuel = car.Fuel < LowFuelShare * car.FuelTankCapacity;
        int carried = car.MaxMoney - car.GetAvailableCashCapacity();
        bool wantsDrop = carried > 0 && (carried >= DropAt || car.GetAvailableCashCapacity() <= 0);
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
                    DropZone => carried > 0 && (pass == 1 || wantsDrop || lowFuel == false && !AnyPile(car)),
                    Suitcase s => !lowFuel && !wantsDrop && car.CanCarry(s.Money) || pass == 1 && car.CanCarry(s.Money),
                    _ => false,
                };
                if (!fits) continue;
                float cost = Flat(c.Transform.Position - at).Length() + CopPenalty(c.Transform.Position);
                if (cost < bestCost) { bestCost = cost; best = c; }
            }
        }
        if (best != _goal || _route.Count == 0) { _goal = best; PlanRoute(at); }
    }

    private bool AnyPile(PlayerController car)
    {
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i].Current is Suitcase s && !s.IsCollected() && car.CanCarry(s.Money)) return true;
        return false;
    }

    private float CopPenalty(Vector3 p)
    {
        var list = Cops();
        float penalty = 0f;
        for (int i = 0; i < list.Count; i++)
            if (Flat(list[i].Position - p).Length() < CopAvoidRadius) penalty += 60f;
        return penalty;
    }

    private void PlanRoute(Vector3 at)
    {
        _route.Clear();
        _next = 0;
        if (_goal == null || Map == null) return;
        if (Map.TryGetCell(at, out var from) && Map.TryGetCell(_goal.Transform.Position, out var to)
            && NearestDrivable(Map.Roads, ref from) && NearestDrivable(Map.Roads, ref to))
            Map.Roads.FindRoute(from, to, _route);
    }

    /// <summary>Moves a cell onto the nearest road within two cells (pick-ups stand beside the road too).</summary>
    private static bool NearestDrivable(RoadGrid roads, ref GridPoint cell)
    {
        if (roads.IsDrivable(cell)) return true;
        for (int r = 1; r <= 2; r++)
            for (int dr = -r; dr <= r; dr++)
                for (int dc = -r; dc <= r; dc++)
                {
                    if (Math.Abs(dr) != r && Math.Abs(dc) != r) continue;
                    var p = new GridPoint(cell.Column + dc, cell.Row + dr);
                    if (roads.IsDrivable(p)) { cell = p; return true; }
                }
        return false;
    }

    private void Drive(PlayerController car)
    {
        var at = car.Transform.Position;
        Vector3 target;
        if (_goal == null) target = at + car.Transform.Forward * 10f;
        else
        {
            while (_next < _route.Count && Flat(Map!.CellCenter(_route[_next]) - at).Length() < 9f) _next++;
            target = _next < _route.Count - 1 ? Map!.CellCenter(_route[_next]) : _goal.Transform.Position;
        }
        var f = Flat(car.Transform.Forward);
        var d = Flat(target - at);
        float angle = (MathF.Atan2(d.X, d.Z) - MathF.Atan2(f.X, f.Z)) * 180f / MathF.PI;
        if (angle > 180) angle -= 360;
        if (angle < -180) angle += 360;
        angle += CopDodge(at, f);

        float dt = Time.DeltaTime;
        bool backOut = _backOutTime > 0f;
        if (backOut) _backOutTime -= dt;
        else
        {
            // Slow for a while going forwards: nose against a wall or a car. Back out, steering the other way.
            _stuckTime = car.Speed < 1f ? _stuckTime + dt : 0f;
            if (_stuckTime > 0.8f) { _backOutTime = 1.2f; _stuckTime = 0f; backOut = true; }
        }
        float turn = backOut ? -angle : angle;
        Press(KeyCode.RightArrow, turn > 4f);
        Press(KeyCode.LeftArrow, turn < -4f);
        Press(KeyCode.DownArrow, backOut || (MathF.Abs(angle) > 35f && car.Speed > 5f));
        IsDriving = true;
    }

    /// <summary>Degrees added to the heading to swerve from a police car close ahead.</summary>
    private float CopDodge(Vector3 at, Vector3 forward)
    {
        var list = Cops();
        for (int i = 0; i < list.Count; i++)
        {
            var to = Flat(list[i].Position - at);
            float dist = to.Length();
            if (dist > 12f || dist < 0.01f) continue;
            float side = forward.X * to.Z - forward.Z * to.X; // > 0: the cop is on the left
            if (Vector3.Dot(forward, to) / dist > 0.7f) return side > 0 ? 35f : -35f;
        }
        return 0f;
    }

    /// <summary>The live police cars, into a reused list.</summary>
    private List<Transform> Cops()
    {
        _cops.Clear();
        if (_police == null || !_police.IsAlive) _police = null;
        ((IPoliceRegistry?)_police)?.GetAliveCops(_cops);
        return _cops;
    }

    private void Press(KeyCode key, bool down) => InputState.For(World).SetKey(key, down);

    private void Release()
    {
        if (!IsDriving) return;
        Press(KeyCode.RightArrow, false);
        Press(KeyCode.LeftArrow, false);
        Press(KeyCode.DownArrow, false);
        IsDriving = false;
    }

    /// <summary>The arrows the autopilot holds.</summary>
    public static bool Drives(KeyCode key) => key is KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.DownArrow;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
