/*
 * Checks how the Gameplay hub chooses the player's rig from saved preferences and its own test
 * fields, and which components its operations then reach. HubRig builds a small scene of rigs,
 * cameras and walkers, lets the calling test fill them through callbacks, loads the scene and runs
 * two frames, so the hub has made its choice before an assertion reads it. The tests then call the
 * hub directly and compare the chosen rig's parts with those that must stay untouched. The
 * snapshot test uses a RideRig instead, because it needs a bicycle that is really moving.
 */
using Game;

namespace Game.Tests.Bicycle;

/// <summary>The rig hub: which rig is the player's, and its operations on either bicycle kind.</summary>
[Collection(RideCollection.Name)]
public class GameplayTests
{
    private sealed class HubRig : IDisposable
    {
        public readonly Runtime Runtime;
        /// <summary>
        /// Stays null until the scene builder has run, which happens before the constructor
        /// returns.
        /// </summary>
        public Gameplay Hub = null!;
        /// <summary>
        /// The three lists share one index: rig i belongs with camera i and walker i, which is how
        /// the tests tell whether the hub picked a matching set.
        /// </summary>
        public readonly List<GameObject> Rigs = new(), Cameras = new(), Walkers = new();

        /// <param name="rig">Fills rig i (already carrying nothing) and its camera.</param>
        public HubRig(int count, Action<int, GameObject, GameObject>? rig = null, Action<Gameplay>? hub = null,
            Action<PreferenceStore>? prefs = null, bool rigsActive = false)
        {
            Runtime = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
            // Preferences are written before the scene loads, because the hub makes its choice
            // from them during the first frames.
            prefs?.Invoke(Runtime.Prefs);
            Runtime.Scenes.Register("Hub", _ =>
            {
                for (int i = 0; i < count; i++)
                {
                    var bike = new GameObject("rig" + i);
                    var cam = new GameObject("cam" + i);
                    var walker = new GameObject("walker" + i);
                    // Rig 0 starts active and the others inactive, so a later rig found active
                    // must have been switched on by the hub.
                    bike.SetActive(rigsActive || i == 0);
                    rig?.Invoke(i, bike, cam);
                    Rigs.Add(bike); Cameras.Add(cam); Walkers.Add(walker);
                }
                Hub = new GameObject("Gameplay").AddComponent<Gameplay>();
                Hub.Bicycle_Game = Rigs.ToArray<GameObject?>();
                Hub.Camera_Main = Cameras.ToArray<GameObject?>();
                Hub.ThirdPerson_Biker = Walkers.ToArray<GameObject?>();
                // Runs last in the builder, so a test can override what was just assigned or add
                // further objects to the same scene.
                hub?.Invoke(Hub);
            });
            Runtime.Scenes.LoadScene("Hub");
            Runtime.Frame(0);
            Runtime.Frame(1 / 60.0);
        }

        public void Dispose()
        {
            // The probe is static and would outlive this runtime, leaving a later test to read a
            // scene that is gone.
            GameSetup.PlayerProbe = null;
            Runtime.Dispose();
        }
    }

