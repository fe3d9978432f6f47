/*
 * Rides the delivery and taxi jobs through the built city and checks the scene at each stage, from
 * the touch at the kerb to the confetti. The job tests take a rig from Started, teleport the
 * bicycle with Park, accept the job with Confirm and step the game with RunUntil until the awaited
 * state shows or time runs out. People are found by position with Near, and the bicycle's side
 * volumes, cameras and carrying points are read through the static Trigger, so a rig has to be
 * running first. Two tests call components directly, without a ride to a person: the double pick
 * and the choice of looks.
 */
using Game;
using Game.Modes.OpenWorld;
using Game.Tests.Bicycle;

namespace Game.Tests.OpenWorld;

/// <summary>The delivery and taxi jobs in the real city: the touch at the kerb, the walk to the side that touched, the parcel and the seat, and the drop-offs.</summary>
[Collection(RideCollection.Name)]
public class ErrandTests
{
    /// <summary>
    /// Null must count as inactive here: the looks arrays may hold empty slots, and the tests
    /// filter them with this method before they read a name.
    /// </summary>
    private static bool Active(GameObject? go) => OpenWorldRig.Active(go);

    private static CityPlan Plan => OpenModeScene.Plan;

    /// <summary>
    /// Reads the static instance on each use instead of keeping it, so a test gets the controller
    /// of the rig it has just started.
    /// </summary>
    private static BikeTriggerController Trigger => BikeTriggerController.instance!;

    /// <summary>The component of that kind standing nearest the kerb of <paramref name="spot"/> (switched off or not).</summary>
    private static T Near<T>(StreetSpot spot) where T : Component
        => EngineObject.FindObjectsOfType<T>(true).OrderBy(c => Vector2.Distance(new Vector2(c.Transform.Position.X, c.Transform.Position.Z), spot.Beside(ErrandSites.KerbOffset))).First();

    /// <summary>Stops the bicycle in the lane at <paramref name="spot"/>, facing along the street (the kerb on its right) or the other way.</summary>
    private static void Park(OpenWorldRig rig, StreetSpot spot, bool kerbOnRight)
    {
        // The leftover speed is cleared and the body made kinematic so that neither momentum nor
        // gravity moves the bicycle off the spot while a person walks up to it.
        var body = rig.Body;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.IsKinematic = true;
        var at = new Vector3(spot.Lane.X, 0f, spot.Lane.Y);
        // Turning by 180 degrees moves the kerb to the rider's left: with a street heading of 90
        // the bicycle faces 90 for a kerb on the right and 270 for one on the left. That decides
        // which side volume touches the person.
        var turn = Quat.Euler(0f, spot.Heading + (kerbOnRight ? 0f : 180f), 0f);
        rig.Bike.Transform.SetPositionAndRotation(at, turn);
        // The pose goes to the body as well as the transform, so physics and scene agree on where
        // the bicycle stands.
        body.Position = at;
        body.Rotation = turn;
    }

    /// <summary>
    /// Hands over a running rig that the caller owns and must dispose; the tests hold it with a
    /// using declaration.
    /// </summary>
    private static OpenWorldRig Started()
    {
        var rig = new OpenWorldRig();
        rig.Seconds(5.5); // past the countdown
        return rig;
    }

    /// <summary>
    /// Waits up to two seconds for the panel and for the job's name together, since an open panel
    /// alone could belong to another job. The name is compared with its case, so "delivery" and
    /// "Taxi" must be written just so.
    /// </summary>
    private static void Confirm(OpenWorldRig rig, string challenge)
    {
        Assert.True(rig.RunUntil(() => Active(rig.Manager.ChallangeStartPanel) && rig.Manager.challangeName == challenge, 2), "the start panel did not offer " + challenge);
        rig.Click("StartChallange");
    }

