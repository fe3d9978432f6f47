using Game;
using Game.Tests.Testing;

namespace Game.Tests.Bicycle;

/// <summary>
/// A headless engine with the jointed rigs: flat ground (or the full RideTestOpen ground) and the five
/// rigs with their hub, the chosen one active. Steps 1/60 s frames; input goes through the keys.
/// </summary>
internal sealed class OpenRig : SceneRig
{
    public Gameplay Hub = null!;

    /// <param name="extra">Adds scene objects before the rigs are built (flat ground only).</param>
    public OpenRig(int bicycle = 0, bool testGround = false, Action? extra = null, Vector3? start = null, float heading = 0f, int seed = 12345)
        : base(new RuntimeOptions { LogToStdout = false, Seed = seed })
    {
        Runtime.Prefs.SetInt("OpenWorldMode", 1);
        Runtime.Prefs.SetInt("BicycleNum", bicycle);
        Runtime.Scenes.Register("Open", scene =>
        {
            if (testGround)
            {
                Hub = RideTestOpenScene.Create(scene);
                return;
            }
            var ground = new GameObject("ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(1200f, 1f, 1200f);
            extra?.Invoke();
            Hub = OpenWorldRigs.Build(scene, start ?? Vector3.Zero, heading);
        });
        Runtime.Scenes.LoadScene("Open");
        Runtime.Frame(0);
    }

    public GameObject BikeObject => Hub.Bike_InGame!;
    public BicycleController Bike => BikeObject.GetComponent<BicycleController>()!;
    public Rigidbody Body => Bike.rb!;
    public Vector3 Position => Body.Position;
    /// <summary>Frame speed in units per second, as the controller measured it last step.</summary>
    public float Speed => Bike.MySpeedCheck;
    /// <summary>These rigs count seconds to the nearest frame.</summary>
    protected override int FramesFor(double seconds) => (int)Math.Round(seconds * 60);

    /// <summary>How far each wheel's centre is from its joint's anchor on the carrier (metres).</summary>
    public (float front, float rear) AnchorErrors()
    {
        float Err(GameObject wheel)
        {
            var j = wheel.GetComponent<ConfigurableJoint>()!;
            var carrier = j.ConnectedBody!.Transform;
            return Vector3.Distance(wheel.Transform.TransformPoint(j.Anchor), carrier.TransformPoint(j.ConnectedAnchor));
        }
        return (Err(Bike.fPhysicsWheel!), Err(Bike.rPhysicsWheel!));
    }

    public float Roll
    {
        get
        {
            float z = Quat.ToEuler(Body.Rotation).Z;
            return z > 180f ? z - 360f : z;
        }
    }

    public float Pitch
    {
        get
        {
            float x = Quat.ToEuler(Body.Rotation).X;
            return x > 180f ? x - 360f : x;
        }
    }

    protected override void ResetStatics() => GameSetup.PlayerProbe = null;
}
