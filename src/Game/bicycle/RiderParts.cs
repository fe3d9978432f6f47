namespace Game;

/// <summary>What <see cref="RiderSetup.Build"/> made: the bicycle rig, its follow camera and the rig hub.</summary>
public sealed record RiderParts(BicycleRigParts Rig, GameObject CameraObject, Camera Camera, Gameplay Hub);
