namespace Game;

/// <summary>
/// A hold button: raises <see cref="Pressed"/> when the pointer goes down on it and
/// <see cref="Released"/> when it comes up (the on-screen brake button presses and releases the latch).
/// </summary>
public sealed class HoldEvents : Component
{
    public UiEvent Pressed { get; } = new();
    public UiEvent Released { get; } = new();

    protected override void OnPointerDown(PointerEventData e) => Pressed.Invoke();

    protected override void OnPointerUp(PointerEventData e) => Released.Invoke();
}
