/*
 * Shows the choices for one car part as a row of boxes and keeps track of which one is chosen.
 * Initialize empties the row, adds the optional clear box and asks the subclass for the resources;
 * a short list is built on the spot, a longer one by the Fill coroutine. Until that work ends
 * Initialized stays false, which holds back scrolling. Selection runs through _lastSelected: Mark
 * sets it while building, without events, and Deselect moves it when a box is clicked. Subclasses
 * supply the list, fill in each box and say whether a resource is the one in use.
 */
using System.Collections;
using System.Numerics;

namespace Haulder.Game.Customization.Shop;

/// <summary>
/// A shop panel: the resources that fit the part being edited, as a row of boxes (owned, price,
/// lock, new), with a clear box first where the part may be emptied. Long lists arrive 30 boxes
/// at a time behind the loading panel, so opening a panel never stalls a frame.
/// </summary>
public abstract class CustomizationPanel : Component
{
    /// <summary>
    /// A list of exactly 30 is still built in one go; the 31st resource is what sends it to the
    /// coroutine.
    /// </summary>
    public const int BatchSize = 30;
    public const float BatchWait = 0.05f;
    public const string ClearBoxKey = "clearbox";

    public ObjectTemplate? BoxTemplate;
    public ObjectTemplate? ClearBoxTemplate;
    public string PanelName = "";
    /// <summary>Parent of the boxes (inside a viewport that clips them).</summary>
    public GameObject? Content;

    public event Action<CustomizationBox>? OnSelected;
    public event Action<CustomizationBox>? OnClear;
    /// <summary>The pointer came onto (true) or left (false) a box.</summary>
    public event Action<CustomizationBox, bool>? OnHover;

    /// <summary>
    /// Keyed by resource value. When two resources share a value the first keeps the key, and the
    /// second is found in Ordered alone.
    /// </summary>
    public readonly Dictionary<string, CustomizationBox> Boxes = new(StringComparer.Ordinal);
    /// <summary>The boxes in the order they were added (the clear box first).</summary>
    public readonly List<CustomizationBox> Ordered = new();

    protected CarPartSkinProperties? Part;
    protected SkinManager? Skin;
    /// <summary>
    /// The box that loses its frame when another is chosen; null after Initialize until a box is
    /// marked or clicked.
    /// </summary>
    private CustomizationBox? _lastSelected;
    private readonly List<SkinResource> _pending = new();
    /// <summary>
    /// A scroll request that Update takes up once the row is complete, then sets back to null.
    /// </summary>
    private CustomizationBox? _scrollTo;
    private Coroutine? _filling;

    public int ResourcesOwnedCount { get; private set; }
    public bool Initialized { get; private set; }
    /// <summary>
    /// The clear box is in Boxes but is no resource, so it is taken off the count.
    /// </summary>
    public int ResourcesCount => Boxes.Count - (ClearBoxTemplate != null && Boxes.ContainsKey(ClearBoxKey) ? 1 : 0);
    public CustomizationBox? SelectedBox => _lastSelected;
    public CarPartSkinProperties? EditedPart => Part;
    protected string Owner => Skin?.OwnerName ?? "";

