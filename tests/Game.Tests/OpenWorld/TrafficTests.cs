/*
 * Checks the traffic at three levels: the pure distance rules, single cars in the running city,
 * and minutes of random riding with limits on what may go wrong. The scene tests take the cars
 * from the TrafficSpawner and read their speed, lane progress and position directly. Distances lie
 * in the ground plane, with the world's X and Z as a Vector2.
 */
using Game;
using Game.Modes.OpenWorld;
using Game.Tests.Bicycle;

namespace Game.Tests.OpenWorld;

/// <summary>The city's traffic: lanes, stop lines, junctions taken one car at a time, stopping for the rider, and a long random ride.</summary>
[Collection(RideCollection.Name)]
public class TrafficTests
{
    /// <summary>
    /// Room takes the distances to the stop line, the car ahead and the rider, with infinity for
    /// none, and the nearest limit wins.
    /// </summary>
    [Fact]
    public void TheRulesStopACarForTheLineTheCarAheadAndTheRiderInItsLaneOnly()
    {
        // stopping room: the nearest obstacle less the gap kept
        Assert.Equal(10f, TrafficRules.Room(10f, float.PositiveInfinity, float.PositiveInfinity));
        // The distance to a car ahead is between centres, so a whole car length comes off as well
        // as the gap. The rider's distance already starts at the car's front, so only the gap
        // comes off in the next check.
        Assert.Equal(20f - TrafficRules.CarLength - TrafficRules.Gap, TrafficRules.Room(50f, 20f, float.PositiveInfinity));
        Assert.Equal(8f - TrafficRules.Gap, TrafficRules.Room(50f, 40f, 8f));
        Assert.Equal(0f, TrafficRules.SpeedFor(-1f));
        Assert.Equal(TrafficRules.Cruise, TrafficRules.SpeedFor(500f));

        var at = Vector2.Zero;
        var north = Vector2.UnitY;
        // A rider 10 m ahead and 1 m to the side is still in the lane; half a car length is taken
        // off because the car's position is its centre.
        Assert.Equal(10f - TrafficRules.CarLength / 2f, TrafficRules.RiderAhead(at, north, new Vector2(1f, 10f)), 3);
        Assert.True(float.IsPositiveInfinity(TrafficRules.RiderAhead(at, north, new Vector2(0f, -5f))), "behind");
        Assert.True(float.IsPositiveInfinity(TrafficRules.RiderAhead(at, north, new Vector2(6.4f, 10f))), "in the other lane");
        Assert.True(float.IsPositiveInfinity(TrafficRules.RiderAhead(at, north, new Vector2(0f, 60f))), "too far ahead");
    }

    [Fact]
    public void CarsComeAroundTheRiderStopAtTheLineAndStopForTheRiderInFront()
    {
        using var rig = new OpenWorldRig();
        rig.Seconds(6);
        var spawner = EngineObject.FindObjectOfType<TrafficSpawner>()!;
        Assert.Equal(spawner.carCount, spawner.Cars.Count);
        var r = spawner.RiderPosition!.Value;
        Assert.All(spawner.Cars, c => Assert.InRange(Vector2.Distance(c.Position2, r), 0f, spawner.removeBeyond));
        Assert.All(spawner.Cars, c => Assert.Equal("TrafficCar", c.GameObject.Tag));
        Assert.All(spawner.Cars, c => Assert.Same(rig.Manager.TrafficManager!.Transform, c.Transform.Parent));

        // a car comes to rest at its stop line before it crosses
        bool stoppedAtLine = rig.RunUntil(() => spawner.Cars.Any(c => !c.crossing && c.speed == 0f && c.waited > 0f
            && MathF.Abs(c.Length(c.from, c.to) - TrafficRules.StopLine - c.along) < 0.1f), 30);
        Assert.True(stoppedAtLine);

        // put the rider in front of a car in its lane: it stops short of the rider
        var car = spawner.Cars.First(c => !c.crossing && c.along < c.Length(c.from, c.to) - 60f);
        var ahead = car.Position2 + car.Forward2 * 16f;
        rig.Body.Transform.SetPositionAndRotation(new Vector3(ahead.X, 0.6f, ahead.Y), Quaternion.Identity);
        rig.Body.Velocity = Vector3.Zero;
        rig.Seconds(4);
        Assert.Equal(0f, car.speed);
        var rider = new Vector2(rig.Body.Position.X, rig.Body.Position.Z);
        // The car may end no closer than half its length plus the gap, with 0.5 m of tolerance,
        // and no farther than about where it was when the rider was placed.
        Assert.InRange(Vector2.Distance(car.Position2, rider), TrafficRules.CarLength / 2f + TrafficRules.Gap - 0.5f, 16.5f);
    }

