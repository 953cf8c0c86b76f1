using Raylib_cs;

namespace Haulder.Desktop.Rendering;

/// <summary>
/// The desktop's answer to the engine's picture requests: camera pictures once the frame's scene
/// is drawn, and screen captures read back from the finished frame before it is shown.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private readonly SceneRenderer _renderer;
    private readonly List<Action<Haulder.Engine.Rendering.Texture2D>> _pendingCaptures = new();
    private readonly List<Action<Haulder.Engine.Rendering.Texture2D>> _running = new();
    private readonly List<(Haulder.Engine.Rendering.Camera Camera, Haulder.Engine.Rendering.Texture2D Target)> _renders = new();

    public RaylibRenderBackend(SceneRenderer renderer) => _renderer = renderer;

    public World? World { get; set; }

    /// <summary>Served once the frame's scene is drawn, from that picture where it is this camera's (<see cref="ServeRenders"/>).</summary>
    public void Render(Haulder.Engine.Rendering.Camera camera, Haulder.Engine.Rendering.Texture2D target) => _renders.Add((camera, target));

    /// <summary>
    /// Called by the host after the scene and before the screens: each camera picture asked for
    /// during the world's step is copied from the frame just drawn, or drawn anew when the frame
    /// shows something else.
    /// </summary>
    public void ServeRenders(int width, int height)
    {
        _renderer.ContinueReading();
        for (int i = 0; i < _renders.Count; i++)
        {
            var (camera, target) = _renders[i];
            if (!camera.Alive()) continue;
            var world = World ?? camera.World;
            if (!_renderer.CopyDrawnView(world, camera, target, width, height)) _renderer.RenderToTexture(world, camera, target);
        }
        _renders.Clear();
    }

    public void CaptureScreen(Action<Haulder.Engine.Rendering.Texture2D> onCaptured) => _pendingCaptures.Add(onCaptured);

    public bool HasPendingCaptures => _pendingCaptures.Count > 0;

    /// <summary>Called by the host after everything is drawn and before the frame is shown.</summary>
    public void ServeCaptures(int width, int height)
    {
        if (_pendingCaptures.Count == 0) return;
        var tex = ReadScreen(width, height);
        _running.AddRange(_pendingCaptures);
        _pendingCaptures.Clear();
        foreach (var done in _running)
        {
            try { done(_running.Count == 1 ? tex : CopyOf(tex)); }
            catch (Exception e) { Log.Error($"Screen capture call-back failed: {e}"); }
        }
        _running.Clear();
    }

    /// <summary>The back buffer as a texture (bottom row first).</summary>
    public static Haulder.Engine.Rendering.Texture2D ReadScreen(int width, int height)
    {
        var tex = new Haulder.Engine.Rendering.Texture2D(width, height, "Screen capture");
        byte* data = Rlgl.ReadScreenPixels(width, height);
        // Raylib hands the rows over top first; the engine keeps them bottom first.
        var px = tex.Pixels;
        for (int y = 0; y < height; y++)
        {
            byte* row = data + (long)(height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++)
                px[y * width + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], 255);
        }
        Raylib.MemFree(data);
        tex.Apply();
        return tex;
    }

    private static Haulder.Engine.Rendering.Texture2D CopyOf(Haulder.Engine.Rendering.Texture2D src)
    {
        var copy = new Haulder.Engine.Rendering.Texture2D(src.Width, src.Height, src.Name);
        src.Pixels.CopyTo(copy.Pixels);
        copy.Apply();
        return copy;
    }
}