    /// <summary>
    /// Both rows run the same job; only the side of the kerb differs. It selects the path of the
    /// walk, the side camera and the parking point, while the receiver's way off is the same for
    /// both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADeliveryTakesTheParcelFromTheSideThatTouchedAndTheReceiverAlwaysWalksOffOnHisOwnPath(bool kerbOnRight)
    {
        using var rig = Started();
        var m = rig.Manager;
        var job = Plan.Errands[0];
        Park(rig, job.Pick, kerbOnRight);
        Confirm(rig, "delivery");
        var courier = Near<DeliveryPickManager>(job.Pick);
        var parcel = courier.CarryMall!;
        // Read before the frames in which the parcel is picked, because the pick raises MallPos by
        // YValue and the later check needs the height from before.
        float rack = Trigger.MallPos!.LocalPosition.Y;
        rig.Frames(3);
        Assert.True(courier.MallCheck, "the courier was not picked");
        var walk = courier.GetComponent<SplineMover>()!;
        // The path belongs to the bicycle, on the side that touched, and the courier becomes the
        // bicycle's child for the walk. Until he is done the riding controls stay hidden and the
        // body stays kinematic.
        Assert.Same(kerbOnRight ? Trigger.RightPath : Trigger.LeftPath, walk.Path);
        Assert.Same(rig.Bike.Transform, courier.Transform.Parent);
        Assert.False(Active(m.CycleController));
        Assert.True(rig.Body.IsKinematic);
        rig.Seconds(0.3);
        Assert.True(walk.IsPlaying);
        Assert.Equal("Walk", courier.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);

        // The courier's destruction marks the end of the hand-over. By then the parcel must hang
        // on the bicycle, and YValue can still be read below because the C# object outlives the
        // engine's.
        Assert.True(rig.RunUntil(() => courier.IsDestroyed, 8), "the courier never handed the parcel over");
        Assert.Same(rig.Bike.Transform, parcel.Transform.Parent);
        Assert.True(Vector3.Distance(Trigger.MallPos.Position, parcel.Transform.Position) < 1e-3f);
        Assert.Equal(rack + courier.YValue, Trigger.MallPos.LocalPosition.Y, 4);
        Assert.Same(parcel, Trigger.CarryObj);
        // Control returns to the rider at this point: the buttons and the arrow are on, and the
        // body is dynamic again, which is why the next Park has to make it kinematic once more.
        Assert.True(Active(m.CycleController) && Active(Trigger.Direction_Arrow) && !rig.Body.IsKinematic);
        // The drop-off is found by its tag, and the minimap route must lead to that same object,
        // within 0.1 m of the lane point the plan gives for the job.
        var finish = GameObject.FindWithTag("finish")!;
        Assert.Same(finish.Transform, m.MiniMapsRoute!.GetComponent<MinimapRoute>()!.Destination);
        Assert.True(Vector2.Distance(new Vector2(finish.Transform.Position.X, finish.Transform.Position.Z), job.Drop.Lane) < 0.1f);
        Assert.True(rig.Logged("Destination: " + finish.Name));

        // the destination: parked, the side camera, the receiver's walk over and away
        var receiver = Near<DeliveryDropManager>(job.Drop);
        Park(rig, job.Drop, kerbOnRight);
        Assert.True(rig.RunUntil(() => receiver.DropMall, 1), "arriving beside the receiver did nothing");
        Assert.True(Active(kerbOnRight ? Trigger.RightCamera : Trigger.LeftCamera));
        Assert.False(Active(kerbOnRight ? Trigger.LeftCamera : Trigger.RightCamera));
        Assert.False(m.MainCamera!.GetComponent<Camera>()!.Enabled);
        // The receiver moves the bicycle onto his own parking point for the side that touched, so
        // the pose is compared with that point and not with the place chosen by Park.
        var park = kerbOnRight ? receiver.CycleRightPos! : receiver.CycleLeftPos!;
        Assert.True(Vector3.Distance(park.Position, rig.Bike.Transform.Position) < 1e-3f);
        Assert.Same(kerbOnRight ? Trigger.RightPath : Trigger.LeftPath, receiver.Target!.Path);
        Assert.True(rig.RunUntil(() => receiver.EndRotate, 6), "the receiver never took the parcel");
        Assert.Same(receiver.CarryPos, parcel.Transform.Parent);
        // LeftDropPath is expected in both rows: the touched side decides how he walks over, not
        // how he walks off.
        Assert.Same(receiver.LeftDropPath, receiver.Target.Path);
        Assert.True(rig.RunUntil(() => Active(m.CompletePanel), 12), "the complete panel never opened");
        Assert.Same(receiver.CarryDropPos, parcel.Transform.Parent);
        Assert.Equal("Waving", receiver.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);
        // The ride's end stores a position to come back to, and it is the parking point beside the
        // receiver, compared to two decimals.
        Assert.Equal(1, rig.Prefs.GetInt("LastPos"));
        Assert.Equal(park.Position.X, rig.Prefs.GetFloat("PlayerPosX"), 2);
        Assert.False(Active(m.GamePlayAdText));
        AssertConfettiThenTheLooksGo(rig, parcel.GetComponent<SelectPassScript>()!, parcel.Transform.Position);
    }