    /// <summary>
    /// Starts the panel over for one part and can be called again at any time, even during a fill.
    /// Old state goes first, because the boxes made below write to the same collections.
    /// </summary>
    public void Initialize(SkinManager skinManager, CarPartSkinProperties part)
    {
        Initialized = false;
        // An old fill left running would draw from the same _pending list as the new one and add
        // boxes alongside it.
        if (_filling != null) { StopCoroutine(_filling); _filling = null; }
        Boxes.Clear();
        Ordered.Clear();
        _pending.Clear();
        _lastSelected = null;
        _scrollTo = null;
        Skin = skinManager;
        Part = part;
        if (Content != null)
        {
            // Counting down keeps the remaining indices valid if a child leaves the list as it is
            // destroyed. Deactivating it first takes it off the screen at once.
            for (int i = Content.Transform.ChildCount - 1; i >= 0; i--)
            {
                var child = Content.Transform.GetChild(i).GameObject;
                child.SetActive(false);
                GameObject.Destroy(child);
            }
            var rt = Content.Rect();
            // The row goes back to its left end, so the offset of the previous part's list is not
            // carried over.
            rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
        }

        if (ClearBoxTemplate != null)
        {
            var clear = Make<ClearBox>(ClearBoxTemplate);
            // Deselect runs before the event, so a listener that reads SelectedBox already sees
            // the new box.
            clear.OnSelected += b => { Deselect(b); OnClear?.Invoke(b); };
            Boxes[ClearBoxKey] = clear;
            Ordered.Add(clear);
            // A part with no value starts with the clear box marked as its current choice.
            if (string.IsNullOrEmpty(part.ResourceValue)) Mark(clear);
        }

        var resources = GetCustomizationResources(part);
        if (resources.Count > BatchSize)
        {
            _pending.AddRange(resources);
            // Initialized is still false on this path; Fill sets it after the last batch.
            _filling = StartCoroutine(Fill());
        }
        else
        {
            foreach (var r in resources) AddBox(r);
            UpdateAppliedStatus();
            ShowChild("LoadingPanel", false);
            Initialized = true;
        }
    }

    /// <summary>
    /// Seventy resources arrive as 30, 30 and 10, with a wait of 0.05 seconds after each batch, the
    /// last one included.
    /// </summary>
    private IEnumerator Fill()
    {
        yield return null;
        ShowChild("LoadingPanel", true);
        ShowChild("Count", false);
        // The row stays hidden while it grows, so a half-built list is never on show; it returns
        // after the last batch.
        Content?.SetActive(false);
        while (_pending.Count > 0)
        {
            int n = Math.Min(BatchSize, _pending.Count);
            for (int i = 0; i < n; i++) AddBox(_pending[i]);
            _pending.RemoveRange(0, n);
            // Real time is used, so the fill goes on even when the game's time scale is zero.
            yield return new WaitForSecondsRealtime(BatchWait);
        }
        ShowChild("LoadingPanel", false);
        ShowChild("Count", true);
        Content?.SetActive(true);
        UpdateAppliedStatus();
        Initialized = true;
        _filling = null;
    }

    /// <summary>Whether a batch is still to come.</summary>
    public bool Filling => _filling != null;

    /// <summary>
    /// Instantiates a template under the row and returns its box, or throws when the template
    /// carries no box of type T. Clean drops listeners, so the hover handler has to be attached
    /// after it, as do those the callers add.
    /// </summary>
    private T Make<T>(ObjectTemplate template) where T : CustomizationBox
    {
        var go = template.Instantiate(Content?.Transform);
        go.SetActive(true);
        var box = go.GetComponent<CustomizationBox>() as T ?? throw new InvalidOperationException($"{template.Name} has no {typeof(T).Name}");
        box.Clean();
        box.OnHover += (b, on) => OnHover?.Invoke(b, on);
        return box;
    }

    private void AddBox(SkinResource resource)
    {
        if (BoxTemplate == null || Part == null) return;
        var box = Make<CustomizationBox>(BoxTemplate);
        box.Resource = resource;
        // The subclass fills plain fields, which do not redraw by themselves; the setters that
        // follow draw them.
        SingleBoxInit(box, resource);
        box.OnSelected += b => { Deselect(b); OnSelected?.Invoke(b); };
        box.Locked = !IsResourceOwned(resource);
        box.IsNew = PrefsManager.Instance.GetSkinsStatus().IsResourceNew(Owner, resource);
        box.Status = box.Locked ? GetResourceFormattedPrice(resource) : "Owned";
        string value = resource.GetResourceValue();
        // The second box of a value still gets its place in the row, but status updates walk Boxes
        // and so pass it by.
        if (!Boxes.TryAdd(value, box)) Log.Warn($"Shop panel {Name}: a second box for {value}.");
        Ordered.Add(box);
        if (IsApplied(resource, Part)) Mark(box);
        box.Redraw();
    }

    /// <summary>
    /// Shows what the part already holds. SetSelected raises no event, so building the list is not
    /// mistaken for a choice by the player, and the box is queued for centring.
    /// </summary>
    private void Mark(CustomizationBox box)
    {
        box.SetSelected(true);
        _lastSelected = box;
        _scrollTo = box;
    }

