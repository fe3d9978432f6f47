namespace Game.Modes.Offroad;

/// <summary>
/// A checkpoint gate of an offroad level. The bicycle's trigger controller stores the respawn pose
/// when the rider passes; this marks the gate as taken (its first child, the open flags, give way to
/// the second, the green ones) and shows the checkpoint notice.
/// </summary>
public sealed class OffroadCheckpoint : Component
{
    public int number;
    public bool reached;

    protected override void OnTriggerEnter(Collider other)
    {
        if (reached || !other.CompareTag("Player")) return;
        reached = true;
        var t = Transform;
        if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(false);
        if (t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(true);
        GetComponent<AudioSource>()?.Play();
        FindObjectOfType<OffroadToast>()?.Show("CHECKPOINT");
    }
}
