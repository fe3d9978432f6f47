#pragma warning disable CS8981 // the components keep the names scene data knows them by
namespace Game.Modes.OpenWorld;

/// <summary>
/// The intro countdown of the open world: holds the bicycle still while an intro camera looks at it
/// and the numbers count down, then hands the ride to the player.
/// </summary>
public sealed class countdown : Component
{
    public GameObject?[] count = Array.Empty<GameObject?>();
    public GameObject? controller;
    public GameObject?[] players = Array.Empty<GameObject?>();
    public Rigidbody? m_Rigidbody;
    public GameObject? stand;
    public GameObject? stand1;
    public GameObject? camani;
    public Camera? orgcam;
    public GameObject? blackpanel;
    /// <summary>The rig hub: the bicycle and its camera are taken from it when the scene leaves them unset.</summary>
    public Gameplay? hub;

    protected override void Start()
    {
        if (hub is not null && !hub.IsDestroyed)
        {
            if (players.Length == 0 && hub.Bike_InGame is { } b) players = new GameObject?[] { b };
            orgcam ??= hub.MainBiCycle_Camera?.GetComponent<Camera>();
        }
        if (orgcam is not null) orgcam.Enabled = false;
        camani?.SetActive(true);
        controller?.SetActive(false);
        Invoke(nameof(one1), 1f);
        Invoke(nameof(one2), 2f);
        Invoke(nameof(one3), 3f);
        Invoke(nameof(one4), 4f);
        Invoke(nameof(onecall), 5f);
        m_Rigidbody = players.Length > 0 && players[0] is { } p && !p.IsDestroyed ? p.GetComponent<Rigidbody>() : null;
        if (m_Rigidbody is not null) m_Rigidbody.Constraints = RigidbodyConstraints.FreezeAll;
    }

    private GameObject? At(int i) => i < count.Length ? count[i] : null;

    public void one1() => At(0)?.SetActive(true);

    public void one2()
    {
        At(0)?.SetActive(false);
        At(1)?.SetActive(true);
    }

    public void one3()
    {
        At(1)?.SetActive(false);
        At(2)?.SetActive(true);
    }

    public void one4()
    {
        At(2)?.SetActive(false);
        At(3)?.SetActive(true);
    }

    public void onecall()
    {
        At(2)?.SetActive(false);
        At(3)?.SetActive(false);
        controller?.SetActive(true);
        if (m_Rigidbody is not null && !m_Rigidbody.IsDestroyed) m_Rigidbody.Constraints = RigidbodyConstraints.None;
        stand?.SetActive(false);
        stand1?.SetActive(false);
        if (GameManager.Instance is { } gm && RigLinks.InRunningScene(gm)) gm.levelTimeStarted = true;
        if (orgcam is not null && !orgcam.IsDestroyed) orgcam.Enabled = true;
        camani?.SetActive(false);
        blackpanel?.SetActive(false);
    }
}
