using Game;
using Game.Modes.Deadly;
using Game.Tests.Bicycle;
using Game.Tests.Testing;

namespace Game.Tests.Deadly;

/// <summary>
/// A headless engine with the game's scenes, started in "DeadlyMode" on a store prepared by the test.
/// The riding scene uses the bicycle's process-wide statics, so these tests share the ride collection.
/// </summary>
internal sealed class DeadlyRig : SceneRig
{
    public DeadlyRig(Action<PreferenceStore>? prefs = null, bool nextClick = false, Action<Runtime>? before = null, RuntimeOptions? options = null) : base(options)
    {
        ClearRiderStatics();
        DeadlyGameManager.isNextClick = nextClick;
        prefs?.Invoke(Runtime.Prefs);
        GameSetup.Install(Runtime);
        before?.Invoke(Runtime);
        Runtime.Scenes.LoadScene(DeadlyScene.SceneName);
        Runtime.Frame(0);
    }

    public DeadlyGameManager Manager
        => EngineObject.FindObjectOfType<DeadlyGameManager>() ?? throw new InvalidOperationException("no deadly manager in the running scene");

    public GameObject Level => Manager.Level ?? throw new InvalidOperationException("no level is open");

    public DeadlyLevelData Data => Level.GetComponent<DeadlyLevelContent>()!.level!;

    public Rigidbody Body => Manager.Player!.GetComponent<Rigidbody>()!;

    public controlHub Hub => controlHub.Find()!;

    /// <summary>Puts the bicycle on the middle of the deck <paramref name="z"/> metres along, facing along the course.</summary>
    public void PutBikeAt(float z, float speed = 0f)
    {
        Body.Transform.SetPositionAndRotation(new Vector3(0f, BicycleRig.RideHeight + 0.05f, z), Quaternion.Identity);
        Body.Velocity = new Vector3(0f, 0f, speed);
        Body.AngularVelocity = Vector3.Zero;
    }

    protected override void ResetStatics()
    {
        keyboardControls.brakebtn = false;
        DeadlyGameManager.isNextClick = false;
        GameSetup.PlayerProbe = null;
    }
}
