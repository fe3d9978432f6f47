namespace Game;

/// <summary>
/// The card a riding scene shows after a crash: what happened ("You hit a building at 31 km/h"), how
/// to go on (the respawn key from the player's bindings, and after a moment the respawn button) and a
/// countdown to the automatic respawn. One per riding screen; the crash effect drives it.
/// </summary>
public sealed class CrashNotice : Component
{
    public const string ObjectName = "CrashNotice";
    public const string Title = "YOU CRASHED";

    public Text? reason;
    public Text? hint;
    public Text? countdown;
    /// <summary>The respawn button ("OnRespawnPlayer"), shown once the crash view has settled.</summary>
    public GameObject? respawnButton;
    /// <summary>Game time at which the automatic respawn happens (negative: none pending).</summary>
    public float respawnAt = -1f;

    /// <summary>The notice of the running scene, or null.</summary>
    public static CrashNotice? InScene => EngineObject.FindObjectOfType<CrashNotice>(includeInactive: true) is { } n && RigLinks.InRunningScene(n) ? n : null;

    public bool Showing => GameObject.ActiveSelf;

    /// <summary>Shows the notice with what happened and the key to press; the button comes with <see cref="ShowRespawnButton"/>.</summary>
    public void Show(string what, float secondsToRespawn)
    {
        if (reason is not null) reason.Value = what;
        if (hint is not null) hint.Value = $"Press {Input.Bindings.Describe("ride.restart")} to respawn";
        respawnButton?.SetActive(false);
        respawnAt = Time.GameTime + secondsToRespawn;
        GameObject.SetActive(true);
        Update();
    }

    public void ShowRespawnButton() => respawnButton?.SetActive(true);

    public void Hide()
    {
        respawnAt = -1f;
        respawnButton?.SetActive(false);
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (countdown is null) return;
        float left = respawnAt < 0f ? 0f : respawnAt - Time.GameTime;
        countdown.Value = left > 0f ? $"Back on the bicycle in {MathF.Ceiling(left):0} s" : "";
    }

    /// <summary>Builds the notice (hidden) on a riding screen; its button calls the rig hub's respawn.</summary>
    public static CrashNotice Build(Transform screen)
    {
        var card = Theme.Panel(screen, ObjectName, new Color(0.05f, 0.08f, 0.14f, 0.96f), 22f);
        card.OutlineColor = Theme.Danger;
        card.OutlineThickness = 4f;
        card.RaycastTarget = false;
        card.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -18f), new Vector2(560f, 290f));
        var t = card.Transform;

        var title = Theme.Label(t, "Title", Title, 46f, Theme.Danger, bold: true);
        title.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -18f), new Vector2(530f, 60f));
        var why = Theme.Label(t, "Reason", "", 30f, Theme.TextLight);
        why.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -80f), new Vector2(530f, 44f));
        var keys = Theme.Label(t, "KeyHint", "", 26f, Theme.Gold, bold: true);
        keys.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -126f), new Vector2(530f, 38f));
        var clock = Theme.Label(t, "Countdown", "", 22f, Theme.TextMuted);
        clock.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -166f), new Vector2(530f, 32f));

        var button = Theme.Button(t, "OnRespawnPlayer", "RESPAWN", () => Gameplay.instance?.OnRespawnPlayer(), ButtonStyle.Primary, SpriteShape.Restart);
        button.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 22f), new Vector2(280f, 72f));

        var notice = card.GameObject.AddComponent<CrashNotice>();
        notice.reason = why;
        notice.hint = keys;
        notice.countdown = clock;
        notice.respawnButton = button.GameObject;
        button.GameObject.SetActive(false);
        card.GameObject.SetActive(false);
        return notice;
    }
}
