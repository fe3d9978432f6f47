using Game;
using Game.Tests.Bicycle;

namespace Game.Tests.Offroad;

/// <summary>
/// A headless engine with the game's scenes, started in "OffroadMode" on a store prepared by the
/// test. The riding scene uses the bicycle's process-wide statics (its instance, the brake latch,
/// the respawn panel), so these tests share the bicycle tests' non-parallel collection.
/// </summary>
internal sealed class OffroadRig : IDisposable
{
    public readonly Runtime Runtime;

    public OffroadRig(Action<PreferenceStore>? prefs = null, bool nextClick = false)
    {
        keyboardControls.brakebtn = false;
        bicycle_code.instance = null;
        Gameplay.instance = null;
        Offroad_GameManager.OffRoadNextClick = nextClick;
        Runtime = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        prefs?.Invoke(Runtime.Prefs);
        GameSetup.Install(Runtime);
        Runtime.Scenes.LoadScene(OffroadScene.SceneName);
        Runtime.Frame(0);
    }

    public PreferenceStore Prefs => Runtime.Prefs;

    public Offroad_GameManager Manager
        => EngineObject.FindObjectOfType<Offroad_GameManager>() ?? throw new InvalidOperationException("no offroad manager in the running scene");

    public GameObject Level => Manager.SpawnedLevel ?? throw new InvalidOperationException("no level was spawned");

    public Rigidbody Body => Manager.Player!.GetComponent<Rigidbody>()!;

    public bicycle_code Bike => Manager.Player!.GetComponent<bicycle_code>()!;

    public LvlCompleteScript Finish => Level.GetComponentInChildren<LvlCompleteScript>(includeInactive: true)!;

    public bool FinishFired => Finish.GetComponent<BoxCollider>() is { Enabled: false };

    public OffroadRoute Route => Level.GetComponent<OffroadRoute>()!;

    public controlHub Hub => controlHub.Find()!;

    /// <summary>Puts the bicycle on the track <paramref name="distance"/> metres from the start, facing along it.</summary>
    public void PutBikeOnTrack(float distance, float speed = 0f)
    {
        var route = Route;
        float f = Math.Clamp(distance / route.Spacing, 0f, route.points.Length - 1.001f);
        int i = (int)f;
        var a = route.WorldPoint(i);
        var b = route.WorldPoint(i + 1);
        var at = Vector3.Lerp(a, b, f - i);
        var dir = Vector3.Normalize(new Vector3(b.X - a.X, 0f, b.Z - a.Z));
        Body.Transform.SetPositionAndRotation(at + new Vector3(0f, 0.55f, 0f), Quat.LookRotation(dir, Vector3.UnitY));
        Body.Velocity = dir * speed;
        Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Puts the bicycle (and with it the rider's "Player" trigger) into the finish line's volume.</summary>
    public void PutBikeInTheFinish()
    {
        PutBikeOnTrack(Route.finishAt);
        Frames(2);
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(1 / 60.0);
    }

    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>Runs frames until <paramref name="until"/> holds; false after <paramref name="maxSeconds"/> of game time.</summary>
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
        Offroad_GameManager.OffRoadNextClick = false;
        GameSetup.PlayerProbe = null;
        Runtime.Dispose();
    }
}