    /// <summary>Rides at random through the player's axes: pedals, steers and brakes for a few seconds at a time.</summary>
    private sealed class RandomRider : Component
    {
        /// <summary>
        /// A fixed seed makes the sequence of random choices repeat from run to run.
        /// </summary>
        public int seed = 3;
        private Random rng = new(3);
        private float next;
        private float steer, throttle;

        protected override void Awake() => rng = new Random(seed);

        protected override void Update()
        {
            next -= Time.DeltaTime;
            if (next <= 0f)
            {
                // Each choice holds for 1 to 4 s. Steering is drawn from -1 to 1 and scaled to at
                // most 0.6 below; the throttle is forward four times out of five and otherwise
                // reversed.
                next = 1f + (float)rng.NextDouble() * 3f;
                steer = (float)rng.NextDouble() * 2f - 1f;
                throttle = rng.NextDouble() < 0.8 ? 1f : -1f;
            }
            var input = Runtime.Current.Input;
            input.ForceAxis("Horizontal", steer * 0.6f);
            input.ForceAxis("Vertical", throttle);
        }
    }

    /// <summary>Minutes of the random ride; BIKEGAME_SOAK_MINUTES makes it longer (a 10-minute run is quoted in the notes).</summary>
    private static int SoakMinutes => int.TryParse(Environment.GetEnvironmentVariable("BIKEGAME_SOAK_MINUTES"), out int m) && m > 0 ? m : 2;

    [Fact]
    public void RandomRidingAmongTheTrafficKeepsEverythingOnTheGroundAndNoCarInAnother()
    {
        using var rig = new OpenWorldRig();
        new GameObject("RandomRider").AddComponent<RandomRider>();
        var spawner = EngineObject.FindObjectOfType<TrafficSpawner>()!;
        var still = new Dictionary<TrafficCar, float>();
        var crossed = new HashSet<TrafficCar>();
        float lowest = float.MaxValue, closest = float.MaxValue, longestStill = 0f;
        // Counts frames at 60 per second, so the default ride is 2 * 60 * 60 = 7200 frames.
        for (int frame = 0; frame < SoakMinutes * 60 * 60; frame++)
        {
            rig.Frames();
            var p = rig.Body.Position;
            // Heights over the harbour are left out, since a bicycle that rides off the quay drops
            // below street level without having gone through the ground.
            if (p.Z > CityPlan.QuayZ + 1f) lowest = MathF.Min(lowest, p.Y);
            if (frame % 10 != 0) continue;
            var cars = spawner.Cars;
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                if (c.crossing) crossed.Add(c);
                // Cars are sampled every tenth frame, so each sample at rest adds 10/60 s, and one
                // sample in motion sets the car's time back to zero.
                still[c] = c.speed < 0.01f ? still.GetValueOrDefault(c) + 10 / 60f : 0f;
                longestStill = MathF.Max(longestStill, still[c]);
                // Starting at i + 1 compares each pair once and never a car with itself.
                for (int j = i + 1; j < cars.Count; j++) closest = MathF.Min(closest, Vector2.Distance(c.Position2, cars[j].Position2));
            }
        }
        Assert.True(lowest > -0.5f, $"the bicycle went through the ground (lowest {lowest})");
        Assert.True(closest > TrafficRules.CarWidth, $"two cars met (centres {closest} m apart)");
        // Cars do wait at lines and for the rider, so standing still is allowed; a full minute of
        // it counts as a jam. The crossing count below guards against traffic that merely never
        // meets.
        Assert.True(longestStill < 60f, $"a car stood still for {longestStill} s");
        Assert.True(crossed.Count >= 10, $"only {crossed.Count} cars crossed a junction");
    }
}
