using Raylib_cs;

namespace Haulder.Desktop.Rendering;

/// <summary>
/// The desktop's answer to the engine's picture requests: cameras rendered off-screen on the
/// spot, and screen captures read back from the finished frame before it is shown.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private readonly SceneRenderer _renderer;
    private readonly List<Action<Haulder.Engine.Rendering.Texture2D>> _pendingCaptures = new();
    private readonly List<Action<Haulder.Engine.Rendering.Texture2D>> _running = new();

    public RaylibRenderBackend(SceneRenderer renderer) => _renderer = renderer;

    public World? World { get; set; }

    public void Render(Haulder.Engine.Rendering.Camera camera, Haulder.Engine.Rendering.Texture2D target) =>
        _renderer.RenderToTexture(World ?? camera.World, camera, target);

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
