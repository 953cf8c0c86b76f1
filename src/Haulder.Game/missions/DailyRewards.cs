using System.Numerics;

namespace Haulder.Game.Missions;

/// <summary>The daily rewards' settings ("daily_rewards_config"); off unless the configuration switches it on.</summary>
public sealed class DailyRewardConfig
{
    public const string Key = "daily_rewards_config";

    public bool Enabled;
    public int CashBase = 5000;
    public int CashMultiplier = 2500;
    public int ReputationBase;
    public int ReputationMultiplier = 250;
    public int DaysAhead = 14;
    public bool FutureRewardsVisible;

    /// <summary>The configuration's value poured onto the defaults; the defaults (off) when there is none.</summary>
    public static DailyRewardConfig Load()
    {
        var config = new DailyRewardConfig();
        ConfigManager.Populate(Key, config);
        return config;
    }

    public DailyRewardItem Item(int day) => new(day, Amount(CashBase, CashMultiplier, day), Amount(ReputationBase, ReputationMultiplier, day));

    private static int Amount(int baseValue, int perDay, int day) => (int)Math.Clamp(baseValue + (long)perDay * day, int.MinValue, int.MaxValue);

    /// <summary>
    /// The last day listed: a window of <see cref="DaysAhead"/> days from the first, reaching
    /// past the last claimed day, and never short of the day that can be claimed next.
    /// </summary>
    public int LastListedDay(int lastClaimedDay) => Math.Max(lastClaimedDay + DaysAhead - 1, lastClaimedDay + 1);

    /// <summary>
    /// Which of <paramref name="packCount"/> pack pictures (smallest first) a day shows: the
    /// pack grows over the first <see cref="DaysAhead"/> days and stays the largest after.
    /// </summary>
    public int PackIndex(DailyRewardItem item, int packCount)
    {
        if (packCount <= 1) return 0;
        double span = (double)Math.Max(DaysAhead, 1) * CashMultiplier;
        // Without a cash step the days themselves measure the growth.
        double ratio = span > 0 ? (item.Cash - (double)CashBase) / span : item.Day / (double)Math.Max(DaysAhead, 1);
        ratio = Math.Clamp(ratio, 0, 1);
        return Math.Clamp((int)(ratio * (packCount - 1)), 0, packCount - 1);
    }
}

/// <summary>One day of the sequence and what it pays.</summary>
public readonly record struct DailyRewardItem(int Day, int Cash, int Reputation);

/// <summary>
/// The start screen's daily rewards: the claimed days, the day that can be claimed and a window of
/// days to come. Built once per showing of the start screen, after the configuration is ready;
/// the button that opens it shows only while a day can be claimed.
/// </summary>
public sealed class DailyRewards : Component
{
    public const float ConfigWaitSeconds = 30f;
    public const float ScrollDelay = 0.05f;

    public Func<GameObject, DailyReward>? DailyRewardTemplate;
    public OpenRewardsButton? OpenRewardsButton;
    public GameObject? Container;
    public ScrollRect? ScrollView;
    public GameObject? Panel;
    public GameObject? CloseButton;
    public float EntryHeight = 130f, EntrySpacing = 10f, ContainerPadding = 8f;

    public DailyRewardConfig Config { get; private set; } = new();
    private readonly List<DailyReward> _entries = new();
    private float _scrollStartTime = -1;

    public IReadOnlyList<DailyReward> Entries => _entries;
    public bool IsShown => Panel != null && Panel.ActiveSelf;

    protected override void Start()
    {
        // Clean up before asking: a configuration that is ready answers inside the call, and the
        // entries it builds must not be swept away with the placeholders.
        Panel?.SetActive(false);
        if (Container != null)
            foreach (var child in Container.Transform.Children.ToList()) Destroy(child.GameObject);
        OpenRewardsButton?.GameObject.SetActive(false);
        ConfigManager.InvokeWhenReady(ConfigWaitSeconds, _ => LoadConfig());
    }

    /// <summary>Reads the configuration and builds the entries and the open button's state.</summary>
    public void LoadConfig()
    {
        foreach (var e in _entries) if (e.Alive()) Destroy(e.GameObject);
        _entries.Clear();
        Config = DailyRewardConfig.Load();
        if (!Config.Enabled || Container == null || DailyRewardTemplate == null)
        {
            RefreshButton();
            return;
        }
        var status = PrefsManager.Instance.GetDailyRewardStatus();
        int last = Config.LastListedDay(status.LastDay);
        for (int day = 1; day <= last; day++)
        {
            var entry = DailyRewardTemplate(Container);
            entry.Owner = this;
            entry.Set(Config.Item(day), Config);
            _entries.Add(entry);
        }
        RefreshButton();
    }

    public void RefreshButton() => OpenRewardsButton?.GameObject.SetActive(Config.Enabled && _entries.Any(e => e.CanClaim()));

    public void Show()
    {
        AnalyticsController.LogEvent("DailyRewards.Show");
        Panel?.SetActive(true);
        _scrollStartTime = World.Time.UnscaledTime;
        if (ScrollView != null) ScrollView.Velocity = Vector2.Zero;
        AudioManager.Play(GameSounds.ButtonSwitch, 1f);
        var claimable = _entries.FirstOrDefault(e => e.CanClaim());
        UISystem.For(World).EventSystem.SetSelectedGameObject(claimable?.ButtonsContainer?.Find("ClaimButton") ?? CloseButton);
    }

