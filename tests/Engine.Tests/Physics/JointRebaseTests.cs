using Engine;

namespace Engine.Tests.PhysicsTests;

public class JointRebaseTests
{
    [Fact]
    public void ARebaseFollowedByAQueryInTheSameUpdateTakesTheNewPose()
    {
        // code turns a wheel, re-bases its hinge, then reads the world before the step (as a bicycle's
        // controller does): the hinge must take the turned pose, not the one from before the turn
        Rigidbody? frame = null, wheel = null; ConfigurableJoint? j = null;
        using var s = new PhysicsScene(_ =>
        {
            frame = PhysicsScene.Box("frame", new Vector3(0, 2, 0)).rb;
            frame.IsKinematic = true;
            var w = PhysicsScene.Box("wheel", new Vector3(0, 2, 1), new Vector3(0.1f, 0.6f, 0.6f));
            wheel = w.rb;
            j = w.go.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = frame;
            j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
            j.AngularXMotion = ConfigurableJointMotion.Free;
            j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        });
        s.Steps(2);
        foreach (float yaw in new[] { 25f, 0f, -10f })
        {
            wheel!.Transform.Rotation = Quat.Euler(0, yaw, 0);
            j!.Axis = Vector3.UnitX;
            _ = wheel.Velocity;
            _ = Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _);
            s.Seconds(1f);
            Assert.InRange(Mathf.DeltaAngle(yaw, wheel.Transform.EulerAngles.Y), -1f, 1f);
        }
        // until it is built the connected anchor reads where the anchor is now
        Assert.True(Vector3.Distance(wheel!.Transform.Position, frame!.Transform.TransformPoint(j!.ConnectedAnchor)) < 0.01f);
    }
}
