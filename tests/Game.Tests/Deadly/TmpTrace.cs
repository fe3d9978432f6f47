/*
 * Rides one deadly level on the autopilot and writes the state of bicycle, controls and panels to
 * the test output at every half second. It asserts nothing, so it fails only when something
 * throws.
 */
using Game;
using Game.Modes.Deadly;
using Game.Tests.Bicycle;
using Xunit.Abstractions;

namespace Game.Tests.Deadly;

[Collection(RideCollection.Name)]
public class TmpTrace(ITestOutputHelper output)
{
    [Fact]
    public void Trace()
    {
        // The level comes from the LVL environment variable; unset means 0, and text that is not a
        // number throws.
        int level = int.Parse(Environment.GetEnvironmentVariable("LVL") ?? "0");
        using var rig = new DeadlyRig(p => { p.SetInt("selectplevel", level); });
        var m = rig.Manager;
        var pilot = DeadlyAutopilot.Attach();
        // 120 samples of 0.5 s cap the trace at 60 s.
        for (int i = 0; i < 120; i++)
        {
            rig.Seconds(0.5);
            var b = rig.Body;
            var e = Quat.ToEuler(b.Rotation);
            output.WriteLine($"t={rig.Runtime.Time.GameTimeExact:0.0} z={b.Position.Z:0.00} x={b.Position.X:0.00} y={b.Position.Y:0.00} v={b.Velocity.Z:0.00} e={e.X:0},{e.Y:0},{e.Z:0} V={rig.Hub.Vertical:0.00} H={rig.Hub.Horizontal:0.00} deaths={m.RespawnCounter} holds={pilot.holds} kin={b.IsKinematic} ctrl={DeadlyRig.Active(m.ControllerPanel)} crashed={rig.Manager.Player!.GetComponent<bicycle_code>()!.crashed} com={rig.Body.CenterOfMass} fs={rig.Manager.Player!.GetComponent<bicycle_code>()!.coll_frontWheel!.SuspensionSpring.Spring} fg={rig.Manager.Player!.GetComponent<bicycle_code>()!.coll_frontWheel!.IsGrounded} rg={rig.Manager.Player!.GetComponent<bicycle_code>()!.coll_rearWheel!.IsGrounded}");
            // Tested after the sample is written, so the last line shows the state with the panel
            // already up.
            if (DeadlyRig.Active(m.CompletePanel) || DeadlyRig.Active(m.FailPanel)) break;
        }
        foreach (var l in rig.Runtime.Log.Lines.Where(l => l.Contains("Deadly"))) output.WriteLine(l);
    }
}
