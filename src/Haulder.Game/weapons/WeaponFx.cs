using System.Numerics;

namespace Haulder.Game.Weapons;

/// <summary>
/// What the weapons ask of the rest of the game: the camera shake, positioned sounds, the HUD
/// flash, the run's controller and missions. Every call is skipped when its part is missing, so
/// a weapon works in a bare test scene.
/// </summary>
internal static class WeaponFx
{
    public static readonly Vector3 Ones = Vector3.One;

    public static void ShakeCamera(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3 positionInfluence, Vector3 rotationInfluence) =>
        Camera.Main?.GameObject.GetComponent<ICameraShake>()?.ShakeOnce(magnitude, roughness, fadeIn, fadeOut, positionInfluence, rotationInfluence);

    /// <summary>A clip at a point, through a pooled sound player (a new object per sound would allocate on every shot).</summary>
    public static void PlayAt(AudioClip? clip, Vector3 position, float volume, float pitch = 1f)
    {
        if (clip == null || !World.HasCurrent) return;
        var go = WeaponSoundPlayer.Template.Reuse(position, Quaternion.Identity);
        go.GetComponent<WeaponSoundPlayer>()?.Play(clip, volume, pitch);
    }

    public static GameController? Controller(World world)
    {
        var g = GameController.Instance;
        return g.Alive() && ReferenceEquals(g!.World, world) ? g : null;
    }

    public static void Mission(World world, string id, float value) => Controller(world)?.Missions?.UpdateMissionStatus(id, value);

    /// <summary>The object that takes hits for a collider: its own, else its rigid body's.</summary>
    public static IHitTarget? HitTargetOf(Collider collider)
    {
        var own = collider.GameObject.GetComponent<IHitTarget>();
        if (own != null) return own;
        var body = collider.AttachedRigidbody;
        return body != null && body.GameObject != collider.GameObject ? body.GameObject.GetComponent<IHitTarget>() : null;
    }

    /// <summary>The object that takes hits for a struck object: its own, else its rigid body's (a part of a car).</summary>
    public static IHitTarget? HitTargetOf(GameObject obj)
    {
        var own = obj.GetComponent<IHitTarget>();
        if (own != null) return own;
        var body = obj.GetComponentInParent<Rigidbody>(true);
        return body != null && body.GameObject != obj ? body.GameObject.GetComponent<IHitTarget>() : null;
    }

    /// <summary>The collider's tag, or its body's when the collider's own object is untagged.</summary>
    public static bool IsTagged(Collider collider, string tag)
    {
        if (collider.GameObject.CompareTag(tag)) return true;
        var body = collider.AttachedRigidbody;
        return body != null && body.GameObject.CompareTag(tag);
    }

    /// <summary>
    /// Where a gun or a homing shot aims: the target's hit point; a car without one is aimed at
    /// the middle of its body, as the police guns do, not at its origin on the road, which would
    /// send a homing missile into the ground in front of it.
    /// </summary>
    public static Vector3 AimPoint(GameObject target) => AutoCarWeapon.AimPoint(target);

    /// <summary>
    /// Makes the collisions between every collider of <paramref name="other"/> (a shooter, a car
    /// rolling over a spike) and <paramref name="own"/> be ignored, noting each pair in
    /// <paramref name="ignored"/> so that <see cref="ForgetIgnored"/> can undo them: a pooled copy's
    /// colliders come back under new identities, so pairs left behind would pile up in the physics
    /// world with every use.
    /// </summary>
    public static void IgnoreCollisions(GameObject? other, List<Collider> own, List<Collider> scratch, List<(Collider, Collider)> ignored)
    {
        // An object that is gone (destroyed, or back in its pool) has no colliders to ignore.
        if (!other.Alive() || !other!.ActiveInHierarchy) return;
        scratch.Clear();
        other.GetComponentsInChildren(false, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var a = scratch[i];
            if (a is WheelCollider || !a.IsActiveAndEnabled) continue;
            for (int k = 0; k < own.Count; k++)
            {
                var b = own[k];
                if (!b.IsActiveAndEnabled || Physics.GetIgnoreCollision(a, b)) continue;
                Physics.IgnoreCollision(a, b);
                ignored.Add((a, b));
            }
        }
        scratch.Clear();
    }

    /// <summary>Lifts the ignores noted by <see cref="IgnoreCollisions"/> while both colliders are still in the world.</summary>
    public static void ForgetIgnored(List<(Collider, Collider)> ignored)
    {
        for (int i = 0; i < ignored.Count; i++)
        {
            var (a, b) = ignored[i];
            if (a.IsActiveAndEnabled && b.IsActiveAndEnabled) Physics.IgnoreCollision(a, b, false);
        }
        ignored.Clear();
    }
}