    /// <summary>
    /// The counterpart of the delivery ride: the same person and the same parked bicycle, but no
    /// zone, so the touch must leave no trace.
    /// </summary>
    [Fact]
    public void TouchingThePickUpPersonOutsideAnyZoneDoesNothing()
    {
        using var rig = Started();
        var job = Plan.Errands[0];
        var courier = Near<DeliveryPickManager>(job.Pick);
        // the courier out in the street without the zones around
        rig.Manager.GameCheckPoints!.SetActive(false);
        // The person's own group is switched on so that there is somebody to touch, and his
        // CheckPoint is switched off so that no zone surrounds the bicycle.
        courier.Transform.Parent!.GameObject.SetActive(true);
        courier.CheckPoint!.SetActive(false);
        Park(rig, job.Pick, kerbOnRight: true);
        rig.Seconds(1);
        Assert.False(TriggerHandler.BikeCheck);
        Assert.False(courier.MallCheck);
        Assert.NotSame(rig.Bike.Transform, courier.Transform.Parent);
        Assert.False(courier.GetComponent<SplineMover>()!.IsPlaying);
        Assert.True(Active(rig.Manager.CycleController));
    }

    /// <summary>
    /// Calls OnPick directly on two couriers and two passengers, with no riding or touching, to
    /// show that the raises add up.
    /// </summary>
    [Fact]
    public void TwoPicksRaiseTheRackAndTheSeatTwice()
    {
        using var rig = Started();
        // Both points are copied as values before the first pick, so later movement of the
        // transforms does not change the starting figures.
        var rack = Trigger.MallPos!.LocalPosition;
        var seat = Trigger.PickPos!.LocalPosition;
        var couriers = EngineObject.FindObjectsOfType<DeliveryPickManager>(true).Take(2).ToList();
        var passengers = EngineObject.FindObjectsOfType<PassengerPickManager>(true).Take(2).ToList();
        foreach (var c in couriers) c.OnPick();
        foreach (var p in passengers) p.OnPick();
        rig.Frames(1);
        // The expected height is the start plus both values. A pick that set the height from the
        // start instead of adding to the current one would lose the first value and fail here.
        Assert.Equal(rack.Y + couriers[0].YValue + couriers[1].YValue, Trigger.MallPos.LocalPosition.Y, 4);
        Assert.Equal(rack.Z + couriers[0].Zvalue + couriers[1].Zvalue, Trigger.MallPos.LocalPosition.Z, 4);
        Assert.Equal(seat.Y + passengers[0].HeightValue + passengers[1].HeightValue, Trigger.PickPos.LocalPosition.Y, 4);
        // Guards the sums above: with values of zero they would hold even if nothing had been
        // raised.
        Assert.True(couriers[0].YValue > 0f && passengers[0].HeightValue > 0f);
    }

