namespace Game;

/// <summary>What the rider's procedural pose reads from the bicycle it sits on.</summary>
public interface IRiderPoseSource
{
    Transform Transform { get; }
    /// <summary>How far the rider has picked up the pace (0.1 at a standstill .. 1).</summary>
    float pickUpSpeed { get; }
    /// <summary>Crank angle in degrees.</summary>
    float crankSpeed { get; }
    float cycleOscillation { get; }
    float oscillationAmount { get; }
    float bunnyHopAmount { get; }
    /// <summary>−1 in the frame the hop is let go.</summary>
    int bunnyHopInputState { get; }
    float turnLeanAmount { get; }
    float customLeanAxis { get; }
    Vector3 deceleration { get; }
    bool isAirborne { get; }
    bool freestyle { get; }
    bool wheelieInput { get; }
    float wheeliePower { get; }
    /// <summary>The frame's velocity (world axes).</summary>
    Vector3 frameVelocity { get; }
    /// <summary>World height of the lower fork and of the rear sprocket (for the bump damping).</summary>
    float forkHeight { get; }
    float sprocketHeight { get; }
}