    [Theory]
    [InlineData(0, 2, false, 0, 0, 2, 0, false, 0)]   // level modes ride the first rig whatever the choice
    [InlineData(1, 2, false, 0, 0, 2, 2, true, 1)]    // the open world rides the chosen one
    [InlineData(0, 0, true, 1, 1, 1, 1, true, 1)]     // the test switch overrides both
    [InlineData(1, 1, true, 2, 0, 2, 0, false, 0)]    // ...also back to a level mode
    [InlineData(1, 7, false, 0, 0, 0, 0, true, 1)]    // a choice the scene does not have falls back to the first rig
    public void ChoosingTheRig(int openWorld, int bicycleNum, bool test, int setBikeNum, int openWordNum,
        int expectedNum, int expectedRig, bool activated, int expectedMode)
    {
        using var h = new HubRig(3, hub: g => { g.Test = test; g.SetBikeNum = setBikeNum; g.OpenWordNum = openWordNum; },
            prefs: p => { p.SetInt("OpenWorldMode", openWorld); p.SetInt("BicycleNum", bicycleNum); });
        var hub = h.Hub;

        Assert.Same(hub, Gameplay.instance);
        Assert.Equal(expectedNum, hub.BikeNum);
        Assert.Same(h.Rigs[expectedRig], hub.Bike_InGame);
        Assert.Same(h.Cameras[expectedRig], hub.MainBiCycle_Camera);
        // The test switch also writes the mode back to the preferences: the third row starts with
        // 0 stored and ends with 1, the fourth goes the other way.
        Assert.Equal(expectedMode, h.Runtime.Prefs.GetInt("OpenWorldMode"));
        if (activated)
        {
            Assert.True(h.Rigs[expectedRig].ActiveSelf);
            Assert.Same(h.Walkers[expectedRig], hub.Main_ThirdPerson_Biker);
        }
        else
        {
            Assert.Null(hub.Main_ThirdPerson_Biker);
            // Rig 0 is skipped because the scene builder itself made it active.
            Assert.All(h.Rigs.Skip(1), r => Assert.False(r.ActiveSelf));
        }
        // Comparing two booleans checks both directions: the message must appear for the missing
        // bicycle 7 and must be absent in the other rows.
        Assert.Equal(bicycleNum == 7 && openWorld == 1, h.Runtime.Log.Contains("bicycle 7 is not in this scene"));
    }

    [Fact]
    public void ARigWithBothKindsIsTreatedAsAWheelColliderBicycle()
    {
        bicycle_code? wheel = null;
        FakeJointedBike? jointed = null;
        GameObject? wheelRider = null, jointedRider = null;
        // Both kinds sit on the same rig and camera, each with its own rider, so every call below
        // can be checked twice: the wheel collider part changes and its jointed counterpart keeps
        // its state.
        using var h = new HubRig(1, (i, bike, cam) =>
        {
            wheel = bike.AddComponent<bicycle_code>();
            wheelRider = new GameObject("char_anim");
            wheelRider.AddComponent<Animator>();
            wheel.biker_logic_mecanim = wheelRider;
            jointed = bike.AddComponent<FakeJointedBike>();
            jointedRider = new GameObject("cyclist");
            jointedRider.AddComponent<Animator>();
            jointed.Rider = jointedRider;
            cam.AddComponent<camSwitcher>();
            cam.AddComponent<FakeJointedCamera>();
        });
        var hub = h.Hub;

        hub.SetCrashBool(true);
        Assert.True(wheel!.crashed);
        Assert.False(jointed!.crashed);
        hub.SetEnableBool(false);
        Assert.False(wheel.Enabled);
        Assert.True(jointed.Enabled);
        hub.SetBikerAnimator(false);
        Assert.False(wheelRider!.GetComponent<Animator>()!.Enabled);
        Assert.True(jointedRider!.GetComponent<Animator>()!.Enabled);
        // Comes after the animator check, because this call deactivates the whole rider object and
        // not just its Animator.
        hub.SetBiker(false);
        Assert.False(wheelRider.ActiveSelf);
        Assert.True(jointedRider.ActiveSelf);
        hub.SetCameraEnable(false);
        Assert.False(h.Cameras[0].GetComponent<camSwitcher>()!.Enabled);
        Assert.True(h.Cameras[0].GetComponent<FakeJointedCamera>()!.Enabled);
        hub.SetCameraDistance(9);
        Assert.Equal(9f, h.Cameras[0].GetComponent<camSwitcher>()!.dist);
    }

    [Fact]
    public void AJointedRigIsReachedThroughTheFallbacks()
    {
        FakeJointedBike? jointed = null;
        GameObject? rider = null;
        // No bicycle_code and no camSwitcher are added here, so the hub finds nothing of the first
        // kind and has to go on to the jointed components.
        using var h = new HubRig(1, (i, bike, cam) =>
        {
            jointed = bike.AddComponent<FakeJointedBike>();
            rider = new GameObject("cyclist");
            jointed.Rider = rider;
            cam.AddComponent<FakeJointedCamera>();
        });
        var hub = h.Hub;

        hub.SetCrashBool(true);
        Assert.True(jointed!.crashed);
        hub.SetEnableBool(false);
        Assert.False(jointed.Enabled);
        hub.SetBiker(false);
        Assert.False(rider!.ActiveSelf);
        hub.SetCameraEnable(false);
        Assert.False(h.Cameras[0].GetComponent<FakeJointedCamera>()!.Enabled);
        hub.SetCameraDistance(9); // the jointed bicycle's camera keeps its own distance
        // Also shows that setting the distance did not add a camSwitcher to a camera that had
        // none.
        Assert.Null(h.Cameras[0].GetComponent<camSwitcher>());
    }