    /// <summary>
    /// START switches the route on before the drop-off exists (it comes up with the pick): the route
    /// leads there all the same, already while the passenger sits down and after the second START.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTaxiRouteIsDrawnWhereTheMinimapCameraSeesItAboveTheMap(bool startAgainOnceSeated)
    {
        using var rig = Started();
        var job = Plan.Errands.First(e => e.Tag == "Taxi");
        var passenger = Near<PassengerPickManager>(job.Pick);
        Park(rig, job.Pick, kerbOnRight: true);
        Confirm(rig, "Taxi");
        // The passenger's component switching itself off is the sign that the climb is over, both
        // here and in the full taxi ride.
        Assert.True(rig.RunUntil(() => !passenger.Enabled, 10), "the passenger never sat down");
        if (startAgainOnceSeated) Confirm(rig, "Taxi");
        rig.Seconds(1.0);

        var routeGo = rig.Manager.MiniMapsRoute!;
        var line = routeGo.GetComponent<LineRenderer>()!;
        Assert.True(Active(routeGo) && line.Enabled && line.PositionCount >= 2, "the route line has no points");
        Assert.Contains(line, RenderWorld.Of(Runtime.Current).LineRenderers);

        // The search includes inactive objects, and Single fails if the camera is missing or there
        // are two of that name.
        var cam = EngineObject.FindObjectsOfType<Camera>(true).Single(c => c.GameObject.Name == "MiniMapCam");
        Assert.True(cam.Enabled, "the minimap camera is off during the ride");
        // The mask holds one bit for each layer, so a route on layer 5 needs the bit 1 << 5 = 32
        // set for the camera to draw it.
        Assert.NotEqual(0, cam.CullingMask & (1 << routeGo.Layer));
        float camY = cam.Transform.Position.Y;
        // the highest map surface under the camera: everything else it draws must lie below the line
        float mapTop = EngineObject.FindObjectsOfType<MeshRenderer>(false)
            .Where(r => (cam.CullingMask & (1 << r.GameObject.Layer)) != 0 && r.GameObject.Name != "PlayerMarker" && r.GameObject.Name != "Marker")
            .Max(r => r.Bounds.Max.Y);
        var pts = new List<Vector3>();
        line.GetWorldPositions(pts);
        foreach (var p in pts)
        {
            // Height difference serves as depth because the camera looks down on the map: a point
            // at height 50 under a camera at 300 has depth 250, which must lie between the clip
            // planes.
            float depth = camY - p.Y;
            Assert.InRange(depth, cam.NearClipPlane, cam.FarClipPlane);
            Assert.True(p.Y > mapTop, $"route point at height {p.Y} lies under the map surface at {mapTop}");
        }
        // The drawn width is the product of both numbers, so 0.5 with a multiplier of 4 would just
        // pass.
        Assert.True(line.StartWidth * line.WidthMultiplier >= 2f && line.Color.A > 0.5f, "the route line is too thin or clear to see");
    }

