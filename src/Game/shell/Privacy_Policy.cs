namespace Game;

/// <summary>
/// The privacy notice of the first scene. Shown until the player accepts it once; after that the
/// scene goes straight to its loading screen. Either way the main menu (build index 1) is loaded
/// ten seconds after the loading screen comes up.
/// </summary>
public sealed class Privacy_Policy : Component
{
    public GameObject? Privacy_Panel;
    public GameObject? Loading_Panel;

    /// <summary>How long the loading screen stays up before the menu loads.</summary>
    public const float MenuDelay = 10f;

    protected override void Awake()
    {
        Screen.NeverSleep = true;
    }

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(PrefKeys.PrivacyAccepted) == 1)
        {
            Privacy_Panel?.SetActive(false);
            ShowLoading();
        }
    }

    public void Accept()
    {
        // the panel is gone after the first tap, but a scripted double tap must not queue two loads
        if (IsInvoking(nameof(scenecall))) return;
        Privacy_Panel?.SetActive(false);
        ShowLoading();
        PlayerPrefs.SetInt(PrefKeys.PrivacyAccepted, 1);
    }

    public void Url_Open(string url_call) => Application.OpenURL(url_call);

    public void scenecall() => SceneLoader.LoadScene(1);

    private void ShowLoading()
    {
        if (Loading_Panel is not null)
        {
            Loading_Panel.SetActive(true);
            Loading_Panel.GetComponent<LoadingScreen>()?.Begin(MenuDelay);
        }
        Invoke(nameof(scenecall), MenuDelay);
    }
}
