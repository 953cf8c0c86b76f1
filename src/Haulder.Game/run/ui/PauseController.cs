namespace Haulder.Game.Run.UI;

/// <summary>
/// The pause panel: freezes game time while shown and gives it back after a 2-second
/// countdown in real time (Resume), or at once for a retry or leaving the run.
/// </summary>
public sealed class PauseController : Component
{
    private float _originalTimeScale = 1f;
    private bool _frozen;
    private bool _resuming;

    /// <summary>Game time is frozen by the pause (shown, or counting down to resume).</summary>
    public bool IsFrozen => _frozen;
    public bool IsResuming => _resuming;
    public bool IsShown => GameObject.ActiveSelf;

    public GuiController? Gui;

    public void Pause()
    {
        GameObject.SetActive(true);
        // The speed to return to is the one of the moment of pausing (slow motion stays slow).
        if (!_frozen) _originalTimeScale = World.Time.TimeScale;
        _frozen = true;
        World.Time.TimeScale = 0;
        AudioManager.Instance?.TransitionToPaused();
    }

    public void OnResume()
    {
        if (!_frozen || _resuming) return;
        HidePanel();
        AudioManager.Instance?.TransitionToGamePlayMusic();
        var countDown = CountDownController.Instance;
        _resuming = true;
        if (countDown.Alive()) countDown!.StartCountDown(2, FinishResume);
        else FinishResume();
    }

    private void FinishResume()
    {
        _resuming = false;
        RevertTimeScale();
        Gui?.Resume();
    }

    public void Retry()
    {
        Cancel();
        AudioManager.Instance?.TransitionToGamePlayMusic();
        Gui?.Retry();
    }

    /// <summary>Ends the pause at once (no countdown): panel hidden, time given back.</summary>
    public void Cancel()
    {
        if (_resuming) CountDownController.Instance?.Stop();
        _resuming = false;
        HidePanel();
        RevertTimeScale();
    }

    public void HidePanel() => GameObject.SetActive(false);

    public void RevertTimeScale()
    {
        if (!_frozen) return;
        _frozen = false;
        World.Time.TimeScale = _originalTimeScale;
    }

    protected override void OnDestroy()
    {
        if (_frozen) World.Time.TimeScale = _originalTimeScale;
    }
}
