/*
 * Builds the open world's interface in code and links it to the GameManager. Build makes three
 * canvases: the riding pad, a strip of buttons that outlives the pad, and the panels. Nearly every
 * panel follows the same path: it is created, its buttons are tied to manager methods, it is
 * switched off and its object is stored in a manager field, through which it can be shown later.
 * Build also gives the stunt run its result card and sets up the countdown with its intro camera.
 * It needs a manager whose minimap is already set and a stunt run whose clock display exists.
 */
using System.Globalization;

namespace Game.Modes.OpenWorld;

/// <summary>The open world's screens: the riding controls, the pause and bicycle buttons, the ad notice and every panel of the manager.</summary>
internal static class OpenWorldScreens
{
    /// <summary>Heights of the complete card: after a delivery or a taxi job, and after a stunt course with its time lines.</summary>
    public const float JobCardHeight = 480f, StuntCardHeight = 640f;

    /// <summary>
    /// Runs once per scene, after the rest has been built. Button handlers are bound to this
    /// manager, so the screens belong to it and cannot be handed to another one.
    /// </summary>
    public static void Build(GameManager manager, AudioSource click, Gameplay hub, StuntRun stunt)
    {
        // Wraps op in a new delegate that just calls it. The buttons made in Build all go through
        // here, so a step added here would run on every one of their taps.
        Action Tap(Action op) => () => op();

        var ride = RidePad(hub);
        manager.CycleController = ride;
        // The search includes inactive objects, because the hint bar may be hidden while the touch
        // buttons are showing, and a plain search would then miss it.
        stunt.keyHints = ride.GetComponentInChildren<KeyHintBar>(includeInactive: true);

        // buttons that stay while the controls are hidden behind a notice
        var hud = Theme.Canvas("OpenWorldHud", 12).Transform;
        var pause = Theme.IconButton(hud, "OnTapPause", SpriteShape.Pause, Tap(manager.OnTapPause));
        pause.RectTransform.Place(TextAnchor.UpperRight, new Vector2(-230f, -30f), new Vector2(80f, 80f));
        manager.PauseBtn = pause.GameObject;
        Theme.IconButton(hud, "OnTapBiCyclePannel", SpriteShape.Gear, Tap(manager.OnTapBiCyclePannel))
            .RectTransform.Place(TextAnchor.UpperRight, new Vector2(-320f, -30f), new Vector2(80f, 80f));
        // PlayOneShot lays the click over whatever the source is already playing, so quick taps do
        // not cut each other off.
        Theme.IconButton(hud, "MusicChalao", SpriteShape.SpeakerOn, Tap(() => { click.PlayOneShot(click.Clip); manager.MusicChalao(); }))
            .RectTransform.Place(TextAnchor.UpperRight, new Vector2(-410f, -30f), new Vector2(80f, 80f));

        // the minimap's frame (the map itself is a camera's picture under it)
        var frame = Theme.Panel(hud, "MiniMapFrame", new Color(0f, 0f, 0f, 0f), 6f);
        // The frame lies over the map only as decoration, so it must not catch taps.
        frame.RaycastTarget = false;
        frame.OutlineColor = new Color(1f, 1f, 1f, 0.9f);
        frame.OutlineThickness = 4f;
        // Surrounds the map camera's rectangle with about 4 units to spare. On a canvas of 1280 by
        // 720, that rectangle starts at 0.015 * 1280 = 19.2 from the left and 0.16 * 720 = 115.2
        // from the top, and measures 243.2 by 244.8. If the camera's Rect changes, these numbers
        // must follow.
        frame.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(15f, -111f), new Vector2(251f, 253f));
        var north = Theme.Label(frame.Transform, "North", "N", 22f, Theme.TextLight, bold: true);
        north.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -4f), new Vector2(30f, 26f));
        // Without a minimap view on the manager, the frame is still drawn but stays unlinked.
        if (manager.MiniMapRenderer?.GetComponent<MiniMapView>() is { } view) view.frame = frame.GameObject;
        var notice = Theme.Panel(hud, "GamePlayAdText", new Color(0.05f, 0.08f, 0.14f, 0.8f), 18f);
        notice.RaycastTarget = false;
        notice.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -100f), new Vector2(520f, 64f));
        Theme.Label(notice.Transform, "Text", "AN AD WILL SHOW IN 3 SECONDS", 28f, Theme.Gold, bold: true).RectTransform.Stretch();
        // Hidden until needed. The manager gets the object itself, because a search by name
        // commonly passes over inactive objects.
        notice.GameObject.SetActive(false);
        manager.GamePlayAdText = notice.GameObject;

        var canvas = Theme.Canvas("OpenWorldCanvas", 20);
        var root = canvas.Transform;

        // the offer of the zone the player stands in
        var offerCard = Theme.Panel(root, "ChallangeStartPanel", Theme.Night.WithAlpha(0.94f), 24f);
        offerCard.OutlineColor = Theme.Accent;
        offerCard.OutlineThickness = 3f;
        offerCard.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 40f), new Vector2(600f, 170f));
        // The text starts empty and is filled through challangeNameTxt, so one card serves the
        // offers of all the zones.
        var offerText = Theme.Label(offerCard.Transform, "challangeNameTxt", "", 28f, Theme.TextLight, bold: true);
        offerText.RectTransform.StretchHorizontally(1f, 60f, -18f, 24f, 24f);
        manager.challangeNameTxt = offerText;
        Theme.Button(offerCard.Transform, "StartChallange", "START", Tap(manager.StartChallange), ButtonStyle.Primary, SpriteShape.Play)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 18f), new Vector2(300f, Theme.ButtonHeight));
        offerCard.GameObject.SetActive(false);
        manager.ChallangeStartPanel = offerCard.GameObject;

        // the challenge is done
        var doneCard = Theme.Dialog(root, "CompletePanel", "CHALLENGE COMPLETE", new Vector2(640f, JobCardHeight), out var complete);
        // The amount is read from GameManager.ChallengeReward when the scene is built, so the
        // label follows the constant: a reward of 100 would read "+100 COINS ON NEXT".
        Theme.Label(doneCard.Transform, "Reward", "+" + GameManager.ChallengeReward.ToString(CultureInfo.InvariantCulture) + " COINS ON NEXT", Theme.BodySize, Theme.Gold, bold: true)
            .RectTransform.StretchHorizontally(1f, 50f, -120f, 30f, 30f);
        Theme.Button(doneCard.Transform, "OnTapNext", "NEXT", Tap(manager.OnTapNext), ButtonStyle.Primary, SpriteShape.ArrowRight)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 150f), new Vector2(440f, Theme.ButtonHeight));
        Theme.Button(doneCard.Transform, "OnTapRestart", "RIDE AGAIN", Tap(manager.OnTapRestart), ButtonStyle.Secondary, SpriteShape.Restart)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-112f, 40f), new Vector2(210f, Theme.ButtonHeight));
        Theme.Button(doneCard.Transform, "OnTapHome", "MENU", Tap(manager.OnTapHome), ButtonStyle.Ghost, SpriteShape.Home)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(112f, 40f), new Vector2(210f, Theme.ButtonHeight));
        // a stunt course's time against the best, and watching the run again
        var stuntResult = Theme.Node(doneCard.Transform, "StuntResult");
        stuntResult.Stretch();
        // The clock display draws the result lines itself. When the stunt run has none, the rest
        // of the card is still built.
        if (stunt.hud is { } clock) clock.AddResultLines(stuntResult, -232f);
        // This spot fits only the taller card. At a height of 640 the button's top edge is 640 -
        // 250 - 48 = 342 below the card's top, clear of the result lines that start at 232. At 480
        // it would be at 182 and run into them.
        Theme.Button(stuntResult.Transform, "OnTapWatchReplay", "WATCH REPLAY", Tap(() => { click.PlayOneShot(click.Clip); manager.OnTapWatchReplay(); }), ButtonStyle.Ghost, SpriteShape.Play, textSize: 22f)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 250f), new Vector2(300f, 48f));
        stuntResult.GameObject.SetActive(false);
        // The stunt block is a child of the card, so it shows only while both it and the panel are
        // active. The stunt run gets the block and the card, and the manager gets the panel around
        // them.
        stunt.stuntResult = stuntResult.GameObject;
        stunt.completeCard = doneCard;
        complete.SetActive(false);
        manager.CompletePanel = complete;

        // pause, with the other modes one tap away
        var pauseCard = Theme.Dialog(root, "PausePanel", "PAUSED", new Vector2(680f, 560f), out var paused);
        Theme.Button(pauseCard.Transform, "OnTapResume", "RESUME", Tap(manager.OnTapResume), ButtonStyle.Primary, SpriteShape.Play)
            .RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -110f), new Vector2(440f, Theme.ButtonHeight));
        int col = 0;
        foreach (var (mode, label) in new[] { ("OffroadMode", "OFFROAD"), ("PuzzleMode", "PUZZLE"), ("DeadlyMode", "DEADLY") })
        {
            string name = mode;
            // The column number moves on after each use, which gives x = -210, 0 and 210. Buttons
            // 196 wide then leave gaps of 14. The first string of each pair goes to the manager as
            // the mode, and the second is only shown.
            Theme.Button(pauseCard.Transform, "OnTapModeButton:" + mode, label, Tap(() => { click.PlayOneShot(click.Clip); manager.OnTapModeButton(name); }), ButtonStyle.Secondary)
                .RectTransform.Place(TextAnchor.UpperCenter, new Vector2(-210f + col++ * 210f, -220f), new Vector2(196f, Theme.ButtonHeight));
        }
        Theme.Button(pauseCard.Transform, "OnTapRestart", "RESTART", Tap(manager.OnTapRestart), ButtonStyle.Secondary, SpriteShape.Restart)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-112f, 40f), new Vector2(210f, Theme.ButtonHeight));
        Theme.Button(pauseCard.Transform, "OnTapHome", "MENU", Tap(manager.OnTapHome), ButtonStyle.Ghost, SpriteShape.Home)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(112f, 40f), new Vector2(210f, Theme.ButtonHeight));
        PauseExtras.Attach(paused, pauseCard, new[] { "ride.forward", "ride.left", "pause" });
        paused.SetActive(false);
        manager.PausePanel = paused;

        var failCard = Theme.Dialog(root, "FailPanel", "CHALLENGE FAILED", new Vector2(600f, 420f), out var fail);
        // Trying again and restarting from the pause panel call the same manager method, so a
        // change to OnTapRestart reaches the complete, pause and fail panels alike.
        Theme.Button(failCard.Transform, "OnTapRestart", "TRY AGAIN", Tap(manager.OnTapRestart), ButtonStyle.Primary, SpriteShape.Restart)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 140f), new Vector2(400f, Theme.ButtonHeight));
        Theme.Button(failCard.Transform, "OnTapHome", "MENU", Tap(manager.OnTapHome), ButtonStyle.Ghost, SpriteShape.Home)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 40f), new Vector2(300f, Theme.ButtonHeight));
        fail.SetActive(false);
        manager.FailPanel = fail;

        // the bicycle change: every bicycle of the shop, the ride restarts on it
        var bikes = Game.MainMenuScene.Bicycles;
        var bikeCard = Theme.Dialog(root, "Bicycle_Pannel", "CHANGE BICYCLE", new Vector2(900f, 420f), out var bikePanel);
        var choices = new Button[bikes.Length];
        for (int i = 0; i < bikes.Length; i++)
        {
            // Each handler needs its own copy. A for loop has a single i shared by all the
            // lambdas, so without the copy every button would pass bikes.Length.
            int n = i;
            var b = Theme.Button(bikeCard.Transform, "OnTapRestart_BicycleChange:" + i.ToString(CultureInfo.InvariantCulture), bikes[i].Name, Tap(() => manager.OnTapRestart_BicycleChange(n)), ButtonStyle.Secondary, textSize: 20f);
            // Five bicycles fill the row: x runs from -340 to 340 in steps of 170, with gaps of
            // 10. A sixth would be centred at 510, beyond the card's half width of 450, so a
            // longer shop list needs a new layout.
            b.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(-340f + i * 170f, -130f), new Vector2(160f, 90f));
            var swatch = Theme.Panel(b.Transform, "Colour", bikes[i].Color, 8f);
            // The colour strip covers part of the button, so it must let taps through to it.
            swatch.RaycastTarget = false;
            swatch.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -6f), new Vector2(120f, 10f));
            choices[i] = b;
        }
        var hint = Theme.Label(bikeCard.Transform, "Hint", "Buy more bicycles in the shop.", Theme.SmallSize, Theme.TextMuted);
        hint.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 130f), new Vector2(700f, 34f));
        // Button i stands for bicycle i of the shop, and OwnedBicycles gets the array in that
        // order. It sits on the panel and so is active only while the panel is.
        bikePanel.AddComponent<OwnedBicycles>().choices = choices;
        Theme.Button(bikeCard.Transform, "OnTapCloseBiCyclePannel", "BACK", Tap(manager.OnTapCloseBiCyclePannel), ButtonStyle.Ghost, SpriteShape.ArrowLeft)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 40f), new Vector2(300f, Theme.ButtonHeight));
        bikePanel.SetActive(false);
        manager.Bicycle_Pannel = bikePanel;

        var fade = Theme.Cover(root, "FadeInOutPanel", new Color(0.02f, 0.04f, 0.08f, 0.8f));
        Theme.Label(fade.Transform, "Text", "GET READY", 72f, Theme.Gold, bold: true).RectTransform.Stretch();
        fade.GameObject.SetActive(false);
        manager.FadeInOutPanel = fade.GameObject;

        // This overlay and the pausing one are not opaque, so the city stays visible behind them.
        // The loading panel at the end uses the default instead.
        var adLoading = Theme.LoadingScreen(root, "AdLoadingPanel", "LOADING AD", opaque: false);
        adLoading.SetActive(false);
        manager.AdLoadingPanel = adLoading;
        var pausing = Theme.LoadingScreen(root, "Loadingpause", "PAUSING", opaque: false);
        pausing.SetActive(false);
        manager.Loadingpause = pausing;

        // the intro countdown over the start
        var counter = new GameObject("countdown").AddComponent<countdown>();
        // Unlike the panels above, this cover is left switched on, so the view is darkened from
        // the start. The countdown holds the reference to it.
        var bars = Theme.Panel(root, "blackpanel", new Color(0f, 0f, 0f, 0.35f), 0f);
        bars.RaycastTarget = false;
        bars.RectTransform.Stretch();
        counter.blackpanel = bars.GameObject;
        var numbers = new List<GameObject?>();
        foreach (var word in new[] { "3", "2", "1", "GO!" })
        {
            var t = Theme.Label(root, "count" + word, word, 150f, word == "GO!" ? Theme.Success : Theme.Gold, bold: true);
            t.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -90f), new Vector2(600f, 190f));
            // The four words share one place on the screen, so they start hidden and only one
            // should be active at a time.
            t.GameObject.SetActive(false);
            numbers.Add(t.GameObject);
        }
        // The array keeps the order of the words: index 0 is "3" and index 3 is "GO!".
        counter.count = numbers.ToArray();
        counter.controller = ride;
        counter.hub = hub;
        var intro = new GameObject("camani");
        var introCam = intro.AddComponent<Camera>();
        introCam.FieldOfView = 55f;
        introCam.CullingMask = ~(1 << CityArt.MinimapLayer);
        // The intro camera sees farther than the riding cameras, which are capped at 480, and like
        // them it leaves out the map layer.
        introCam.FarClipPlane = 700f;
        intro.AddComponent<IntroSweep>();
        // The camera stays off until the countdown uses it through camani, so it does not draw
        // over the ride view before then.
        intro.SetActive(false);
        counter.camani = intro;

        var loading = Theme.LoadingScreen(root, "LoadingPanel");
        loading.SetActive(false);
        manager.LoadingPanel = loading;
    }

    /// <summary>
    /// The riding controls: hold buttons for pedal, brake and steer (the arrow keys do the same), the
    /// speed and the bicycle's name. Every rig's on-screen inputs are wired to the same buttons.
    /// </summary>
    private static GameObject RidePad(Gameplay hub)
    {
        // The whole canvas is returned as the manager's CycleController, so switching that one
        // object hides the buttons, the speed and the name together.
        var canvas = Theme.Canvas("RideCanvas", 10);
        var root = canvas.Transform;
        var key = new Color(0.05f, 0.08f, 0.14f, 0.55f);
        // the hold buttons sit in their own layer, shown while the pointer rides (the key strip otherwise)
        var touch = UiBuilder.Panel(root, "TouchControls", new Color(0f, 0f, 0f, 0f));
        // The layer is an invisible panel around the buttons. It must let taps through, or it
        // could block what lies beneath.
        touch.RaycastTarget = false;
        // Makes one round button that holds an input axis at a value while it is pressed. PadAxis
        // knows the axis and the value, and HoldEvents reports the finger. SteerLeft, for example,
        // holds "Horizontal" at -1 until it is released.
        void Hold(string name, SpriteShape icon, TextAnchor anchor, Vector2 at, string axis, float value)
        {
            var img = UiBuilder.Image(touch.Transform, name, key, SpriteShape.Circle, size: new Vector2(120f, 120f), raycastTarget: true).At(anchor, at.X, at.Y, 120f, 120f);
            var mark = Theme.Icon(img.Transform, "icon", icon, Theme.TextLight);
            mark.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(56f, 56f));
            var pad = img.GameObject.AddComponent<PadAxis>();
            pad.axis = axis;
            pad.value = value;
            var hold = img.GameObject.AddComponent<HoldEvents>();
            hold.Pressed.AddListener(pad.Press);
            // Press and Release must stay paired: without this listener the axis would still be
            // held after the finger is lifted.
            hold.Released.AddListener(pad.Release);
        }
        // the buttons hold the same axes the arrow keys move, so keys and touch mix freely
        Hold("SteerLeft", SpriteShape.ArrowLeft, TextAnchor.LowerLeft, new Vector2(40f, 40f), "Horizontal", -1f);
        Hold("SteerRight", SpriteShape.ArrowRight, TextAnchor.LowerLeft, new Vector2(190f, 40f), "Horizontal", 1f);
        // Offsets count from the chosen corner, so x is negative on the right side. The brake
        // reaches from 30 to 150 and the pedal starts at 170, which leaves 20 between them.
        Hold("Pedal", SpriteShape.ArrowUp, TextAnchor.LowerRight, new Vector2(-40f, 170f), "Vertical", 1f);
        Hold("Brake", SpriteShape.ArrowDown, TextAnchor.LowerRight, new Vector2(-40f, 30f), "Vertical", -1f);
        // The speed and name boxes hang on the root and not on the touch layer, so they stay
        // visible when the hold buttons give way to the key strip.
        var speedBox = Theme.Panel(root, "SpeedBox", key, 14f).At(TextAnchor.UpperLeft, 24f, -24f, 220f, 64f);
        var speed = UiBuilder.Text(speedBox.Transform, "bikeSpeed", "0 km/h", 34f, Theme.TextLight, bold: true);
        var nameBox = Theme.Panel(root, "NameBox", key, 14f).At(TextAnchor.UpperLeft, 260f, -24f, 240f, 64f);
        var name = UiBuilder.Text(nameBox.Transform, "bikeName", "", 24f, Theme.Gold, bold: true);
        var hints = KeyHintBar.Build(root, KeyHintBar.OpenRide);
        var visibility = touch.GameObject.AddComponent<TouchControlsVisibility>();
        // A CanvasGroup controls the whole layer at once, so the four buttons need no handling of
        // their own.
        visibility.groups = new[] { touch.GameObject.AddComponent<CanvasGroup>() };
        visibility.hintBar = hints;
        // The name starts empty and the speed at zero. The readout gets both texts and keeps them
        // current, and it sits on the canvas object, so it rests while the pad is switched off.
        var readout = canvas.GameObject.AddComponent<JointedSpeedReadout>();
        readout.speed = speed;
        readout.bikeName = name;
        return canvas.GameObject;
    }
}