    /// <summary>
    /// Follows one passenger from the touch to the wave. It needs START twice, once to have him
    /// climb on and again to ride off once he is seated.
    /// </summary>
    [Fact]
    public void ATaxiPassengerRidesTheBackSeatAndTheDropOffGoesByTheSideVolumesName()
    {
        using var rig = Started();
        var m = rig.Manager;
        var job = Plan.Errands.First(e => e.Tag == "Taxi");
        var passenger = Near<PassengerPickManager>(job.Pick);
        Park(rig, job.Pick, kerbOnRight: true);
        Confirm(rig, "Taxi");
        Assert.True(rig.RunUntil(() => passenger.PickCheck, 1), "the passenger was not picked");
        Assert.Same(Trigger.RightPath, passenger.GetComponent<SplineMover>()!.Path);
        Assert.Same(passenger.GameObject, Trigger.CarryObj);
        // the zone goes with the pick, and START is not offered again while the passenger climbs on
        rig.Seconds(0.3);
        Assert.False(Active(passenger.CheckPoint) || Active(m.ChallangeStartPanel));
        // seated: on the raised seat point, and the start panel offers the ride on
        Assert.True(rig.RunUntil(() => !passenger.Enabled, 8), "the passenger never sat down");
        Assert.Same(rig.Bike.Transform, passenger.Transform.Parent);
        Assert.True(Vector3.Distance(Trigger.PickPos!.Position, passenger.Transform.Position) < 1e-3f);
        Assert.Equal("Sit", passenger.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);
        Assert.True(Active(Trigger.BackSeat) && Active(Trigger.Direction_Arrow));
        Confirm(rig, "Taxi");
        var finish = GameObject.FindWithTag("finish")!;
        Assert.Same(finish.Transform, m.MiniMapsRoute!.GetComponent<MinimapRoute>()!.Destination);
        Assert.True(Vector2.Distance(new Vector2(finish.Transform.Position.X, finish.Transform.Position.Z), job.Drop.Lane) < 0.1f);

        // a volume tagged as the right side but named otherwise does nothing at the drop-off
        var drop = Near<PassengerDropManager>(job.Drop);
        var right = Trigger.RightPath!.GameObject;
        right.Name = "Side";
        Park(rig, job.Drop, kerbOnRight: true);
        rig.Seconds(0.5);
        // BikeCheck being true shows that the bicycle does stand in the zone, so the drop-off is
        // held back by the volume's name alone.
        Assert.True(TriggerHandler.BikeCheck);
        Assert.False(drop.DropStart);
        Assert.True(m.MainCamera!.GetComponent<Camera>()!.Enabled);
        // The bicycle is not parked again: giving the name back while it stands there is enough,
        // so the drop-off has to keep checking during the contact and not just on entry.
        right.Name = "RightPath";
        Assert.True(rig.RunUntil(() => drop.DropStart, 1), "the drop-off did not start");
        Assert.True(Active(Trigger.RightCamera) && !m.MainCamera.GetComponent<Camera>()!.Enabled);
        Assert.False(Active(right) || Active(Trigger.LeftPath!.GameObject));
        Assert.Same(drop.Transform, passenger.Transform.Parent);
        Assert.Same(drop.RightDropPath, passenger.GetComponent<SplineMover>()!.Path);
        // the side volumes are gone, so the bicycle has left the drop-off's trigger: it goes on regardless
        Assert.True(rig.RunUntil(() => Active(m.CompletePanel), 15), "the complete panel never opened");
        Assert.Equal("Waving", passenger.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);
        // Evaluate takes a distance along the path, so passing the full length gives its last
        // point.
        var end = drop.RightDropPath!.Evaluate(drop.RightDropPath.Length);
        Assert.True(Vector3.Distance(end, passenger.Transform.Position) < 0.2f, $"the passenger stands at {passenger.Transform.Position}, not at the end of the walk {end}");
        Assert.Equal(1, rig.Prefs.GetInt("LastPos"));
        AssertConfettiThenTheLooksGo(rig, passenger.GetComponent<SelectPassScript>()!, passenger.Transform.Position);
    }

    /// <summary>At the end of a job: confetti flies over what was carried, whose looks are put away five seconds later.</summary>
    private static void AssertConfettiThenTheLooksGo(OpenWorldRig rig, SelectPassScript looks, Vector3 over)
    {
        // Collected before the wait, since afterwards the filter would no longer find the item.
        // Just one look may be active across both arrays.
        var shown = looks.Passenger.Concat(looks.DeliveryObj).Where(Active).ToList();
        Assert.Single(shown);
        rig.Frames(10);
        var confetti = looks.Particles!.GetComponent<ParticleSystem>()!;
        Assert.True(Active(looks.Particles) && confetti.ParticleCount > 20, $"{confetti.ParticleCount} confetti pieces fly");
        Assert.True(confetti.Particles.ToArray().All(p => Vector3.Distance(p.Position, over) < 6f), "the confetti flies somewhere else");
        // Ten frames and 4.5 seconds stay short of the five-second limit, and the half second
        // after them goes past it, so both edges are checked.
        rig.Seconds(4.5);
        Assert.True(Active(shown[0]), "the looks went before five seconds");
        rig.Seconds(0.5);
        Assert.False(Active(shown[0]), "the looks stayed");
    }

