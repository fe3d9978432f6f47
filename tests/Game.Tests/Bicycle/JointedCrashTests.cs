using Game;
using Game.Modes.OpenWorld;
using Game.Tests.OpenWorld;

namespace Game.Tests.Bicycle;

/// <summary>
/// Crashes of the open world's jointed bicycle, ridden with the keys: into a building at full pace the
/// front wheel meets the wall first, the notice tells what happened, the timeout or the button puts the
/// rider back facing away, and with the throttle held the bicycle then rides away from the wall.
/// </summary>
[Collection(RideCollection.Name)]
public class JointedCrashTests
{
    /// <summary>The building's near face, straight ahead of the start along +z.</summary>
    private const float WallZ = 45f;

    private static CycleCrashEffect Effect => CycleCrashEffect.InScene ?? throw new InvalidOperationException("no crash effect in the scene");
    private static CrashNotice Notice => CrashNotice.InScene ?? throw new InvalidOperationException("no crash notice in the scene");

    private static OpenRig Rig(string tag = "Building", Action? more = null) => new(extra: () =>
    {
        var wall = new GameObject(tag == "Building" ? "block" : "obstacle") { Tag = tag };
        wall.Transform.Position = new Vector3(0f, 4f, WallZ + 2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 8f, 4f);
        more?.Invoke();
    });

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static void Tap(OpenRig rig, string name)
    {
        var at = GameObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        rig.Input.SetMouse(at);
        rig.Key(KeyCode.Mouse0, true);
        rig.Frames();
        rig.Key(KeyCode.Mouse0, false);
        rig.Frames();
    }

    private static bool RiderThrown(OpenRig rig) => rig.Bike.biker_logic_mecanim!.GetComponent<biker_logic_mecanim>()!.ragdollLaunched;

