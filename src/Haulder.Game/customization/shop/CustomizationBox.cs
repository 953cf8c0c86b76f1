namespace Haulder.Game.Customization.Shop;

/// <summary>
/// One resource of a shop panel: its picture, the selection frame, a status label ("Owned" or the
/// price), a lock and a "new" tag. Every setter redraws it. Hovering it asks the shop to preview
/// it (a desktop habit); clicking it selects it.
/// </summary>
public class CustomizationBox : Component, IPointerEnterHandler, IPointerExitHandler
{
    public SkinResource? Resource;
    public event Action<CustomizationBox>? OnSelected;
    /// <summary>True when the pointer comes onto the box, false when it leaves.</summary>
    public event Action<CustomizationBox, bool>? OnHover;

    private Color _selectedColor = Color.White;
    private string _status = "";
    private bool _locked, _isNew, _selected;

    public Color SelectedColor { get => _selectedColor; set { _selectedColor = value; Redraw(); } }
    public string Status { get => _status; set { _status = value ?? ""; Redraw(); } }
    public bool Locked { get => _locked; set { _locked = value; Redraw(); } }
    public bool IsNew { get => _isNew; set { _isNew = value; Redraw(); } }
    public bool Selected => _selected;

    /// <summary>Marks the box chosen and tells the panel.</summary>
    public void Select()
    {
        _selected = true;
        Redraw();
        OnSelected?.Invoke(this);
    }

    /// <summary>Marks the box chosen without telling anyone (the panel showing what the part holds).</summary>
    public void SetSelected(bool selected)
    {
        _selected = selected;
        Redraw();
    }

    public void OnPointerEnter(PointerEventData eventData) => OnHover?.Invoke(this, true);
    public void OnPointerExit(PointerEventData eventData) => OnHover?.Invoke(this, false);

    /// <summary>A box handed out again starts deselected, its name label hidden, with no listeners.</summary>
    public virtual void Clean()
    {
        OnSelected = null;
        OnHover = null;
        Resource = null;
        _selected = _locked = _isNew = false;
        _status = "";
        SetActive("Name", false);
        Redraw();
    }

    public void Redraw()
    {
        SetActive("Frame", _selected);
        SetActive("Lock", _locked);
        SetActive("New", _isNew);
        if (GameObject.Find("Status")?.GetComponent<TextLabel>() is { } status)
        {
            status.Text = _status;
            status.Color = status.Color.WithAlpha(_locked ? 0.5f : 1f);
        }
        DrawKind();
    }

    protected virtual void DrawKind() { }

    protected void SetActive(string child, bool on) => GameObject.Find(child)?.SetActive(on);

    protected T? Child<T>(string path) where T : Component => GameObject.Find(path)?.GetComponent<T>();

    protected void ShowName(string text)
    {
        if (Child<TextLabel>("Name") is not { } label) return;
        label.Text = text;
        label.GameObject.SetActive(text.Length > 0);
    }
}

/// <summary>A colour swatch with its name.</summary>
public sealed class ColorBox : CustomizationBox
{
    public Color Color = Color.White;
    public string ColorName = "";

    protected override void DrawKind()
    {
        if (Child<Image>("Swatch") is { } swatch) swatch.Color = Color;
        ShowName(ColorName);
    }
}

/// <summary>A sticker picture.</summary>
public sealed class StickerBox : CustomizationBox
{
    public string StickerPath = "";
    public Texture2D? Picture;
    private Sprite? _sprite;

    protected override void DrawKind()
    {
        if (Child<Image>("Picture") is not { } image) return;
        if (Picture != null && !ReferenceEquals(_sprite?.Texture, Picture)) _sprite = new Sprite(Picture);
        image.Sprite = Picture != null ? _sprite : null;
        image.Color = Picture != null ? Color.White : Color.Clear;
    }
}

/// <summary>A weapon's icon (tinted when chosen) and name.</summary>
public sealed class WeaponBox : CustomizationBox
{
    public string WeaponName = "";
    public Texture2D? Icon;
    private Sprite? _sprite;

    protected override void DrawKind()
    {
        if (Child<Image>("Icon") is { } image)
        {
            if (Icon != null && !ReferenceEquals(_sprite?.Texture, Icon)) _sprite = new Sprite(Icon);
            image.Sprite = _sprite;
            image.Color = Selected ? SelectedColor : Color.White;
        }
        ShowName(WeaponName);
    }
}

/// <summary>Empties the part: no sticker, no weapon.</summary>
public sealed class ClearBox : CustomizationBox
{
    protected override void DrawKind()
    {
        if (Child<Image>("Image") is { } image) image.Color = Selected ? SelectedColor : Color.White;
    }
}
