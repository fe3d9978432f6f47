/*
 * Starts the game's open-world scene on a headless engine for the tests, and gives them its
 * manager, bicycle and body.
 */
using Game;
using Game.Modes.OpenWorld;
using Game.Tests.Bicycle;
using Game.Tests.Testing;

namespace Game.Tests.OpenWorld;

/// <summary>A headless engine with the game's scenes, started in "OpenMode" on a store prepared by the test.</summary>
internal sealed class OpenWorldRig : SceneRig
{
    /// <summary>
    /// Statics and preferences are set before the scene loads so that its start-up sees them; the
    /// test's own preferences come last and can override the mode flag.
    /// </summary>
    public OpenWorldRig(Action<PreferenceStore>? prefs = null, RuntimeOptions? options = null)
        : base(options)
    {
        ClearRiderStatics();
        GameManager.GameplayModeSel = false;
        GameManager.GameplayModeName = "";
        Runtime.Prefs.SetInt("OpenWorldMode", 1);
        prefs?.Invoke(Runtime.Prefs);
        GameSetup.Install(Runtime);
        Runtime.Scenes.LoadScene(OpenModeScene.SceneName);
        Runtime.Frame(0);
    }

    /// <summary>
    /// Searched on each use, so it follows scene reloads; Bike and Body go through it.
    /// </summary>
    public GameManager Manager => EngineObject.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("no open-world manager");

    public GameObject Bike => Manager.Player!;

    public Rigidbody Body => Bike.GetComponent<Rigidbody>()!;

    protected override void ResetStatics()
    {
        keyboardControls.brakebtn = false;
        GameSetup.PlayerProbe = null;
        GameManager.GameplayModeSel = false;
        GameManager.GameplayModeName = "";
    }
}
