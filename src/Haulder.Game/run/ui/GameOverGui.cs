namespace Haulder.Game.Run.UI;

/// <summary>
/// The game-over screen: the reason, the run's time (and a badge for a new best), the run's
/// cash and reputation counting up, the profile's totals counting up from before the run, the
/// revive offer, and Next (the gameplay missions page when something there moved, else a new
/// run) and Back (the start screen).
/// </summary>
public sealed class GameOverGui : Component
{
    public TextLabel? Title, Time, NewRecordTitle;
    /// <summary>One line on what ended the run, so a new player learns the rules that busted them.</summary>
    public TextLabel? Reason;
    public AnimatedNumber? Cash, Reputation, TotalCash, TotalReputation, CurrentCash, CurrentReputation;
    public SaveMe? SaveMePanel;
    public GameObject? RetryPanel, MissionsPanel;
    /// <summary>The missions page's rows go here; it scrolls in <see cref="MissionsContainer"/>.</summary>
    public GameObject? Missions;
    public ScrollRect? MissionsContainer;
    /// <summary>Makes one mission row under the given parent.</summary>
    public Func<GameObject, MissionUI>? MissionTemplate;
    /// <summary>What the missions page selects when nothing there can be claimed.</summary>
    public GameObject? MissionsNextButton;
    public GuiController? Gui;

    private readonly List<MissionUI> _rows = new();

    private readonly WalletWatch _wallet = new();

    public void Show(string message, LevelStatus levelStatus, bool isNewRecord)
    {
        if (Title != null) Title.Text = message;
        if (Reason != null)
        {
            var car = GameController.Instance?.Player?.GetComponent<PlayerController>();
            Reason.Text = ReasonLine(levelStatus.EndReason, car?.BustCause ?? BustCause.None);
        }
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

    /// <summary>The line under the time: why the run ended; empty where the title says it all.</summary>
    public static string ReasonLine(LevelStatus.GameOverReason reason, BustCause cause) => reason switch
    {
        LevelStatus.GameOverReason.Busted => cause switch
        {
            BustCause.Ram => "A police car rammed you. Dodge them, or blast them first.",
            BustCause.Stop => "You stood still too long. Keep moving, and reverse out of a crash at once.",
            BustCause.Water => "You drove into the water.",
            _ => "",
        },
        LevelStatus.GameOverReason.Exploded => "Your car took too much damage. A drop zone repairs it.",
        _ => "",
    };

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

    public IReadOnlyList<MissionUI> MissionRows => _rows;

    /// <summary>Builds the missions page; whether there is anything to show (any listed mission).</summary>
    public bool UpdateMissions()
    {
        foreach (var row in _rows) if (row.Alive()) Destroy(row.GameObject);
        _rows.Clear();
        var controller = GamePlayMissionsController.Instance;
        var missions = controller?.GetMissions();
        if (missions == null || missions.Count == 0 || Missions == null || MissionTemplate == null) return false;
        var statuses = PrefsManager.Instance.GetGameplayMissionsStatus();
        int claimable = 0;
        foreach (var m in missions)
        {
            var row = MissionTemplate(Missions);
            row.Mission = m;
            row.Claimed += OnRowClaimed;
            row.UpdateMissionStatus(statuses.GetMissionStatus(m.Id!));
            if (row.CanClaim()) claimable++;
            _rows.Add(row);
        }
        if (MissionsContainer != null) MissionsContainer.HorizontalNormalizedPosition = 0;
        AnalyticsController.LogEvent("GameMissions.Show", new AnalyticsParam("Total", _rows.Count), new AnalyticsParam("CanClaim", claimable));
        return true;
    }

    /// <summary>A row with nothing more to claim hands the selection on, so keys never rest on a dead control.</summary>
    private void OnRowClaimed(MissionUI row)
    {
        if (!row.CanClaim()) SelectFirstClaim();
    }

    /// <summary>The first claim control on the page, or Next when nothing can be claimed.</summary>
    private void SelectFirstClaim()
    {
        var first = _rows.FirstOrDefault(r => r.CanClaim());
        UISystem.For(World).EventSystem.SetSelectedGameObject(first?.GameObject.Find("ClaimButton") ?? MissionsNextButton);
    }

    public void ShowRetryPanel()
    {
        RetryPanel?.SetActive(true);
        MissionsPanel?.SetActive(false);
        GameObject.Find("Share")?.SetActive(true);
    }

    public void ShowMissionsPanel()
    {
        RetryPanel?.SetActive(false);
        MissionsPanel?.SetActive(true);
        // The missions page is wider than the retry panel and would run under the share card.
        GameObject.Find("Share")?.SetActive(false);
        if (MissionsContainer != null) MissionsContainer.VerticalNormalizedPosition = 1;
        SelectFirstClaim();
    }

    protected override void OnEnable() => _wallet.Start(OnProfileChanged);

    protected override void OnDisable() => _wallet.Stop();

    private void OnProfileChanged(object? sender, EventArgs e) => RefreshCurrent();
}
