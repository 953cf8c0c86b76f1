namespace Haulder.Game.WorldItems;

/// <summary>An entry of a weighted list: a template, its chance in percent and its live cap (0: none).</summary>
public sealed class WorldItem
{
    public ObjectTemplate? Template;
    public float Probability;
    public int MaxCount;

    public WorldItem() { }

    public WorldItem(ObjectTemplate? template, float probability, int maxCount = 0)
    {
        Template = template;
        Probability = probability;
        MaxCount = maxCount;
    }

    /// <summary>The id its copies are counted under: the template's identifier id, else the template's name.</summary>
    public string GetId() => Template == null ? "" : ItemIdentifier.IdOf(Template) ?? Template.Name;

    public override string ToString() => $"{GetId()} {Probability}% (cap {MaxCount})";
}
