using System.Numerics;

namespace Haulder.Engine.Core;

/// <summary>
/// A named factory that builds a fresh object with its components and designer values
/// (what an editor would call a prefab). The builder fills an inactive root; the template
/// poses and parents it, then activates it, so Awake already sees the final pose.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<GameObject> _build;

    public ObjectTemplate(string name, Action<GameObject> build, bool startActive = true)
    {
        Name = name;
        _build = build;
        StartActive = startActive;
    }

    public string Name { get; }
    /// <summary>Whether copies start active (a template may describe an object that starts hidden).</summary>
    public bool StartActive { get; }

    public GameObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity, null);

    public GameObject Instantiate(Transform? parent) => Instantiate(Vector3.Zero, Quaternion.Identity, parent, false);

    /// <summary>Makes a copy at a world position and rotation under a parent.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(position, rotation, parent, true);

    private GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent, bool worldPose)
    {
        var go = new GameObject(Name);
        go.SetActive(false);
        go.Template = this;
        _build(go);
        go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent, false);
        if (worldPose)
        {
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
        }
        go.SetActive(StartActive);
        return go;
    }

    public override string ToString() => Name;
}

/// <summary>Templates by name, for content that names them in data.</summary>
public static class Templates
{
    private static readonly Dictionary<string, ObjectTemplate> ByName = new(StringComparer.Ordinal);

    public static ObjectTemplate Register(ObjectTemplate template)
    {
        lock (ByName) ByName[template.Name] = template;
        return template;
    }

    public static ObjectTemplate Register(string name, Action<GameObject> build, bool startActive = true) =>
        Register(new ObjectTemplate(name, build, startActive));

    public static ObjectTemplate? Get(string name)
    {
        lock (ByName) return ByName.TryGetValue(name, out var t) ? t : null;
    }
}
