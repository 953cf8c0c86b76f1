using System.Globalization;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Missions;

/// <summary>
/// One row of the gameplay missions list: the progress into the current level counting up from
/// where the player last saw it, the description with the current value in colour, the level,
/// the reward, and the claim control. A reached goal flashes and chimes; a claim pays, flashes
/// and counts the next level up from 0. Its clocks run on real time.
/// </summary>
public sealed class MissionUI : Component
{
    public GamePlayMission? Mission;
    public float ValueUpdateAnimationDuration = 1f;
    public float HighlightAnimationDuration = 1f;
    public float ClaimAnimationDuration = 1f;
    public Color GoalReachedColor = P.GetColor(P.ColorNames.Yellow, 0);
    public Color ClaimColor = P.GetColor(P.ColorNames.Green, 1);
    public Color CurrentValueColor = P.GetColor(P.ColorNames.Yellow, 1);
    public Color CashRewardColor = P.GetColor(P.ColorNames.Green, 1), ReputationRewardColor = P.GetColor(P.ColorNames.Blue, 2);
    public Func<float, float> ValueUpdateCurve = t => TweenFunctions.EaseOutCubic(t, 0, 1, 1);
    public Func<float, float> HighlightCurve = t => 1 - t;
    public object? GoalReachedClip = GameSounds.GoalReached;
    /// <summary>After a claim has paid (the page moves the selection on when the row has nothing more to claim).</summary>
    public event Action<MissionUI>? Claimed;

    /// <summary>Seconds within which a second goal chime is held back (two rows reaching their goals in a frame chime once).</summary>
    public const float ChimeWindow = 0.5f;

    private float _nextGoal, _startValue = -1, _targetValue;
    private float _valueUpdateStart, _highlightStart, _highlightDuration;
    private bool _highlightShown;
    private static float? _lastAchievementSoundTime;

    private Button? _claimButton;
    private MissionProgressBar? _progress;
    private TextLabel? _description, _levelText, _rewardText;
    private Image? _highlight;
    private bool _found;

    private float Now => World.Time.UnscaledTime;
    public bool IsAnimating => _startValue >= 0;
    public float ShownValue { get; private set; }

    private void FindElements()
    {
        if (_found) return;
        _found = true;
        _claimButton = GameObject.Find("ClaimButton")?.GetComponent<Button>();
        _progress = GameObject.Find("Progress")?.GetComponent<MissionProgressBar>();
        _description = GameObject.Find("Description")?.GetComponent<TextLabel>();
        _levelText = GameObject.Find("Level/LevelText")?.GetComponent<TextLabel>();
        _highlight = GameObject.Find("Highlight")?.GetComponent<Image>();
        _rewardText = GameObject.Find("RewardText")?.GetComponent<TextLabel>();
        _highlight?.GameObject.SetActive(false);
        _claimButton?.OnClick.AddListener(Claim);
    }

    /// <summary>Shows <paramref name="status"/>: animates from the value last seen to the progress now, and remembers it as seen.</summary>
    public void UpdateMissionStatus(GamePlayMissionStatus status)
    {
        FindElements();
        var m = Mission;
        if (m == null) return;
        _nextGoal = m.GetNextGoal(status.ClaimedValue);
        _targetValue = m.GetProgress(status);
        _startValue = Math.Clamp(status.LastSeenValue, 0, Math.Max(_targetValue, 0));
        _valueUpdateStart = Now;
        if (_progress != null) { _progress.Min = 0; _progress.Max = _nextGoal; _progress.Value = _startValue; }
        ShowValue(_startValue);
        if (_levelText != null) _levelText.Text = m.GetLevel(status.ClaimedValue).ToString("N0", CultureInfo.InvariantCulture);
        int reward = (int)m.GetRewardValue(status.ClaimedValue);
        if (_rewardText != null)
        {
            bool reputation = m.RewardType == GamePlayMission.RewardTypes.Reputation;
            _rewardText.Text = reputation ? StringFormatters.GetFormattedReputation(reward) : StringFormatters.getFormattedMoney(reward);
            _rewardText.Color = reputation ? ReputationRewardColor : CashRewardColor;
        }
        if (_claimButton != null) _claimButton.Interactable = _nextGoal <= _targetValue;
        status.LastSeenValue = _targetValue;
        var statuses = PrefsManager.Instance.GetGameplayMissionsStatus();
        statuses.UpdateUserMissionStatus(status);
        statuses.Save();
    }

