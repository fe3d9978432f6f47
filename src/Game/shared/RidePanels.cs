namespace Game;

/// <summary>
/// The screen pieces every riding level builds the same way: the pause button and the level box on the
/// riding screen, the row of actions under a result card, the card that says a level cannot be opened,
/// the loading panel over everything, and the P key that pauses and resumes.
/// </summary>
public static class RidePanels
{
    /// <summary>One button of a result card: its object name (the operation it calls), caption and icon.</summary>
    public readonly record struct PanelAction(string Name, string Caption, Action Tap, SpriteShape Icon = SpriteShape.None);

    /// <summary>The pause button at the riding screen's top right.</summary>
    public static Button PauseButton(Transform ride, Action onTap)
    {
        var button = Theme.IconButton(ride, "OnTapPause", SpriteShape.Pause, onTap);
        button.RectTransform.Place(TextAnchor.UpperRight, new Vector2(-230f, -30f), new Vector2(80f, 80f));
        return button;
    }

    /// <summary>The box at the top of the riding screen that names the level; returns the box and its label.</summary>
    public static (Image box, Text label) LevelBox(Transform ride, Color fill, Color outline)
    {
        var box = Theme.Panel(ride, "LevelBox", fill, 16f);
        box.RaycastTarget = false;
        box.OutlineColor = outline;
        box.OutlineThickness = 2f;
        box.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -22f), new Vector2(520f, 58f));
        var label = Theme.Label(box.Transform, "LevelNo", "LEVEL 1", 30f, Theme.TextLight, bold: true);
        label.RectTransform.Stretch(12f, 0f, 12f, 0f);
        return (box, label);
    }

    /// <summary>
    /// The actions along a card's bottom edge: the primary one wide above, and under it either the second
    /// and the quiet one side by side or the quiet one alone.
    /// </summary>
    public static void Actions(RectTransform card, PanelAction primary, PanelAction? second, PanelAction quiet)
    {
        Theme.Button(card.Transform, primary.Name, primary.Caption, primary.Tap, ButtonStyle.Primary, primary.Icon)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 160f), new Vector2(440f, Theme.ButtonHeight));
        if (second is { } s)
        {
            Theme.Button(card.Transform, s.Name, s.Caption, s.Tap, ButtonStyle.Secondary, s.Icon)
                .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-112f, 46f), new Vector2(210f, Theme.ButtonHeight));
            Theme.Button(card.Transform, quiet.Name, quiet.Caption, quiet.Tap, ButtonStyle.Ghost, quiet.Icon)
                .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(112f, 46f), new Vector2(210f, Theme.ButtonHeight));
        }
        else
        {
            Theme.Button(card.Transform, quiet.Name, quiet.Caption, quiet.Tap, ButtonStyle.Ghost, quiet.Icon)
                .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 46f), new Vector2(300f, Theme.ButtonHeight));
        }
    }

    /// <summary>The hidden card that says why a level cannot be opened, with the way back to the menu.</summary>
    public static GameObject LevelErrorCard(Transform root, Vector2 size, Action onHome, out Text message)
    {
        var frame = Theme.Cover(root, "LevelErrorPanel", Theme.Scrim);
        var card = Theme.Panel(frame.Transform, "Card", Theme.Night, 28f);
        card.OutlineColor = Theme.Danger;
        card.OutlineThickness = 3f;
        card.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, size);
        var head = Theme.Label(card.Transform, "Title", "THIS LEVEL CANNOT BE OPENED", 36f, Theme.Danger, bold: true);
        head.RectTransform.StretchHorizontally(1f, 70f, -30f, 24f, 24f);
        message = Theme.Label(card.Transform, "message", "", Theme.SmallSize, Theme.TextLight);
        message.RectTransform.Stretch(36f, 150f, 36f, 110f);
        message.Wrap = true;
        Theme.Button(card.Transform, "OnTapHome", "MAIN MENU", onHome, ButtonStyle.Primary, SpriteShape.Home)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 40f), new Vector2(400f, Theme.ButtonHeight));
        frame.GameObject.SetActive(false);
        return frame.GameObject;
    }

    /// <summary>The hidden loading panel; made last, it lies over everything, so nothing below can be pressed during a scene change.</summary>
    public static GameObject LoadingPanel(Transform root)
    {
        var loading = Theme.LoadingScreen(root, "LoadingPanel");
        loading.SetActive(false);
        return loading;
    }

    /// <summary>The P key: resumes from the pause panel, or pauses while the riding controls show.</summary>
    public static void PauseKey(AudioSource? click, GameObject? pausePanel, GameObject? controllerPanel, Action resume, Action pause)
    {
        if (Shown(pausePanel))
        {
            click?.Play();
            resume();
        }
        else if (Shown(controllerPanel))
        {
            click?.Play();
            pause();
        }
    }

    /// <summary>Whether the object is there and shown in the running scene.</summary>
    public static bool Shown(GameObject? go) => go is not null && !go.IsDestroyed && go.ActiveInHierarchy;
}
