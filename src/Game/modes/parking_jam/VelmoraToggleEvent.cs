/*
 * Calls its listeners in the order they were added.
 */
namespace Game.Modes.ParkingJam;

/// <summary>An on/off event of the mode's menu switches.</summary>
public sealed class VelmoraToggleEvent
{
    private readonly List<Action<bool>> listeners = new();

    public void AddListener(Action<bool> listener) => listeners.Add(listener);
    public void RemoveListener(Action<bool> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(bool on)
    {
        // Looping over a copy lets a listener add or remove listeners during the call.
        foreach (var l in listeners.ToArray()) l(on);
    }
}
