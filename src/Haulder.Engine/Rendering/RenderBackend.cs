namespace Haulder.Engine.Rendering;

/// <summary>
/// What draws pictures: the desktop host puts a GPU renderer here (a world service); without
/// one, <see cref="NullRenderBackend"/> answers with cleared pictures.
/// </summary>
public interface IRenderBackend
{
    /// <summary>
    /// Draws <paramref name="camera"/>'s view into <paramref name="target"/>, replacing its pixels:
    /// at once, or (a host that draws frames) once this frame's scene is drawn, before the next step.
    /// </summary>
    void Render(Camera camera, Texture2D target);

    /// <summary>
    /// Asks for the whole screen as the player sees it, taken once the current frame has been
    /// drawn; <paramref name="onCaptured"/> gets a fresh texture (bottom row first).
    /// </summary>
    void CaptureScreen(Action<Texture2D> onCaptured);
}

public static class RenderBackend
{
    /// <summary>The world's backend, or the null one.</summary>
    public static IRenderBackend Of(World world) => world.GetService<IRenderBackend>() ?? NullRenderBackend.Instance;
}

/// <summary>No GPU: every picture is the camera's clear colour (or black).</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public static readonly NullRenderBackend Instance = new();

    public void Render(Camera camera, Texture2D target)
    {
        var clear = camera.EffectiveClearColor ?? Color.Black;
        target.Fill((Color32)clear.WithAlpha(1f));
        target.Apply();
    }

    public void CaptureScreen(Action<Texture2D> onCaptured)
    {
        var tex = new Texture2D(Screen.Width, Screen.Height, "Screen capture");
        var cam = World.HasCurrent ? Camera.FindMain(World.Current) : null;
        tex.Fill((Color32)((cam?.EffectiveClearColor ?? Color.Black).WithAlpha(1f)));
        tex.Apply();
        onCaptured(tex);
    }
}

/// <summary>Pictures of the whole screen (what the share feature sends).</summary>
public static class ScreenCapture
{
    /// <summary>Captures the screen once this frame is drawn.</summary>
    public static void CaptureAsTexture(Action<Texture2D> onCaptured) => RenderBackend.Of(World.Current).CaptureScreen(onCaptured);

    /// <summary>Captures the screen once this frame is drawn and writes it as a PNG file.</summary>
    public static void CaptureToFile(string path, Action<string>? onSaved = null)
    {
        CaptureAsTexture(tex =>
        {
            try
            {
                tex.SavePng(path);
                onSaved?.Invoke(path);
            }
            catch (Exception e)
            {
                Log.Error($"Could not save screen capture {path}: {e.Message}");
            }
        });
    }
}
