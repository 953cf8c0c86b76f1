namespace Haulder.Game.WorldItems.Props;

/// <summary>
/// A marker that keeps one prop (trash can, barrel, leaf pile, falling leaves) on its place: the
/// prop is taken from the recycler as the marker's child when the scene starts, and again at each
/// run reset when the last one was used up.
/// </summary>
public sealed class PropSpot : Component
{
    /// <summary>The marker type this spot serves ("TrashCan", "Barrel", ...), for tools and logs.</summary>
    public string Kind = "";
    public ObjectTemplate? Template;

    private PropHandle _prop;

    /// <summary>The prop standing here, or null once it was used up or taken away.</summary>
    public GameObject? Prop => !_prop.IsEmpty && _prop.IsCurrent ? _prop.Object : null;

    protected override void Start() => Place();

    /// <summary>Puts a prop here unless this spot's own one still stands.</summary>
    public void Place()
    {
        if (Template == null || Prop != null) return;
        _prop = new PropHandle(Template.Reuse(Transform.Position, Transform.Rotation, Transform));
    }
}