    [Fact]
    public void ARigWithNeitherKindIsLeftAlone()
    {
        // The rig carries only a Rigidbody, so each lookup of a bicycle, rider or camera component
        // comes back empty. The calls pass if none of them throws and the rig and its body stay
        // enabled.
        using var h = new HubRig(1, (i, bike, cam) => bike.AddComponent<Rigidbody>());
        var hub = h.Hub;
        hub.SetCrashBool(true);
        hub.SetEnableBool(false);
        hub.SetBiker(false);
        hub.SetBikerAnimator(false);
        hub.SetCameraEnable(false);
        hub.SetCameraDistance(3);
        hub.OnRespawnPlayer();
        hub.OnRespawnMainPlayer();
        hub.SetThirdPersonCam();
        Assert.True(h.Rigs[0].ActiveSelf);
        Assert.True(h.Rigs[0].GetComponent<Rigidbody>()!.Enabled);
        Assert.Null(hub.RiderModel);
    }

    [Fact]
    public void RelaysReachTheCrashEffectAndTheWalkingRidersCamera()
    {
        using var h = new HubRig(2, hub: g =>
        {
            new GameObject("crash").AddComponent<FakeCrashEffect>();
            var tpc = new GameObject("tpc");
            tpc.AddComponent<FakeThirdPersonCamera>();
            // The walking camera is handed over here so that SetThirdPersonCam has a component
            // whose target it can set.
            g.Main_ThirdPersonCam = tpc;
        }, prefs: p => { p.SetInt("OpenWorldMode", 1); p.SetInt("BicycleNum", 1); });
        var hub = h.Hub;
        var crash = EngineObject.FindObjectOfType<FakeCrashEffect>()!;
        // Two calls of one relay and one of the other give the counts 2 and 1, so relays wired the
        // wrong way round would show.
        hub.OnRespawnPlayer();
        hub.OnRespawnPlayer();
        hub.OnRespawnMainPlayer();
        Assert.Equal(2, crash.Respawns);
        Assert.Equal(1, crash.MainRespawns);

        hub.SetThirdPersonCam();
        // Open world mode with bicycle 1 makes walker 1 the main one, so the camera must aim at
        // that walker and not at the first.
        Assert.Same(h.Walkers[1].Transform, hub.Main_ThirdPersonCam!.GetComponent<FakeThirdPersonCamera>()!.MainTarget);

        hub.OnBikeEnter();
        Assert.True(hub.InBike);
        hub.OnBikeExit();
        Assert.False(hub.InBike);
    }

    [Fact]
    public void TheStateSnapshotReportsTheActiveBicycle()
    {
        using var rig = new RideRig();
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(3);
        var probe = GameSetup.PlayerProbe!.Invoke()!.Value;
        // Exact equality works because no frame runs between taking the probe and reading the
        // bicycle.
        Assert.Equal(rig.Parts.Bike.Transform.Position, probe.Position);
        Assert.Equal(rig.Parts.Bike.Transform.EulerAngles, probe.Rotation);
        Assert.Equal(rig.Bike.bikeSpeed, probe.SpeedKmh);
        Assert.True(probe.SpeedKmh > 5f);

        rig.Runtime.Scenes.Register("Menu", _ => new GameObject("menu"));
        rig.Runtime.Scenes.LoadScene("Menu");
        rig.Frames(2);
        // The probe delegate is still set after the scene change, but with no bicycle in the menu
        // scene it must return null and not the last known state.
        Assert.Null(GameSetup.PlayerProbe!.Invoke());
    }
}
