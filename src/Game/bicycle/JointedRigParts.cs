namespace Game;

/// <summary>What <see cref="JointedBicycleRig.Build"/> made.</summary>
public sealed record JointedRigParts(
    GameObject Bike, BicycleController Controller, Rigidbody Body, Rigidbody FrontWheel, Rigidbody RearWheel,
    ConfigurableJoint FrontJoint, ConfigurableJoint RearJoint, SuspensionManager Suspension, BicycleSounds Sounds,
    GameObject CameraObject, BicycleCamera Camera, biker_logic_mecanim Rider);
