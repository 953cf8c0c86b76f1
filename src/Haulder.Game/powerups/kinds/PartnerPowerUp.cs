using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>
/// Brings a computer-driven partner car in behind the player: one search at once, then one a
/// second until a free point is found or, after the fifth, the nearest free police spawn point.
/// Uses made while a search is under way wait their turn; none is dropped.
/// </summary>
public class PartnerPowerUp : PowerUpBase, IRecyclable, IPowerUpSampleModel
{
    public const int MaximumSpawningAttempts = 5;
    public const float AttemptInterval = 1f;
    public const float ShowUpEffectTime = 3f;
    /// <summary>The water test casts down from this high over twice the height.</summary>
    public const float WaterProbeHeight = 10f;
    public const string CopSpawnType = "Cop";

    [JsonIgnore] public ObjectTemplate? ShowUpEffectTemplate;
    [JsonIgnore] public ObjectTemplate? PartnerTemplate;
    [JsonPropertyName("min_distance_behind_player")] public int MinDistanceBehindPlayer = 5;
    [JsonPropertyName("max_distance_behind_player")] public int MaxDistanceBehindPlayer = 25;
    [JsonPropertyName("safe_distance")] public int SafeDistance = 5;

    /// <summary>Attempts made for the use now being served.</summary>
    [JsonIgnore] public int SpawningAttempts { get; private set; }
    /// <summary>Uses waiting for a partner, the one being served included.</summary>
    [JsonIgnore] public int PendingUses { get; private set; }

    /// <summary>
    /// What blocks an arrival point: everything but the raycast-ignoring layer and the ground the
    /// point stands on (a point at ground height always touches the ground's own collider).
    /// </summary>
    public const int BlockingLayers = ~((1 << LayerMask.IgnoreRaycast) | (1 << GameLayers.Ground));

    private static readonly List<Collider> Overlaps = new();
    private Coroutine? _search;
    private GameObject? _player;

    ObjectTemplate? IPowerUpSampleModel.SampleModel => SampleModel;

    public override void Initialize(GameObject? player, Transform target) { }

    public override void Activate(GameObject player)
    {
        _player = player;
        PendingUses++;
        if (_search == null || _search.IsDone) _search = StartCoroutine(Search());
    }

    public virtual void Reuse()
    {
        StopSearch();
        PendingUses = 0;
        SpawningAttempts = 0;
    }

    public virtual void Recycle() { }

    protected override void OnDisable()
    {
        // A search does not survive the car being put away; the coroutine stops with us.
        _search = null;
    }

    private void StopSearch()
    {
        if (_search != null && !_search.IsDone) StopCoroutine(_search);
        _search = null;
    }

    private IEnumerator Search()
    {
        float due = World.Time.GameTime;
        while (PendingUses > 0)
        {
            bool served = Attempt();
            if (PendingUses == 0) break;
            // The next use starts on the next frame; a failed attempt waits for its second, counted
            // from the first attempt so that frame rounding does not add up over the five.
            if (served)
            {
                yield return null;
                due = World.Time.GameTime;
            }
            else
            {
                due += AttemptInterval;
                yield return new WaitForSeconds(due - World.Time.GameTime);
            }
        }
        _search = null;
    }

    /// <summary>One search for the use being served; true when that use is done with.</summary>
    private bool Attempt()
    {
        if (SpawningAttempts >= MaximumSpawningAttempts || RunState.ControllerSaysStopped(World)) return false;
        SpawningAttempts++;
        var player = RunState.Controller(World)?.Player;
        if (!player.Alive()) player = _player;
        if (!player.Alive()) { FinishUse(); return true; }

        var rotation = player!.Transform.Rotation;
        if (TryFindBehind(player.Transform, out var position))
        {
            Arrive(position, rotation);
            return true;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Couldn't find free spawn target for partner after {0} attempt.", SpawningAttempts));
        if (SpawningAttempts < MaximumSpawningAttempts) return false;

        if (TryFindCopSpawn(player.Transform.Position, out var spawn))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Reached maximum spawning attempts for partner. Fallback position = {0}.", spawn.Position));
            Arrive(spawn.Position, spawn.Rotation);
            return true;
        }
        // Dropping it on the player's own position would put one car inside the other; the use
        // goes back to the stock instead, so the player loses nothing.
        Log.Error("Failed to find spawn target for partner.");
        RunState.Controller(World)?.GetLevelStatus()?.PowerUps.Add(GameObject);
        FinishUse();
        return true;
    }

    /// <summary>The first free, dry point 5, 6, … 24 m straight behind the car, at ground height.</summary>
    public bool TryFindBehind(Transform car, out Vector3 position)
    {
        var forward = car.Forward;
        forward = forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var back = new Vector3(forward.X, 0f, forward.Z);
        var origin = car.Position;
        for (int s = MinDistanceBehindPlayer; s < MaxDistanceBehindPlayer; s++)
        {
            var candidate = origin - back * s;
            candidate.Y = 0f;
            if (IsFree(candidate) && IsDry(candidate))
            {
                position = candidate;
                return true;
            }
        }
        position = default;
        return false;
    }

    /// <summary>No blocking collider within <see cref="SafeDistance"/>.</summary>
    public bool IsFree(Vector3 point)
    {
        Overlaps.Clear();
        int n = Physics.OverlapSphere(point, SafeDistance, Overlaps, BlockingLayers, QueryTriggerInteraction.Ignore);
        Overlaps.Clear();
        return n == 0;
    }

    /// <summary>Nothing under the point, or something that is not water.</summary>
    public static bool IsDry(Vector3 point)
    {
        var from = point + new Vector3(0, WaterProbeHeight, 0);
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, WaterProbeHeight * 2f, Physics.AllLayers, QueryTriggerInteraction.Collide)) return true;
        return !hit.Collider.CompareTag("Water");
    }

    /// <summary>The free police spawn point nearest to <paramref name="near"/>.</summary>
    private bool TryFindCopSpawn(Vector3 near, out Transform spawn)
    {
        spawn = null!;
        var targets = SpawnTargetController.Instance?.GetTargetsByType(CopSpawnType);
        if (targets == null) return false;
        float best = float.MaxValue;
        foreach (var t in targets)
        {
            if (t == null || !IsFree(t.Position)) continue;
            float d = Vector3.DistanceSquared(t.Position, near);
            if (d >= best) continue;
            best = d;
            spawn = t;
        }
        return spawn != null;
    }

    private void Arrive(Vector3 position, Quaternion rotation)
    {
        if (PartnerTemplate == null) Log.Warn($"Power-up {Name}: no partner template set.");
        else SkinManager.WearRandomBodyColor(PartnerTemplate.Reuse(position, rotation));
        if (ShowUpEffectTemplate != null) ShowUpEffectTemplate.Reuse(position, Quaternion.Identity).Recycle(ShowUpEffectTime);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Found free spawning target for partner. position = {0}.", position));
        FinishUse();
    }

    private void FinishUse()
    {
        SpawningAttempts = 0;
        if (PendingUses > 0) PendingUses--;
    }
}
