using System.Text.Json.Serialization;

namespace Haulder.Game.Profile;

/// <summary>Car skins and bought skin resources, per owner (the car's name). Key "SkinsStatus", library form.</summary>
public sealed class SkinsStatus
{
    public const string Key = "SkinsStatus";

    [JsonPropertyName("owned_resources")] public Dictionary<string, List<string>> ownedResources = new(StringComparer.Ordinal);
    [JsonPropertyName("new_resources")] public Dictionary<string, Dictionary<string, DateTime>> newResources = new(StringComparer.Ordinal);
    [JsonPropertyName("car_skins")] public Dictionary<string, CarSkin> carSkins = new(StringComparer.Ordinal);

    public static SkinsStatus Load()
    {
        var outcome = StoredRecords.Read<SkinsStatus>(Key, engineForm: false, out var record, out var error);
        if (outcome == RecordLoad.Unreadable) Log.Error($"Failed to load skins status. Using defaults. Error: {error}");
        record ??= new SkinsStatus();
        record.ownedResources ??= new(StringComparer.Ordinal);
        record.newResources ??= new(StringComparer.Ordinal);
        record.carSkins ??= new(StringComparer.Ordinal);
        return record;
    }

    public void Save() => StoredRecords.Write(Key, this, engineForm: false);

    private List<string> Owned(string owner)
    {
        if (!ownedResources.TryGetValue(owner, out var list) || list == null)
        {
            list = new List<string>();
            ownedResources[owner] = list;
        }
        return list;
    }

    /// <summary>A missing or free resource is owned; otherwise the owner's list decides.</summary>
    public bool IsResourceOwned(string owner, ISkinResource? resource)
    {
        if (resource == null || resource.AvailabilityConditions.Count == 0) return true;
        return Owned(owner).Contains(resource.GetResourceValue());
    }

    /// <summary>Adds the resource to the owner's list; the caller saves.</summary>
    public void AddOwnedResource(string owner, ISkinResource resource) => Owned(owner).Add(resource.GetResourceValue());

    public bool IsResourceNew(string owner, ISkinResource resource)
    {
        if (string.IsNullOrEmpty(owner) || IsResourceOwned(owner, resource)) return false;
        if (!newResources.TryGetValue(owner, out var seen) || seen == null) return false;
        if (!seen.TryGetValue(resource.GetResourceValue(), out var first)) return false;
        return (GameClock.Now - ToLocal(first)).TotalDays <= 1.0;
    }

    /// <summary>Refreshes the first-seen times of the skin inventory's resources for the owner, then answers whether any is new.</summary>
    public bool HasNewResources(string owner) => HasNewResources(owner, SkinResourcesInventory.GetCurrent().GetResources());

    /// <summary>The same over the inventory's resources of one kind (colours, stickers or weapons).</summary>
    public bool HasNewResources<T>(string owner) where T : SkinResource => HasNewResources(owner, SkinResourcesInventory.GetCurrent().GetResources<T>());

    /// <summary>Refreshes the first-seen times of <paramref name="inventory"/> for the owner, then answers whether any is new.</summary>
    public bool HasNewResources(string owner, IEnumerable<ISkinResource> inventory)
    {
        int reputation = PrefsManager.Instance.GetCurrentReputation();
        bool any = false;
        foreach (var r in inventory)
        {
            RefreshResource(owner, r, reputation);
            if (IsResourceNew(owner, r)) any = true;
        }
        return any;
    }

    /// <summary>
    /// Marks a resource first seen now when what stands before it for a player of
    /// <paramref name="reputation"/> is nothing or a cash price; a resource behind a reputation
    /// requirement the player has not reached is not marked until it is reached.
    /// </summary>
    public void RefreshResource(string owner, ISkinResource resource, int reputation)
    {
        if (string.IsNullOrEmpty(owner)) return;
        if (!newResources.TryGetValue(owner, out var seen) || seen == null)
        {
            seen = new Dictionary<string, DateTime>(StringComparer.Ordinal);
            newResources[owner] = seen;
        }
        string value = resource.GetResourceValue();
        if (seen.ContainsKey(value)) return;
        var primary = AvailabilityCondition.Primary(resource.AvailabilityConditions, reputation);
        if (primary != null && primary.Type != AvailabilityConditionTypes.Cash) return;
        seen[value] = GameClock.Now;
    }

    public void SetCarSkin(string name, CarSkin carSkin)
    {
        carSkins[name] = carSkin;
        Save();
    }

    public CarSkin? GetCarSkin(string name) => carSkins.TryGetValue(name, out var s) ? s : null;

    private static DateTime ToLocal(DateTime t) => t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t;
}
