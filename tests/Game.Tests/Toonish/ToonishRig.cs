using System.Runtime.CompilerServices;
using Game;
using Game.Modes.Toonish;

namespace Game.Tests.Toonish;

/// <summary>
/// The cartoon mode keeps process-wide state (the managers' published instances, the traffic flag,
/// the level folder), so its tests run one at a time and never beside other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ToonishCollection
{
    public const string Name = "ToonishScene";
}

/// <summary>
/// A headless engine running the real "ToonishMode" scene. Input goes through the engine's input
/// state (the pointer in screen pixels) or through the UI system's scripted clicks; scripts in the
/// app's input format are played the way the app plays them.
/// </summary>
internal sealed class ToonishRig : IDisposable
{
    public const double Dt = 1 / 60.0;
    public readonly Runtime Runtime;
    public readonly UiSystem Ui;
    private readonly string? folder;

    /// <param name="prefs">Store entries before the scene loads.</param>
    /// <param name="levels">Level files to play instead of content/toonish (written to a temporary folder).</param>
    public ToonishRig(Action<PreferenceStore>? prefs = null, IReadOnlyDictionary<int, string>? levels = null, bool load = true)
    {
        Runtime = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        prefs?.Invoke(Runtime.Prefs);
        if (levels is not null)
        {
            folder = Path.Combine(Path.GetTempPath(), "toonish-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            foreach (var f in Directory.GetFiles(ToonishLevelFile.DefaultFolder)) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
            foreach (var (index, json) in levels) File.WriteAllText(Path.Combine(folder, ToonishLevelFile.FileName(index)), json);
            ToonishLevelFile.Folder = folder;
        }
        GameSetup.Install(Runtime);
        Ui = UiSystem.Install(Runtime);
        if (load)
        {
            Runtime.Scenes.LoadScene(ToonishScene.SceneName);
            // the load happens at the end of the first frame; the scene starts in the second
            Frames(2);
        }
    }

    public PreferenceStore Prefs => Runtime.Prefs;
    public ToonishGameManger Manager => EngineObject.FindObjectOfType<ToonishGameManger>() ?? throw new InvalidOperationException("no toonish manager in the running scene");
    public GameObject Player => Manager.Player ?? throw new InvalidOperationException("no player");
    public SplineMover Mover => Player.GetComponent<SplineMover>()!;
    public RapidInputDemo Ride => Player.GetComponent<RapidInputDemo>()!;
    public PlayerManager Bike => Player.GetComponent<PlayerManager>()!;
    public SplinePath Path0 => Manager.Paths[Manager.LevelNo];
    public GameObject Level => Manager.levels[Manager.LevelNo];
    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(Dt);
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of game time.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds / Dt - 1e-6));

    /// <summary>Runs frames until <paramref name="done"/> holds (false when <paramref name="limit"/> seconds pass first).</summary>
    public bool RunUntil(Func<bool> done, double limit)
    {
        for (int i = 0; i < limit / Dt; i++)
        {
            if (done()) return true;
            Runtime.Frame(Dt);
        }
        return done();
    }

    public bool PanelShown(string name) => Ui.ActivePanels().Any(p => p == name || p.EndsWith("/" + name, StringComparison.Ordinal));

    public string Text(string name) => Ui.ActiveTexts().First(kv => kv.Key.EndsWith("/" + name, StringComparison.Ordinal)).Value;

    public void Click(string name) => Assert.True(Ui.Click(name), $"nothing to click named '{name}'");

    /// <summary>The ride button's centre in screen pixels.</summary>
    public Vector2 RideButtonCentre
    {
        get
        {
            Ui.ForceLayout();
            var go = Ui.FindInteractable("PressedState") ?? throw new InvalidOperationException("the ride button is not on screen");
            return go.GetComponent<RectTransform>()!.ScreenCenter;
        }
    }

    /// <summary>Puts the pointer on the ride button and presses it (held from the next frame on).</summary>
    public void PressRide()
    {
        Runtime.Input.SetMouse(RideButtonCentre);
        Runtime.Input.SetKey(KeyCode.Mouse0, true);
    }

    public void ReleaseRide() => Runtime.Input.SetKey(KeyCode.Mouse0, false);

    /// <summary>Plays an input script (the app's format) from the current time on, clicks through the UI system.</summary>
    public void Play(InputScript script)
    {
        double start = Runtime.Time.UnscaledTimeExact;
        script.ClickHandler = name => Ui.Click(name);
        Runtime.Input.BeforePoll = input => script.Apply(input, Runtime.Screen, Runtime.Time.UnscaledTimeExact - start);
    }

    /// <summary>A script from tests/Game.Tests/Toonish/scripts, which the app can play too (--input).</summary>
    public static InputScript Script(string name, [CallerFilePath] string here = "")
        => InputScript.Load(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(here)!, "scripts", name));

    /// <summary>Live vehicles: spawned copies of the lanes' templates.</summary>
    public List<GameObject> Vehicles()
        => GameObject.FindGameObjectsWithTag("traffic").Where(v => v.Transform.Root == v.Transform && v.ActiveInHierarchy).ToList();

    public void Dispose()
    {
        Runtime.Input.BeforePoll = null;
        Runtime.Dispose();
        ToonishLevelFile.Folder = ToonishLevelFile.DefaultFolder;
        ToonishGameManger.replayLevel = -1;
        if (folder is not null)
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
