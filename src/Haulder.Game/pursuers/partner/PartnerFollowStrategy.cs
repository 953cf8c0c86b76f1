using System.Numerics;

namespace Haulder.Game.Pursuers.Partner;

/// <summary>
/// The partner: heads back to the player car only when it has fallen far behind, and treats every
/// body but a police car as an obstacle, so it steers round the player and the scenery and drives
/// straight into the police. Heading back, it drives the location's roads from crossing to
/// crossing (a marker it follows moves along the route), since a straight line to a player round
/// the block runs into the buildings between.
/// </summary>
public sealed class PartnerFollowStrategy : FollowStrategy
{
    public const string PlayerTag = "Player";
    public const string CopTag = "Cop";

    /// <summary>Metres; closer than this the partner roams on its own.</summary>
    public float MinDistanceBetweenPlayerAndPartner = 25f;

    /// <summary>Set to follow something other than the run's player car (test grounds).</summary>
    public GameObject? Target;

    /// <summary>
    /// m/s; the driver's top speed while close (no target), so the partner prowls near the player
    /// instead of racing off down whatever street it faces, and races only to catch up.
    /// 0 or less: always the driver's own top speed.
    /// </summary>
    public float CruiseSpeed = 9f;

    /// <summary>The location's map to route on; found in the scene when unset. None: straight at the player.</summary>
    public LocationMap? Map;

    /// <summary>Seconds between checks that the route still ends where the player is.</summary>
    public const float ReplanInterval = 1f;

    private bool _following;
    private AutoDriver? _driver;
    private float _catchUpSpeed = -1f;
    private GameObject? _waypoint;
    private GameObject? _routedTo;
    private readonly RoadRoute _route = new();
    private float _lastPlan;

    /// <summary>The road cells of the way back to the player, while following along the roads.</summary>
    public IReadOnlyList<GridPoint> Route => _route.Cells;

    /// <summary>Whether the last look-up sent the partner after the player.</summary>
    public bool Following => _following;

    public override GameObject? FindTarget(AutoDriver autoDriver)
    {
        var player = Player();
        _following = false;
        if (player == null) return null;
        float min = MinDistanceBetweenPlayerAndPartner;
        var here = autoDriver != null ? autoDriver.Transform.Position : Transform.Position;
        _following = (player.Transform.Position - here).LengthSquared() > min * min;
        if (!_following) { _route.Clear(); return null; }
        return PlanRoute(player, here) ? _waypoint : player;
    }

    /// <summary>A road route from <paramref name="here"/> to the player; false when there is none worth driving (a map-less ground, the player a cell or two off).</summary>
    private bool PlanRoute(GameObject player, Vector3 here)
    {
        _route.Clear();
        _routedTo = player;
        _lastPlan = Time.GameTime;
        Map ??= LocationMapHolder.Find(World);
        var map = Map;
        if (map == null) return false;
        if (!map.Roads.FindRoute(here, player.Transform.Position, _route) || _route.Count < 3)
        {
            _route.Clear();
            return false;
        }
        if (!_waypoint.Alive()) _waypoint = new GameObject("PartnerWaypoint", World);
        _waypoint!.Transform.Position = _route.Waypoint;
        return true;
    }

    /// <summary>
    /// Moves the marker on along the route as the partner reaches it, and onto the player for the
    /// last cells (or when no route is worth driving); plans again when the player has moved on.
    /// </summary>
    private void FollowRoute()
    {
        var map = Map;
        // Only while the driver is after the marker: it was handed out by the last look-up.
        if (!_following || map == null || !_waypoint.Alive() || !_routedTo.Alive() || !_routedTo!.ActiveInHierarchy) return;
        var target = _routedTo.Transform.Position;
        if (Time.GameTime - _lastPlan > ReplanInterval)
        {
            _lastPlan = Time.GameTime;
            if (!_route.EndsAt(target)) PlanRoute(_routedTo, Transform.Position);
        }
        if (_route.Count == 0) { _waypoint!.Transform.Position = target; return; }
        var here = Transform.Position;
        // From the route itself: the marker may stand beside the car for a turn (below).
        _route.Advance(here, map.CellSize * 0.6f, cutCorners: false);
        var aim = _route.AtLast ? target : _route.Waypoint;
        // The driver steers by how far the aim is to the side, so a point straight behind would
        // send it straight on, away: a way back behind the car is turned into a hard turn.
        var local = Transform.InverseTransformPoint(aim);
        if (local.Z < 0f)
        {
            float side = local.X < 0f ? -1f : 1f;
            aim = here + Flat(Transform.Right) * (side * map.CellSize) + Flat(Transform.Forward) * 2f;
        }
        _waypoint!.Transform.Position = aim;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    protected override void OnDestroy()
    {
        if (_waypoint.Alive()) Destroy(_waypoint!);
    }

    protected override void FixedUpdate()
    {
        _driver ??= GetComponent<AutoDriver>();
        if (_driver == null) return;
        if (_catchUpSpeed < 0) _catchUpSpeed = _driver.MaxSpeed;
        _driver.MaxSpeed = _following || CruiseSpeed <= 0 ? _catchUpSpeed : MathF.Min(CruiseSpeed, _catchUpSpeed);
        FollowRoute();
    }

    public override bool ShouldAvoid(GameObject obj) => obj.Tag != CopTag;

    private GameObject? Player()
    {
        if (Target.Alive()) return Target;
        var g = RunState.Controller(World);
        if (g != null && g.Player.Alive()) return g.Player;
        return World.FindWithTag(PlayerTag);
    }
}
