using Game;
using Game.Tests.Testing;

namespace Game.Tests.Bicycle;

/// <summary>The rider's rig uses process-wide statics (the bicycle instance, the brake latch), so these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RideCollection
{
    public const string Name = "Ride";
}

/// <summary>
/// A headless engine with a riding scene: flat ground (or the full test ground), the input record
/// with the keyboard, the wheel-collider rig and its camera, and the rig hub. Steps 1/60 s frames.
/// </summary>
internal sealed class RideRig : SceneRig
{
    public BicycleRigParts Parts = null!;
    public controlHub Hub = null!;
    public keyboardControls Keys = null!;
    public camSwitcher Camera = null!;
    public Gameplay Gameplay = null!;

    /// <param name="extra">Adds scene objects after the rig (receives the rig's parts).</param>
    public RideRig(Action<RideRig>? extra = null, bool fullTestGround = false, Action<Runtime>? before = null)
    {
        ClearRiderStatics();
        before?.Invoke(Runtime);
        Runtime.Scenes.Register("Ride", scene =>
        {
            if (fullTestGround)
            {
                Parts = RideTestScene.Create(scene);
            }
            else
            {
                var ground = new GameObject("ground");
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 600f);
                var scenario = new GameObject(controlHub.ObjectName);
                scenario.AddComponent<controlHub>();
                scenario.AddComponent<keyboardControls>();
                Parts = BicycleRig.Build(Vector3.Zero);
                var cam = new GameObject("Main Camera");
                cam.Transform.Position = new Vector3(0f, 1.8f, -3.6f);
                var c = cam.AddComponent<Engine.Camera>();
                var follow = cam.AddComponent<camSwitcher>();
                follow.currentCamera = c;
                follow.dist = 3.6f;
                follow.height = 1.3f;
                var hub = new GameObject("Gameplay").AddComponent<Gameplay>();
                hub.Bicycle_Game = new GameObject?[] { Parts.Bike };
                hub.Camera_Main = new GameObject?[] { cam };
            }
            extra?.Invoke(this);
        });
        Runtime.Scenes.LoadScene("Ride");
        Runtime.Frame(0);
        var sc = GameObject.Find(controlHub.ObjectName)!;
        Hub = sc.GetComponent<controlHub>()!;
        Keys = sc.GetComponent<keyboardControls>()!;
        Camera = EngineObject.FindObjectOfType<camSwitcher>()!;
        Gameplay = EngineObject.FindObjectOfType<Gameplay>()!;
    }

    public bicycle_code Bike => Parts.Code;
    public Rigidbody Body => Parts.Body;
    public float Speed => Bike.bikeSpeed;
    public Vector3 Position => Body.Position;

    /// <summary>These rigs count seconds to the nearest frame.</summary>
    protected override int FramesFor(double seconds) => (int)Math.Round(seconds * 60);

    /// <summary>Local roll of the frame as the simulation has it, in −180..180 degrees.</summary>
    public float Roll
    {
        get
        {
            float z = Quat.ToEuler(Body.Rotation).Z;
            return z > 180f ? z - 360f : z;
        }
    }

    protected override void ResetStatics()
    {
        keyboardControls.brakebtn = false;
        GameSetup.PlayerProbe = null;
    }
}
