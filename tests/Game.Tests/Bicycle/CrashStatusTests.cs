/*
 * Checks how the status component reacts to hard knocks, to being dislodged and to getting on or
 * off, and how the ragdoll switch turns a character's limbs on and off. The fixture builds a
 * ground, a wall and a box-shaped bicycle whose controller is a fake, so only its enabled state
 * matters. Tests set a property or a velocity, step the runtime by hand, and read the results from
 * the bodies, the screens and the scene. Several effects come with a delay, so the time run
 * between a change and its check is part of the test.
 */
using Game;

namespace Game.Tests.Bicycle;

/// <summary>The jointed bicycle's mounted and dislodged state, and the ragdoll switch, on small fixtures with real contacts.</summary>
[Collection(RideCollection.Name)]
public class CrashStatusTests
{
    /// <summary>
    /// Owns the runtime and must be disposed. The scene callback fills the other fields while the
    /// scene loads, so they are set by the time the constructor returns.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly Runtime Runtime;
        public BicycleStatus Status = null!;
        public FakeJointedBike Controller = null!;
        public Rigidbody Body = null!;
        public GameObject OnFoot = null!, Riding = null!;

        public Fixture()
        {
            Runtime = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
            Runtime.Scenes.Register("Status", _ =>
            {
                var ground = new GameObject("ground");
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                // One high and centred at −0.5, so the top of the ground lies at height 0.
                ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
                var wall = new GameObject("wall");
                wall.Transform.Position = new Vector3(0f, 1f, 10f);
                // One deep and centred at z = 10, so the face towards the bicycle is at z = 9.5.
                wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);

                // The name matters: Dolls looks for the instance as "doll(Clone)".
                var template = Runtime.Scenes.BuildTemplate(() => new GameObject("doll"));
                var bike = new GameObject("bike");
                // The box is 0.8 high, so its underside starts 0.1 above the ground and the
                // bicycle drops a little before it rests. That is why the tests first run half a
                // second.
                bike.Transform.Position = new Vector3(0f, 0.5f, 7f);
                Body = bike.AddComponent<Rigidbody>();
                Body.Mass = 20f;
                bike.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.8f, 1.4f);
                Controller = bike.AddComponent<FakeJointedBike>();
                Status = bike.AddComponent<BicycleStatus>();
                Status.ragdollPrefab = template;
                // Lies between the two speeds of the knock test, 3 and 12.
                Status.impactThreshold = 6f;
                OnFoot = new GameObject("on foot");
                Riding = new GameObject("riding");
                Status.Ui_Obj = OnFoot;
                Status.Main_Canvas = Riding;
            });
            Runtime.Scenes.LoadScene("Status");
            Runtime.Frame(0);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Runtime.Frame(1 / 60.0);
        }

        public void Seconds(double s)
        {
            // A part frame counts as a whole one: 0.01 s is 0.6 of a frame and still runs one.
            for (int i = 0; i < s * 60; i++) Runtime.Frame(1 / 60.0);
        }

        /// <summary>
        /// Tells whether a doll is there, not how many: the result is 0 or 1.
        /// </summary>
        public int Dolls => GameObject.Find("doll(Clone)") is null ? 0 : 1;

        public void Dispose() => Runtime.Dispose();
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(12f, true)]
    public void OnlyAKnockHarderThanTheThresholdDislodgesTheRider(float speed, bool dislodged)
    {
        using var f = new Fixture();
        f.Seconds(0.5);
        // clear of the ground, so nothing but the wall slows it
        f.Body.UseGravity = false;
        f.Body.Position += new Vector3(0f, 0.5f, 0f);
        f.Frames(1);
        // The nose is 1.8 from the wall, so the slower run needs about 0.6 s, well within the two
        // seconds that follow.
        f.Body.Velocity = new Vector3(0f, 0f, speed);
        f.Seconds(2);
        // The bicycle reaches 0.7 ahead of its centre, so touching the face at 9.5 leaves the
        // centre near 8.8. Without this check the slow row would also pass if the bicycle never
        // got to the wall.
        Assert.InRange(f.Body.Position.Z, 8.5f, 9.1f); // it reached the wall and stopped there
        Assert.Equal(dislodged, f.Status.dislodged);
        Assert.Equal(dislodged ? 1 : 0, f.Dolls);
        Assert.Equal(!dislodged, f.Controller.Enabled);
    }

    [Fact]
    public void DislodgingActsOnceAndGettingBackOnClearsTheRagdoll()
    {
        using var f = new Fixture();
        f.Seconds(0.5);
        Assert.True(f.Riding.ActiveSelf);
        Assert.False(f.OnFoot.ActiveSelf);
        f.Status.dislodged = true;
        f.Seconds(0.2);
        var thrown = f.Status.instantiatedRagdoll;
        f.Status.dislodged = true; // the same value again does nothing
        f.Seconds(0.2);
        Assert.Equal(1, f.Dolls);
        // Dolls cannot tell a replaced doll from the first one, so the instance itself is
        // compared.
        Assert.Same(thrown, f.Status.instantiatedRagdoll);
        Assert.False(f.Controller.Enabled);
        f.Status.dislodged = false;
        f.Seconds(0.2);
        Assert.Equal(0, f.Dolls);
        Assert.True(f.Controller.Enabled);
    }

    [Fact]
    public void GettingOffParksTheBicycleAndSwapsTheScreens()
    {
        using var f = new Fixture();
        f.Seconds(0.5);
        f.Status.onBike = false;
        f.Seconds(0.5);
        Assert.True(f.OnFoot.ActiveSelf);
        Assert.False(f.Riding.ActiveSelf);
        Assert.False(f.Controller.Enabled);
        // The freeze comes later than the change of screens: not yet after 0.5 s, but in place
        // after 1.7 s.
        Assert.NotEqual(RigidbodyConstraints.FreezeAll, f.Body.Constraints);
        f.Seconds(1.2);
        Assert.Equal(RigidbodyConstraints.FreezeAll, f.Body.Constraints);

        // Leaning by 40 degrees with a heading of 30, so the checks can tell that mounting takes
        // out the roll and keeps the heading.
        f.Body.Transform.Rotation = Quat.Euler(0f, 30f, 40f);
        f.Status.onBike = true;
        f.Seconds(0.5);
        Assert.True(f.Controller.Enabled);
        Assert.Equal(RigidbodyConstraints.None, f.Body.Constraints);
        var e = f.Body.Transform.EulerAngles;
        // Measures the distance to upright from either side: a roll of −0.5 wraps to 359.5, and
        // the smaller of 359.5 and 0.5 is taken.
        Assert.True(MathF.Min(Quat.Wrap360(e.Z), 360f - Quat.Wrap360(e.Z)) < 1f, $"righted, roll {e.Z}");
        Assert.Equal(30f, Quat.Wrap360(e.Y), 1);
    }

    [Fact]
    public void TheRagdollSwitchTurnsBodiesAndCollidersAndKeepsTheCharactersOwnCapsule()
    {
        using var f = new Fixture();
        var person = new GameObject("passenger");
        // Kept inactive until its parts and switches are in place, so the ragdoll component first
        // runs with the finished character.
        person.SetActive(false);
        var capsule = person.AddComponent<CapsuleCollider>();
        // The switch has to act on this child's body and collider, while the capsule on the root
        // must stay enabled.
        var limb = new GameObject("arm", person.Transform);
        var limbBody = limb.AddComponent<Rigidbody>();
        var limbCollider = limb.AddComponent<SphereCollider>();
        var rider = new GameObject("cyclist");
        person.AddComponent<Animator>();
        var doll = person.AddComponent<DisableRagdoll>();
        doll.Disable = true;
        doll.Game_Cp = true;
        doll.Cyclist = rider;
        person.SetActive(true);
        f.Seconds(0.1);
        Assert.True(limbBody.IsKinematic);
        Assert.False(limbCollider.Enabled);
        Assert.True(capsule.Enabled, "the character's own capsule stays");

        doll.Activate_Ragdoll = true;
        // Long enough to take in the animator's later stop as well as the immediate changes.
        f.Seconds(0.3);
        Assert.False(limbBody.IsKinematic);
        Assert.True(limbCollider.Enabled);
        Assert.False(rider.ActiveSelf);
        Assert.False(person.GetComponent<Animator>()!.Enabled, "the animation stops 0.1 s later");

        doll.Reset_Ragdoll = true;
        f.Seconds(0.1);
        Assert.True(limbBody.IsKinematic);
        Assert.False(limbCollider.Enabled);
        Assert.True(person.GetComponent<Animator>()!.Enabled);
    }
}
