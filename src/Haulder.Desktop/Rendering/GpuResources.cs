/*
 * Keeps GPU copies of engine meshes and textures, each cached under its engine object and compared
 * by version number when asked for. BeginFrame advances the frame counter that both Get methods
 * stamp on what they return, and a periodic sweep uses those stamps to drop idle entries. A mesh
 * passes through Upload, which renumbers its vertices part by part, and Flush, which turns each
 * part into a raylib mesh. The calls reach raylib and rlgl directly, so they need a live graphics
 * context, Dispose included.
 */
using System.Numerics;
using Raylib_cs;
using EMesh = Haulder.Engine.Rendering.Mesh;
using ETexture = Haulder.Engine.Rendering.Texture2D;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Haulder.Desktop.Rendering;

/// <summary>One uploaded piece of a mesh: a sub-mesh, or a slice of one (16-bit indices hold 65,535 vertices).</summary>
internal struct GpuPart
{
    public RMesh Mesh;
    public int SubMesh;
}

internal sealed class GpuMesh
{
    /// <summary>
    /// Starts at -1 so that a new entry differs from a mesh version of 0 or above and is uploaded
    /// on its first Get.
    /// </summary>
    public int Version = -1;
    public int LastUsedFrame;
    public GpuPart[] Parts = Array.Empty<GpuPart>();
    /// <summary>Some vertex colour is less than opaque: the mesh is blended like a see-through material.</summary>
    public bool SeeThroughVertices;
}

internal sealed class GpuTexture
{
    public int Version = -1;
    public int LastUsedFrame;
    public RTexture Texture;
}

