namespace Game;

/// <summary>
/// Calls due a number of fixed steps from now, made in the fixed step itself. What a ride's own timers
/// change (a respawn's hold and put-back, a death's delay, a bridge giving way) then happens at the same
/// step of the simulation however the frames come, so a run played back with a window's uneven frames
/// meets what the recorded run met. It keeps counting while the other components of its object are
/// disabled, and stops with its object (like a routine).
/// </summary>
public sealed class StepCalls : Component
{
    private readonly List<(string name, long at, Action call)> due = new();
    private long step;

    /// <summary>The step clock on <paramref name="owner"/>'s object, added the first time it is asked for.</summary>
    public static StepCalls On(Component owner)
        => owner.GetComponent<StepCalls>() ?? owner.GameObject.AddComponent<StepCalls>();

    /// <summary>Whole fixed steps in <paramref name="seconds"/> of game time (rounded; 0 for none).</summary>
    public static int StepsFor(float seconds)
        => seconds <= 0f ? 0 : Math.Max(1, (int)MathF.Round(seconds / Math.Max(1e-4f, Time.FixedDeltaTime)));

    /// <summary>Calls <paramref name="call"/> in the fixed step <paramref name="seconds"/> from now (with no delay: in the next step).</summary>
    public void After(float seconds, string name, Action call) => due.Add((name, step + Math.Max(1, StepsFor(seconds)), call));

    public bool Pending(string name) => due.Exists(d => d.name == name);

    public void Cancel(string name) => due.RemoveAll(d => d.name == name);

    public void CancelAll() => due.Clear();

    protected override void FixedUpdate()
    {
        step++;
        // in the order they were asked for; a call cancelled by an earlier one is not made, and calls
        // asked for by a call wait for their own step
        while (due.FindIndex(d => d.at <= step) is int i and >= 0)
        {
            var call = due[i].call;
            due.RemoveAt(i);
            call();
        }
    }
}
