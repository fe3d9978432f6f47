/*
 * Builds the riding HUD entirely in code: Build makes one canvas, then creates each control and
 * hands it to the component that drives it. Two kinds of wiring are used. The joysticks and hold
 * buttons carry no listener, because mobileControls sits on their container and recognises them by
 * object name, while the brake and the phone's buttons call methods directly. Phone creates its
 * MobileHandling first, fills in its panel fields one after another, and closes the phone only
 * once they are set. AppPanel, SimpleApp and Caption are helpers for that phone part.
 */
namespace Game;

/// <summary>
/// The riding screen of the level scenes: the right joystick (steer and pedal), the left joystick
/// (weight shift) and the hold buttons of <see cref="mobileControls"/>, the brake button of the latch,
/// the speed readout, the challenge message, the fade panel and the phone overlay.
/// </summary>
public static class RideScreen
{
    private static readonly Color Pad = new(0.05f, 0.08f, 0.14f, 0.45f);
    private static readonly Color Knob = new(1f, 1f, 1f, 0.85f);
    private static readonly Color Key = new(0.08f, 0.12f, 0.2f, 0.7f);

    /// <summary>
    /// Without a challengeZone the message text is still created, but nothing here is given a
    /// reference to it. Each call also replaces the static BikeTriggerController.FadeInOutPanel, so
    /// the latest canvas built owns the fade.
    /// </summary>
    public static Canvas Build(TriggerHandler? challengeZone = null)
    {
        var canvas = Theme.Canvas("RideCanvas", 10);
        var root = canvas.Transform;

        // joysticks and hold buttons; the container takes their presses
        var controls = UiBuilder.Container(root, "Controls");
        var mobile = controls.GameObject.AddComponent<mobileControls>();
        // mobileControls.Start takes the knobs from these two backgrounds, so both fields are
        // filled as soon as the component exists.
        mobile.bgImgJoyRight = Stick(controls.Transform, TextAnchor.LowerRight, new Vector2(-40f, 30f), 230f);
        // Stick pivots at the bottom-right corner, so the position names the right edge: 40 + 150
        // leaves a 40 margin on the left. The top edge is at 12 + 150 = 162, which at a canvas
        // scale of 1 stays under mobileControls.LeftStickMaxHeight (170), above which the stick
        // stops answering.
        mobile.bgImgJoyLeft = Stick(controls.Transform, TextAnchor.LowerLeft, new Vector2(40f + 150f, 12f), 150f);
        // The object names of these four buttons are the cases of the switch in
        // mobileControls.Press. A renamed button would do nothing and raise no error, whereas the
        // labels can change freely.
        HoldKey(controls.Transform, "Button_X", "REAR", TextAnchor.LowerRight, new Vector2(-290f, 40f));
        HoldKey(controls.Transform, "Button_rev", "REV", TextAnchor.LowerRight, new Vector2(-290f, 130f));
        HoldKey(controls.Transform, "Button_R", "RESET", TextAnchor.UpperRight, new Vector2(-30f, -30f));
        HoldKey(controls.Transform, "Button_Rf", "START", TextAnchor.UpperRight, new Vector2(-130f, -30f));

        // the brake button holds the latch while it is pressed
        var brake = UiBuilder.Image(root, "brakepressed", Theme.Danger, SpriteShape.Circle, size: new Vector2(120f, 120f), raycastTarget: true)
            .At(TextAnchor.LowerRight, -290f, 230f, 120f, 120f);
        UiBuilder.Text(brake.Transform, "Text", "BRAKE", 24f, Theme.TextLight, bold: true);
        var hold = brake.GameObject.AddComponent<HoldEvents>();
        // The keyboardControls is looked up at each press and release instead of being captured
        // here, so the canvas can be built before that component exists. With none in the scene
        // the press does nothing.
        hold.Pressed.AddListener(() => FindKeyboard()?.brakepressed());
        hold.Released.AddListener(() => FindKeyboard()?.brakereleased());

        var speedBox = Theme.Panel(root, "SpeedBox", Key, 14f).At(TextAnchor.UpperLeft, 24f, -24f, 220f, 64f);
        var speed = UiBuilder.Text(speedBox.Transform, "bikeSpeed", "0.0 km/h", 34f, Theme.TextLight, bold: true);
        new GameObject("SpeedReadout").AddComponent<SpeedReadout>().label = speed;

        var message = UiBuilder.Text(root, "displayText", "", 30f, Theme.Gold, TextAnchor.UpperCenter, bold: true)
            .At(TextAnchor.UpperCenter, 0f, -30f, 700f, 60f);
        if (challengeZone is not null) challengeZone.displayText = message;

        var fade = UiBuilder.Panel(root, "FadeInOutPanel", new Color(0f, 0f, 0f, 0.85f));
        UiBuilder.Text(fade.Transform, "Text", "Back to the checkpoint...", 40f, Theme.TextLight);
        fade.GameObject.SetActive(false);
        BikeTriggerController.FadeInOutPanel = fade.GameObject;

        var hints = KeyHintBar.Build(root, KeyHintBar.Ride);
        // the touch layer (sticks, hold buttons, brake) shows while the pointer rides
        var visibility = controls.GameObject.AddComponent<TouchControlsVisibility>();
        // The brake lies outside the Controls container, so it needs a CanvasGroup of its own.
        // With only the first group listed, it would stay visible when the touch layer hides.
        visibility.groups = new[] { controls.GameObject.AddComponent<CanvasGroup>(), brake.GameObject.AddComponent<CanvasGroup>() };
        visibility.hintBar = hints;

        Phone(root);
        return canvas;
    }

