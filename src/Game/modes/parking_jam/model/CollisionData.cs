namespace Game.Modes.ParkingJam;

/// <summary>One keyframe of the shake a hit car or obstacle makes.</summary>
public readonly record struct CollisionData(int easeFunction, float duration, float offset);
