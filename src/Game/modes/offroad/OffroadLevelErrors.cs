using System.Globalization;

namespace Game.Modes.Offroad;

/// <summary>
/// Tells the player, instead of leaving an empty world, when the chosen level's file could not be read:
/// shows the error panel with the file and the field at fault and keeps the riding controls away.
/// </summary>
public sealed class OffroadLevelErrors : Component
{
    public string?[] errors = Array.Empty<string?>();
    public GameObject? panel;
    public Text? message;

    protected override void Start()
    {
        var m = Offroad_GameManager.InScene;
        if (m is null) return;
        int n = m.LevelNo;
        string? error = n >= 0 && n < errors.Length ? errors[n] : null;
        if (m.SpawnedLevel is not null || error is null) return;
        Debug.LogError("Offroad: level " + (n + 1).ToString(CultureInfo.InvariantCulture) + " cannot be opened: " + error);
        if (message is not null) message.Value = error;
        m.ControllerPanel?.SetActive(false);
        if (m.Player is { } bike && !bike.IsDestroyed && bike.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        panel?.SetActive(true);
    }
}
