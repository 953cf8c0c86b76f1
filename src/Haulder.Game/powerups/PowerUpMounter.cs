namespace Haulder.Game.PowerUps;

/// <summary>One power-up fitted to a car: the part it hangs under and the kind's template.</summary>
public readonly record struct PowerUpFitting(string Part, ObjectTemplate Template);

/// <summary>
/// Fits power-ups to the weapon parts of a car ("Model/Body/&lt;part&gt;"): a copy of the kind's
/// template from the recycler at the part, told its part and the car's skin; cleared copies go
/// back to the recycler, taking what they own with them. The car's <see cref="Loadout"/> is fitted
/// when the car wakes in a scene that pools objects (a run), so the run record finds it mounted.
/// </summary>
public sealed class PowerUpMounter : Component
{
    /// <summary>Fitted on wake; a skin decides it once skins exist.</summary>
    public List<PowerUpFitting> Loadout = new();
    /// <summary>False leaves the car bare until <see cref="MountLoadout"/> is called.</summary>
    public bool MountOnAwake = true;

    private readonly List<(Transform Part, GameObject Copy)> _mounted = new();

    /// <summary>The power-up copies fitted by this mounter, in fitting order.</summary>
    public int MountedCount => _mounted.Count;
    public GameObject MountedAt(int index) => _mounted[index].Copy;

    protected override void Awake()
    {
        // Show rooms and menus make cars without a recycler: they show the car, not its arms.
        if (MountOnAwake && ObjectRecycler.Instance != null) MountLoadout();
    }

    /// <summary>Fits every entry of <see cref="Loadout"/>.</summary>
    public void MountLoadout()
    {
        for (int i = 0; i < Loadout.Count; i++) Mount(Loadout[i].Part, Loadout[i].Template);
    }

    /// <summary>The body the weapon parts hang under.</summary>
    public Transform? Body => (GetComponent<PlayerController>()?.SkinBody ?? GameObject.Find(PlayerController.ModelName + "/Body"))?.Transform;

    public Transform? FindPart(string part) => Body?.Find(part);

    /// <summary>
    /// Fits a copy of <paramref name="template"/> under <paramref name="partName"/>; null (logged) when
    /// the car has no such part, the template carries no power-up, or the kind does not fit there.
    /// </summary>
    public GameObject? Mount(string partName, ObjectTemplate template, ISkinManager? skin = null)
    {
        var part = FindPart(partName);
        if (part == null)
        {
            Log.Warn($"Car {Name} has no weapon part \"{partName}\"; {template.Name} not fitted.");
            return null;
        }
        var copy = template.Reuse(part.Position, part.Rotation, part);
        var powerUp = copy.GetComponent<IPowerUp>();
        if (powerUp == null || !Fits(powerUp, partName))
        {
            Log.Warn(powerUp == null
                ? $"{template.Name} carries no power-up; not fitted to {Name}."
                : $"Power-up {powerUp.GetName()} does not fit on \"{partName}\"; not fitted to {Name}.");
            copy.Transform.SetParent(null, true);
            copy.Recycle();
            return null;
        }
        _mounted.Add((part, copy));
        powerUp.Initialize(null, part);
        powerUp.ApplySkin(skin ?? GetComponent<ISkinManager>());
        return copy;
    }

    /// <summary>A kind with no valid spots listed fits anywhere.</summary>
    public static bool Fits(IPowerUp powerUp, string partName)
    {
        var spots = powerUp.GetConstraints()?.ValidSpots;
        if (spots == null || spots.Length == 0) return true;
        return Array.IndexOf(spots, partName) >= 0;
    }

    /// <summary>Takes off every power-up fitted under <paramref name="partName"/>.</summary>
    public void Clear(string partName)
    {
        for (int i = _mounted.Count - 1; i >= 0; i--)
        {
            if (_mounted[i].Part.GameObject.Name != partName) continue;
            var copy = _mounted[i].Copy;
            _mounted.RemoveAt(i);
            Return(copy);
        }
    }

    /// <summary>Takes off every fitted power-up.</summary>
    public void ClearAll()
    {
        for (int i = _mounted.Count - 1; i >= 0; i--) Return(_mounted[i].Copy);
        _mounted.Clear();
    }

    private static void Return(GameObject copy)
    {
        if (!copy.Alive()) return;
        copy.Transform.SetParent(null, true);
        copy.Recycle();
    }
}
