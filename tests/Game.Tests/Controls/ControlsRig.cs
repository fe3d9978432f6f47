using Game;
using Game.Tests.Bicycle;

namespace Game.Tests.Controls;

/// <summary>
/// The input record with the keyboard, beside a bare bicycle (no wheels, no body) whose speed the test
/// sets: the keyboard's rules can then be driven frame by frame.
/// </summary>
internal sealed class ControlsRig : IDisposable
{
    public readonly Runtime Runtime;
    public controlHub Hub = null!;
    public keyboardControls Keys = null!;
    public bicycle_code? Bike;

    public ControlsRig(bool withBike = true, Action? extra = null)
    {
        keyboardControls.brakebtn = false;
        bicycle_code.instance = null;
        Runtime = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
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

    public InputState Input => Runtime.Input;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(1 / 60.0);
    }

    public void Dispose()
    {
        keyboardControls.brakebtn = false;
        Runtime.Dispose();
    }
}
