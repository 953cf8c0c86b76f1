using System.Collections;
using System.Globalization;

namespace Haulder.Game.Run;

/// <summary>
/// The loading screen: loads the selected location's scene in the background behind a progress
/// bar that follows neither faster than the load nor faster than the clock, and shows the
/// scene once both the load is ready and the minimum time has passed.
/// </summary>
public sealed class Loader : Component
{
    /// <summary>
    /// A desktop loads a location in well under a second; three seconds keep the screen
    /// readable (the location's name and the controls) without making the player wait.
    /// </summary>
    public int MinimumLoadingTime = 3;
    public float RefreshInterval = 0.25f;
    public TextLabel? LoadingText;
    public Slider? LoadingSlider;

    /// <summary>The scene to load; chosen from the selected location when not set.</summary>
    public string? SceneName;
    /// <summary>The location whose scene is being loaded (for the placeholder scene).</summary>
    public static WorldProperties? LoadingLocation { get; private set; }

    private float _startTimestamp;
    private float _targetProgress;
    private float _shown;
    private SceneLoad? _load;

    public float TargetProgress => _targetProgress;
    public float ShownProgress => _shown;
    public SceneLoad? Operation => _load;

    // Real time: a game left frozen by a pause or a pop-up must not hold the loader for ever.
    private float Now => World.Time.UnscaledTime;

    protected override void Start()
    {
        _startTimestamp = Now;
        Show(0);
        StartCoroutine(Load());
        AnalyticsController.LogScreenVisit("GameLoader");
    }

    /// <summary>The selected location's scene, or the placeholder when it has none registered.</summary>
    public static string ChooseScene(World world)
    {
        var props = LevelManager.Ensure(world).GetLocationProperties();
        LoadingLocation = props;
        string name = props?.Location ?? "";
        if (name.Length > 0 && world.Scenes.Exists(name)) return name;
        Log.Info($"Location {name} has no scene yet; loading the placeholder location.");
        return LevelManager.PlaceholderSceneName;
    }

    private IEnumerator Load()
    {
        string scene = SceneName ?? ChooseScene(World);
        _load = World.Scenes.LoadSceneAsync(scene);
        _load.AllowSceneActivation = false;
        float elapsed = 0, last = 0;
        while (true)
        {
            if (_load.IsDone && elapsed >= MinimumLoadingTime) yield break;
            elapsed = Now - _startTimestamp;
            float load = Math.Clamp(_load.Progress / 0.9f, 0f, 1f);
            float target = Math.Max(last, Math.Min(MinimumLoadingTime > 0 ? elapsed / MinimumLoadingTime : 1f, load));
            _targetProgress = target;
            last = target;
            if (_load.Progress >= 0.9f && elapsed >= MinimumLoadingTime)
            {
                Show(target);
                AnalyticsController.LogEvent("GameLoader.Complete", new AnalyticsParam("Elapsed", elapsed));
                _load.AllowSceneActivation = true;
            }
            yield return new WaitForSecondsRealtime(RefreshInterval);
        }
    }

    protected override void Update()
    {
        float v = _shown + (_targetProgress - _shown) * Math.Min(1f, 2f * World.Time.UnscaledDeltaTime);
        Show(_targetProgress - v > 0.001f ? v : _targetProgress);
    }

    private void Show(float value)
    {
        _shown = value;
        if (LoadingSlider != null) LoadingSlider.SetValueWithoutNotify(value);
        if (LoadingText != null) LoadingText.Text = string.Format(CultureInfo.InvariantCulture, "{0:0%}", value);
    }
}
