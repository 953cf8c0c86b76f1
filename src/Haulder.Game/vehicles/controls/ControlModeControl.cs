using Haulder.Engine;
using Haulder.Engine.UI;
using Haulder.Game.Profile;

namespace Haulder.Game.Vehicles.Controls;

/// <summary>
/// The settings row that picks the control mode: a slider over the supported modes with the
/// chosen mode's name and icon. Hidden when fewer than two modes are offered. Moving the slider
/// stores the mode at once; the change takes effect at the next run.
/// </summary>
public sealed class ControlModeControl : Component
{
    public TextLabel? Label;
    public Image? Icon;
    public Slider? Slider;

    private List<ControlModeBase> supportedModes = new();
    private int selectedValue = -1;
    private ControlModeBase? defaultMode;
    private int defaultIndex = -1;
    private bool _initialised;

    public IReadOnlyList<ControlModeBase> SupportedModes => supportedModes;
    public int SelectedValue => selectedValue;

    protected override void Start()
    {
        var controller = ControlModeController.Instance;
        supportedModes = controller?.GetSupportedControlModes() ?? new List<ControlModeBase>();
        if (supportedModes.Count < 2)
        {
            GameObject.SetActive(false);
            return;
        }
        if (Slider != null)
        {
            Slider.WholeNumbers = true;
            Slider.MinValue = 0;
            Slider.MaxValue = supportedModes.Count - 1;
            Slider.SetValueWithoutNotify(0);
            Slider.OnValueChanged.AddListener(_ => SetControlMode());
        }
        string stored = controller!.GetStoredControlModeId();
        string fallback = PrefsManager.Instance.GetDefaultControlModeId();
        for (int i = 0; i < supportedModes.Count; i++)
        {
            var mode = supportedModes[i];
            if (mode.Id == stored)
            {
                Show(mode, i);
                _initialised = true;
            }
            if (mode.Id == fallback)
            {
                defaultMode = mode;
                defaultIndex = i;
            }
        }
        if (_initialised) return;
        // Nothing is stored in this case: the player has not chosen yet.
        if (defaultMode != null) Show(defaultMode, defaultIndex);
        else Show(supportedModes[0], 0);
    }

    /// <summary>Stores the mode under the slider (bound to its value change).</summary>
    public void SetControlMode()
    {
        if (Slider == null) return;
        int v = (int)Slider.Value;
        if (v == selectedValue || v < 0 || v > supportedModes.Count - 1) return;
        var mode = supportedModes[v];
        PrefsManager.Instance.SetControlModeId(mode.Id);
        Show(mode, v);
    }

    private void Show(ControlModeBase mode, int index)
    {
        selectedValue = index;
        Slider?.SetValueWithoutNotify(index);
        if (Label != null) Label.Text = mode.Name;
        if (Icon != null && mode.Image != null) Icon.Sprite = mode.Image;
    }
}
