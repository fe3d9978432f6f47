using Game;
using Game.Tests.Bicycle;
using Game.Tests.Testing;

namespace Game.Tests.Controls;

/// <summary>
/// The input record with the keyboard, beside a bare bicycle (no wheels, no body) whose speed the test
/// sets: the keyboard's rules can then be driven frame by frame.
/// </summary>
internal sealed class ControlsRig : SceneRig
{
    public controlHub Hub = null!;
    public keyboardControls Keys = null!;
    public bicycle_code? Bike;

    public ControlsRig(bool withBike = true, Action? extra = null)
    {
        keyboardControls.brakebtn = false;
        Runtime.Scenes.Register("Controls", _ =>
        {
            var scenario = new GameObject(controlHub.ObjectName);
            Hub = scenario.AddComponent<controlHub>();
            Keys = scenario.AddComponent<keyboardControls>();
            if (withBike) Bike = new GameObject("rigid_bike").AddComponent<bicycle_code>();
            extra?.Invoke();
        });
        Runtime.Scenes.LoadScene("Controls");
        Runtime.Frame(0);
        Frames(1);
    }

    protected override void ResetStatics() => keyboardControls.brakebtn = false;
}