    public bool CanClaim() => _claimButton != null && _claimButton.Interactable;

    public void Claim()
    {
        var m = Mission;
        if (m == null || !GamePlayMissionsController.Claim(m, out _)) return;
        UpdateMissionStatus(PrefsManager.Instance.GetGameplayMissionsStatus().GetMissionStatus(m.Id!));
        ShowHighlight(ClaimColor, ClaimAnimationDuration);
        GuiController.Instance?.Overlay?.Play(ClaimColor, ClaimAnimationDuration / 2, GuiOverlay.OverlayTypes.Full);
        Claimed?.Invoke(this);
    }

    /// <summary>The description for a shown value: the current value in colour and bold, then the goal.</summary>
    public static string Describe(GamePlayMission m, float value, float nextGoal, Color valueColor)
    {
        var c = (Color32)valueColor;
        string hex = string.Create(CultureInfo.InvariantCulture, $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}");
        return (m.DescriptionTemplate ?? "")
            .Replace("{CurrentValue}", "<color=#" + hex + "><b>" + m.FormatValue(value) + "</b></color>", StringComparison.Ordinal)
            .Replace("{NextGoal}", m.FormatValue(nextGoal), StringComparison.Ordinal);
    }

    private void ShowValue(float value)
    {
        ShownValue = value;
        if (_progress != null) _progress.Value = value;
        if (_description != null && Mission != null) _description.Text = Describe(Mission, value, _nextGoal, CurrentValueColor);
    }

    protected override void Update()
    {
        float now = Now;
        if (_startValue >= 0)
        {
            float t = ValueUpdateAnimationDuration > 0 ? (now - _valueUpdateStart) / ValueUpdateAnimationDuration : 1f;
            // Ends when its time is up, whatever the curve gives there: a curve that stops short
            // of 1 would otherwise keep the row animating for ever.
            bool done = t >= 1f;
            float shown = done ? _targetValue : Math.Min(_startValue + ValueUpdateCurve(Math.Clamp(t, 0f, 1f)) * (_targetValue - _startValue), _targetValue);
            ShowValue(shown);
            if (done || shown == _targetValue)
            {
                _startValue = -1;
                if (_targetValue >= _nextGoal) GoalReached();
            }
        }
        if (_highlightShown && _highlight != null)
        {
            float alpha = Math.Clamp(HighlightCurve(_highlightDuration > 0 ? (now - _highlightStart) / _highlightDuration : 1f), 0f, 1f);
            _highlight.Color = _highlight.Color.WithAlpha(alpha);
            if (alpha <= 0)
            {
                _highlight.GameObject.SetActive(false);
                _highlightShown = false;
            }
        }
    }

    private void GoalReached()
    {
        ShowHighlight(GoalReachedColor, HighlightAnimationDuration);
        if (TakeChime(Now)) AudioManager.Play(GoalReachedClip, 1f);
        GuiController.Instance?.Overlay?.Play(GoalReachedColor, HighlightAnimationDuration / 2, GuiOverlay.OverlayTypes.Gradient);
    }

    /// <summary>Whether a goal chime may play at <paramref name="now"/>; every request, played or not, restarts the window.</summary>
    internal static bool TakeChime(float now)
    {
        var last = _lastAchievementSoundTime;
        _lastAchievementSoundTime = now;
        // A clock behind the last chime belongs to another world (a new scene's or a test's).
        return last is not { } l || now < l || now - l >= ChimeWindow;
    }

    internal static void ForgetChimeForTests() => _lastAchievementSoundTime = null;

    private void ShowHighlight(Color color, float duration)
    {
        if (_highlight == null) return;
        _highlight.GameObject.SetActive(true);
        _highlight.Color = color.WithAlpha(1f);
        _highlightStart = Now;
        _highlightDuration = duration;
        _highlightShown = true;
    }
}

/// <summary>A bar with a range: its fill shows where <see cref="Value"/> lies between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class MissionProgressBar : Component
{
    public Image? Fill;
    private float _min, _max = 1, _value;

    public float Min { get => _min; set { _min = value; Refresh(); } }
    public float Max { get => _max; set { _max = value; Refresh(); } }
    public float Value { get => _value; set { _value = value; Refresh(); } }

    private void Refresh()
    {
        if (Fill == null) return;
        float span = _max - _min;
        Fill.FillAmount = span > 0 ? Math.Clamp((_value - _min) / span, 0f, 1f) : 1f;
    }
}
