/*
 * Plays a timed gamepad script against the test ride and measures speed, heading and braking at
 * moments that match the times written in the script.
 */
using Game;
using Game.Tests.Bicycle;

namespace Game.Tests.Controls;

[Collection(RideCollection.Name)]
public class PadRideTests
{
    [Fact]
    public void AScriptedPadPedalsSteersAndBrakesTheTestRide()
    {
        using var rig = new RideRig(fullTestGround: true);
        var script = InputScript.Parse("""
            0.2 pad button down A
            3.0 pad axis LEFTX 0.6
            4.0 pad axis LEFTX 0
            4.0 pad button up A
            4.0 pad button down B
            """);
        // The script reads unscaled time before each poll, so its 3.0 and 4.0 marks fall at the
        // ends of the 3 s and 1 s waits below.
        rig.Input.BeforePoll = i => script.Apply(i, rig.Runtime.Screen, rig.Runtime.Time.UnscaledTimeExact);
        var start = rig.Position;
        float heading0 = rig.Parts.Bike.Transform.EulerAngles.Y;

        rig.Seconds(3);
        float pedalled = rig.Speed;
        Assert.True(pedalled > 8f, $"A pedals: {pedalled} km/h");
        Assert.True(Vector3.Distance(start, rig.Position) > 3f);

        rig.Seconds(1);
        float turned = Mathf.DeltaAngle(heading0, rig.Parts.Bike.Transform.EulerAngles.Y);
        Assert.True(turned > 3f, $"the stick steers right: {turned} degrees");

        // B is still held from the script, so up to 6 s of braking follow.
        Assert.True(rig.RunUntil(() => rig.Speed < 1f, 6), $"B brakes: still {rig.Speed} km/h");
        Assert.True(keyboardControls.brakebtn);
    }
}