    /// <summary>
    /// Takes the frame off the previous box, not off the one passed in. Choosing the same box twice
    /// leaves it framed.
    /// </summary>
    private void Deselect(CustomizationBox chosen)
    {
        if (_lastSelected != null && _lastSelected != chosen) _lastSelected.SetSelected(false);
        _lastSelected = chosen;
    }

    private void ShowChild(string name, bool on) => GameObject.Find(name)?.SetActive(on);

    // ---- Status -----------------------------------------------------------------------------

    public virtual void UpdateAppliedStatus()
    {
        // Recounts from the boxes, so it can run after a fill, a choice or a purchase. With a
        // clear box and 11 resources, 4 of them owned, the label reads "4/11 Owned".
        int owned = 0;
        foreach (var (key, box) in Boxes)
        {
            if (key == ClearBoxKey || box.Resource == null) continue;
            bool isOwned = IsResourceOwned(box.Resource);
            box.Locked = !isOwned;
            box.Status = isOwned ? "Owned" : GetResourceFormattedPrice(box.Resource);
            if (isOwned) owned++;
        }
        ResourcesOwnedCount = owned;
        if (GameObject.Find("Count")?.GetComponent<TextLabel>() is { } count)
            count.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1} Owned", owned, ResourcesCount);
    }

    /// <summary>The price of the primary condition: money, a reputation requirement in RP, or nothing.</summary>
    public virtual string GetResourceFormattedPrice(SkinResource resource)
    {
        // Without a primary condition the price is an empty text; a condition of any type but Cash
        // is written as a number followed by "RP".
        var c = SkinResourcesInventory.GetCurrent().GetPrimaryAvailabilityCondition(Owner, resource);
        if (c == null) return "";
        return c.Type == AvailabilityConditionTypes.Cash ? StringFormatters.getFormattedMoney(c.Value) : StringFormatters.GetFormattedNumber(c.Value) + "RP";
    }

    public virtual bool IsResourceOwned(SkinResource resource) => PrefsManager.Instance.GetSkinsStatus().IsResourceOwned(Owner, resource);

    /// <summary>
    /// Called once per Initialize; the order of the returned list becomes the order of the row.
    /// </summary>
    public abstract List<SkinResource> GetCustomizationResources(CarPartSkinProperties part);
    public abstract void SingleBoxInit(CustomizationBox box, SkinResource resource);
    /// <summary>
    /// Decides which box is marked while the row is built; it is not asked again after a click.
    /// </summary>
    public abstract bool IsApplied(SkinResource resource, CarPartSkinProperties part);

    /// <summary>The box after (or before) the chosen one, for the arrow keys; the first when none is chosen.</summary>
    public CustomizationBox? Neighbour(int step)
    {
        // Stops at the ends instead of wrapping: from the last box a step of 1 returns that same
        // box.
        if (Ordered.Count == 0) return null;
        int i = _lastSelected == null ? -1 : Ordered.IndexOf(_lastSelected);
        if (i < 0) return Ordered[0];
        return Ordered[Math.Clamp(i + step, 0, Ordered.Count - 1)];
    }

    /// <summary>Brings <paramref name="box"/> into the middle of the row.</summary>
    public void ScrollTo(CustomizationBox box) => _scrollTo = box;

    /// <summary>
    /// Waits for the finished row, since the position depends on the box's index and the number of
    /// boxes. The request is cleared before the checks, so a box that is no longer in the row is
    /// simply dropped.
    /// </summary>
    protected override void Update()
    {
        if (!Initialized || _scrollTo == null || Content == null) return;
        var box = _scrollTo;
        _scrollTo = null;
        var viewportGo = Content.Transform.Parent?.GameObject;
        int index = Ordered.IndexOf(box);
        if (viewportGo == null || index < 0) return;
        var content = Content.Rect();
        var row = Content.GetComponent<HorizontalLayoutGroup>();
        float spacing = row?.Spacing ?? 0f, pad = row?.Padding.Left ?? 0f;
        float boxWidth = box.GameObject.Rect().SizeDelta.X, viewportWidth = viewportGo.Rect().Rect.Width;
        // Each box is taken to be as wide as this one. With padding 10, spacing 5, width 100 and a
        // viewport of 350, the fifth of ten boxes starts at 430, the row is 1065 wide and x
        // becomes -305.
        float boxX = pad + index * (boxWidth + spacing);
        float rowWidth = pad * 2 + Ordered.Count * (boxWidth + spacing) - spacing;
        // The box in the middle of the viewport, the row never pulled past either end.
        float x = Math.Min(0, -boxX + (viewportWidth - boxWidth) * 0.5f);
        // In that same row the last box would ask for -830 and is held at -715. The inner Min
        // keeps a row narrower than the viewport at 0.
        x = Math.Max(x, Math.Min(0, viewportWidth - rowWidth));
        content.AnchoredPosition = new Vector2(x, content.AnchoredPosition.Y);
    }

    /// <summary>Where the row stands (its left edge, canvas units): the centring of the chosen box.</summary>
    public float RowOffset => Content?.Rect().AnchoredPosition.X ?? 0f;
}