/// <summary>
/// Meshes and textures on the GPU, uploaded on first use and again when their version
/// changes; ones not drawn for a while are released.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// A full part holds 65,535 vertices, so its highest local index is 65,534 and the cast to
    /// ushort loses nothing.
    /// </summary>
    private const int MaxVertices = ushort.MaxValue;
    /// <summary>
    /// Tested only in the sweep every 120 frames, so an idle entry goes 601 to 720 frames after its
    /// last use.
    /// </summary>
    private const int ForgetAfterFrames = 600;

    /// <summary>
    /// The keys are strong references: an engine mesh stays in memory until its entry is released.
    /// </summary>
    private readonly Dictionary<EMesh, GpuMesh> _meshes = new(256);
    private readonly Dictionary<ETexture, GpuTexture> _textures = new(32);
    private readonly List<EMesh> _staleMeshes = new();
    private readonly List<ETexture> _staleTextures = new();
    private int _frame;

    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 == 0) ReleaseStale();
    }

    public GpuMesh Get(EMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes.Add(mesh, gpu);
        }
        if (gpu.Version != mesh.Version)
        {
            // Unload leaves Parts empty and Version is set last, so if Upload throws, the next Get
            // tries again without freeing anything twice.
            Unload(gpu);
            gpu.Parts = Upload(mesh);
            gpu.SeeThroughVertices = HasSeeThroughVertex(mesh);
            gpu.Version = mesh.Version;
            MeshUploads++;
        }
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    public RTexture Get(ETexture texture)
    {
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            _textures.Add(texture, gpu);
        }
        // An id of 0 means there is no texture on the GPU, so a failed load is retried at the next
        // Get.
        if (gpu.Version != texture.Version || gpu.Texture.Id == 0)
        {
            fixed (Color32* p = texture.Pixels)
            {
                // The same size overwrites the pixels and keeps the id. Another size makes a new
                // id and ends the old one, so a returned struct should not be kept across version
                // changes.
                if (gpu.Texture.Id != 0 && gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height)
                    Rlgl.UpdateTexture(gpu.Texture.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    if (gpu.Texture.Id != 0) Rlgl.UnloadTexture(gpu.Texture.Id);
                    uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    gpu.Texture = new RTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
            }
            // The filter is set only along with an upload.
            int filter = texture.Filter == Haulder.Engine.Rendering.TextureFilter.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
            Rlgl.TextureParameters(gpu.Texture.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(gpu.Texture.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
            gpu.Version = texture.Version;
            TextureUploads++;
        }
        gpu.LastUsedFrame = _frame;
        return gpu.Texture;
    }

    private static bool HasSeeThroughVertex(EMesh mesh)
    {
        // Scans the whole colour array, including vertices no triangle uses; a mesh without
        // colours counts as opaque.
        var colors = mesh.Colors;
        if (colors == null) return false;
        for (int i = 0; i < colors.Length; i++)
            if (colors[i].A < 255) return true;
        return false;
    }

    private static GpuPart[] Upload(EMesh mesh)
    {
        var parts = new List<GpuPart>(mesh.SubMeshCount);
        var indices = mesh.Indices;
        // Maps a mesh vertex to its index in the part being built, -1 if not there yet. Triangles
        // 7,9,8 and 9,8,10 give used 7,9,8,10 and local 0,1,2,1,2,3.
        var map = new int[mesh.VertexCount];
        Array.Fill(map, -1);
        var used = new List<int>(Math.Min(mesh.VertexCount, MaxVertices));
        var local = new List<ushort>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var (start, count) = mesh.GetSubMesh(s);
            for (int t = start; t < start + count; t += 3)
            {
                // Assumes three new vertices, so the part is closed in time and no triangle is
                // split between parts: 65,532 used still fits, 65,533 flushes first.
                if (used.Count + 3 > MaxVertices) Flush(mesh, s, used, local, map, parts);
                for (int k = 0; k < 3; k++)
                {
                    int v = indices[t + k];
                    if (map[v] < 0) { map[v] = used.Count; used.Add(v); }
                    local.Add((ushort)map[v]);
                }
            }
            // Flushing here keeps each part within one sub-mesh; vertices shared by two sub-meshes
            // are copied into both.
            Flush(mesh, s, used, local, map, parts);
        }
        return parts.ToArray();
    }

    private static void Flush(EMesh mesh, int subMesh, List<int> used, List<ushort> local, int[] map, List<GpuPart> parts)
    {
        // An empty sub-mesh yields no part, so match parts by SubMesh, not by array position.
        if (local.Count == 0) { used.Clear(); return; }
        var rm = new RMesh(used.Count, local.Count / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        var colors = mesh.Colors;
        if (colors != null) rm.AllocColors();
        var verts = mesh.Vertices; var norms = mesh.Normals; var uvs = mesh.Uvs;
        for (int i = 0; i < used.Count; i++)
        {
            int v = used[i];
            rm.Vertices[i * 3] = verts[v].X; rm.Vertices[i * 3 + 1] = verts[v].Y; rm.Vertices[i * 3 + 2] = verts[v].Z;
            rm.Normals[i * 3] = norms[v].X; rm.Normals[i * 3 + 1] = norms[v].Y; rm.Normals[i * 3 + 2] = norms[v].Z;
            rm.TexCoords[i * 2] = uvs[v].X; rm.TexCoords[i * 2 + 1] = uvs[v].Y;
            if (colors != null)
            {
                var c = colors[v];
                rm.Colors[i * 4] = c.R; rm.Colors[i * 4 + 1] = c.G; rm.Colors[i * 4 + 2] = c.B; rm.Colors[i * 4 + 3] = c.A;
            }
            // Resets just the entries this part touched; left set, they would point the next part
            // at vertices it does not have.
            map[v] = -1;
        }
        for (int i = 0; i < local.Count; i++) rm.Indices[i] = local[i];
        // Uploading writes the GPU ids into rm, so the struct must be copied into the part
        // afterwards.
        Raylib.UploadMesh(ref rm, false);
        parts.Add(new GpuPart { Mesh = rm, SubMesh = subMesh });
        used.Clear();
        local.Clear();
    }

    private static void Unload(GpuMesh gpu)
    {
        // UnloadMesh frees the GPU buffers and also the arrays allocated in Flush.
        foreach (var p in gpu.Parts) Raylib.UnloadMesh(p.Mesh);
        gpu.Parts = Array.Empty<GpuPart>();
    }

    private void ReleaseStale()
    {
        // Stale keys are gathered first, so the dictionary is not changed while it is enumerated.
        foreach (var (mesh, gpu) in _meshes)
            if (_frame - gpu.LastUsedFrame > ForgetAfterFrames) _staleMeshes.Add(mesh);
        foreach (var m in _staleMeshes) { Unload(_meshes[m]); _meshes.Remove(m); }
        _staleMeshes.Clear();
        foreach (var (tex, gpu) in _textures)
            if (_frame - gpu.LastUsedFrame > ForgetAfterFrames) _staleTextures.Add(tex);
        foreach (var t in _staleTextures) { Rlgl.UnloadTexture(_textures[t].Texture.Id); _textures.Remove(t); }
        _staleTextures.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) Unload(gpu);
        _meshes.Clear();
        foreach (var gpu in _textures.Values) if (gpu.Texture.Id != 0) Rlgl.UnloadTexture(gpu.Texture.Id);
        _textures.Clear();
    }
}
