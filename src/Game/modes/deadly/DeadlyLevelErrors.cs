using Game.Ladder;

namespace Game.Modes.Deadly;

/// <summary>Says why a level cannot be opened, instead of leaving the rider over empty water.</summary>
public sealed class DeadlyLevelErrors : Component
{
    public string?[] errors = Array.Empty<string?>();
    public GameObject? panel;
    public Text? message;

    protected override void Start()
    {
        var m = GetComponent<DeadlyGameManager>();
        if (m is null || m.Level is not null) return;
        string why = m.LevelNo >= 0 && m.LevelNo < errors.Length && errors[m.LevelNo] is { } e ? e : "The level's file is missing.";
        if (message is not null) message.Value = why;
        panel?.SetActive(true);
        m.ControllerPanel?.SetActive(false);
        if (m.Player is { } p && p.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
    }
}