    public void Hide()
    {
        AnalyticsController.LogEvent("DailyRewards.Hide");
        Panel?.SetActive(false);
        AudioManager.Play(GameSounds.ButtonSwitch, 1f);
        UISystem.For(World).EventSystem.SetSelectedGameObject(null);
    }

    protected override void Update()
    {
        if (_scrollStartTime < 0 || World.Time.UnscaledTime - _scrollStartTime <= ScrollDelay) return;
        _scrollStartTime = -1;
        int index = _entries.FindIndex(e => e.CanClaim());
        if (index < 0 || ScrollView?.Content == null) return;
        // The claimable day in the middle of the view, as far as the content allows.
        float viewHeight = ScrollView.Viewport?.Rect.Height ?? 0;
        float centre = ContainerPadding + index * (EntryHeight + EntrySpacing) + EntryHeight / 2;
        var wanted = new Vector2(ScrollView.Content.AnchoredPosition.X, centre - viewHeight / 2);
        ScrollView.Content.AnchoredPosition = ScrollView.Clamp(wanted);
    }
}

/// <summary>One day of the daily rewards: its number, the pack, what it pays, the claim control or the mark of a claimed day.</summary>
public sealed class DailyReward : Component
{
    public TextLabel? DayText, CashText, ReputationText;
    public Image? Background;
    public GameObject? PackImage, ButtonsContainer, Checkmark;
    /// <summary>Pack pictures, smallest first; one is shown.</summary>
    public GameObject[] PackImages = Array.Empty<GameObject>();
    public Color ClaimedColor = Color.Green, UnclaimedColor = Color.White;
    public DailyRewards? Owner;

    public DailyRewardItem Item { get; private set; }
    private DailyRewardConfig _config = new();
    private readonly Dictionary<Image, Color> _packColors = new();

    public bool CanClaim() => ButtonsContainer != null && ButtonsContainer.ActiveSelf;

    public void Set(DailyRewardItem item, DailyRewardConfig config)
    {
        Item = item;
        _config = config;
        var status = PrefsManager.Instance.GetDailyRewardStatus();
        bool claimable = status.CanClaim(item.Day);
        bool claimed = status.IsClaimed(item.Day);
        ButtonsContainer?.SetActive(claimable);
        Show(claimed, claimable || claimed || config.FutureRewardsVisible);
    }

    private void Show(bool claimed, bool visible)
    {
        if (DayText != null) DayText.Text = "DAY " + Item.Day.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (CashText != null)
        {
            CashText.GameObject.SetActive(Item.Cash > 0);
            CashText.Text = visible ? StringFormatters.getFormattedMoney(Item.Cash) : "?";
        }
        if (ReputationText != null)
        {
            ReputationText.GameObject.SetActive(Item.Reputation > 0 && visible);
            ReputationText.Text = StringFormatters.GetFormattedReputation(Item.Reputation);
        }
        int pack = _config.PackIndex(Item, PackImages.Length);
        for (int i = 0; i < PackImages.Length; i++)
        {
            PackImages[i].SetActive(i == pack);
            if (i == pack) Tint(PackImages[i], visible);
        }
        if (Background != null) Background.Color = claimed ? ClaimedColor : UnclaimedColor;
        Checkmark?.SetActive(claimed);
    }

    /// <summary>A pack shows in its colours once it is reached, as a dim silhouette before.</summary>
    private void Tint(GameObject pack, bool visible)
    {
        foreach (var image in pack.GetComponentsInChildren<Image>(true))
        {
            if (!_packColors.TryGetValue(image, out var own)) _packColors[image] = own = image.Color;
            image.Color = visible ? own : new Color(0, 0, 0, 0.5f);
        }
    }

    /// <summary>Pays the day, once: a second press (or a day that is not due) does nothing.</summary>
    public void Claim()
    {
        var status = PrefsManager.Instance.GetDailyRewardStatus();
        if (!status.CanClaim(Item.Day)) return;
        status.SetClaimed(Item.Day);
        var prefs = PrefsManager.Instance;
        if (Item.Cash > 0) prefs.AddCash(Item.Cash);
        if (Item.Reputation > 0) prefs.AddReputation(Item.Reputation);
        AudioManager.Play(GameSounds.Cashier, 1f);
        ButtonsContainer?.SetActive(false);
        Show(claimed: true, visible: true);
        Owner?.RefreshButton();
        AnalyticsController.LogEvent("DailyRewards.Claimed", new AnalyticsParam("Day", Item.Day), new AnalyticsParam("Cash", Item.Cash),
            new AnalyticsParam("Reputation", Item.Reputation), new AnalyticsParam("Multiplier", 1f));
        // The claim control has gone: the selection moves to the panel's close control.
        if (Owner != null) UISystem.For(World).EventSystem.SetSelectedGameObject(Owner.CloseButton);
    }
}

/// <summary>The start screen's control that opens the daily rewards.</summary>
public sealed class OpenRewardsButton : Component
{
    public DailyRewards? RewardsPanel;

    public void OpenRewards() => RewardsPanel?.Show();
}
