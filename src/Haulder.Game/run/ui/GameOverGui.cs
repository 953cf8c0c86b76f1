namespace Haulder.Game.Run.UI;

/// <summary>
/// The game-over screen: the reason, the run's time (and a badge for a new best), the run's
/// cash and reputation counting up, the profile's totals counting up from before the run, the
/// revive offer, and Next (a new run) and Back (the start screen).
/// </summary>
public sealed class GameOverGui : Component
{
    public TextLabel? Title, Time, NewRecordTitle;
    public AnimatedNumber? Cash, Reputation, TotalCash, TotalReputation, CurrentCash, CurrentReputation;
    public SaveMe? SaveMePanel;
    public GameObject? RetryPanel, MissionsPanel;
    public GuiController? Gui;

    private readonly WalletWatch _wallet = new();

    public void Show(string message, LevelStatus levelStatus, bool isNewRecord)
    {
        if (Title != null) Title.Text = message;
        if (Time != null) Time.Text = levelStatus.getFormattedTime();
        NewRecordTitle?.GameObject.SetActive(isNewRecord);
        var prefs = PrefsManager.Instance;
        Cash?.Reset(0, 0); Cash?.UpdateNumber(levelStatus.Cash);
        Reputation?.Reset(0, 0); Reputation?.UpdateNumber(levelStatus.Reputation);
        int cash = prefs.GetCurrentCash(), rep = prefs.GetCurrentReputation();
        TotalCash?.Reset(cash - levelStatus.Cash, cash - levelStatus.Cash); TotalCash?.UpdateNumber(cash);
        TotalReputation?.Reset(rep - levelStatus.Reputation, rep - levelStatus.Reputation); TotalReputation?.UpdateNumber(rep);
        RefreshCurrent();
        if (SaveMePanel != null)
        {
            SaveMePanel.GameObject.SetActive(true);
            SaveMePanel.Set();
        }
        ShowRetryPanel();
    }

    private void RefreshCurrent()
    {
        var prefs = PrefsManager.Instance;
        CurrentCash?.UpdateNumber(prefs.GetCurrentCash());
        CurrentReputation?.UpdateNumber(prefs.GetCurrentReputation());
    }

    /// <summary>Next: the gameplay missions page when there is one to show, else a new run.</summary>
    public void OnClickNext()
    {
        if (RetryPanel != null && RetryPanel.ActiveSelf && UpdateMissions())
        {
            ShowMissionsPanel();
            return;
        }
        Gui?.Retry();
    }

    /// <summary>A run has no gameplay missions, so the panel has none to show.</summary>
    private bool UpdateMissions() => false;

    public void ShowRetryPanel()
    {
        RetryPanel?.SetActive(true);
        MissionsPanel?.SetActive(false);
    }

    public void ShowMissionsPanel()
    {
        RetryPanel?.SetActive(false);
        MissionsPanel?.SetActive(true);
    }

    protected override void OnEnable() => _wallet.Start(OnProfileChanged);

    protected override void OnDisable() => _wallet.Stop();

    private void OnProfileChanged(object? sender, EventArgs e) => RefreshCurrent();
}