/// <summary>The colours that fit the part, highest display priority first.</summary>
public sealed class ColorsPanel : CustomizationPanel
{
    public override List<SkinResource> GetCustomizationResources(CarPartSkinProperties part) =>
        SkinResourcesInventory.GetCurrent().GetColorResources(part.PartName).Cast<SkinResource>().ToList();

    public override void SingleBoxInit(CustomizationBox box, SkinResource resource)
    {
        if (box is not ColorBox c || resource is not SkinColorResource colour) return;
        c.Color = colour.Color;
        c.ColorName = colour.Name ?? "";
    }

    /// <summary>
    /// Letter case is ignored here, unlike in WeaponsPanel, which wants an exact match.
    /// </summary>
    public override bool IsApplied(SkinResource resource, CarPartSkinProperties part) =>
        string.Equals(resource.GetResourceValue(), part.ResourceValue, StringComparison.OrdinalIgnoreCase);
}

/// <summary>The sticker pictures of the part's sticker type.</summary>
public sealed class StickersPanel : CustomizationPanel
{
    /// <summary>
    /// The list depends on the part's sticker type, so a part of another kind yields an empty one.
    /// </summary>
    public override List<SkinResource> GetCustomizationResources(CarPartSkinProperties part) =>
        part is CarStickerPartSkinProperties s
            ? SkinResourcesInventory.GetCurrent().GetStickerResources(s.GetStickerType()).Cast<SkinResource>().ToList()
            : new List<SkinResource>();

    public override void SingleBoxInit(CustomizationBox box, SkinResource resource)
    {
        if (box is not StickerBox b || resource is not SkinStickerResource sticker) return;
        b.StickerPath = sticker.GetResourceValue();
        b.Picture = sticker.Sprite;
    }

    public override bool IsApplied(SkinResource resource, CarPartSkinProperties part) =>
        string.Equals(resource.GetResourceValue(), part.ResourceValue, StringComparison.OrdinalIgnoreCase);
}

/// <summary>The weapons that go on the part.</summary>
public sealed class WeaponsPanel : CustomizationPanel
{
    public WeaponsPanel() => PanelName = "Power-ups";

    public override List<SkinResource> GetCustomizationResources(CarPartSkinProperties part) =>
        SkinResourcesInventory.GetCurrent().GetWeaponResources(part.PartName).Cast<SkinResource>().ToList();

    public override void SingleBoxInit(CustomizationBox box, SkinResource resource)
    {
        if (box is not WeaponBox b || resource is not SkinWeaponResource weapon) return;
        // The shop controller writes this text into the part when the box is chosen, so it serves
        // as more than a label.
        b.WeaponName = weapon.Weapon?.GetName() ?? weapon.Name ?? "";
        b.Icon = weapon.Weapon?.GetIcon();
    }

    public override bool IsApplied(SkinResource resource, CarPartSkinProperties part) =>
        string.Equals(resource.GetResourceValue(), part.ResourceValue, StringComparison.Ordinal);
}
