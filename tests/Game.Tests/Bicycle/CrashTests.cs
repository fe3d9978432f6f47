using Game;
using Game.Tests.Offroad;

namespace Game.Tests.Bicycle;

/// <summary>
/// Crashes in the riding scenes, played through the scenes' own wiring: the bicycle is aimed at a
/// building or a fence at about 30 km/h with the throttle held, the notice tells what happened, the
/// button or the timeout puts the rider back, and the respawned bicycle rides away from the obstacle.
/// </summary>
[Collection(RideCollection.Name)]
public class CrashTests
{
    private const float ThirtyKmh = 30f / 3.6f;

    private static CycleCrashEffect Effect => CycleCrashEffect.InScene ?? throw new InvalidOperationException("no crash effect in the scene");
    private static CrashNotice Notice => CrashNotice.InScene ?? throw new InvalidOperationException("no crash notice in the scene");

    private static void Aim(Rigidbody body, Vector3 at, float heading, float speed)
    {
        var rot = Quat.Euler(0f, heading, 0f);
        body.Transform.SetPositionAndRotation(at, rot);
        body.Velocity = Vector3.Transform(Vector3.UnitZ, rot) * speed;
        body.AngularVelocity = Vector3.Zero;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static void Tap(InputState input, Action frame, string name)
    {
        var at = GameObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        input.SetMouse(at);
        input.SetKey(KeyCode.Mouse0, true);
        frame();
        input.SetKey(KeyCode.Mouse0, false);
        frame();
    }

    /// <summary>Rides with the throttle held for 5 s after the respawn and checks the bicycle went away from the obstacle.</summary>
    private static void RidesAwayFromTheObstacle(Action<double> seconds, Rigidbody body, Vector3 crashPoint, Vector3 away)
    {
        var start = Flat(body.Position);
        seconds(5);
        var moved = Flat(body.Position) - start;
        Assert.True(moved.Length() > 4f, $"rode on after the respawn (moved {moved.Length():0.0} m)");
        Assert.True(Vector3.Dot(Flat(body.Position - crashPoint), away) > CycleCrashEffect.BackOff,
            $"further from the obstacle than the respawn point ({body.Position} vs crash at {crashPoint})");
        Assert.True(Vector3.Dot(moved, away) > -0.5f, "the ride did not lead back into the obstacle");
        Assert.False(Effect.IsCrashed, "no second crash");
    }

    [Fact]
    public void RidingIntoTheBuildingShowsTheNoticeThenTheTimeoutRespawnsFacingAwayAndTheRideGoesOn()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Seconds(0.5);
        // the building's west face is at x = 10; aim straight at it along +x
        Aim(rig.Body, new Vector3(5f, 0.5f, 70f), 90f, ThirtyKmh);
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => Effect.IsCrashed, 3), "the knock crashed the bicycle");

        var report = Effect.Report!.Value;
        Assert.Equal("a building", report.What);
        Assert.InRange(report.SpeedKmh, 20f, 40f);
        Assert.True(Notice.Showing);
        Assert.Equal($"You hit a building at {report.SpeedKmh:0} km/h", Notice.reason!.Value);
        Assert.Contains("R", Notice.hint!.Value);
        Assert.False(Notice.respawnButton!.ActiveSelf, "the button comes with the crash view");
        Assert.Contains(rig.Runtime.Log.Lines, l => l.StartsWith("Crash: You hit a building"));
        Assert.True(rig.Parts.Rider.ragdollLaunched);
        Assert.True(rig.Bike.crashed);

        // riderless, the bicycle stays where it hit however long the throttle is held
        var frozenAt = rig.Body.Position;
        rig.Seconds(2.1);
        Assert.True(Flat(rig.Body.Position - frozenAt).Length() < 0.3f, $"the bicycle does not drive riderless ({frozenAt} -> {rig.Body.Position})");
        Assert.False(rig.Bike.Enabled);
        Assert.True(Notice.respawnButton.ActiveInHierarchy, "the button after 2 s");

        // the 5 s timeout respawns
        Assert.True(rig.RunUntil(() => !Effect.IsCrashed, 3.2), "respawned by the timeout");
        Assert.False(Notice.Showing);
        Assert.False(rig.Parts.Rider.ragdollLaunched);
        Assert.False(rig.Bike.crashed);
        Assert.Null(GameObject.Find("char_ragDoll(Clone)") is { IsDestroyed: false } d ? d : null);
        float heading = Quat.Wrap360(Quat.ToEuler(rig.Body.Rotation).Y);
        Assert.InRange(heading, 225f, 315f); // head-on: the start heading leads along the wall, so straight away

        RidesAwayFromTheObstacle(rig.Seconds, rig.Body, report.Position, new Vector3(-1f, 0f, 0f));
        Assert.Equal(1, Effect.Respawns);
    }

    [Fact]
    public void TheRespawnButtonAtThreeSecondsRespawnsOnceAndASecondKnockBeforeReArmIsIgnored()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Seconds(0.5);
        Aim(rig.Body, new Vector3(5f, 0.5f, 70f), 90f, ThirtyKmh);
        Assert.True(rig.RunUntil(() => Effect.IsCrashed, 3));
        rig.Seconds(3);
        Tap(rig.Input, () => rig.Frames(), "OnRespawnPlayer");
        Assert.False(Effect.IsCrashed, "the button respawned");
        Assert.Equal(1, Effect.Respawns);

        // a knock within the 2 s before crash detection re-arms leaves the rider on
        Aim(rig.Body, new Vector3(7.5f, 0.5f, 70f), 90f, ThirtyKmh);
        rig.Seconds(1);
        Assert.False(Effect.IsCrashed);
        Assert.False(rig.Parts.Rider.ragdollLaunched);
        rig.Seconds(2.5); // past where the timeout would have fired
        Assert.Equal(1, Effect.Respawns);

        // re-armed, the next knock crashes again
        Aim(rig.Body, new Vector3(5f, 0.5f, 70f), 90f, ThirtyKmh);
        Assert.True(rig.RunUntil(() => Effect.IsCrashed, 3), "re-armed 2 s after the respawn");
        // the respawn key does what the button does
        rig.Key(KeyCode.R, true);
        rig.Frames(2);
        rig.Key(KeyCode.R, false);
        rig.Frames(2);
        Assert.False(Effect.IsCrashed);
        Assert.Equal(2, Effect.Respawns);
    }

    [Fact]
    public void TheThrownRiderFliesOnWithTheBicyclesMomentumAndEndsOnTheGround()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Seconds(0.5);
        // a glancing hit: heading 60 degrees into the wall, the rider goes on along it
        Aim(rig.Body, new Vector3(6f, 0.5f, 66f), 60f, ThirtyKmh);
        Assert.True(rig.RunUntil(() => Effect.IsCrashed, 3));
        rig.Frames(2);
        var doll = GameObject.Find("char_ragDoll(Clone)")!;
        var limbs = doll.GetComponentsInChildren<Rigidbody>();
        Assert.True(limbs.Count >= 10);
        Assert.All(limbs, l => Assert.Equal(RagdollJointImitation.TrackedLimbTag, l.GameObject.Tag));
        Assert.All(doll.GetComponentsInChildren<ConfigurableJoint>(), j => Assert.NotNull(j.GetComponent<RagdollJointConfig>()));
        var hips = doll.Transform.Find("root/Hips")!;
        var startZ = hips.Position.Z;
        rig.Seconds(3);
        Assert.True(hips.Position.Z - startZ > 0.5f, "carried on along the wall by the bicycle's momentum");
        Assert.InRange(hips.Position.Y, -0.1f, 0.6f); // lying on the ground

        // respawned along the wall and a little away from it, not into it
        float heading = Effect.RespawnHeading;
        var dir = new Vector3(MathF.Sin(heading * Quat.Deg2Rad), 0f, MathF.Cos(heading * Quat.Deg2Rad));
        Assert.True(dir.Z > 0.5f && dir.X < 0f, $"heading {heading}");
    }

    [Fact]
    public void RidingIntoAnOffroadFenceShowsTheNoticeAndTheRespawnRidesAway()
    {
        using var rig = new OffroadRig();
        rig.Seconds(0.5);
        var rail = rig.Level.GetComponentsInChildren<BoxCollider>().First(c => c.GameObject.Name == "rail");
        var railAt = rail.Transform.Position;
        var side = Vector3.Transform(Vector3.UnitX, rail.Transform.Rotation);
        // from the track side of the rail, straight at it
        var route = rig.Route;
        var trackSide = Vector3.Dot(route.WorldPoint(route.points.Length / 2) - railAt, side) >= 0f ? side : -side;
        var startAt = railAt + trackSide * 4f;
        startAt.Y = railAt.Y - 0.05f;
        float heading = MathF.Atan2(-trackSide.X, -trackSide.Z) * Quat.Rad2Deg;
        var body = rig.Body;
        Aim(body, startAt, heading, ThirtyKmh);
        rig.Runtime.Input.SetKey(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => Effect.IsCrashed, 3), "the fence crashed the bicycle");
        Assert.Equal("a fence", Effect.Report!.Value.What);
        Assert.True(Notice.Showing);
        Assert.StartsWith("You hit a fence", Notice.reason!.Value);
        var crashPoint = Effect.Report.Value.Position;

        Assert.True(rig.RunUntil(() => Notice.respawnButton!.ActiveInHierarchy, 2.5));
        rig.Frames(30);
        var tap = GameObject.Find("OnRespawnPlayer")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        rig.Runtime.Input.SetMouse(tap);
        rig.Runtime.Input.SetKey(KeyCode.Mouse0, true);
        rig.Frames();
        rig.Runtime.Input.SetKey(KeyCode.Mouse0, false);
        rig.Frames();
        Assert.False(Effect.IsCrashed, "the button respawned");
        RidesAwayFromTheObstacle(rig.Seconds, body, crashPoint, trackSide);
    }

    [Fact]
    public void ACrashRaisedWithoutContactDetailsBacksAwayFromWhatTheBicycleFaces()
    {
        using var rig = new RideRig(fullTestGround: true);
        rig.Seconds(0.5);
        // facing the building, already bouncing back off it, as the trigger controller would see it
        Aim(rig.Body, new Vector3(9f, 0.5f, 70f), 90f, 0f);
        rig.Body.Velocity = new Vector3(-2f, 0f, 0f);
        var crash = RigLinks.CrashEffect!;
        crash.Crash = true;
        rig.Frames(2);
        Assert.True(Effect.IsCrashed);
        Assert.StartsWith("You hit an obstacle", Notice.reason!.Value);
        Assert.True(Effect.RespawnPosition.X < 9f - 2f, $"backed away from the building: {Effect.RespawnPosition}");
        Assert.InRange(Effect.RespawnHeading, 225f, 315f);
        crash.RespwanPlayer();
        rig.Frames(2);
        Assert.False(Effect.IsCrashed);
        Assert.True(rig.Bike.Enabled);
    }

    [Theory]
    // travel, away from the obstacle, checkpoint heading, expected heading range
    [InlineData(1f, 0f, -1f, 0f, 0f, 260f, 280f)]      // head-on, checkpoint along the wall: straight away
    [InlineData(1f, 0f, -1f, 0f, 200f, 195f, 205f)]    // head-on, checkpoint leading away: the checkpoint's
    [InlineData(0.5f, 0.87f, -1f, 0f, 0f, 300f, 350f)] // glancing: along the wall and a little away
    [InlineData(-1f, 0f, -1f, 0f, 0f, 265f, 275f)]     // already leaving it: the way the rider went
    [InlineData(0f, 1f, 0f, 0f, 90f, -1f, 1f)]         // a landing (no obstacle): straight on
    public void TheRespawnHeadingNeverPointsIntoTheObstacle(float tx, float tz, float ax, float az, float checkpoint, float lo, float hi)
    {
        float h = CycleCrashEffect.RespawnHeadingFor(new Vector3(tx, 0f, tz), new Vector3(ax, 0f, az), checkpoint);
        if (lo < 0f) h = h > 180f ? h - 360f : h;
        Assert.InRange(h, lo, hi);
        if (ax != 0f || az != 0f)
        {
            var dir = new Vector3(MathF.Sin(h * Quat.Deg2Rad), 0f, MathF.Cos(h * Quat.Deg2Rad));
            Assert.True(Vector3.Dot(dir, new Vector3(ax, 0f, az)) > 0.2f, $"{h} leads away");
        }
    }

    [Theory]
    [InlineData(4.5f, false)]
    [InlineData(4.49f, false)]
    [InlineData(4.51f, true)]
    public void AKnockExactlyAtTheThresholdDoesNotThrowTheRiderOff(float closing, bool thrown)
        => Assert.Equal(thrown, new CrashImpact { throwOffSpeed = 4.5f }.Dislodges(closing));
}
