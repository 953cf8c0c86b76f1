namespace Haulder.Game.WorldItems;

/// <summary>What <see cref="LocationBuilder"/> made: the root, the spawn targets and a few figures.</summary>
public sealed class LocationGeometry
{
    internal LocationGeometry(GameObject root, SpawnTargetController spawnTargets, List<SpawnTarget> targets, List<MeshRenderer> renderers,
        Light sun, int colliders, int chunks)
    {
        Root = root;
        SpawnTargets = spawnTargets;
        Targets = targets;
        Renderers = renderers;
        Sun = sun;
        ColliderCount = colliders;
        ChunkCount = chunks;
        foreach (var r in renderers)
        {
            VertexCount += r.Mesh?.VertexCount ?? 0;
            TriangleCount += r.Mesh?.TriangleCount ?? 0;
        }
    }

    public GameObject Root { get; }
    /// <summary>The scene's index of typed spawn targets (it sits on the "Spawn Targets" object).</summary>
    public SpawnTargetController SpawnTargets { get; }
    /// <summary>One marker per target of the map, in the map's reading order.</summary>
    public IReadOnlyList<SpawnTarget> Targets { get; }
    /// <summary>Every renderer of the location's geometry (merged chunk meshes).</summary>
    public IReadOnlyList<MeshRenderer> Renderers { get; }
    public Light Sun { get; }
    public int ColliderCount { get; }
    public int ChunkCount { get; }
    public int VertexCount { get; }
    public int TriangleCount { get; }
}
