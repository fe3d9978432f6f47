/*
 * Places the camera each LateUpdate from the target's position and a smoothed heading kept between
 * frames; enabling it makes the next placement snap instead of ease.
 */
namespace Game;

/// <summary>The walking rider's camera: behind and above him, easing after his heading, looking at his shoulders.</summary>
public sealed class ThirdPersonCamera : Component, IThirdPersonCamera
{
    public Transform? MainTarget { get; set; }
    public float distance = 3.6f, height = 1.7f, lookAtHeight = 1.4f, turnTime = 0.35f;
    private float heading, headingVelocity;
    private bool placed;

    protected override void OnEnable() => placed = false;

    protected override void LateUpdate()
    {
        var target = MainTarget;
        if (target is null || target.GameObject.IsDestroyed) return;
        float wanted = target.EulerAngles.Y;
        // The first frame takes the target's heading outright and drops old turning speed, so the
        // camera doesn't swing round from a stale angle.
        if (!placed) { heading = wanted; headingVelocity = 0f; placed = true; }
        // Takes the shorter way round: from 350 to 10 this gives 20, not -340.
        float delta = Quat.Wrap360(wanted - heading + 180f) - 180f;
        heading = DampedFollow.Step(heading, heading + delta, ref headingVelocity, turnTime, Time.DeltaTime);
        var back = Vector3.Transform(-Vector3.UnitZ, Quat.Euler(0f, heading, 0f));
        var look = target.Position + new Vector3(0f, lookAtHeight, 0f);
        Transform.Position = target.Position + back * distance + new Vector3(0f, height, 0f);
        Transform.Rotation = Quat.LookRotation(look - Transform.Position);
    }
}
