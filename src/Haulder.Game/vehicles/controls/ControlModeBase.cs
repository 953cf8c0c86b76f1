namespace Haulder.Game.Vehicles.Controls;

/// <summary>
/// One way of steering and braking on screen, on its HUD panel: it turns touches or the tilt into
/// a steering value (−1 left … +1 right; tilt may go beyond) and a brake value (0 … 1) that the
/// player car reads every frame. Its remote configuration ("{id}_control_mode_config", a JSON
/// object) is read once per scene object, when it exists.
/// </summary>
public abstract class ControlModeBase : Component
{
    /// <summary>Icon shown in the settings and the tutorial.</summary>
    public Sprite? Image;

    private bool _configLoaded;

    /// <summary>Offered in the settings; only the remote configuration switches it on ("enabled").</summary>
    public bool IsEnabled { get; private set; }

    /// <summary>The stored id of the mode.</summary>
    public abstract string Id { get; }
    /// <summary>The label shown to the player (the object's own name stays <c>GameObject.Name</c>).</summary>
    public new abstract string Name { get; }
    public abstract string Description { get; }

    public string ConfigKey => Id + "_control_mode_config";

    /// <summary>Loads the configuration; modes add their own set-up.</summary>
    public virtual void Initialize() => LoadConfiguration();

    /// <summary>Clears held input; the player car passes its steering force as the one property.</summary>
    public virtual void Reset(IReadOnlyList<string> resetProperties) { }

    public abstract float GetBrakeForce();
    public abstract float GetSteeringAngle();

    /// <summary>Whether the device can use the mode.</summary>
    public virtual bool IsSupported() => false;

    public bool IsConfigEnabled()
    {
        LoadConfiguration();
        return IsEnabled;
    }

    /// <summary>Reads the mode's fields from the configuration text, once it has been found.</summary>
    protected void LoadConfiguration()
    {
        if (_configLoaded) return;
        Log.Info("Loading configuration for " + Id + " control mode.");
        string? text = ConfigManager.Get<string?>(ConfigKey, null);
        if (string.IsNullOrWhiteSpace(text)) return;
        Log.Info("Found config string for control mode " + Id + ": " + text);
        var settings = NewSettings();
        // Designers write numbers as text too ("0.05"): those are taken as well.
        if (JsonPour.Populate(text, settings, new PourOptions { Source = ConfigKey, NumbersAsText = true }))
        {
            if (settings.Enabled is { } enabled) IsEnabled = enabled;
            ApplyConfig(settings);
        }
        // A mode outside any scene is a template's copy being built: it reads again when placed.
        if (GameObject.Scene != null && GameObject.Scene.Name.Length > 0) _configLoaded = true;
    }

    /// <summary>A new, empty settings object of the mode's own kind, for the configuration to fill.</summary>
    protected virtual ControlModeSettings NewSettings() => new();

    /// <summary>Takes the mode's own keys from <paramref name="settings"/> (made by <see cref="NewSettings"/>); a key left out is null.</summary>
    protected virtual void ApplyConfig(ControlModeSettings settings) { }

    /// <summary>Counted fingers: pressed and not over a screen element (power-up buttons do not steer).</summary>
    protected static bool IsCountedTouch(in Touch touch) =>
        touch.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary
        && !EventSystem.Current.IsPointerOverGameObject(touch.FingerId);
}

/// <summary>
/// What every mode's configuration may set, under its JSON name; a mode with keys of its own
/// extends it. Only these fields are poured, so a remote value never reaches a mode's references.
/// </summary>
public class ControlModeSettings
{
    public bool? Enabled;
}
