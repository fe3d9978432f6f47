namespace Game;

/// <summary>
/// The way back from a riding level to the main menu: the menu loads behind the loading panel while its
/// wait runs, and comes up when the wait is over. Where the menu is not in the build (the engine has said
/// so) the player is not left behind the loading panel: the pause panel comes back instead.
/// </summary>
public static class MenuReturn
{
    /// <summary>Starts loading the menu, held back, and starts the loading panel's progress over <paramref name="wait"/> seconds.</summary>
    public static AsyncLoad? Begin(GameObject? loadingPanel, float wait)
    {
        var load = SceneLoader.LoadSceneAsync("MainMenu");
        if (load is not null) load.AllowSceneActivation = false;
        loadingPanel?.GetComponent<LoadingScreen>()?.Begin(wait, load);
        return load;
    }

    /// <summary>Lets the menu come up, or, without one, takes the loading panel away and shows the pause panel.</summary>
    public static void Finish(AsyncLoad? load, GameObject? loadingPanel, GameObject? pausePanel)
    {
        if (load is not null) load.AllowSceneActivation = true;
        else
        {
            loadingPanel?.SetActive(false);
            pausePanel?.SetActive(true);
        }
    }
}
