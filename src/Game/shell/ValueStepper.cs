namespace Game;

/// <summary>A settings value on a button: left and right step it when the button has the keyboard focus.</summary>
public sealed class ValueStepper : Component
{
    public Action<int>? step;

    public void Step(int direction) => step?.Invoke(direction);
}
