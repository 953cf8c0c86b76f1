using System.Numerics;

namespace Haulder.Game.Weapons;

/// <summary>
/// Bursts: hurts every hit target in the radius with a steep fall-off, sets off barrels (whose
/// bursts join this one's chain), pushes loose bodies, and, for the outermost burst of a chain
/// only, pays for every police car the chain destroyed with one multiplier, advances the kill
/// missions and may ask for slow motion and a screen capture.
/// </summary>
public class Explosion : Component
{
    public const int MaxMultiplier = 5;
    public const float SlowMotionDistance = 25f;

    public float ExplosionVolume = 0.75f;
    public AudioClip? BombSound;
    public ObjectTemplate? BombLightTemplate;
    /// <summary>What the burst's hits are booked as.</summary>
    public DamageSource Source = DamageSource.Blast;
    /// <summary>
    /// The burst only hurts: it sets off no barrel and pushes nothing. A police round bursting by
    /// the player's car must cost it the round's damage and no more, not the blast of a barrel it
    /// has just let go (or pushed against it).
    /// </summary>
    public bool DamageOnly;

    /// <summary>
    /// The chain being resolved in one world: it spans the explosions of many objects, and a
    /// world of its own (a test's, one on another thread) never joins another's.
    /// </summary>
    private sealed class Chain
    {
        public bool Started;
        public readonly List<CopController> Cops = new(16);
        // Query buffers, one set per nesting depth: an inner explosion runs while the outer one
        // still walks its own lists.
        public readonly List<Buffers> ByDepth = new();
        public int Depth;
    }

    private sealed class Buffers
    {
        public readonly List<Collider> Colliders = new(32);
        public readonly List<Rigidbody> Bodies = new(16);
        public readonly List<Barrel> Barrels = new(16);
    }

    private static Chain ChainOf(World world) => world.GetOrAddService(static () => new Chain());

    /// <summary>True while a chain is being resolved in the current world.</summary>
    public static bool ChainInProgress => ChainOf(World.Current).Started;
    /// <summary>Police cars destroyed so far in the current world's chain.</summary>
    public static IReadOnlyList<CopController> ExplodedCops => ChainOf(World.Current).Cops;

    /// <summary>Damage factor at <paramref name="distance"/>: 0.9 at the centre, 0 at the edge.</summary>
    public static float GetImpact(float radius, float distance) =>
        Math.Clamp(1f - MathF.Pow(10f, distance / radius) / 10f, 0f, 1f);

    /// <summary>The chain multiplier for that many police cars destroyed.</summary>
    public static int MultiplierFor(int kills) => Math.Clamp(kills, 1, MaxMultiplier);

    /// <summary>The kill mission a chain of <paramref name="kills"/> advances, or null for none.</summary>
    public static string? KillMission(int kills) => kills switch
    {
        <= 0 => null,
        1 => "single_kill",
        2 => "double_kill",
        3 => "triple_kill",
        _ => "mega_kill",
    };

    /// <summary>Slow-motion length for a chain of <paramref name="kills"/> (two or more).</summary>
    public static float SlowMotionSeconds(int kills) => Math.Clamp(kills * 0.25f, 0.4f, 2f);

    /// <summary>Bursts here; <paramref name="target"/> is what was struck directly, or none.</summary>
    public virtual void Explode(GameObject? target, float radius, float damage)
    {
        var chain = ChainOf(World);
        bool outermost = !chain.Started;
        if (outermost)
        {
            chain.Started = true;
            chain.Cops.Clear();
        }
        var buffers = EnterDepth(chain);
        try
        {
            var position = Transform.Position;
            ShowLight(position, radius);
            if (BombSound != null) WeaponFx.PlayAt(BombSound, position, ExplosionVolume, 1f);

            var cops = CopsContainer.For(World);
            int aliveBefore = cops?.GetTotalAliveCops() ?? 0;

            HitTargets(chain, target, position, radius, damage, buffers.Colliders);
            if (!DamageOnly) SetOffBarrels(target, position, radius, buffers.Barrels);

            if (outermost) Settle(chain.Cops, cops, aliveBefore, position, radius);
            if (radius > 1f && !DamageOnly) Push(position, radius, buffers);
            WeaponFx.ShakeCamera(radius / 3f, radius, 0f, 1.5f, new Vector3(0.25f), new Vector3(radius * 0.25f, 1f, 1f));
        }
        finally
        {
            chain.Depth--;
            // Also after an exception: a mark left set would make every later explosion an
            // inner one that never pays.
            if (outermost)
            {
                chain.Cops.Clear();
                chain.Started = false;
            }
        }
    }

    private static Buffers EnterDepth(Chain chain)
    {
        if (chain.Depth == chain.ByDepth.Count) chain.ByDepth.Add(new Buffers());
        return chain.ByDepth[chain.Depth++];
    }

