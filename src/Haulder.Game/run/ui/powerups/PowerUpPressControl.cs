namespace Haulder.Game.Run.UI.PowerUps;

/// <summary>
/// The pressable part of a power-up button: one call when a pointer goes down on it, one when that
/// pointer comes up (wherever it is by then). A press while it shows as unusable still counts: a
/// burst held down from between two shots must go on firing. It never takes the selection, so
/// Enter and pad A keep meaning what the screen's shortcuts say.
/// </summary>
public sealed class PowerUpPressControl : Selectable
{
    public UIEvent OnPress { get; } = new();
    public UIEvent OnRelease { get; } = new();
    public bool IsHeld { get; private set; }

    public PowerUpPressControl() => Navigation = new Navigation(NavigationMode.None);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != MouseButton.Left) return;
        IsHeld = true;
        OnPress.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.Button != MouseButton.Left) return;
        Release();
    }

    /// <summary>Lets go of a press without a pointer (the button is hidden or reset).</summary>
    public void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        OnRelease.Invoke();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Release();
    }
}

/// <summary>
/// A picture whose transparent parts let pointers through: a press lands only where the sprite's
/// alpha is at least 0.01, so the corners around a round button belong to whatever is under them.
/// </summary>
public sealed class AlphaHitImage : Graphic
{
    public const float AlphaThreshold = 0.01f;

    public Sprite? Sprite;

    protected override void Populate(UIDrawList list, Rect rect)
    {
        var s = Sprite;
        list.AddRect(rect, s?.UvRect ?? new Rect(0, 0, 1, 1), s?.Texture, DrawColor);
    }

    public override bool IsRaycastLocationValid(System.Numerics.Vector2 screen)
    {
        var s = Sprite;
        if (s == null) return true;
        var r = RectTransform.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        float u = (screen.X - r.X) / r.Width, v = (screen.Y - r.Y) / r.Height;
        if (u < 0 || u > 1 || v < 0 || v > 1) return false;
        int x = Math.Clamp((int)(s.Rect.X + u * s.Rect.Width), 0, s.Texture.Width - 1);
        int y = Math.Clamp((int)(s.Rect.Y + v * s.Rect.Height), 0, s.Texture.Height - 1);
        return s.Texture.GetPixel(x, y).A >= AlphaThreshold * 255f;
    }
}
