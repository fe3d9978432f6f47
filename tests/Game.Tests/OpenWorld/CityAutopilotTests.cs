using Game.Modes.OpenWorld;
using Game.Tests.Bicycle;

namespace Game.Tests.OpenWorld;

/// <summary>The city's autopilot on its way to a job, with the city's traffic around it.</summary>
[Collection(RideCollection.Name)]
public class CityAutopilotTests
{
    [Fact]
    public void ACarStandingAcrossTheLaneIsRiddenRoundAndTheRideGoesOn()
    {
        using var rig = new OpenWorldRig();
        rig.Seconds(5.5); // past the countdown
        var start = OpenModeScene.Plan.PlayerStart;
        var pilot = new GameObject("CityAutopilot").AddComponent<CityAutopilot>();
        pilot.Challenge = "delivery";
        // a car across the rider's lane 22 m up the street, standing still as a car that waits for the rider does
        var car = new GameObject("Parked across") { Tag = "TrafficCar" };
        car.Transform.SetPositionAndRotation(new Vector3(start.X, 0.8f, start.Y + 22f), Quat.Euler(0f, 90f, 0f));
        var body = car.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        car.AddComponent<BoxCollider>().Size = new Vector3(TrafficRules.CarWidth, 1.5f, TrafficRules.CarLength);

        float furthest = 0f;
        bool held = false;
        bool passed = rig.RunUntil(() =>
        {
            var p = rig.Bike.Transform.Position;
            furthest = MathF.Max(furthest, p.Z - start.Y);
            // it did reach the car (and so had to get round it), not a way round the block
            if (p.Z - start.Y > 17f && MathF.Abs(p.X - start.X) < 3f) held = true;
            return p.Z - start.Y > 32f;
        }, 45);
        Assert.True(held, "the autopilot never came up to the car");
        Assert.True(passed, $"the autopilot got no further than {furthest:0.0} m up the street");
    }
}
