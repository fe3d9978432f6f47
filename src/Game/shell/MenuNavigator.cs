namespace Game;

/// <summary>
/// Keyboard and pad for every menu and panel: the arrows, the d-pad or the left stick move a focus ring
/// between the buttons that are on top (what a click at their centre would hit), Enter or A presses the
/// focused one, and Escape or B goes back: the "back" button of the panel on top (back, close, resume,
/// keep riding...), else the scene's pause button while riding, else the main menu's exit question.
/// While a riding screen is live the arrows ride, so only going back (pausing) is handled there.
/// One navigator lives across scene loads.
/// </summary>
public sealed class MenuNavigator : Component
{
    /// <summary>Names of the buttons that go back, in the order they are preferred.</summary>
    public static readonly string[] BackNames =
    {
        "CloseAd", "CloseControls", "CloseSettings", "OnTapExit_No", "OnTapResume", "OnTapResumeButton", "Resume", "BackToMain", "BackToMode",
        "CloseShop", "CloseShowroom", "CloseInsufficientPanel", "CloseMobile_Pannel", "Back", "Close", "No",
    };

    /// <summary>Pause buttons of the riding and puzzle screens; one on top means gameplay is live.</summary>
    public static readonly string[] PauseNames = { "OnTapPause", "OnTapPauseButton", "Pausebtn" };

    /// <summary>The main menu's exit question, asked when going back has nowhere else to go.</summary>
    public const string ExitName = "OnTapExit";

    private GameObject? ring;
    private float stickCooldown;

    /// <summary>The focused button, or null.</summary>
    public Selectable? Focused { get; private set; }

    public static MenuNavigator Ensure()
    {
        var existing = FindObjectOfType<MenuNavigator>();
        if (existing is not null) return existing;
        var go = new GameObject("MenuNavigator");
        DontDestroyOnLoad(go);
        return go.AddComponent<MenuNavigator>();
    }

