namespace Haulder.Game.Vehicles.Controls;

/// <summary>A HUD button that acts while held: one call when pressed, one when let go.</summary>
public sealed class HoldButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent OnPress { get; } = new();
    public UIEvent OnRelease { get; } = new();
    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        IsHeld = true;
        OnPress.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!IsHeld) return;
        IsHeld = false;
        OnRelease.Invoke();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsHeld) OnPointerUp(null!);
    }
}
