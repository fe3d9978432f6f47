namespace Game;

/// <summary>
/// A challenge zone of the open world. Its own tag names the challenge ("delivery", "Taxi",
/// "stunt"); the destination zone is tagged "finish". While the player stays inside, it tells the
/// open-world manager which challenge the player stands in and offers the start panel; the zone that
/// ends a course completes it once.
/// </summary>
public sealed class TriggerHandler : Component
{
    public Text? displayText;
    public string textMsg = "";
    public string[] challangeNames = Array.Empty<string>();
    public int challangeno;
    public GameObject?[] disableobjects = Array.Empty<GameObject?>();
    public GameObject?[] enabledObjects = Array.Empty<GameObject?>();
    /// <summary>True on the zone that ends a course; cleared when it fires.</summary>
    public bool isLastTask;
    /// <summary>True on zones that offer the challenge start panel.</summary>
    public bool isTaskPanel;
    /// <summary>Played by the drop-off scenes when they finish.</summary>
    public AudioSource? TriggerSound;

    /// <summary>True while the rider stays in a challenge zone.</summary>
    public static bool BikeCheck;

    protected override void Start() => BikeCheck = false;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var manager = RigLinks.OpenWorld;
        if (manager?.challangeNameTxt is { } nameText) nameText.Value = "";
        BikeCheck = true;
        if (manager is not null)
        {
            if (!CompareTag("finish")) manager.challangeName = Tag;
            if (isTaskPanel) manager.ChallangeStartPanel?.SetActive(true);
        }
        if (!string.IsNullOrEmpty(textMsg))
        {
            if (displayText is not null) displayText.Value = textMsg;
            else if (manager?.challangeNameTxt is { } t) t.Value = textMsg;
        }
        TaskCheck();
        if (manager is not null) manager.tempObjec = GameObject;
    }

    protected override void OnTriggerExit(Collider other)
    {
        RigLinks.OpenWorld?.ChallangeStartPanel?.SetActive(false);
        BikeCheck = false;
    }

    /// <summary>On the last zone of a course: freezes the bicycle and completes the challenge, once.</summary>
    public void TaskCheck()
    {
        if (!isLastTask) return;
        isLastTask = false;
        var manager = RigLinks.OpenWorld;
        manager?.StopOneMinAd();
        var bike = Gameplay.instance is { } hub && RigLinks.InRunningScene(hub) ? hub.Bike_InGame : null;
        var body = bike is not null && !bike.IsDestroyed ? bike.GetComponent<Rigidbody>() : null;
        if (body is not null) body.IsKinematic = true;
        manager?.CycleController?.SetActive(false);
        manager?.OnCompleteChallange();
        manager?.MiniMapsRoute?.SetActive(false);
        Invoke(nameof(CpEnabaleDisable), 5f);
    }

    /// <summary>Shows every object of <see cref="enabledObjects"/> and hides every object of <see cref="disableobjects"/>.</summary>
    public void CpEnabaleDisable()
    {
        foreach (var o in enabledObjects) if (o is not null && !o.IsDestroyed) o.SetActive(true);
        foreach (var o in disableobjects) if (o is not null && !o.IsDestroyed) o.SetActive(false);
    }
}
