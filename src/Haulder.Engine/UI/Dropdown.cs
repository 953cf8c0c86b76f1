/*
 * Keeps a chosen index into a list of options, mirrors that option in a caption, and builds a
 * temporary pop-up list for choosing another. A click or submit goes to Show, which creates the
 * list and its blocker; an item click sets Value and then calls Hide, which destroys both. Every
 * index change except ClearOptions runs through Set, which clamps, refreshes the caption and may
 * raise OnValueChanged. The pop-up copies the options as it is built, so option edits made while
 * it is open appear only at the next opening.
 */
using System.Numerics;

namespace Haulder.Engine.UI;

/// <summary>One choice of a drop-down.</summary>
public sealed class OptionData
{
    public OptionData(string text = "", Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; }
    public Sprite? Image { get; set; }
}

/// <summary>
/// A control showing one of its options; clicking opens a list of them under it (drawn above
/// everything, with a full-screen blocker behind that closes it), and clicking an item chooses
/// it. The list is built when opened: "Dropdown List/Viewport/Content/Item i: text", each item
/// a button with an "Item Label" and an "Item Checkmark".
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public const int ListSortingOrder = 30000;

    /// <summary>
    /// Index into Options, 0 when there are none. Options is a public list, so this can point past
    /// its end until the next Set or ClearOptions.
    /// </summary>
    private int _value;
    /// <summary>
    /// Both are null while closed. Show creates them together and Hide clears them together.
    /// </summary>
    private GameObject? _list, _blocker;

    public List<OptionData> Options { get; } = new();
    public UIEvent<int> OnValueChanged { get; } = new();
    public TextLabel? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }

    // Look of the list.
    public float ItemHeight { get; set; } = 60f;
    public float ListMaxHeight { get; set; } = 360f;
    public float ItemFontSize { get; set; } = 28f;
    public Color ListColor { get; set; } = new(0.15f, 0.15f, 0.18f, 0.96f);
    public Sprite? ListSprite { get; set; }
    public Color ItemColor { get; set; } = new(0.22f, 0.22f, 0.26f);
    public Color ItemTextColor { get; set; } = Color.White;
    public Color CheckmarkColor { get; set; } = new(0.95f, 0.77f, 0.24f);
    public Sprite? CheckmarkSprite { get; set; }

    public bool IsExpanded => _list != null;
    /// <summary>The open list, or null.</summary>
    public GameObject? ListObject => _list;

    public int Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>
    /// Clamps before comparing: with three options, 7 becomes 2 and -1 becomes 0. The event
    /// therefore fires only when the clamped index differs from the stored one.
    /// </summary>
    private void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        // The same index may now stand for a different option, so the caption is still redrawn,
        // without an event.
        if (value == _value) { RefreshShownValue(); return; }
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(_value);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index directly rather than through Set, so listeners are not told.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and picture in the caption.</summary>
    public void RefreshShownValue()
    {
        // The range check covers an empty or shortened list; the caption then goes blank and its
        // image is switched off.
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Text = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    /// <summary>
    /// The blocker hangs under the root canvas, not under this object, so it would stay up and keep
    /// covering the screen if Hide were not called here.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left) Show();
    }

    /// <summary>Opens the list with the chosen item selected, so keys and pads move through it.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Show();
        // Show may have declined to open, which leaves no content to find. Items are created in
        // option order, so the child index equals the option index.
        var content = _list?.Find("Viewport/Content");
        if (content != null && _value < content.Transform.Children.Count)
            eventData.EventSystem.NavigateTo(content.Transform.Children[_value].GameObject);
    }
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (when usable and not open).</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || _list != null) return;
        var world = World;

        // The blocker covers the whole root canvas just under the list and closes it.
        var rootTransform = RectTransform.RootCanvas?.Transform ?? Transform.Root;
        _blocker = new GameObject("Blocker", world);
        _blocker.Transform.SetParent(rootTransform, false);
        RectTransform.Of(_blocker).Stretch();
        // One order below the list, 29999 against 30000, so items stay clickable while a click
        // elsewhere lands on the blocker.
        _blocker.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = ListSortingOrder - 1 });
        _blocker.AddComponent(new Image { Color = Color.Clear });
        var blockerButton = _blocker.AddComponent(new Button { Transition = Transition.None });
        blockerButton.OnClick.AddListener(Hide);

        _list = new GameObject("Dropdown List", world);
        // Being a child of the drop-down lets a cancel sent to an item climb to OnCancel here.
        _list.Transform.SetParent(Transform, false);
        // The extra 8 makes room for the viewport's 4-unit inset at top and bottom. With the
        // defaults, three options give 188, while six give 368, which is cut to 360 and scrolls.
        float height = MathF.Min(Options.Count * ItemHeight + 8f, ListMaxHeight);
        var listRt = RectTransform.Of(_list);
        listRt.AnchorMin = Vector2.Zero;
        listRt.AnchorMax = new Vector2(1, 0);
        listRt.Pivot = new Vector2(0.5f, 1);
        listRt.AnchoredPosition = Vector2.Zero;
        listRt.SizeDelta = new Vector2(0, height);
        // Open upwards when the list would run off the bottom of the screen.
        var own = RectTransform.ScreenRect;
        // ScreenScale turns the height into pixels. The list flips only if it also fits above;
        // when neither side has room it stays below.
        if (own.YMin - height * RectTransform.ScreenScale < 0 && own.YMax + height * RectTransform.ScreenScale <= UIScreen.Height)
        {
            listRt.AnchorMin = new Vector2(0, 1);
            listRt.AnchorMax = Vector2.One;
            listRt.Pivot = new Vector2(0.5f, 0);
        }
        _list.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = ListSortingOrder });
        _list.AddComponent(new Image { Color = ListColor, Sprite = ListSprite, Type = ListSprite != null ? ImageType.Sliced : ImageType.Simple });
        var scroll = _list.AddComponent(new ScrollRect { Horizontal = false, Vertical = true });

        var viewport = UIFactory.Element("Viewport", _list);
        var viewportRt = RectTransform.Of(viewport).Stretch(4, 4, 4, 4);
        viewport.AddComponent<RectMask2D>();
        viewport.AddComponent(new Image { Color = Color.Clear });

        var content = UIFactory.Element("Content", viewport);
        var contentRt = RectTransform.Of(content);
        contentRt.AnchorMin = new Vector2(0, 1);
        contentRt.AnchorMax = Vector2.One;
        contentRt.Pivot = new Vector2(0.5f, 1);
        contentRt.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.ControlChildSize(true, true);
        layout.ForceExpand(true, false);
        // The content's height comes from the items' preferred heights, which gives the scroll
        // view its full length.
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        scroll.Content = contentRt;
        scroll.Viewport = viewportRt;

        for (int i = 0; i < Options.Count; i++)
        {
            // A for loop shares one variable among its closures, so without this copy every item
            // would report the final count as its index.
            int index = i;
            var item = UIFactory.Element($"Item {i}: {Options[i].Text}", content);
            item.AddComponent(new LayoutElement { PreferredHeight = ItemHeight });
            var bg = item.AddComponent(new Image { Color = ItemColor });
            var button = item.AddComponent(new Button { TargetGraphic = bg });
            button.OnClick.AddListener(() => OnItemClicked(index));

            var check = UIFactory.Element("Item Checkmark", item);
            RectTransform.Of(check).Pin(new Vector2(0, 0.5f), new Vector2(ItemHeight * 0.4f, ItemHeight * 0.4f), new Vector2(ItemHeight * 0.3f, 0));
            check.AddComponent(new Image { Color = CheckmarkColor, Sprite = CheckmarkSprite, RaycastTarget = false });
            check.SetActive(i == _value);

            var label = UIFactory.Element("Item Label", item);
            RectTransform.Of(label).Stretch(ItemHeight, 0, 8, 0);
            label.AddComponent(new TextLabel { Text = Options[i].Text, FontSize = ItemFontSize, Color = ItemTextColor, Alignment = TextAnchor.MiddleLeft, HorizontalOverflow = HorizontalWrapMode.Overflow, RaycastTarget = false });
        }
    }

    private void OnItemClicked(int index)
    {
        // Listeners run while the list is still open. Picking the current option raises no event
        // but still closes the list.
        Value = index;
        Hide();
    }

    /// <summary>Closes the list (a selection inside it comes back to the drop-down).</summary>
    public void Hide()
    {
        if (_list != null)
        {
            // The selection must move before the list is deactivated, because ExecuteEvents skips
            // inactive objects and the item would miss its Deselect. NavigateTo keeps
            // SelectedByNavigation true for keyboard and pad users.
            var events = UISystem.For(World).EventSystem;
            var selected = events.CurrentSelectedGameObject;
            if (selected != null && selected.Transform.IsChildOf(_list.Transform))
            {
                if (events.SelectedByNavigation) events.NavigateTo(GameObject); else events.SetSelectedGameObject(GameObject);
            }
            _list.SetActive(false);
            GameObject.Destroy(_list);
            _list = null;
        }
        if (_blocker != null)
        {
            _blocker.SetActive(false);
            GameObject.Destroy(_blocker);
            _blocker = null;
        }
    }
}
