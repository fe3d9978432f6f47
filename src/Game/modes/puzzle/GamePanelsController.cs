using System.Collections;

namespace Game.Modes.Puzzle;

/// <summary>The pause panel's restart and home: both wait behind the loading panel, then change scene.</summary>
public sealed class GamePanelsController : Component
{
    public static GamePanelsController? instance;

    public GameObject? LoadingPanel, SettingPanel, PausePanel;

    /// <summary>Seconds the loading panel shows before a scene change.</summary>
    public const float LoadingWait = 5f;

    protected override void Awake()
    {
        if (instance is null || !instance) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Replays the level the scene opened on ("selectplevel"); the hand-over flags are left alone.</summary>
    public void OnTapRestart()
    {
        PuzzleGameManager.PlayClick();
        ShowLoading();
        StartCoroutine(Reload());
    }

    public void LoadHomeScene()
    {
        PuzzleGameManager.PlayClick();
        ShowLoading();
        StartCoroutine(Home());
    }

    private void ShowLoading()
    {
        if (LoadingPanel is null) return;
        LoadingPanel.SetActive(true);
        LoadingPanel.GetComponent<LoadingScreen>()?.Begin(LoadingWait);
    }

    private IEnumerator Reload()
    {
        yield return new WaitForSeconds(LoadingWait);
        SceneLoader.LoadScene(SceneLoader.ActiveScene.BuildIndex);
    }

    private IEnumerator Home()
    {
        yield return new WaitForSeconds(LoadingWait);
        SceneLoader.LoadScene("MainMenu");
        if (PuzzleGameManager.instance is { } m && m) Destroy(m.GameObject);
    }
}
