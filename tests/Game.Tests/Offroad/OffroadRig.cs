using Game;
using Game.Tests.Bicycle;
using Game.Tests.Testing;
using Game.Modes.Offroad;

namespace Game.Tests.Offroad;

/// <summary>
/// A headless engine with the game's scenes, started in "OffroadMode" on a store prepared by the
/// test. The riding scene uses the bicycle's process-wide statics (its instance, the brake latch,
/// the respawn panel), so these tests share the bicycle tests' non-parallel collection.
/// </summary>
internal sealed class OffroadRig : SceneRig
{
    /// <param name="sliceMs">when given, the scene's load is spread over frames of this budget, as in the app</param>
    public OffroadRig(Action<PreferenceStore>? prefs = null, bool nextClick = false, RuntimeOptions? options = null, double? sliceMs = null) : base(options)
    {
        ClearRiderStatics();
        Offroad_GameManager.OffRoadNextClick = nextClick;
        prefs?.Invoke(Runtime.Prefs);
        GameSetup.Install(Runtime);
        if (sliceMs is { } ms)
        {
            Runtime.Scenes.SpreadLoads = true;
            Runtime.Scenes.LoadSliceMs = ms;
        }
        Runtime.Scenes.LoadScene(OffroadScene.SceneName);
        do Runtime.Frame(0);
        while (Runtime.Scenes.IsLoading);
        LoadSlices = Runtime.Scenes.LoadSlices;
    }

    /// <summary>Frames the scene's load took.</summary>
    public int LoadSlices { get; }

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

    protected override void ResetStatics()
    {
        keyboardControls.brakebtn = false;
        Offroad_GameManager.OffRoadNextClick = false;
        GameSetup.PlayerProbe = null;
    }
}
