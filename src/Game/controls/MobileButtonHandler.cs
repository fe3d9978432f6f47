namespace Game;

/// <summary>
/// One on-screen hold button of the jointed bicycle's touch controls. The button's press and release
/// events call <see cref="SetPointerDownValue"/> and <see cref="SetPointerUpValue"/>; the bicycle reads
/// <see cref="buttonPressed"/>.
/// </summary>
public sealed class MobileButtonHandler : Component
{
    /// <summary><see cref="direction"/> while the button is held, 0 otherwise.</summary>
    public int buttonPressed;
    /// <summary>+1 for forward, right, bunny hop and wheelie buttons, −1 for backward and left.</summary>
    public int direction = 1;

    public void SetPointerDownValue() => buttonPressed = direction;

    public void SetPointerUpValue() => buttonPressed = 0;

    // The pointer handlers themselves do nothing: the button's own press and release events drive the setters.
    protected override void OnPointerDown(PointerEventData e) { }

    protected override void OnPointerUp(PointerEventData e) { }
}
