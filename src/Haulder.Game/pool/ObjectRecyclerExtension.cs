using System.Numerics;

namespace Haulder.Game.Pool;

/// <summary>
/// The scene recycler's operations as free functions, so any component can make and dispose of
/// pooled objects: <c>shotTemplate.Reuse(pos, rot)</c>, <c>effect.Recycle(3f)</c>, or with
/// <c>using static Haulder.Game.Pool.ObjectRecyclerExtension;</c> <c>Reuse(template)</c>.
/// Inside an <see cref="IRecyclable"/> component the interface's own Reuse() and Recycle() hide
/// the free functions, so write <c>template.Reuse(...)</c> and <c>owned.Recycle()</c> there.
/// </summary>
public static class ObjectRecyclerExtension
{
    [ThreadStatic] private static World? _warnedWorld;

    /// <summary>Hands out a copy through the scene's recycler (see <see cref="ObjectRecycler.Reuse"/>).</summary>
    public static GameObject Reuse(this ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var recycler = ObjectRecycler.Instance;
        if (recycler != null) return recycler.Reuse(template, position, rotation, parent);
        // A scene without a recycler still works, just without pooling.
        WarnMissing();
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(position, rotation, parent);
    }

    /// <summary>Hands out a copy at the origin with no rotation and no parent: a template has no pose of its own.</summary>
    public static GameObject Reuse(this ObjectTemplate template) => Reuse(template, Vector3.Zero, Quaternion.Identity, null);

    /// <summary>Puts a copy back after <paramref name="t"/> game seconds (see <see cref="ObjectRecycler.Recycle"/>).</summary>
    public static void Recycle(this GameObject? obj, float t = 0f)
    {
        if (obj == null) return;
        var recycler = ObjectRecycler.Instance;
        if (recycler != null)
        {
            recycler.Recycle(obj, t);
            return;
        }
        // Without a recycler the copy was made plainly above; destroy it so it does not linger.
        WarnMissing();
        if (obj.Template != null) GameObject.Destroy(obj, t);
    }

    public static void SetPoolMinInstances(ObjectTemplate template, int minInstance)
    {
        var recycler = ObjectRecycler.Instance;
        if (recycler != null) recycler.SetPoolMinInstances(template, minInstance);
        else WarnMissing();
    }

    public static int GetInactiveCount(GameObject obj)
    {
        var recycler = ObjectRecycler.Instance;
        if (recycler != null) return recycler.GetInactiveCount(obj);
        WarnMissing();
        return 0;
    }

    private static void WarnMissing()
    {
        var world = World.HasCurrent ? World.Current : null;
        if (ReferenceEquals(world, _warnedWorld)) return;
        _warnedWorld = world;
        Log.Warn("Object recycler: the scene has none; copies are made and destroyed without pooling.");
    }
}
