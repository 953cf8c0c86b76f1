using Raylib_cs;

namespace Haulder.Desktop;

/// <summary>
/// Applies the player's graphics settings to the window: shadows, the smoothing of a window
/// without multisampling and the frame cap follow the quality level, the brightness correction goes to the lit shader. Re-read when the settings
/// change and after every scene load, never per frame.
/// </summary>
internal sealed class QualitySettings : IDisposable
{
    private readonly Rendering.SceneRenderer _renderer;
    private readonly World _world;
    private int _appliedFrameRate = -1;

    public QualitySettings(Rendering.SceneRenderer renderer, World world, bool controlsFrameRate)
    {
        _renderer = renderer;
        _world = world;
        _controlsFrameRate = controlsFrameRate;
        QualityManager.Changed += OnChanged;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        Apply();
    }

    /// <summary>Whether the window draws with multisampling; without it the scene is smoothed from the Medium level up.</summary>
    public bool Multisampled
    {
        get => _multisampled;
        set { _multisampled = value; Apply(); }
    }

    private bool _multisampled = true;

    // Fixed-frame screenshots keep their own pace.
    private readonly bool _controlsFrameRate;

    private void OnChanged(object? sender, EventArgs e) => Apply();
    private void OnSceneLoaded(Scene scene) => Apply();

    public void Apply()
    {
        int level;
        float brightness;
        try
        {
            level = QualityManager.Level;
            brightness = QualityManager.Brightness;
        }
        catch (Exception e)
        {
            Log.Warn($"Could not read the graphics settings; keeping the defaults. {e.Message}");
            return;
        }
        _renderer.ShadowsEnabled = level >= 1;
        _renderer.Smoothing = level >= 1 && !Multisampled;
        _renderer.Brightness = brightness;
        int fps = QualityManager.TargetFrameRate(level);
        if (_controlsFrameRate && fps != _appliedFrameRate)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFrameRate = fps;
        }
    }

    public void Dispose()
    {
        QualityManager.Changed -= OnChanged;
        _world.Scenes.SceneLoaded -= OnSceneLoaded;
    }
}
