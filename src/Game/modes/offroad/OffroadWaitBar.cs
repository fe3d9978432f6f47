namespace Game.Modes.Offroad;

/// <summary>Runs the loading bar of a wait panel over its own length each time the panel is shown.</summary>
public sealed class OffroadWaitBar : Component
{
    public float seconds = 3f;

    protected override void OnEnable() => GetComponent<LoadingScreen>()?.Begin(seconds);
}
