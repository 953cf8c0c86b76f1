namespace Haulder.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform. Sub-mesh i uses material i (the last material
/// serves the rest). The object's layer decides which cameras see it.
/// </summary>
public sealed class MeshRenderer : Component, IRegistered
{
    private Material[] _materials = { DefaultMaterial };
    internal int RegistryIndex = -1;
    int IRegistered.RegistryIndex { get => RegistryIndex; set => RegistryIndex = value; }

    /// <summary>Plain white, shared by renderers that were given no material.</summary>
    public static readonly Material DefaultMaterial = new(Color.White, "Default");

    public Mesh? Mesh { get; set; }

    public Material Material
    {
        get => _materials[0];
        set => _materials = new[] { value ?? DefaultMaterial };
    }

    /// <summary>One material per sub-mesh; the array is the renderer's own (set a new one to change it).</summary>
    public Material[] Materials
    {
        get => _materials;
        set
        {
            if (value == null || value.Length == 0) { _materials = new[] { DefaultMaterial }; return; }
            var copy = new Material[value.Length];
            for (int i = 0; i < value.Length; i++) copy[i] = value[i] ?? DefaultMaterial;
            _materials = copy;
        }
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Material of a sub-mesh.</summary>
    public Material GetMaterial(int subMesh) => _materials[Math.Min(subMesh, _materials.Length - 1)];

    /// <summary>World-space box around the mesh (empty at the object's position without a mesh).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Mesh == null) return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            return Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    /// <summary>Shortcut for the usual set-up: a renderer with a mesh and one material.</summary>
    public static MeshRenderer AddTo(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
