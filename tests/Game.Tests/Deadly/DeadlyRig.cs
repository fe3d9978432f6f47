using Game;
using Game.Modes.Deadly;
using Game.Tests.Bicycle;

namespace Game.Tests.Deadly;

/// <summary>
/// A headless engine with the game's scenes, started in "DeadlyMode" on a store prepared by the test.
/// The riding scene uses the bicycle's process-wide statics, so these tests share the ride collection.
/// </summary>
internal sealed class DeadlyRig : IDisposable
{
    public readonly Runtime Runtime;

    public DeadlyRig(Action<PreferenceStore>? prefs = null, bool nextClick = false, Action<Runtime>? before = null)
    {
        keyboardControls.brakebtn = false;
        bicycle_code.instance = null;
        Gameplay.instance = null;
        DeadlyGameManager.isNextClick = nextClick;
        Runtime = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        prefs?.Invoke(Runtime.Prefs);
        GameSetup.Install(Runtime);
        before?.Invoke(Runtime);
        Runtime.Scenes.LoadScene(DeadlyScene.SceneName);
        Runtime.Frame(0);
    }

    public PreferenceStore Prefs => Runtime.Prefs;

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

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(1 / 60.0);
    }

    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds * 60 - 1e-6));

    public bool RunUntil(Func<bool> until, double maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            if (until()) return true;
            Frames();
        }
        return until();
    }

    public void Click(string name)
    {
        Runtime.MakeCurrent();
        Assert.True(UiSystem.Install(Runtime).Click(name), $"nothing clickable is named '{name}'");
    }

    public static bool Active(GameObject? go) => go is not null && !go.IsDestroyed && go.ActiveInHierarchy;

    public bool Logged(string line) => Runtime.Log.Lines.Contains(line);

    public void Dispose()
    {
        keyboardControls.brakebtn = false;
        DeadlyGameManager.isNextClick = false;
        GameSetup.PlayerProbe = null;
        Runtime.Dispose();
    }
}
