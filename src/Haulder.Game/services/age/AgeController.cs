using System.Globalization;

namespace Haulder.Game.Services.Age;

/// <summary>
/// The age screen: year, month and day of birth from three lists, each with a placeholder until
/// it is chosen. Rebuilding a list keeps what was chosen in it (a day past the month's end becomes
/// the last day). Confirming stores the date and goes on to the start screen.
/// </summary>
public sealed class AgeController : Component
{
    public const int MinAge = 9;
    public const int MaxAge = 99;
    public const string SceneName = "AgeScreen";
    public const string YearPlaceholder = "Year", MonthPlaceholder = "Month", DayPlaceholder = "Day";

    public Dropdown? YearDropDown, MonthDropDown, DayDropDown;
    public Button? ConfirmAgeButton;
    public object? ConfirmSound = GameSounds.ButtonClick;
    public object? ValueChangedSound = GameSounds.ButtonClick;
    /// <summary>Real seconds between confirming and the start screen.</summary>
    public float AdsReadyTimeout = 5f;

    private bool _yearSelected, _monthSelected, _daySelected;

    public bool YearSelected => _yearSelected;
    public bool MonthSelected => _monthSelected;
    public bool DaySelected => _daySelected;

    /// <summary>The year list's entries after its placeholder, for the year <paramref name="currentYear"/>.</summary>
    public static IEnumerable<string> Years(int currentYear) =>
        Enumerable.Range(currentYear - MaxAge, MaxAge - MinAge + 1).Select(y => y.ToString(CultureInfo.InvariantCulture));

    public static readonly string[] MonthNames = CultureInfo.InvariantCulture.DateTimeFormat.MonthNames.Take(12).ToArray();

    protected override void Start()
    {
        // The later lists show their placeholder, asleep, until the one before is chosen.
        foreach (var (list, placeholder) in new[] { (MonthDropDown, MonthPlaceholder), (DayDropDown, DayPlaceholder) })
        {
            if (list == null) continue;
            list.Interactable = false;
            list.ClearOptions();
            list.AddOptions(new[] { placeholder });
        }
        if (YearDropDown != null)
        {
            YearDropDown.ClearOptions();
            YearDropDown.AddOptions(new[] { YearPlaceholder }.Concat(Years(GameClock.Now.Year)));
            YearDropDown.SetValueWithoutNotify(0);
            YearDropDown.OnValueChanged.AddListener(OnYearChanged);
        }
        MonthDropDown?.OnValueChanged.AddListener(OnMonthChanged);
        DayDropDown?.OnValueChanged.AddListener(OnDayChanged);
        if (ConfirmAgeButton != null) ConfirmAgeButton.Interactable = false;
        AnalyticsController.LogScreenVisit(SceneName);
    }

    /// <summary>The first choice in a list drops its placeholder and keeps the chosen entry selected.</summary>
    private static void FirstChoice(Dropdown list, int index, ref bool selected)
    {
        if (selected) return;
        selected = true;
        list.Options.RemoveAt(0);
        list.SetValueWithoutNotify(index - 1);
    }

    public void OnYearChanged(int index)
    {
        AudioManager.Play(ValueChangedSound, 1f);
        FirstChoice(YearDropDown!, index, ref _yearSelected);
        RebuildMonths();
        RebuildDays();
        UpdateConfirm();
    }

    public void OnMonthChanged(int index)
    {
        AudioManager.Play(ValueChangedSound, 1f);
        FirstChoice(MonthDropDown!, index, ref _monthSelected);
        RebuildDays();
        UpdateConfirm();
    }

    public void OnDayChanged(int index)
    {
        AudioManager.Play(ValueChangedSound, 1f);
        FirstChoice(DayDropDown!, index, ref _daySelected);
        UpdateConfirm();
    }

    private void RebuildMonths()
    {
        var list = MonthDropDown;
        if (list == null) return;
        list.Interactable = _yearSelected;
        // Clearing resets the selection: put the chosen month back.
        int keep = list.Value;
        list.ClearOptions();
        if (!_monthSelected) list.Options.Add(new OptionData(MonthPlaceholder));
        list.AddOptions(MonthNames);
        list.SetValueWithoutNotify(Math.Clamp(keep, 0, list.Options.Count - 1));
    }

    private void RebuildDays()
    {
        var list = DayDropDown;
        if (list == null) return;
        list.Interactable = _monthSelected;
        if (!_monthSelected) return;
        int keep = list.Value;
        list.ClearOptions();
        if (!_daySelected) list.Options.Add(new OptionData(DayPlaceholder));
        int days = DateTime.DaysInMonth(SelectedYear, MonthDropDown!.Value + 1);
        list.AddOptions(Enumerable.Range(1, days).Select(d => d.ToString(CultureInfo.InvariantCulture)));
        list.SetValueWithoutNotify(Math.Min(keep, list.Options.Count - 1));
    }

    private void UpdateConfirm()
    {
        if (ConfirmAgeButton != null) ConfirmAgeButton.Interactable = _yearSelected && _monthSelected && _daySelected;
    }

    private int SelectedYear => int.Parse(YearDropDown!.Options[YearDropDown.Value].Text, CultureInfo.InvariantCulture);

    /// <summary>The chosen date; null until all three lists are chosen.</summary>
    public DateTime? SelectedDate => _yearSelected && _monthSelected && _daySelected
        ? new DateTime(SelectedYear, MonthDropDown!.Value + 1, int.Parse(DayDropDown!.Options[DayDropDown.Value].Text, CultureInfo.InvariantCulture))
        : null;

    public void Confirm()
    {
        if (SelectedDate is not DateTime date || ConfirmAgeButton?.Interactable == false) return;
        var prefs = PrefsManager.Instance;
        prefs.SetPlayerBirthDate(date.Year, date.Month, date.Day);
        AnalyticsController.LogEvent("AgeScreen.Confirmed", new AnalyticsParam("Age", prefs.GetPlayerAge()));
        if (ConfirmAgeButton != null) ConfirmAgeButton.Interactable = false;
        LoadingPanel.Instance?.Show(0);
        AudioManager.Play(ConfirmSound, 1f);
        StartCoroutine(GoOn());
    }

    private System.Collections.IEnumerator GoOn()
    {
        float until = World.Time.UnscaledTime + AdsReadyTimeout;
        while (World.Time.UnscaledTime < until) yield return null;
        World.Scenes.LoadScene(MenuController.MissionSelectScreenName);
    }
}
