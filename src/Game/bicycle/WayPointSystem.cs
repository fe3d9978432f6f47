namespace Game;

/// <summary>A ride recorded one sample every <see cref="frameIncrement"/> frames; the five lists always have equal length.</summary>
[Serializable]
public sealed class WayPointSystem
{
    public RecordingState recordingState;
    public int frameIncrement = 1;
    public List<Vector3> bicyclePositionTransform = new();
    public List<Quaternion> bicycleRotationTransform = new();
    /// <summary>x = steering, y = throttle, each −1, 0 or 1.</summary>
    public List<(int x, int y)> movementInstructionSet = new();
    public List<bool> sprintInstructionSet = new();
    public List<int> bHopInstructionSet = new();
}