    private static keyboardControls? FindKeyboard() => EngineObject.FindObjectOfType<keyboardControls>();

    /// <summary>A joystick background named "Stick", pivoted at its bottom-right corner, with its knob as first child.</summary>
    private static Image Stick(Transform parent, TextAnchor anchor, Vector2 position, float size)
    {
        // Both joysticks share the name "Stick", which mobileControls matches on press and again
        // while the pointer is held. It tells left from right by the half of the screen the
        // pointer is in.
        var bg = UiBuilder.Image(parent, "Stick", Pad, SpriteShape.Circle, size: new Vector2(size, size), raycastTarget: true);
        var rt = bg.RectTransform;
        var a = RectTransform.AnchorPoint(anchor);
        rt.AnchorMin = rt.AnchorMax = a;
        // mobileControls.StickValue expects fractions measured from this corner, x in −1..0 and y
        // in 0..1. On the 230 stick the centre is local (−115, 115), giving (−0.5, 0.5) and so a
        // value of zero; another pivot would shift the rest point.
        rt.Pivot = new Vector2(1f, 0f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vector2(size, size);
        bg.OutlineColor = new Color(1f, 1f, 1f, 0.5f);
        bg.OutlineThickness = 3f;
        // Must stay the first child of the background, since mobileControls.KnobOf takes child 0.
        var knob = UiBuilder.Image(bg.Transform, "Knob", Knob, SpriteShape.Circle, size: new Vector2(size * 0.4f, size * 0.4f));
        // Anchored at the centre so that an AnchoredPosition of zero is the rest position.
        // mobileControls writes offsets from there of up to half the background size, and zero
        // when the pointer lifts.
        knob.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(size * 0.4f, size * 0.4f));
        return bg;
    }

    private static void HoldKey(Transform parent, string name, string label, TextAnchor anchor, Vector2 position)
    {
        var img = UiBuilder.Image(parent, name, Key, SpriteShape.Circle, size: new Vector2(80f, 80f), raycastTarget: true)
            .At(anchor, position.X, position.Y, 80f, 80f);
        UiBuilder.Text(img.Transform, "Text", label, 18f, Theme.TextLight, bold: true);
    }