    protected override void Update()
    {
        // a key being bound on the controls page is not a menu key
        if (SettingsControls.Capturing || SettingsControls.CaptureEndedFrame == Time.FrameCount) return;
        // nothing pressed and no stick pushed: keep the focus as it is without looking for buttons
        if (!Input.AnyKeyDown && Runtime.Current.Input.Stick.LengthSquared() < 0.36f)
        {
            stickCooldown = 0f;
            if (Focused is not null && !Focused.IsActiveAndEnabled) Focused = null;
            ShowRing();
            return;
        }

        var candidates = Candidates();
        if (Focused is not null && !candidates.Contains(Focused)) Focused = null;

        bool gameplay = candidates.Any(c => PauseNames.Contains(c.GameObject.Name));
        // while riding only the pause binding pauses: the pad's B brakes there
        if (gameplay ? Input.GetActionDown("pause") : Back()) { GoBack(candidates, gameplay); ShowRing(); return; }
        if (gameplay) { Focused = null; ShowRing(); return; }

        var dir = Direction();
        if (dir != Vector2.Zero && candidates.Count > 0)
        {
            if (Focused is null) Focus(First(candidates));
            else if (Focused.GetComponent<ValueStepper>() is { } stepper && dir.Y == 0f) stepper.Step(dir.X > 0 ? 1 : -1);
            else if (Focused is Slider slider && dir.Y == 0f) slider.Value = Math.Clamp(slider.Value + dir.X * 0.1f * (slider.MaxValue - slider.MinValue), slider.MinValue, slider.MaxValue);
            else if (Nearest(Focused, dir, candidates) is { } next) Focus(next);
        }
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(PadNames.Key(PadButton.A)))
        {
            if (Focused is null) { if (candidates.Count > 0) Focus(First(candidates)); }
            else Press(Focused);
        }
        ShowRing();
    }

    private static bool Back()
        => Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(PadNames.Key(PadButton.B)) || Input.GetActionDown("pause");

    private void GoBack(List<Selectable> candidates, bool gameplay)
    {
        foreach (var name in BackNames)
        {
            var b = candidates.FirstOrDefault(c => c.GameObject.Name == name || (name.Length <= 5 && c.GameObject.Name.StartsWith(name, StringComparison.Ordinal)));
            if (b is not null) { Focused = null; Press(b); return; }
        }
        if (gameplay)
        {
            Press(candidates.First(c => PauseNames.Contains(c.GameObject.Name)));
            return;
        }
        var exit = candidates.FirstOrDefault(c => c.GameObject.Name == ExitName);
        if (exit is not null) Press(exit);
    }

    private Vector2 Direction()
    {
        float x = 0f, y = 0f;
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(PadNames.Key(PadButton.DpadLeft))) x = -1f;
        else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(PadNames.Key(PadButton.DpadRight))) x = 1f;
        else if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(PadNames.Key(PadButton.DpadUp))) y = 1f;
        else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(PadNames.Key(PadButton.DpadDown))) y = -1f;
        else if (Input.GetKeyDown(KeyCode.Tab)) y = Input.GetKey(KeyCode.LeftShift) ? 1f : -1f;
        else
        {
            // the stick repeats while held, a few steps a second
            var s = Runtime.Current.Input.Stick;
            stickCooldown -= Time.UnscaledDeltaTime;
            if (s.LengthSquared() < 0.36f) { stickCooldown = 0f; return Vector2.Zero; }
            if (stickCooldown > 0f) return Vector2.Zero;
            stickCooldown = 0.3f;
            return MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0f) : new Vector2(0f, MathF.Sign(s.Y));
        }
        return new Vector2(x, y);
    }

    /// <summary>Active, interactable buttons, toggles and sliders that a click at their centre would reach, in hierarchy order.</summary>
    public static List<Selectable> Candidates()
    {
        var ui = UiSystem.Current;
        var list = new List<Selectable>();
        foreach (var s in FindObjectsOfType<Selectable>())
        {
            // banners are the ad overlay's, not a menu entry
            if (!s.IsActiveAndEnabled || !s.IsInteractable() || s is Scrollbar || s.GameObject.Name == "TestBanner") continue;
            var rt = s.GetComponent<RectTransform>();
            if (rt is null) continue;
            var hit = ui.Raycast(rt.ScreenCenter);
            if (hit is null || !(hit == s.GameObject || hit.Transform.IsChildOf(s.Transform))) continue;
            list.Add(s);
        }
        return list;
    }

    /// <summary>Names the first focus prefers: what a player most likely wants next on that screen.</summary>
    public static readonly string[] PrimaryNames = { "Accept", "Play", "OnTapResume", "OnTapResumeButton", "Resume", "OnTapExit_No", "OnTapNext", "OnTapLevelButton:0" };

    /// <summary>
    /// Where focus starts: inside the panel on top if there is one; a primary button, else the
    /// top-most, left-most one that does not go back.
    /// </summary>
    public static Selectable First(List<Selectable> candidates)
    {
        var pool = candidates.Where(c => InPanel(c.Transform)).ToList();
        if (pool.Count == 0) pool = candidates;
        foreach (var name in PrimaryNames)
            if (pool.FirstOrDefault(c => c.GameObject.Name == name) is { } p) return p;
        var forward = pool.Where(c => !BackNames.Contains(c.GameObject.Name)).ToList();
        if (forward.Count > 0) pool = forward;
        return pool.OrderByDescending(c => MathF.Round(c.GetComponent<RectTransform>()!.ScreenCenter.Y / 8f))
            .ThenBy(c => c.GetComponent<RectTransform>()!.ScreenCenter.X).First();
    }

    private static bool InPanel(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p.GameObject.Name.EndsWith("Panel", StringComparison.Ordinal) || p.GameObject.GetComponent<UiPanel>() is not null) return true;
        return false;
    }

    private static Selectable? Nearest(Selectable from, Vector2 dir, List<Selectable> candidates)
    {
        var a = from.GetComponent<RectTransform>()!.ScreenCenter;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var d = c.GetComponent<RectTransform>()!.ScreenCenter - a;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    public void Focus(Selectable s)
    {
        if (Focused == s) return;
        Focused = s;
        Runtime.Current.Log.Write(LogLevel.Info, $"Menu focus: {s.GameObject.Name}");
    }

    private static void Press(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Press(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
            default:
                // anything else answers the pointer (hold buttons, sliders): press and release it there
                UiSystem.Current.Click(s.GameObject.Path);
                break;
        }
    }

    // the ring is a child of the focused button, so it moves, scales and hides with it
    private void ShowRing()
    {
        if (Focused is null || !Focused.IsActiveAndEnabled)
        {
            if (ring is not null && !ring.IsDestroyed) ring.SetActive(false);
            return;
        }
        if (ring is null || ring.IsDestroyed)
        {
            var img = UiBuilder.Image(Focused.Transform, "FocusRing", new Color(0f, 0f, 0f, 0f), default, 20f);
            img.OutlineColor = Theme.Gold;
            img.OutlineThickness = 5f;
            img.RaycastTarget = false;
            img.RectTransform.Stretch(-7f, -7f, -7f, -7f);
            ring = img.GameObject;
        }
        if (ring.Transform.Parent != Focused.Transform)
        {
            ring.Transform.SetParent(Focused.Transform, false);
            ring.GetComponent<RectTransform>()!.Stretch(-7f, -7f, -7f, -7f);
        }
        ring.Transform.SetAsLastSibling();
        if (!ring.ActiveSelf) ring.SetActive(true);
    }
}