    [Fact]
    public void RidingIntoABuildingCrashesThenTheTimeoutRespawnsFacingAwayAndTheRideGoesOnAway()
    {
        using var rig = Rig();
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => Effect.IsCrashed, 10), $"the wall crashed the bicycle (at z {rig.Position.Z:0.0}, {rig.Speed:0.0} m/s)");

        var report = Effect.Report!.Value;
        Assert.Equal("a building", report.What);
        Assert.InRange(report.SpeedKmh, 30f, 50f);
        Assert.True(report.AwayFromObstacle.Z < -0.5f * report.AwayFromObstacle.Length(), $"away is back along -z ({report.AwayFromObstacle})");
        Assert.True(Notice.Showing);
        Assert.Equal($"You hit a building at {report.SpeedKmh:0} km/h", Notice.reason!.Value);
        Assert.Contains("R", Notice.hint!.Value);
        Assert.True(RiderThrown(rig));
        Assert.True(rig.Bike.crashed);
        Assert.False(rig.Bike.Enabled);
        Assert.False(BikeTriggerController.instance!.MyFlag, "detection is off while the crash is shown");

        // riderless, the bicycle neither drives on nor rolls back with the throttle held
        var frozenAt = rig.Position;
        rig.Seconds(2.1);
        Assert.True(Flat(rig.Position - frozenAt).Length() < 0.6f, $"stays where it hit ({frozenAt} -> {rig.Position})");
        Assert.True(Notice.respawnButton!.ActiveInHierarchy, "the button after 2 s");

        Assert.True(rig.RunUntil(() => !Effect.IsCrashed, 3.2), "the timeout respawned");
        Assert.Equal(1, Effect.Respawns);
        Assert.False(Notice.Showing);
        Assert.False(RiderThrown(rig));
        Assert.False(rig.Bike.crashed);
        Assert.True(rig.Bike.Enabled);
        float heading = Quat.Wrap360(rig.BikeObject.Transform.EulerAngles.Y);
        Assert.InRange(heading, 135f, 225f);
        var respawnedAt = rig.BikeObject.Transform.Position;
        Assert.True(WallZ - respawnedAt.Z > CycleCrashEffect.BackOff, $"back off the wall (at {respawnedAt})");

        // 5 s with the throttle still held: away from the wall, on both wheels, no second crash
        var start = rig.Position;
        rig.Seconds(5);
        Assert.True(start.Z - rig.Position.Z > 8f, $"rode away from the wall ({start} -> {rig.Position})");
        Assert.True(rig.Speed > 5f, $"riding at {rig.Speed:0.0} m/s");
        Assert.InRange(rig.Roll, -15f, 15f);
        Assert.False(Effect.IsCrashed);
        Assert.Equal(1, Effect.Respawns);
        Assert.True(BikeTriggerController.instance!.MyFlag, "re-armed 2 s after the respawn");
        var (front, rear) = rig.AnchorErrors();
        Assert.True(front < 0.02f && rear < 0.02f, $"wheels on their anchors ({front}, {rear})");
    }

    [Fact]
    public void TheButtonAtThreeSecondsRespawnsOnceAndAKnockBeforeReArmIsIgnored()
    {
        using var rig = Rig();
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => Effect.IsCrashed, 10));
        rig.Key(KeyCode.UpArrow, false);
        rig.Seconds(3);
        Tap(rig, "OnRespawnPlayer");
        Assert.False(Effect.IsCrashed, "the button respawned");
        Assert.Equal(1, Effect.Respawns);

        // straight back into the wall within the 2 s before detection re-arms: the rider stays on
        JointedBicycleRig.Place(rig.BikeObject, new Vector3(0f, 0f, WallZ - 8f), 0f);
        foreach (var body in rig.BikeObject.GetComponentsInChildren<Rigidbody>()) body.Velocity = new Vector3(0f, 0f, 9f);
        rig.Seconds(1.2);
        Assert.True(rig.Position.Z > WallZ - 3f, "reached the wall");
        Assert.False(Effect.IsCrashed);
        Assert.False(RiderThrown(rig));
        rig.Seconds(2.5); // past where the 5 s timeout would have fired
        Assert.Equal(1, Effect.Respawns);

        // re-armed, the next hit crashes; the respawn key does what the button does
        JointedBicycleRig.Place(rig.BikeObject, new Vector3(0f, 0f, WallZ - 8f), 0f);
        foreach (var body in rig.BikeObject.GetComponentsInChildren<Rigidbody>()) body.Velocity = new Vector3(0f, 0f, 9f);
        Assert.True(rig.RunUntil(() => Effect.IsCrashed, 2), "crashes again once re-armed");
        rig.Key(KeyCode.R, true);
        rig.Frames(2);
        rig.Key(KeyCode.R, false);
        rig.Frames(2);
        Assert.False(Effect.IsCrashed);
        Assert.Equal(2, Effect.Respawns);
    }

    [Fact]
    public void ACarCrossingAtSpeedCrashesTooWhileAGentleKnockOnTheBuildingDoesNot()
    {
        Rigidbody? car = null;
        using var rig = Rig(more: () =>
        {
            var go = new GameObject("TrafficCar") { Tag = "TrafficCar" };
            go.Transform.Position = new Vector3(0f, 0.8f, 38f);
            go.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 1.6f, 4.2f);
            car = go.AddComponent<Rigidbody>();
            car.IsKinematic = true;
        });
        // a walking-pace knock on the building throws nobody off
        JointedBicycleRig.Place(rig.BikeObject, new Vector3(0f, 0f, WallZ - 3f), 0f);
        foreach (var body in rig.BikeObject.GetComponentsInChildren<Rigidbody>()) body.Velocity = new Vector3(0f, 0f, 2.5f);
        rig.Seconds(1.5);
        Assert.False(Effect.IsCrashed, "a knock at 2.5 m/s is no crash");

        // the car comes up the street towards the bicycle as it rides at speed
        JointedBicycleRig.Place(rig.BikeObject, Vector3.Zero, 0f);
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => rig.Speed > 8f, 10));
        for (int i = 0; i < 300 && !Effect.IsCrashed; i++)
        {
            car!.MovePosition(car.Position + new Vector3(0f, 0f, -5f * (float)OpenRig.FrameSeconds));
            rig.Frames();
        }
        Assert.True(Effect.IsCrashed, $"the car crashed the bicycle (bicycle at {rig.Position}, car at {car!.Position})");
        Assert.Equal("a car", Effect.Report!.Value.What);
        Assert.True(Notice.Showing);
        Assert.Equal($"You hit a car at {Effect.Report.Value.SpeedKmh:0} km/h", Notice.reason!.Value);
    }

    [Fact]
    public void InTheCityABuildingCrashesTheBicycleAndTheRespawnRidesAwayFromIt()
    {
        using var rig = new OpenWorldRig();
        rig.Seconds(1);
        var bike = rig.Bike;
        // a building face near the start with open street in front of it
        var start = bike.Transform.Position;
        int mask = ~(1 << JointedBicycleRig.Layer);
        Vector3 point = default, normal = default;
        bool found = false;
        foreach (var block in GameObject.FindGameObjectsWithTag("Building").OrderBy(b => Vector3.Distance(b.Transform.Position, start)).Take(40))
        {
            foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                // out of the block (a ray ignores the block it starts in): nothing for 120 m, then back onto its face
                var centre = new Vector3(block.Transform.Position.X, 1f, block.Transform.Position.Z);
                if (Physics.Raycast(centre, d, 120f, mask, QueryTriggerInteraction.Ignore)) continue;
                if (!Physics.Raycast(centre + d * 120f, -d, out var hit, 120f, mask, QueryTriggerInteraction.Ignore)) continue;
                if (hit.Transform!.GameObject != block) continue;
                (point, normal, found) = (Flat(hit.Point), d, true);
                break;
            }
            if (found) break;
        }
        Assert.True(found, "a building with open street in front");
        var from = point + normal * 30f;
        float heading = MathF.Atan2(-normal.X, -normal.Z) * Quat.Rad2Deg;
        JointedBicycleRig.Place(bike, from, heading);
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => CycleCrashEffect.ShowingCrash, 10), $"the building crashed the bicycle (at {bike.Transform.Position})");
        Assert.Equal("a building", Effect.Report!.Value.What);
        Assert.Contains(rig.Runtime.Log.Lines, l => l.StartsWith("Crash: You hit a building at "));
        Assert.True(Notice.Showing);

        Assert.True(rig.RunUntil(() => !CycleCrashEffect.ShowingCrash, 5.5), "respawned");
        var respawnedAt = Flat(bike.Transform.Position);
        rig.Seconds(5);
        var away = Vector3.Dot(Flat(bike.Transform.Position) - respawnedAt, normal);
        Assert.True(away > 6f, $"rode {away:0.0} m away from the building");
        Assert.False(CycleCrashEffect.ShowingCrash, $"no second crash ({Effect.Report?.Describe()} at {bike.Transform.Position}, respawned at {respawnedAt})");
    }
}
