/*
 * Rides the physics bicycle into trigger boxes and walls and checks the reactions of
 * BikeTriggerController and TriggerHandler, which depend on the tag of what was hit. Scenes are
 * built in the setup callback of RideRig, with fakes standing in for the managers; a forced axis
 * or a held key then drives the bicycle. RunUntil waits for a contact, and fixed waits just before
 * and just after a delay pin its length. FadeInOutPanel and TriggerHandler.BikeCheck are static,
 * so they outlive a single rig, and the tests share one xUnit collection, which keeps them from
 * running in parallel with each other.
 */
using Game;

namespace Game.Tests.Bicycle;

/// <summary>The bicycle's trigger controller and the challenge zones, with real contacts on the ridden rig.</summary>
[Collection(RideCollection.Name)]
public class BikeTriggerTests
{
    /// <summary>
    /// The tag doubles as the object's name and selects the reaction under test. The box is centred
    /// on the given point, so a centre at z = 8 with depth 1 is first touched at z = 7.5.
    /// </summary>
    private static GameObject Volume(string tag, Vector3 centre, Vector3 size, bool withChildren = false)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        if (withChildren)
        {
            // Order matters: the tests read these as child 0 and child 1. They start as on and
            // off, so finding them reversed proves that the contact swapped them.
            new GameObject("before", go.Transform);
            new GameObject("after", go.Transform).SetActive(false);
        }
        return go;
    }

    private static AudioSource Source(string name)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        // With no start on awake, IsPlaying can turn true only because something under test played
        // the source.
        s.PlayOnAwake = false;
        s.Clip = ClipSynth.Tone(440f, 5f); // long enough to be still playing when looked at
        return s;
    }

    /// <summary>
    /// The controller is added before extra runs, so a test's own setup can already fetch it from
    /// the bicycle. The static fade panel is replaced by a new, inactive one for this rig;
    /// otherwise a panel left by an earlier test could be the one examined.
    /// </summary>
    private static RideRig Rig(Action<RideRig>? extra = null) => new(r =>
    {
        r.Parts.Bike.AddComponent<BikeTriggerController>();
        var fade = new GameObject("FadeInOutPanel");
        fade.SetActive(false);
        BikeTriggerController.FadeInOutPanel = fade;
        extra?.Invoke(r);
    });

    private static BikeTriggerController Controller(RideRig rig) => rig.Parts.Bike.GetComponent<BikeTriggerController>()!;

    [Fact]
    public void WaterPutsTheBicycleBackAtTheLastCheckpointAfterTheFadeAndThreeSeconds()
    {
        using var rig = Rig(_ =>
        {
            // The checkpoint spans z = 7.5 to 8.5 and the water z = 17 to 23, so the pose is
            // stored well before the fall and the two places cannot be confused.
            Volume("CheckPoint", new Vector3(0f, 1f, 8f), new Vector3(6f, 2f, 1f));
            Volume("Water", new Vector3(0f, 0.5f, 20f), new Vector3(8f, 1f, 6f));
        });
        var controller = Controller(rig);
        rig.Seconds(0.5);
        Assert.Equal(0f, controller.PlayerPos_z, 1); // the start pose until a checkpoint
        rig.Key(KeyCode.UpArrow, true);

        Assert.True(rig.RunUntil(() => controller.PlayerPos_z > 5f, 10), "took the checkpoint");
        Assert.True(rig.RunUntil(() => BikeTriggerController.FadeInOutPanel!.ActiveSelf, 10), "fell into the water");
        // each of the bicycle's colliders passing the checkpoint stored the pose; the last one counts
        var checkpoint = new Vector3(controller.PlayerPos_x, controller.PlayerPos_y, controller.PlayerPos_z);
        var heading = controller.PlayerRota_y;
        Assert.InRange(checkpoint.Z, 6f, 8f);
        Assert.True(rig.Body.IsKinematic);
        var frozenAt = rig.Parts.Bike.Transform.Position;
        // The front of the bicycle meets the water's near face at z = 17 while its origin is still
        // a little behind, hence a range that begins at 15.
        Assert.InRange(frozenAt.Z, 15f, 17.5f);

        // Still frozen after 2.9 s and released within the next 0.2 s: together these two waits
        // bracket the three-second delay.
        rig.Seconds(2.9);
        Assert.True(Vector3.Distance(frozenAt, rig.Parts.Bike.Transform.Position) < 1e-3f, "stays frozen");
        Assert.True(BikeTriggerController.FadeInOutPanel!.ActiveSelf);
        // Released before the respawn, so that held throttle does not push the bicycle off the
        // checkpoint pose that is compared next.
        rig.Key(KeyCode.UpArrow, false);
        Assert.True(rig.RunUntil(() => !BikeTriggerController.FadeInOutPanel.ActiveSelf, 0.2));
        var placed = rig.Parts.Bike.Transform;
        Assert.True(Vector3.Distance(checkpoint, placed.Position) < 1e-3f, $"back at {placed.Position}, not {checkpoint}");
        Assert.Equal(heading, placed.EulerAngles.Y, 1);
        Assert.False(rig.Body.IsKinematic);
        Assert.False(controller.CheckFlag);
    }

    [Fact]
    public void InTheDeadlyModeOnlyTheFirstWaterOfADeathGoesToTheManager()
    {
        FakeDeadlyManager? deadly = null;
        using var rig = Rig(r =>
        {
            deadly = new GameObject("DeadlyGameManager").AddComponent<FakeDeadlyManager>();
            deadly.DropSound = Source("drop");
            deadly.ControllerPanel = new GameObject("ControllerPanel");
            // Two separate pools, z = 9 to 11 and 13 to 15. Riding on past 16 touches both, so a
            // count of one shows that the second was ignored while CheckFlag was set.
            Volume("Water", new Vector3(0f, 0.5f, 10f), new Vector3(8f, 1f, 2f));
            Volume("Water", new Vector3(0f, 0.5f, 14f), new Vector3(8f, 1f, 2f));
        });
        var controller = Controller(rig);
        rig.Key(KeyCode.Alpha2, true);
        Assert.True(rig.RunUntil(() => rig.Position.Z > 16f, 10));

        Assert.Equal(1, deadly!.CycleRespawns);
        Assert.Equal("Water", deadly.LastCollisionType);
        Assert.True(deadly.IsCycleRespawn);
        Assert.True(controller.CheckFlag);
        Assert.True(deadly.DropSound!.IsPlaying);
        Assert.False(BikeTriggerController.FadeInOutPanel!.ActiveSelf); // the manager decides when to put it back

        // the manager's respawn: 0.5 s, frozen, 0.1 s, back at the start pose
        rig.Key(KeyCode.Alpha2, false);
        // Switched off by hand so that finding it on at the end proves the respawn turned it on.
        deadly.ControllerPanel!.SetActive(false);
        controller.RespwanCycle();
        // Samples at 0.4, 0.55 and 0.7 s fall either side of the freeze at 0.5 s and the placement
        // at 0.6 s.
        rig.Seconds(0.4);
        Assert.False(rig.Body.IsKinematic);
        rig.Seconds(0.15);
        Assert.True(rig.Body.IsKinematic);
        rig.Seconds(0.15);
        Assert.False(controller.CheckFlag);
        Assert.Equal(1, deadly.AfterRespawns);
        Assert.True(deadly.ControllerPanel.ActiveSelf);
        // This scene has no checkpoint, so the stored pose is still the one from the start, near z
        // = 0.
        Assert.True(rig.Body.Position.Z < 1f);
    }

    [Fact]
    public void ADeadlyCheckpointCloses()
    {
        FakeDeadlyManager? deadly = null;
        GameObject? cp = null;
        using var rig = Rig(r =>
        {
            deadly = new GameObject("DeadlyGameManager").AddComponent<FakeDeadlyManager>();
            deadly.CheckPointSound = Source("cp");
            cp = Volume("CheckPoint", new Vector3(0f, 1f, 4f), new Vector3(6f, 2f, 1f), withChildren: true);
        });
        rig.Key(KeyCode.Alpha2, true);
        Assert.True(rig.RunUntil(() => !cp!.Transform.GetChild(0).GameObject.ActiveSelf, 10));
        Assert.True(cp!.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.True(deadly!.CheckPointSound!.IsPlaying);
        Assert.InRange(Controller(rig).PlayerPos_z, 2f, 4f);
        // Open at 1.9 s and gone at 2.1 s, which places the closing about two seconds after the
        // contact.
        rig.Seconds(1.9);
        Assert.True(cp.ActiveSelf);
        rig.Seconds(0.2);
        Assert.False(cp.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDeadlyFinishStopsTheBicycleAndShowsTheCompletePanelTwoSecondsLater(bool withManager)
    {
        FakeDeadlyManager? deadly = null;
        GameObject? finish = null;
        using var rig = Rig(r =>
        {
            if (withManager)
            {
                deadly = new GameObject("DeadlyGameManager").AddComponent<FakeDeadlyManager>();
                // The manager gets the rig's own body, the same one whose mass and drag are
                // checked at the end.
                deadly.PlayerRG = r.Body;
                deadly.ControllerPanel = new GameObject("ControllerPanel");
            }
            finish = Volume("LevelComplete", new Vector3(0f, 1f, 4f), new Vector3(6f, 2f, 1f), withChildren: true);
        });
        rig.Key(KeyCode.Alpha2, true);
        // Long enough for the ride to the near face at z = 3.5 and for the delay after it, so just
        // the end state is read.
        rig.Seconds(5);
        // With no manager in the scene the finish must do nothing: its collider stays on and the
        // bicycle can still be ridden.
        if (!withManager)
        {
            Assert.True(finish!.GetComponent<BoxCollider>()!.Enabled);
            Assert.True(rig.Bike.Enabled);
            return;
        }
        Assert.False(finish!.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(finish.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(finish.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.False(rig.Bike.Enabled);
        Assert.Equal(3000f, rig.Body.Mass);
        Assert.Equal(3f, rig.Body.Drag);
        Assert.False(deadly!.ControllerPanel!.ActiveSelf);
        Assert.Equal(1, deadly.CompletePanels);
    }

    /// <summary>
    /// The limit is strict: 3.0 gives no crash and 3.01 gives one. An untagged wall gives none even
    /// at 9, so speed alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("Building", 3.0f, 0)]
    [InlineData("Building", 3.01f, 1)]
    [InlineData("TrafficCar", 3.01f, 1)]
    [InlineData("Untagged", 9f, 0)]
    public void HittingABuildingOrCarAbove3CrashesOnceUntilReArmed(string tag, float speedCheck, int crashes)
    {
        FakeCrashEffect? crash = null;
        FakeJointedBike? speedo = null;
        GameObject? wall = null;
        using var rig = Rig(r =>
        {
            crash = new GameObject("CycleCrashEffect").AddComponent<FakeCrashEffect>();
            speedo = r.Parts.Bike.AddComponent<FakeJointedBike>();
            wall = new GameObject("wall") { Tag = tag };
            wall.Transform.Position = new Vector3(0f, 1f, 8f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 2f, 1f);
        });
        // The speed compared with the limit is this fake's number, not the rig's real pace, so a
        // value as close as 3.01 can be tested exactly.
        speedo!.MySpeedCheck = speedCheck;
        var controller = Controller(rig);

        void RideIntoTheWall()
        {
            rig.Key(KeyCode.R, true);
            rig.Frames(2);
            rig.Key(KeyCode.R, false);
            // Position and rotation are reset because the previous run may have left the bicycle
            // lying at the wall.
            rig.Body.Position = new Vector3(0f, 0.5f, 0f);
            rig.Body.Rotation = Quaternion.Identity;
            rig.Frames(2);
            rig.Key(KeyCode.Alpha2, true);
            // The wall's face is at z = 7.5, so an origin past 6.6 is about to touch. A bicycle
            // that crashed short of that mark also passes; the 20 frames after it let the contact
            // happen.
            Assert.True(rig.RunUntil(() => rig.Position.Z > 6.6f, 10) || rig.Bike.crashed);
            rig.Frames(20);
            rig.Key(KeyCode.Alpha2, false);
        }

        RideIntoTheWall();
        Assert.Equal(crashes, crash!.CrashRequests);
        // MyFlag is the arming flag: a crash clears it, and a hit that does not count leaves it
        // true.
        Assert.Equal(crashes == 0, controller.MyFlag);

        RideIntoTheWall(); // before the crash respawn re-arms it
        Assert.Equal(crashes, crash.CrashRequests);

        controller.MyFlag = true;
        RideIntoTheWall();
        // Two crashes in total for the rows that crash, still zero for the others.
        Assert.Equal(2 * crashes, crash.CrashRequests);
    }

    [Fact]
    public void VoiceCuesAndTheGetOnButton()
    {
        GameObject? button = null;
        SoundManager? sounds = null;
        using var rig = Rig(r =>
        {
            sounds = new GameObject("SoundManager").AddComponent<SoundManager>();
            sounds.FemaleVoiceStart = Source("female");
            sounds.MaleVoiceStart = Source("male");
            Volume("FemaleVoice", new Vector3(0f, 1f, 3f), new Vector3(6f, 2f, 1f));
            // Spans z = 7 to 11, well clear of the voice zone that ends at 3.5, so the button is
            // seen going on and then off in a separate stretch of the ride.
            Volume("PlayerCycle", new Vector3(0f, 1f, 9f), new Vector3(6f, 2f, 4f));
            button = new GameObject("BikeInButton");
            button.SetActive(false);
            r.Parts.Bike.GetComponent<BikeTriggerController>()!.BikeInButton = button;
        });
        rig.Input.ForceAxis("Vertical", 0.5f);
        Assert.True(rig.RunUntil(() => sounds!.FemaleVoiceStart!.IsPlaying, 10));
        Assert.False(sounds!.MaleVoiceStart!.IsPlaying);
        Assert.True(rig.RunUntil(() => button!.ActiveSelf, 10));
        Assert.True(rig.RunUntil(() => !button!.ActiveSelf, 10), "hidden again on the way out");
        Assert.True(rig.Position.Z > 10f);
    }

    private static (TriggerHandler zone, FakeOpenWorld manager) Zone(string tag, Vector3 at, bool lastTask = false)
    {
        // Zones in one scene share a manager. The first call creates it and its panels, and later
        // calls find it, inactive objects included, and leave the panels alone.
        var manager = EngineObject.FindObjectOfType<FakeOpenWorld>(true) ?? new GameObject("GameManager").AddComponent<FakeOpenWorld>();
        if (manager.ChallangeStartPanel is null)
        {
            manager.ChallangeStartPanel = new GameObject("ChallangeStartPanel");
            manager.ChallangeStartPanel.SetActive(false);
            manager.challangeNameTxt = new GameObject("challangeNameTxt").AddComponent<Text>();
            manager.CycleController = new GameObject("CycleController");
            manager.MiniMapsRoute = new GameObject("MiniMapsRoute");
        }
        var go = Volume(tag, at, new Vector3(4f, 2f, 4f));
        var zone = go.AddComponent<TriggerHandler>();
        zone.isTaskPanel = true;
        zone.textMsg = tag + " here";
        zone.isLastTask = lastTask;
        return (zone, manager);
    }

    [Fact]
    public void StayingInAZoneSelectsItsChallengeAndLeavingClearsTheCheck()
    {
        TriggerHandler? delivery = null, finish = null;
        FakeOpenWorld? manager = null;
        using var rig = new RideRig(r =>
        {
            (delivery, manager) = Zone("delivery", new Vector3(0f, 1f, 6f));
            (finish, _) = Zone("finish", new Vector3(0f, 1f, 14f));
        });
        rig.Input.ForceAxis("Vertical", 0.4f);
        Assert.True(rig.RunUntil(() => TriggerHandler.BikeCheck, 10));
        rig.Frames(2);
        Assert.Equal("delivery", manager!.challangeName);
        Assert.True(manager.ChallangeStartPanel!.ActiveSelf);
        Assert.Equal("delivery here", manager.challangeNameTxt!.Value);
        Assert.Same(delivery!.GameObject, manager.tempObjec);

        Assert.True(rig.RunUntil(() => !TriggerHandler.BikeCheck, 10), "left the zone");
        Assert.False(manager.ChallangeStartPanel.ActiveSelf);

        Assert.True(rig.RunUntil(() => TriggerHandler.BikeCheck, 10));
        rig.Frames(2);
        Assert.Equal("delivery", manager.challangeName); // a finish zone keeps the selected challenge
        Assert.Same(finish!.GameObject, manager.tempObjec);
        Assert.True(rig.RunUntil(() => !TriggerHandler.BikeCheck, 10), "leaving a finish zone clears it too");
    }

    [Fact]
    public void TheLastZoneOfACourseCompletesItOnce()
    {
        TriggerHandler? zone = null;
        FakeOpenWorld? manager = null;
        GameObject? shown = null, hidden = null;
        using var rig = new RideRig(_ =>
        {
            (zone, manager) = Zone("stunt", new Vector3(0f, 1f, 0f), lastTask: true);
            shown = new GameObject("next checkpoints");
            shown.SetActive(false);
            hidden = new GameObject("course");
            zone.enabledObjects = new GameObject?[] { shown };
            zone.disableobjects = new GameObject?[] { hidden, null };
        });
        rig.Seconds(1);

        Assert.False(zone!.isLastTask);
        Assert.Equal(1, manager!.Completions);
        Assert.Equal(1, manager.StopAds);
        Assert.True(rig.Body.IsKinematic);
        Assert.False(manager.CycleController!.ActiveSelf);
        Assert.False(manager.MiniMapsRoute!.ActiveSelf);
        rig.Seconds(3.5);
        Assert.False(shown!.ActiveSelf);
        rig.Seconds(1);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden!.ActiveSelf);
        Assert.Equal(1, manager.Completions);
    }

    [Fact]
    public void WithoutAnOpenWorldManagerAZoneStillChecksAndShowsItsText()
    {
        using var rig = new RideRig(fullTestGround: true);
        var zone = EngineObject.FindObjectOfType<TriggerHandler>()!;
        rig.Body.Position = zone.Transform.Position with { Y = 0.5f };
        rig.Frames(3);
        Assert.True(TriggerHandler.BikeCheck);
        Assert.Equal(zone.textMsg, zone.displayText!.Value);
    }
}
