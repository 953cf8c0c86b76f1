using Haulder.Engine;

namespace Haulder.Game.WorldItems;

/// <summary>The kind of a pooled item (a police car kind, a pick-up); counted while enabled so weighted choices can cap kinds.</summary>
public sealed class ItemIdentifier : Component
{
    public string Id = "";

    private string? _counted;

    protected override void OnEnable()
    {
        var utils = WorldItemsUtils.For(World);
        _counted = Id;
        utils.AddItem(Id);
    }

    protected override void OnDisable()
    {
        if (_counted == null) return;
        WorldItemsUtils.Instance?.RemoveItem(_counted);
        _counted = null;
    }
}
