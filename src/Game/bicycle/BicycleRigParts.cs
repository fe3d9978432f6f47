namespace Game;

/// <summary>The parts of a built bicycle rig that scenes and tests reach for.</summary>
public sealed record BicycleRigParts(
    GameObject Bike, bicycle_code Code, Rigidbody Body, WheelCollider Front, WheelCollider Rear,
    biker_logic_mecanim Rider, pedalControls Pedals, GameObject RagdollTemplate, Transform CamPoint);