    /// <summary>
    /// Runs the component alone in a small scene with named dummies, so that a string of names
    /// tells which looks are on.
    /// </summary>
    [Fact]
    public void TheLooksShowOneChoiceAtATimeAndTheConfettiComesAndGoes()
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        SelectPassScript? looks = null;
        runtime.Scenes.Register("Looks", _ =>
        {
            looks = new GameObject("person").AddComponent<SelectPassScript>();
            looks.Passenger = new GameObject?[] { new("cap"), new("hat") };
            looks.DeliveryObj = new GameObject?[] { new("box"), null };
            looks.Particles = new GameObject("confetti");
        });
        runtime.Scenes.LoadScene("Looks");
        runtime.Frame(0);
        // Joins the active names from both arrays, so a look left on by an earlier choice would
        // show up beside the expected one.
        string Shown() => string.Join(",", looks!.Passenger.Concat(looks.DeliveryObj).Where(Active).Select(g => g!.Name));
        // The rows build on each other: "box" after "hat" shows that choosing a parcel hides the
        // passenger's look, and "cap" at the end that an invalid number does not block later
        // choices.
        foreach (var (pick, expected) in new (Action, string)[]
        {
            (() => looks!.SelectPassenger(1), "hat"),
            (() => looks!.SelectDelivery(0), "box"),
            (() => looks!.SelectDelivery(1), ""),      // an empty slot shows nothing
            (() => looks!.SelectPassenger(7), ""),     // nor does a number past the end
            (() => looks!.SelectPassenger(0), "cap"),
        })
        {
            pick();
            Assert.Equal(expected, Shown());
        }
        looks!.ParticlesOn();
        Assert.True(Active(looks.Particles));
        looks.ParticlesOff();
        Assert.False(Active(looks.Particles));
        // 5 * 60 + 2 = 302 frames of 1/60 second run just past five seconds, after which the cap
        // shown until then must be gone.
        for (int i = 0; i < 5 * 60 + 2; i++) runtime.Frame(1 / 60.0);
        Assert.Equal("", Shown());
    }

    [Fact]
    public void TheThrowingDemonstrationThrowsAgainAndAgainFromItsStartPoint()
    {
        using var rig = Started();
        var from = new GameObject("from");
        // The object stays off until its fields are filled, so the component does not start with
        // an empty start point or nothing to throw.
        from.SetActive(false);
        // A yaw of 90 degrees turns forward to +X, which is why the throw is looked for in
        // Velocity.X.
        from.Transform.SetPositionAndRotation(new Vector3(0f, 30f, 0f), Quat.Euler(0f, 90f, 0f));
        var box = new GameObject("box");
        box.AddComponent<BoxCollider>();
        var body = box.AddComponent<Rigidbody>();
        body.Mass = 1f;
        var demo = from.AddComponent<ThrowingTutorial>();
        demo.startPoint = from.Transform;
        demo.objectToThrow = box;
        demo.throwForce = 4f;
        demo.throwUpwardForce = 3f;
        from.SetActive(true);
        // The second round proves the repeat. Each round ends with the box over 2 m away, so the
        // next can only pass once the box is back within 0.5 m and moving forward again.
        foreach (var _ in new[] { 1, 2 })
        {
            // thrown again from the start point, along its forward and upwards
            Assert.True(rig.RunUntil(() => Vector3.Distance(from.Transform.Position, box.Transform.Position) < 0.5f && body.Velocity.X > 3f, 1.7), "no throw from the start point");
            Assert.True(body.Velocity.Y > 1f);
            rig.Seconds(1);
            Assert.True(Vector3.Distance(from.Transform.Position, box.Transform.Position) > 2f);
        }
    }
}