    /// <summary>The phone: an open button, the phone with its home screen, app panels, dialer and music choice.</summary>
    private static void Phone(Transform root)
    {
        // The host stands outside the canvas and is also the parent of the tune objects.
        var host = new GameObject("MobileHandling");
        var phone = host.AddComponent<MobileHandling>();

        var open = UiBuilder.IconButton(root, "OpenMobile_Pannel", SpriteShape.Hand, phone.OpenMobile_Pannel, Theme.Teal, size: 76f)
            .At(TextAnchor.UpperLeft, 260f, -18f, 76f, 76f);
        phone.OpenMobile_Btn = open.GameObject;

        var body = Theme.Panel(root, "Mobile_Pannel", Theme.Ink, 28f).At(TextAnchor.MiddleRight, -40f, 40f, 330f, 560f);
        body.AsPanel();
        phone.Mobile_Pannel = body.GameObject;
        var screen = Theme.Panel(body.Transform, "Screen", Theme.Night, 18f).Fill(14f);

        var close1 = UiBuilder.Button(body.Transform, "CloseMobile_Pannel", "X", phone.CloseMobile_Pannel, Theme.Danger, size: new Vector2(56f, 56f))
            .At(TextAnchor.UpperRight, 10f, 10f, 56f, 56f);
        phone.CloseMobile_Btn1 = close1.GameObject;

        // home screen: one button per app
        var home = AppPanel(screen.Transform, "MainMobile_Pannel", phone, out _);
        phone.MainMobile_Pannel = home;
        // Two columns of 130 with a gap of 12 and side padding of 14 come to 300 in width; the ten
        // apps fill five rows.
        UiBuilder.Grid(home.GetComponent<RectTransform>()!, new Vector2(130f, 70f), new Vector2(12f, 12f), 2,
            new RectOffset(14, 14, 20, 14));
        (string op, Action act)[] apps =
        {
            ("OpenCallDialer", phone.OpenCallDialer), ("OpenContactMode", phone.OpenContactMode),
            ("OpenMusicMode", phone.OpenMusicMode), ("OpenWeatherMode", phone.OpenWeatherMode),
            ("OpenGalleryMode", phone.OpenGalleryMode), ("OpenCarPaintMode", phone.OpenCarPaintMode),
            ("OpenCarGarageMode", phone.OpenCarGarageMode), ("OpenMapMode", phone.OpenMapMode),
            ("OpenGameMode", phone.OpenGameMode), ("OpenSettingMode", phone.OpenSettingMode),
        };
        foreach (var (op, act) in apps)
            UiBuilder.Button(home.Transform, op, Caption(op), act, Theme.Card, fontSize: 18f, size: new Vector2(130f, 70f));

        phone.PaintMobile_Pannel = SimpleApp(screen.Transform, "PaintMobile_Pannel", "Paint", phone);
        phone.CarGarageMobile_Pannel = SimpleApp(screen.Transform, "CarGarageMobile_Pannel", "Garage", phone);
        phone.ContactMobile_Pannel = SimpleApp(screen.Transform, "ContactMobile_Pannel", "Contacts", phone);
        phone.WeatherMobile_Pannel = SimpleApp(screen.Transform, "WeatherMobile_Pannel", "Sunny, 24 C", phone);
        phone.GalleryMobile_Pannel = SimpleApp(screen.Transform, "GalleryMobile_Pannel", "Gallery", phone);

        // music: three tunes, one playing at a time
        var music = SimpleApp(screen.Transform, "MusicMobile_Pannel", "Music", phone);
        phone.MusicMobile_Pannel = music;
        // The position in this array is the number that the matching button passes to ChangeMusic,
        // so tunes and buttons must keep the same order.
        var tunes = new GameObject?[3];
        for (int i = 0; i < tunes.Length; i++)
        {
            var tune = new GameObject("Music_" + i, host.Transform);
            var src = tune.AddComponent<AudioSource>();
            src.Clip = ClipSynth.Tone(330f + 110f * i, 2f);
            src.Loop = true;
            src.Volume = 0.3f;
            src.Group = AudioGroup.Music;
            tune.SetActive(false);
            tunes[i] = tune;
            // A for loop has a single i shared by every lambda made in it. Without this copy, all
            // three buttons would pass 3, the value of i after the loop and one past the last
            // tune.
            int n = i;
            // The tops fall at −90, −156 and −222; a step of 66 under a height of 56 leaves a gap
            // of 10.
            UiBuilder.Button(music.Transform, "ChangeMusic:" + i, "Tune " + (i + 1), () => phone.ChangeMusic(n), Theme.Card, fontSize: 20f,
                size: new Vector2(200f, 56f)).At(TextAnchor.UpperCenter, 0f, -90f - 66f * i, 200f, 56f);
        }
        phone.Music_Obj = tunes;

        // dialer: the number and a keypad
        var dialer = AppPanel(screen.Transform, "PhoneMobile_Pannel", phone, out _);
        phone.PhoneMobile_Pannel = dialer;
        var numberBox = Theme.Panel(dialer.Transform, "NumberBox", Theme.Card, 10f).At(TextAnchor.UpperCenter, 0f, -70f, 270f, 56f);
        phone.Input_Field = UiBuilder.Text(numberBox.Transform, "Input_Field", "", 28f, Theme.TextLight);
        var pad = UiBuilder.Rect(dialer.Transform, "Keypad", TextAnchor.UpperCenter, new Vector2(0f, -140f), new Vector2(270f, 300f));
        // Three columns take 3 × 80 + 2 × 12 = 264 of the 270 width, and four rows take 4 × 62 + 3
        // × 10 = 278 of the 300 height.
        UiBuilder.Grid(pad, new Vector2(80f, 62f), new Vector2(12f, 10f), 3);
        // The array order is the keypad layout, read row by row. Unlike a for counter, a foreach
        // variable is new on each pass, so the lambda can capture key without a copy.
        foreach (var key in new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9", "*", "0", "#" })
            UiBuilder.Button(pad.Transform, "EnterDialer:" + key, key, () => phone.EnterDialer(key), Theme.CardLight, fontSize: 26f, size: new Vector2(80f, 62f));
        UiBuilder.Button(dialer.Transform, "BackDialer", "DEL", phone.BackDialer, Theme.Card, fontSize: 20f, size: new Vector2(120f, 50f))
            .At(TextAnchor.LowerCenter, 0f, 20f, 120f, 50f);

        var close2 = UiBuilder.Button(screen.Transform, "CloseMobile_Pannel", "Close", phone.CloseMobile_Pannel, Theme.Danger, fontSize: 20f,
            size: new Vector2(110f, 44f)).At(TextAnchor.LowerRight, -10f, 10f, 110f, 44f);
        phone.CloseMobile_Btn2 = close2.GameObject;

        // the phone starts put away
        phone.CloseMobile_Pannel();
    }

    private static GameObject AppPanel(Transform screen, string name, MobileHandling phone, out RectTransform rt)
    {
        rt = UiBuilder.Container(screen, name);
        rt.AsPanel();
        return rt.GameObject;
    }

    /// <summary>
    /// Returns the panel inactive, with a title and a Home button already on it; callers such as
    /// the music app add their content afterwards.
    /// </summary>
    private static GameObject SimpleApp(Transform screen, string name, string title, MobileHandling phone)
    {
        var panel = AppPanel(screen, name, phone, out var rt);
        UiBuilder.Text(rt.Transform, "Title", title, 30f, Theme.TextLight, TextAnchor.UpperCenter, bold: true).At(TextAnchor.UpperCenter, 0f, -20f, 280f, 50f);
        UiBuilder.Button(rt.Transform, "BackToMain", "Home", phone.BackToMain, Theme.Card, fontSize: 20f, size: new Vector2(110f, 44f))
            .At(TextAnchor.LowerLeft, 10f, 10f, 110f, 44f);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// An op without a case comes back unchanged, so its button shows the raw method name.
    /// </summary>
    private static string Caption(string op) => op switch
    {
        "OpenCallDialer" => "Phone",
        "OpenContactMode" => "Contacts",
        "OpenMusicMode" => "Music",
        "OpenWeatherMode" => "Weather",
        "OpenGalleryMode" => "Gallery",
        "OpenCarPaintMode" => "Paint",
        "OpenCarGarageMode" => "Garage",
        "OpenMapMode" => "Map",
        "OpenGameMode" => "Games",
        "OpenSettingMode" => "Settings",
        _ => op,
    };
}