    private void ShowLight(Vector3 position, float radius)
    {
        if (BombLightTemplate == null) return;
        var light = BombLightTemplate.Reuse(position, Quaternion.Identity);
        light.Transform.LocalScale = new Vector3(MathF.Max(radius / 10f, 1f));
        light.Recycle(5f);
    }

    private void HitTargets(Chain chain, GameObject? target, Vector3 position, float radius, float damage, List<Collider> colliders)
    {
        var struck = target != null ? WeaponFx.HitTargetOf(target) : null;
        if (struck != null) HitOne(chain.Cops, struck, damage);
        if (radius < 1f) return;
        var struckObject = (struck as Component)?.GameObject ?? target;
        Physics.OverlapSphere(position, radius, colliders, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < colliders.Count; i++)
        {
            var hit = WeaponFx.HitTargetOf(colliders[i]);
            if (hit is not Component c || c.GameObject == struckObject) continue;
            float distance = Vector3.Distance(position, c.Transform.Position);
            if (distance <= radius) HitOne(chain.Cops, hit, damage * GetImpact(radius, distance));
        }
        colliders.Clear();
    }

    private void HitOne(List<CopController> explodedCops, IHitTarget hit, float damage)
    {
        WeaponFx.Mission(World, "damage", damage);
        var cop = hit as CopController;
        // Only the hit that destroys a car enters it in the chain: a car met again through
        // another of its colliders, or one already dead before this burst, is not paid twice.
        bool wasDead = cop != null && cop.IsDead();
        hit.Hit(damage, Source);
        if (cop != null && !wasDead && cop.IsDead() && !explodedCops.Contains(cop)) explodedCops.Add(cop);
    }

    private void SetOffBarrels(GameObject? target, Vector3 position, float radius, List<Barrel> barrels)
    {
        var struckBarrel = target != null ? target.GetComponent<Barrel>() ?? target.GetComponentInParent<Barrel>() : null;
        if (struckBarrel is { Carried: false }) struckBarrel.Explode(null);
        if (radius < 1f) return;
        barrels.Clear();
        // A copy: a barrel set off leaves the registry, and its blast may set off others.
        barrels.AddRange(BarrelRegistry.Of(World).Barrels);
        for (int i = 0; i < barrels.Count; i++)
        {
            var b = barrels[i];
            if (!b.Alive() || b.GameObject.IsDestroyRequested || !b.GameObject.ActiveInHierarchy) continue;
            if (b == struckBarrel || b.Carried || !b.CompareTag("Barrel")) continue;
            if (Vector3.Distance(position, b.Transform.Position) <= radius) b.Explode(null);
        }
        barrels.Clear();
    }

    private void Settle(List<CopController> explodedCops, CopsContainer? cops, int aliveBefore, Vector3 position, float radius)
    {
        // Counted from the container, so a car destroyed anywhere in the chain counts; without
        // one, the list of cars the chain destroyed is all there is.
        int kills = cops != null ? aliveBefore - cops.GetTotalAliveCops() : explodedCops.Count;
        if (kills < explodedCops.Count) kills = explodedCops.Count;
        int multiplier = MultiplierFor(kills);
        var controller = WeaponFx.Controller(World);
        if (controller != null)
            for (int i = 0; i < explodedCops.Count; i++) controller.RewardCop(explodedCops[i], multiplier);

        var player = controller?.Player;
        float distance = player.Alive() ? Vector3.Distance(position, player!.Transform.Position) : 0f;
        if (kills <= 0) return;
        VehicleSeams.Find<IScreenCaptureRequests>(World)?.Capture(ScreenCaptureTypes.Exploded, (SlowMotionDistance - distance) / SlowMotionDistance * MathF.Pow(10f, kills), 0.2f);
        WeaponFx.Mission(World, KillMission(kills)!, 1f);
        if (kills >= 2 && radius >= 1f && distance < SlowMotionDistance)
        {
            float d = SlowMotionSeconds(kills);
            SlowdownController.Instance?.Slowdown(d, 0.25f, d, 0.25f);
        }
    }

    private static void Push(Vector3 position, float radius, Buffers buffers)
    {
        var colliders = buffers.Colliders;
        var bodies = buffers.Bodies;
        Physics.OverlapSphere(position, radius, colliders, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        bodies.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var body = colliders[i].AttachedRigidbody;
            if (body == null || body.IsKinematic || bodies.Contains(body)) continue;
            bodies.Add(body);
        }
        colliders.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var go = body.GameObject;
            if (go.CompareTag("Player") || go.CompareTag("PowerUp") || go.GetComponent<Explosion>() != null) continue;
            body.AddExplosionForce(body.Mass * 100f, position, radius, 0f, ForceMode.Force);
        }
        bodies.Clear();
    }
}
