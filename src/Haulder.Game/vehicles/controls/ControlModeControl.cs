namespace Haulder.Game.Vehicles.Controls;

/// <summary>
/// The settings row that picks the control mode among the supported ones: a slider over them, or
/// a drop-down of their names, with the chosen mode's name and icon. Hidden when fewer than two
/// modes are offered. Choosing stores the mode at once; the change takes effect at the next run.
/// Read again each time the row is shown, so a progress reset (back to the default mode) shows.
/// </summary>
public sealed class ControlModeControl : Component
{
    public TextLabel? Label;
    public Image? Icon;
    public Slider? Slider;
    public Dropdown? Dropdown;
    /// <summary>Whose modes are offered; the scene's controller when unset (a menu keeps its modes asleep and names them here).</summary>
    public ControlModeController? Controller;

    private List<ControlModeBase> _supportedModes = new();
    private int _selectedValue = -1;
    private bool _listening;

    public IReadOnlyList<ControlModeBase> SupportedModes => _supportedModes;
    public int SelectedValue => _selectedValue;

    protected override void OnEnable()
    {
        var controller = Controller ?? ControlModeController.Instance;
        _supportedModes = controller?.GetSupportedControlModes() ?? new List<ControlModeBase>();
        if (_supportedModes.Count < 2)
        {
            GameObject.SetActive(false);
            return;
        }
        if (!_listening)
        {
            _listening = true;
            Slider?.OnValueChanged.AddListener(_ => SetControlMode());
            Dropdown?.OnValueChanged.AddListener(_ => SetControlMode());
        }
        if (Slider != null)
        {
            Slider.WholeNumbers = true;
            Slider.MinValue = 0;
            Slider.MaxValue = _supportedModes.Count - 1;
        }
        if (Dropdown != null)
        {
            Dropdown.ClearOptions();
            Dropdown.AddOptions(_supportedModes.Select(m => new OptionData(m.Name, m.Image)));
        }
        string stored = controller!.GetStoredControlModeId();
        string fallback = PrefsManager.Instance.GetDefaultControlModeId();
        int storedIndex = _supportedModes.FindIndex(m => m.Id == stored);
        int defaultIndex = _supportedModes.FindIndex(m => m.Id == fallback);
        // Nothing is stored when the stored mode is not offered: the player has not chosen yet.
        Show(storedIndex >= 0 ? storedIndex : Math.Max(0, defaultIndex));
    }

    /// <summary>Stores the mode under the slider or the drop-down (bound to their value change).</summary>
    public void SetControlMode()
    {
        int v = Slider != null ? (int)Slider.Value : Dropdown?.Value ?? -1;
        if (v == _selectedValue || v < 0 || v > _supportedModes.Count - 1) return;
        PrefsManager.Instance.SetControlModeId(_supportedModes[v].Id);
        Show(v);
    }

    private void Show(int index)
    {
        var mode = _supportedModes[index];
        _selectedValue = index;
        Slider?.SetValueWithoutNotify(index);
        Dropdown?.SetValueWithoutNotify(index);
        if (Label != null) Label.Text = mode.Name;
        if (Icon != null && mode.Image != null) Icon.Sprite = mode.Image;
    }
}
