using Game;
using Game.Modes.OpenWorld;
using Game.Tests.Bicycle;

namespace Game.Tests.OpenWorld;

/// <summary>A headless engine with the game's scenes, started in "OpenMode" on a store prepared by the test.</summary>
internal sealed class OpenWorldRig : IDisposable
{
    public readonly Runtime Runtime;

    public OpenWorldRig(Action<PreferenceStore>? prefs = null)
    {
        keyboardControls.brakebtn = false;
        bicycle_code.instance = null;
        Gameplay.instance = null;
        GameManager.GameplayModeSel = false;
        GameManager.GameplayModeName = "";
        Runtime = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        Runtime.Prefs.SetInt("OpenWorldMode", 1);
        prefs?.Invoke(Runtime.Prefs);
        GameSetup.Install(Runtime);
        Runtime.Scenes.LoadScene(OpenModeScene.SceneName);
        Runtime.Frame(0);
    }

    public PreferenceStore Prefs => Runtime.Prefs;

    public GameManager Manager => EngineObject.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("no open-world manager");

    public GameObject Bike => Manager.Player!;

    public Rigidbody Body => Bike.GetComponent<Rigidbody>()!;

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
        GameSetup.PlayerProbe = null;
        GameManager.GameplayModeSel = false;
        GameManager.GameplayModeName = "";
        Runtime.Dispose();
    }
}
