using System.Runtime.CompilerServices;

namespace Haulder.Game.WorldItems;

/// <summary>
/// The kind id of a template and its copies. While enabled, a copy counts towards its id in the
/// scene's <see cref="WorldItemsUtils"/>, so pooled copies count only while they are out.
/// </summary>
public sealed class ItemIdentifier : Component
{
    public string Id = "";

    // Template → id, learnt from template declarations and from the first copy enabled.
    private static readonly ConditionalWeakTable<ObjectTemplate, string> TemplateIds = new();

    private WorldItemsUtils? _countedIn;
    private string _countedId = "";

    /// <summary>Records the id a template's copies carry, so a weighted list can name it before any copy exists.</summary>
    public static void Declare(ObjectTemplate template, string id) => TemplateIds.AddOrUpdate(template, id);

    /// <summary>The id a template's copies carry, when it is known.</summary>
    public static string? IdOf(ObjectTemplate template) => TemplateIds.TryGetValue(template, out var id) ? id : null;

    /// <summary>A template whose copies carry an identifier with <paramref name="id"/> (added after <paramref name="build"/>).</summary>
    public static ObjectTemplate Template(string name, string id, Action<GameObject> build)
    {
        var template = new ObjectTemplate(name, go =>
        {
            build(go);
            if (go.GetComponent<ItemIdentifier>() == null) go.AddComponent(new ItemIdentifier { Id = id });
        });
        Declare(template, id);
        return template;
    }

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(Id)) return;
        if (GameObject.Template != null && IdOf(GameObject.Template) == null) Declare(GameObject.Template, Id);
        _countedIn = WorldItemsUtils.For(World);
        _countedId = Id;
        _countedIn.AddItem(Id);
    }

    protected override void OnDisable()
    {
        // The id counted at enable is the one taken off, even if Id was changed in between.
        if (_countedIn != null && _countedIn.IsAlive) _countedIn.RemoveItem(_countedId);
        _countedIn = null;
    }
}
