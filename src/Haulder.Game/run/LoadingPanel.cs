namespace Haulder.Game.Run;

/// <summary>A busy overlay over the current screen, shown while something works; optionally hidden again after a time-out.</summary>
public sealed class LoadingPanel : Component
{
    public static LoadingPanel? Instance => Singleton<LoadingPanel>.Current;

    public GameObject? Panel;

    // Real time at which a pending hide is due; negative when none.
    private float _hideAt = -1f;

    public bool IsShown => Panel != null && Panel.ActiveSelf;

    protected override void Awake()
    {
        Singleton<LoadingPanel>.Claim(this);
        Panel?.SetActive(false);
    }

    protected override void OnDestroy() => Singleton<LoadingPanel>.Release(this);

    /// <summary>Shows the overlay; with a <paramref name="timeout"/> above 0 it hides itself after that many real seconds.</summary>
    public void Show(float timeout)
    {
        _hideAt = -1f;
        Panel?.SetActive(true);
        if (timeout > 0) _hideAt = World.Time.UnscaledTime + timeout;
    }

    public void Hide()
    {
        _hideAt = -1f;
        Panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (_hideAt >= 0 && World.Time.UnscaledTime >= _hideAt) Hide();
    }
}
