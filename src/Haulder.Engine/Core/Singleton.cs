namespace Haulder.Engine.Core;

/// <summary>
/// The one instance of <typeparamref name="T"/> that counts in the current world: the first one
/// made there claims the place, and holds it until it is destroyed. One idiom for both kinds of
/// singleton a game has: a scene's (it goes with its scene) and a process-wide one (it claims the
/// place, then survives scene loads; a later copy removes itself). The place is kept per thread,
/// so worlds stepped side by side (tests) never see each other's.
/// </summary>
public static class Singleton<T> where T : Component
{
    [ThreadStatic] private static T? _current;

    /// <summary>The instance holding the place while it is alive and in the current world (any, when no world is current).</summary>
    public static T? Current
    {
        get
        {
            var c = _current;
            if (c == null || c.Destroyed) return null;
            return World.HasCurrent && !ReferenceEquals(c.World, World.Current) ? null : c;
        }
    }

    /// <summary>The instance holding the place in <paramref name="world"/>, or null.</summary>
    public static T? In(World world)
    {
        var c = _current;
        return c != null && !c.Destroyed && ReferenceEquals(c.World, world) ? c : null;
    }

    /// <summary>Takes the place for <paramref name="candidate"/> unless another live one holds it in its world; whether it holds it now.</summary>
    public static bool Claim(T candidate)
    {
        var held = In(candidate.World);
        if (held != null) return ReferenceEquals(held, candidate);
        _current = candidate;
        return true;
    }

    /// <summary>
    /// For a process-wide singleton's awake: claims the place and keeps the object over scene loads,
    /// or, when another holds the place, destroys this copy's object. Whether this one holds it.
    /// </summary>
    public static bool ClaimForProcess(T candidate)
    {
        if (!Claim(candidate))
        {
            GameObject.Destroy(candidate.GameObject);
            return false;
        }
        if (candidate.Transform.Parent == null) candidate.GameObject.DontDestroyOnLoad();
        return true;
    }

    /// <summary>Forgets whatever holds the place (tests that start over on the same thread).</summary>
    public static void Forget() => _current = null;

    /// <summary>Gives the place up when <paramref name="instance"/> holds it (its destroy).</summary>
    public static void Release(T instance)
    {
        if (ReferenceEquals(_current, instance)) _current = null;
    }
}
