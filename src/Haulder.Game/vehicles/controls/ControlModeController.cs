namespace Haulder.Game.Vehicles.Controls;

/// <summary>
/// The scene's control modes in display order, and the one in use in this run. One per scene: a
/// second one destroys its own object. A stored id that no mode of the scene has (left by an older
/// version, or edited by hand) is read as the default id, so the player still gets a mode that the
/// settings can show; the stored text itself is kept.
/// </summary>
public sealed class ControlModeController : Component
{
    public const string PowerUpsChild = "PowerUps";

    /// <summary>The scene's controller (one of another world does not count).</summary>
    public static ControlModeController? Instance => Singleton<ControlModeController>.Current;

    public List<ControlModeBase> ControlModes = new();
    /// <summary>The mode in use in this run (chosen when the HUD is set up).</summary>
    public ControlModeBase? Active;
    /// <summary>Where the power-up buttons go for the active mode (its "PowerUps" child).</summary>
    public GameObject? PowerUpsPlace;

    private string? _warnedStale;

    protected override void Awake()
    {
        // A second controller in the scene would split the modes between two: it goes.
        if (!Singleton<ControlModeController>.Claim(this)) Destroy(GameObject);
    }

    protected override void OnDestroy() => Singleton<ControlModeController>.Release(this);

    /// <summary>The stored id when a mode of this scene has it, otherwise the default id.</summary>
    public string GetStoredControlModeId()
    {
        var prefs = PrefsManager.Instance;
        string stored = prefs.GetControlModeId();
        for (int i = 0; i < ControlModes.Count; i++)
            if (ControlModes[i].Alive() && ControlModes[i].Id == stored) return stored;
        string fallback = prefs.GetDefaultControlModeId();
        if (_warnedStale != stored)
        {
            _warnedStale = stored;
            Log.Warn($"Stored control mode \"{stored}\" is not offered here; using \"{fallback}\".");
        }
        return fallback;
    }

    /// <summary>The scene's modes, in order, that the device supports and that are enabled or the stored one.</summary>
    public List<ControlModeBase> GetSupportedControlModes()
    {
        string stored = GetStoredControlModeId();
        var list = new List<ControlModeBase>();
        foreach (var mode in ControlModes)
        {
            if (!mode.Alive() || !mode.IsSupported()) continue;
            if (mode.IsConfigEnabled() || mode.Id == stored) list.Add(mode);
        }
        return list;
    }

    /// <summary>
    /// The one mode with that id. None or several is a scene mistake: it is logged and the
    /// default mode (or the first) answers, so a caller passing the stored id never fails.
    /// </summary>
    public ControlModeBase? GetControlModeById(string id)
    {
        ControlModeBase? found = null;
        int count = 0;
        foreach (var mode in ControlModes)
        {
            if (!mode.Alive() || mode.Id != id) continue;
            found ??= mode;
            count++;
        }
        if (count == 1) return found;
        if (count > 1)
        {
            Log.Error($"Control mode \"{id}\" appears {count} times in the scene; the first is used.");
            return found;
        }
        Log.Error($"No control mode \"{id}\" in the scene.");
        string fallback = PrefsManager.Instance.GetDefaultControlModeId();
        foreach (var mode in ControlModes)
            if (mode.Alive() && mode.Id == fallback) return mode;
        return ControlModes.Count > 0 ? ControlModes[0] : null;
    }

    /// <summary>
    /// Chooses the run's mode among the panels under <paramref name="controlsPanel"/> (one mode
    /// each): the stored one when it is enabled or the default, else the first panel. The others
    /// are hidden. Support on the device is not consulted.
    /// </summary>
    public ControlModeBase? SelectActive(GameObject controlsPanel)
    {
        string stored = GetStoredControlModeId();
        string fallback = PrefsManager.Instance.GetDefaultControlModeId();
        var t = controlsPanel.Transform;
        int chosen = -1;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var mode = t.GetChild(i).GameObject.GetComponent<ControlModeBase>();
            if (chosen < 0 && mode != null && mode.Id == stored && (mode.IsConfigEnabled() || mode.Id == fallback)) chosen = i;
        }
        if (chosen < 0 && t.ChildCount > 0)
        {
            Log.Warn("Failed to find active control mode " + stored + ", using the first.");
            chosen = 0;
        }
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(i == chosen);
        if (chosen < 0)
        {
            Active = null;
            PowerUpsPlace = null;
            return null;
        }
        var panel = t.GetChild(chosen).GameObject;
        Active = panel.GetComponent<ControlModeBase>();
        PowerUpsPlace = panel.Find(PowerUpsChild);
        return Active;
    }
}
