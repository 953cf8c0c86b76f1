namespace Haulder.Engine.Rendering;

/// <summary>
/// The world's drawable things, kept up to date by the components themselves (they join in
/// OnEnable and leave in OnDisable), so hosts never walk the scene to draw it.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<Camera> _cameras = new(4);
    private readonly List<Light> _lights = new(4);
    private readonly List<ParticleSystem> _particles = new(32);
    private readonly List<TranslucentShape> _translucent = new(8);

    public static RenderRegistry Of(World world) => world.GetOrAddService(static () => new RenderRegistry());

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    /// <summary>See-through shapes outside the world's objects, drawn after the solid ones.</summary>
    public IReadOnlyList<TranslucentShape> Translucent => _translucent;

    public void Add(TranslucentShape shape)
    {
        if (!_translucent.Contains(shape)) _translucent.Add(shape);
    }

    public void Remove(TranslucentShape shape) => _translucent.Remove(shape);

    private uint _particleSeed = 0x9E3779B9u;

    /// <summary>The next seed for a particle system that has none of its own: the same series in every world.</summary>
    internal uint NextParticleSeed()
    {
        _particleSeed = _particleSeed * 1664525u + 1013904223u;
        return _particleSeed | 1u;
    }

    /// <summary>Bumped when the camera list changes (cached camera orders refresh then).</summary>
    public int CameraVersion { get; private set; }

    internal void Add(MeshRenderer r) => Add(_renderers, r);
    internal void Remove(MeshRenderer r) => Remove(_renderers, r);
    internal void Add(Light l) => Add(_lights, l);
    internal void Remove(Light l) => Remove(_lights, l);
    internal void Add(ParticleSystem p) => Add(_particles, p);
    internal void Remove(ParticleSystem p) => Remove(_particles, p);

    internal void Add(Camera c)
    {
        if (c.RegistryIndex >= 0) return;
        // Cameras stay sorted by depth, then by when they joined: the drawing order.
        int at = _cameras.Count;
        while (at > 0 && _cameras[at - 1].Depth > c.Depth) at--;
        _cameras.Insert(at, c);
        for (int i = at; i < _cameras.Count; i++) _cameras[i].RegistryIndex = i;
        CameraVersion++;
    }

    internal void Remove(Camera c)
    {
        if (c.RegistryIndex < 0) return;
        _cameras.RemoveAt(c.RegistryIndex);
        for (int i = c.RegistryIndex; i < _cameras.Count; i++) _cameras[i].RegistryIndex = i;
        c.RegistryIndex = -1;
        CameraVersion++;
    }

    internal void Resort(Camera c)
    {
        if (c.RegistryIndex < 0) return;
        Remove(c);
        Add(c);
    }

    // Swap-remove keeps leaving O(1); renderer order carries no meaning.
    private static void Add<T>(List<T> list, T item) where T : class, IRegistered
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = list.Count;
        list.Add(item);
    }

    private static void Remove<T>(List<T> list, T item) where T : class, IRegistered
    {
        int index = item.RegistryIndex;
        if (index < 0) return;
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            moved.RegistryIndex = index;
        }
        list.RemoveAt(last);
        item.RegistryIndex = -1;
    }
}

internal interface IRegistered
{
    int RegistryIndex { get; set; }
}
