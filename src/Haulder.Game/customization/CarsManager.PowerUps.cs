namespace Haulder.Game.Customization;

/// <summary>The weapon power-ups a skin may mount on a car, and their templates by power-up name.</summary>
public sealed partial class CarsManager
{
    /// <summary>
    /// The weapons skins choose from: the roof guns. The counted power-ups stay on each car's
    /// fixed loadout. Read on first use (a look-up or the skin inventory), so set it before then.
    /// </summary>
    public List<ObjectTemplate> SupportedPowerUps = new() { PowerUpTemplates.Gun, PowerUpTemplates.MachineGun, PowerUpTemplates.DoubleShotgun };

    private Dictionary<string, ObjectTemplate>? _powerUpMap;
    private readonly List<IPowerUp> _powerUpKinds = new();

    /// <summary>The template of the supported power-up named <paramref name="name"/> (exact), or none.</summary>
    public ObjectTemplate? GetPowerUpFromName(string? name)
    {
        var map = PowerUpMap();
        return name != null && map.TryGetValue(name, out var template) ? template : null;
    }

    /// <summary>The power-up of each supported template, in list order, one per name.</summary>
    public IReadOnlyList<IPowerUp> SupportedPowerUpKinds
    {
        get
        {
            PowerUpMap();
            return _powerUpKinds;
        }
    }

    private Dictionary<string, ObjectTemplate> PowerUpMap()
    {
        if (_powerUpMap != null) return _powerUpMap;
        _powerUpMap = new Dictionary<string, ObjectTemplate>(StringComparer.Ordinal);
        // A template's power-up is read from a copy kept under a switched-off holder: it never
        // wakes, so it stays plain data (name, prices, spots) for as long as the catalogue lives.
        var holder = new GameObject("SupportedPowerUps", World);
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, false);
        foreach (var template in SupportedPowerUps)
        {
            if (template == null)
            {
                Log.Warn("Supported power-ups: an empty entry; skipped.");
                continue;
            }
            var sample = template.Instantiate(holder.Transform);
            var powerUp = sample.GetComponent<IPowerUp>();
            string? name = powerUp?.GetName();
            if (powerUp == null || string.IsNullOrEmpty(name))
            {
                Log.Warn($"Supported power-ups: {template.Name} carries no named power-up; skipped.");
                GameObject.DestroyImmediate(sample);
                continue;
            }
            if (_powerUpMap.TryGetValue(name, out var first))
            {
                Log.Error($"Supported power-ups: {template.Name} and {first.Name} are both named \"{name}\"; keeping {first.Name}.");
                GameObject.DestroyImmediate(sample);
                continue;
            }
            _powerUpMap.Add(name, template);
            _powerUpKinds.Add(powerUp);
        }
        return _powerUpMap;
    }
}
