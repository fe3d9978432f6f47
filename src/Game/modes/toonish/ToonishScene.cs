/*
 * Builds the objects of the cartoon mode in code and wires them to one ToonishGameManger. Build
 * creates the manager first, then passes it to the helpers, which store the sounds, panels and
 * texts they make in its fields and bind its OnTap methods to the buttons. Levels come from
 * ToonishLevelFile and ToonishLevelBuilder, where a rejected file yields a broken root, so the
 * arrays keep one entry per level. The class has no changing state of its own; once Build returns,
 * the manager and the components hold everything. Most panels are filled, switched off and then
 * handed over.
 */
using Game.Modes.Toonish;

namespace Game.Modes.Toonish;

/// <summary>
/// The cartoon mode's scene, "ToonishMode": the level manager, the player's small bicycle with its
/// rider, the path marker, the ten levels from content/toonish (a level whose file cannot be read
/// becomes an empty root that explains why), the camera and sun, the voices and sounds, and the
/// interface (the first, gameplay, pause, complete, fail, fade, error and loading panels).
/// </summary>
public static class ToonishScene
{
    /// <summary>
    /// Takes the manager's constant, so that both classes use one and the same scene name.
    /// </summary>
    public const string SceneName = ToonishGameManger.SceneName;

    /// <summary>Whether a published instance belongs to this engine's running scenes (and is not destroyed).</summary>
    internal static bool Live(Component? c)
    {
        // Tested in order: null or destroyed, no running runtime, then the scene. The scene is
        // compared by reference with the active and the persistent one, so a component left over
        // from a scene that is no longer active counts as not live, even though it was never
        // destroyed.
        if (c is null || c.IsDestroyed) return false;
        var rt = Runtime.CurrentOrNull;
        if (rt is null) return false;
        var scene = c.GameObject.Scene;
        return ReferenceEquals(scene, rt.Scenes.ActiveScene) || ReferenceEquals(scene, rt.Scenes.Persistent);
    }

    /// <summary>
    /// Fills the given scene. The steps depend on one another: the sounds, levels and panels need
    /// the manager, and the camera needs the bicycle's root as its target.
    /// </summary>
    public static void Build(Scene scene)
    {
        // the manager comes first: it hides the bicycle and the levels before they wake
        var managerGo = new GameObject("ToonishGameManger");
        var manager = managerGo.AddComponent<ToonishGameManger>();
        // The sounds become children of the manager's object, while the panels go under a canvas
        // of their own.
        BuildSounds(managerGo.Transform, manager);

        // The light is registered as the scene's sun in its render settings as well as being an
        // object in it.
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(50f, -35f, 0f);
        sun.Intensity = 0.8f;
        sun.Color = new Color(1f, 0.97f, 0.9f);
        RenderSettings.For(scene).Sun = sun;
        // A first look for the scene. ToonishLevelInfo.OnEnable applies a level's own theme when
        // its root is enabled and carries no error.
        ToonThemes.Apply(ToonTheme.Meadow, scene);

        var bike = ToonBicycle.Build(null, ToonArt.Coral);
        // The manager gets the bicycle's root and its sitting place; the camera below follows the
        // same root.
        manager.Player = bike.Root;
        manager.SittingPlace = bike.SittingPlace;
        manager.PathIndicator = PathMarker();

        // Two arrays with the same index: entry i belongs to level i + 1 and the file FileName(i).
        // The size comes from LevelCount, so both grow with it.
        var levels = new GameObject[ToonishLevelFile.LevelCount];
        var paths = new SplinePath[ToonishLevelFile.LevelCount];
        for (int i = 0; i < levels.Length; i++)
        {
            ToonishLevelBuilder.Built built;
            // The try covers loading and building. A ToonishLevelException is logged and replaced
            // by a broken root that carries the message, so the loop goes on to the next level; an
            // exception of another type ends Build.
            try
            {
                built = ToonishLevelBuilder.Build(ToonishLevelFile.Load(i), i);
            }
            catch (ToonishLevelException e)
            {
                Debug.LogError("Toonish level file rejected: " + e.Message);
                built = ToonishLevelBuilder.Broken(i, e.Message);
            }
            // Both entries are set for a broken level too, which keeps roots and paths in step.
            levels[i] = built.Root;
            paths[i] = built.Path;
        }
        // Handed over after the loop, when every slot has been filled.
        manager.levels = levels;
        manager.Paths = paths;

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 52f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 400f;
        // Starts 6.2 up and 8.5 back and looks at a point 5 ahead: a drop of 5.4 over 13.5, or
        // about 22 degrees downwards. ToonFollowCamera gets the bicycle as its target.
        camGo.Transform.Position = new Vector3(0, 6.2f, -8.5f);
        camGo.Transform.LookAt(new Vector3(0, 0.8f, 5f));
        var follow = camGo.AddComponent<ToonFollowCamera>();
        follow.target = bike.Root.Transform;

        // Comes last; the buttons are bound to methods of the manager created at the top.
        BuildInterface(manager);
    }

    /// <summary>
    /// Makes a child object with an audio source that does not start by itself, so it is heard when
    /// something plays it. A pitch of 1 leaves the clip as it was made.
    /// </summary>
    private static AudioSource Sound(Transform parent, string name, AudioClip clip, float volume, float pitch = 1f)
    {
        var a = new GameObject(name, parent).AddComponent<AudioSource>();
        a.Clip = clip;
        a.Volume = volume;
        a.Pitch = pitch;
        a.PlayOnAwake = false;
        return a;
    }

    /// <summary>
    /// The clips are synthesized here, not loaded from files. The two calling voices come from the
    /// same generator and are told apart by their words and pitch, 1.35 against 0.85.
    /// </summary>
    private static void BuildSounds(Transform parent, ToonishGameManger m)
    {
        var t = new GameObject("Sounds", parent).Transform;
        m.FemaleVoice = Sound(t, "FemaleVoice", ClipSynth.VoiceCue("Yoo hoo! Over here!"), 0.9f, 1.35f);
        m.MaleVoice = Sound(t, "MaleVoice", ClipSynth.VoiceCue("Hey there! Wait for me!"), 0.9f, 0.85f);
        m.CeleSound = Sound(t, "CeleSound", ClipSynth.Jingle(true), 0.7f);
        m.CrashSound = Sound(t, "CrashSound", ClipSynth.Impact(1.2f), 0.9f);
        m.MenHitSound = Sound(t, "MenHitSound", ClipSynth.VoiceCue("Ouch!"), 0.9f, 0.9f);
        m.ClickSound = Sound(t, "ClickSound", ClipSynth.Click(), 0.6f);
    }

    /// <summary>Chevrons that run along the level's path, showing the way.</summary>
    private static GameObject PathMarker()
    {
        // The mover loops along its path and turns with it, but is given no path here; whatever
        // shows the marker has to supply one.
        var go = new GameObject("PathIndicator");
        var mover = go.AddComponent<SplineMover>();
        mover.Speed = 9f;
        mover.Loop = SplineLoopMode.Loop;
        mover.PlayOnStart = true;
        mover.OrientToPath = true;
        var glow = new Color(1f, 1f, 1f, 0.75f);
        for (int i = 0; i < 3; i++)
        {
            // Three chevrons in a row, at 0, -0.9 and -1.8 along the marker's own z axis. The
            // inner loop runs for s = -1 and s = 1 and mirrors the two arms: x is -0.32 or 0.32,
            // and the turn 45 or -45 degrees.
            var chevron = ToonArt.Node(go.Transform, "Chevron" + i, new Vector3(0, 0.08f, -i * 0.9f));
            for (int s = -1; s <= 1; s += 2)
                ToonArt.Part(chevron, s < 0 ? "ArmL" : "ArmR", ToonArt.Cube, ToonArt.Flat(glow), new Vector3(s * 0.32f, 0, -0.2f), Quat.Euler(0, -s * 45f, 0), new Vector3(0.14f, 0.02f, 0.95f));
        }
        // Handed over switched off; PlayOnStart concerns the mover, not whether the marker is
        // visible.
        go.SetActive(false);
        return go;
    }

    // ---- interface -----------------------------------------------------------------------------

    private static readonly string[] Tips =
    {
        "Tip: let go of the button to stop before a busy road.",
        "Tip: the slow zones keep your speed down; plan your crossing.",
        "Tip: every passenger you bring home pays 100 coins.",
        "Tip: watch the tunnels, that is where the traffic comes from.",
    };

    /// <summary>
    /// All panels share one canvas, and children added later lie over earlier ones. The gameplay
    /// panel therefore comes first, the dialogs follow, and the loading screen goes on top.
    /// </summary>
    private static void BuildInterface(ToonishGameManger m)
    {
        var canvas = Theme.Canvas("Canvas");
        var root = canvas.Transform;

        BuildGameplay(root, m);
        BuildFade(root, m);
        BuildFirst(root, m);
        BuildPause(root, m);
        BuildComplete(root, m);
        BuildFail(root, m);
        BuildError(root, m);

        // Theme supplies the whole loading screen with the tips; it is switched off before the
        // manager receives it.
        var loading = Theme.LoadingScreen(root, "LoadingPanel", "LOADING", Tips);
        loading.SetActive(false);
        m.LoadingPanel = loading;
    }

    /// <summary>A bright dialog: a scrim over everything and a cream card with a title; returns the card.</summary>
    private static RectTransform Dialog(Transform parent, string name, string title, Vector2 size, Color titleColor, out GameObject panel)
    {
        // Two objects leave this method. The out parameter is the scrim, which callers switch on
        // and off as the whole dialog; the returned card is where they put their content.
        // Switching off the card alone would leave the dark scrim on the screen.
        var scrim = Theme.Cover(parent, name, new Color(0.05f, 0.08f, 0.2f, 0.55f));
        panel = scrim.GameObject;
        // Created before the card and moved 10 down, so the card covers all of it but the lower
        // rim. It takes no presses.
        var shadow = Theme.Panel(scrim.Transform, "CardShadow", new Color(0, 0, 0, 0.25f), 38f);
        shadow.RaycastTarget = false;
        shadow.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, -10f), size);
        var card = Theme.Panel(scrim.Transform, "Card", ToonArt.Cream, 36f);
        card.OutlineColor = ToonArt.Tangerine;
        card.OutlineThickness = 6f;
        card.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, size);
        // The ribbon is 78 percent of the card's width, 546 on a card of 700, and moved up by 34
        // so that it stands over the card's top edge. BuildFirst finds the title by the path
        // "TitleRibbon/Title", so renaming either object here breaks that lookup.
        var ribbon = Theme.Panel(card.Transform, "TitleRibbon", titleColor, 30f);
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0, 34f), new Vector2(size.X * 0.78f, 86f));
        ribbon.OutlineColor = ToonArt.White;
        ribbon.OutlineThickness = 5f;
        var head = Theme.Label(ribbon.Transform, "Title", title, 48f, ToonArt.White, bold: true);
        head.RectTransform.Stretch(10f, 4f, 10f, 4f);
        // Lets the title shrink from 48 down to 20, so that a long one such as "LEVEL NOT FOUND"
        // can fit the ribbon.
        head.BestFit = true;
        head.MinSize = 20f;
        head.MaxSize = 48f;
        return card.RectTransform;
    }

    /// <summary>
    /// Adds a centred text that wraps within width. The box is 1.6 times the text size high, 48 for
    /// size 30, which is room for one line. The colour is nullable because a default argument must
    /// be a constant; null becomes Theme.TextDark.
    /// </summary>
    private static Text Line(Transform parent, string name, string text, float size, Vector2 at, float width, Color? color = null, bool bold = false)
    {
        var t = Theme.Label(parent, name, text, size, color ?? Theme.TextDark, bold: bold);
        t.RectTransform.Place(TextAnchor.MiddleCenter, at, new Vector2(width, size * 1.6f));
        t.Wrap = true;
        return t;
    }

    /// <summary>
    /// Builds the display shown during the ride: pause button, level badge, route bar, ride button
    /// and hint. The decorative panels have RaycastTarget off, so they do not catch presses meant
    /// for something else.
    /// </summary>
    private static void BuildGameplay(Transform root, ToonishGameManger m)
    {
        var panel = Theme.Node(root, "GamePlayPanel");
        panel.Stretch();
        // Switched off before its children are added, unlike the dialogs, which are switched off
        // at the end.
        panel.GameObject.SetActive(false);
        m.GamePlayPanel = panel.GameObject;
        var t = panel.Transform;

        Theme.IconButton(t, "OnTapPause", SpriteShape.Pause, m.OnTapPause, ButtonStyle.Secondary)
            .RectTransform.Place(TextAnchor.UpperLeft, new Vector2(30f, -26f), new Vector2(92f, 92f));

        var badge = Theme.Panel(t, "LevelBadge", ToonArt.Cream, 30f);
        badge.OutlineColor = ToonArt.Tangerine;
        badge.OutlineThickness = 5f;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0, -22f), new Vector2(250f, 66f));
        var level = Theme.Label(badge.Transform, "LevelTxt", "LEVEL 01", 36f, ToonArt.Coral, bold: true);
        level.RectTransform.Stretch();
        // The manager keeps this text and can write the current level into it.
        m.LevelTxt = level;

        // the route: start, stop and flag, with the bicycle moving along it
        var bar = Theme.Panel(t, "RouteBar", new Color(0, 0, 0, 0.35f), 12f);
        bar.RaycastTarget = false;
        bar.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0, -108f), new Vector2(520f, 24f));
        // Grows from the left by its fill amount, starting empty, and lies 3 inside the bar on all
        // sides.
        var fill = Theme.Panel(bar.Transform, "RouteFill", ToonArt.Mint, 12f);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RectTransform.Stretch(3f, 3f, 3f, 3f);
        var track = Theme.Node(bar.Transform, "Track");
        track.Stretch();
        RectTransform Marker(string name, SpriteShape shape, Color color, float size)
        {
            // Pins the icon's centre to the left end of the track, halfway up. The local function
            // uses the track declared above it, so markers cannot be made before the track exists.
            var icon = Theme.Icon(track.Transform, name, shape, color);
            icon.RectTransform.AnchorMin = icon.RectTransform.AnchorMax = new Vector2(0, 0.5f);
            icon.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            icon.RectTransform.SizeDelta = new Vector2(size, size);
            icon.RectTransform.AnchoredPosition = Vector2.Zero;
            return icon.RectTransform;
        }
        var stop = Marker("StopMark", SpriteShape.Hand, ToonArt.Sun, 40f);
        var flag = Marker("FlagMark", SpriteShape.Star, ToonArt.Sun, 44f);
        // The flag moves to the right end by changing its anchors alone. It stays there whatever
        // the width of the track, and so is not passed to RouteProgress.
        flag.AnchorMin = flag.AnchorMax = new Vector2(1, 0.5f);
        var dot = Marker("BikeMark", SpriteShape.Circle, ToonArt.Coral, 34f);
        var dotRing = Theme.Icon(dot.Transform, "Ring", SpriteShape.Ring, ToonArt.White);
        dotRing.RectTransform.Stretch(-4f, -4f, -4f, -4f);
        // RouteProgress sits on the bar and receives the parts that change during a ride; they
        // must be its own track, markers and fill, made above.
        var route = bar.GameObject.AddComponent<RouteProgress>();
        route.track = track;
        route.bike = dot;
        route.stopMark = stop;
        route.fill = fill;

        // the hold-to-ride button
        var rim = Theme.Icon(t, "RideRim", SpriteShape.Circle, ToonArt.White);
        // The rim is made before the button so that it lies behind it. The two are concentric: the
        // rim is 236 wide at 46 from the edge, the button 212 at 58, which leaves a ring of 12 all
        // round. Change one size or offset and the others must follow.
        rim.RectTransform.Place(TextAnchor.LowerRight, new Vector2(-46f, 36f), new Vector2(236f, 236f));
        var button = Theme.Node(t, "PressedState", TextAnchor.LowerRight, new Vector2(-58f, 48f), new Vector2(212f, 212f));
        var face = button.GameObject.AddComponent<Image>();
        face.Sprite = SpriteShape.Circle;
        face.Color = ToonArt.Mint;
        var arrow = Theme.Icon(button.Transform, "Icon", SpriteShape.ArrowUp, ToonArt.White);
        arrow.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, 22f), new Vector2(90f, 90f));
        var label = Theme.Label(button.Transform, "Label", "HOLD TO RIDE", 24f, ToonArt.White, bold: true);
        label.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, -48f), new Vector2(190f, 40f));
        // The press is handled by RideButton, which also gets the face, rim and label. The manager
        // stores the button's object, not this component.
        var ride = button.GameObject.AddComponent<RideButton>();
        ride.face = face;
        ride.rim = rim;
        ride.label = label;
        m.PlayerButton = button.GameObject;

        var hint = Theme.Panel(t, "Hint", new Color(0, 0, 0, 0.35f), 22f);
        hint.RaycastTarget = false;
        hint.RectTransform.Place(TextAnchor.LowerLeft, new Vector2(30f, 30f), new Vector2(520f, 56f));
        var hintText = Theme.Label(hint.Transform, "HintText", "Let go to stop, ride through the gaps!", 24f, ToonArt.White, bold: true);
        hintText.RectTransform.Stretch(16f, 0, 16f, 0);
    }

    private static void BuildFade(Transform root, ToonishGameManger m)
    {
        // The veil starts with an alpha of 0 and takes no presses, so the buttons beneath still
        // work during a flash.
        var veil = Theme.Cover(root, "FadePanel", new Color(1f, 0.98f, 0.9f, 0f));
        veil.RaycastTarget = false;
        // a ring of sparkles around the bicycle, turning as the flash comes and goes
        var burst = Theme.Node(veil.Transform, "Burst", TextAnchor.MiddleCenter, new Vector2(0, -40f), new Vector2(420f, 420f));
        for (int i = 0; i < 8; i++)
        {
            // Eight stars 45 degrees apart on a circle of radius 180; star 2, for example, lands
            // at (0, 180). Even ones are larger and yellow, odd ones smaller and white.
            float a = i * MathF.Tau / 8f;
            var sparkle = Theme.Icon(burst.Transform, "Sparkle" + i, SpriteShape.Star, i % 2 == 0 ? ToonArt.Sun : ToonArt.White);
            float size = i % 2 == 0 ? 46f : 30f;
            sparkle.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(MathF.Cos(a) * 180f, MathF.Sin(a) * 180f), new Vector2(size, size));
        }
        // FadeFlash gets the veil, the ring of stars and a peak of 0.32. It sits on the veil's own
        // object, which is switched off here until the manager shows it.
        var flash = veil.GameObject.AddComponent<FadeFlash>();
        flash.veil = veil;
        flash.peak = 0.32f;
        flash.burst = burst;
        veil.GameObject.SetActive(false);
        m.FadePanel = veil.GameObject;
    }

    private static void BuildFirst(Transform root, ToonishGameManger m)
    {
        // The dialog's title doubles as the level text: it is found by its path, renamed and given
        // to the manager. The lookup must come before the renaming, as the path uses the old name.
        var card = Dialog(root, "FirstPanel", "LEVEL 01", new Vector2(700f, 470f), ToonArt.Coral, out var panel);
        var firstTitle = card.Transform.Find("TitleRibbon/Title")!.GameObject;
        firstTitle.Name = "FirstLevelTxt";
        m.FirstLevelTxt = firstTitle.GetComponent<Text>();
        // Starts empty; the manager holds the reference and can fill in the level's name.
        m.LevelNameTxt = Line(card.Transform, "LevelNameTxt", "", 38f, new Vector2(0, 120f), 620f, ToonArt.Tangerine, bold: true);
        string[] steps =
        {
            "Hold the big button to ride.",
            "Pick up your passenger at the stop.",
            "Let go to wait for a gap in the traffic.",
            "Bring them home to the finish flag!",
        };
        for (int i = 0; i < steps.Length; i++)
        {
            // Rows lie 46 apart from 58 downwards: 58, 12, -34 and -80. A fifth step would land at
            // -126, near the buttons at the card's bottom.
            float y = 58f - i * 46f;
            var num = Theme.Icon(card.Transform, "Step" + i, SpriteShape.Circle, i % 2 == 0 ? ToonArt.Mint : ToonArt.Sky);
            num.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(-270f, y), new Vector2(36f, 36f));
            // The invariant culture keeps the digits the same in every language setting.
            var n = Theme.Label(num.Transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 22f, ToonArt.White, bold: true);
            n.RectTransform.Stretch();
            var s = Theme.Label(card.Transform, "StepText" + i, steps[i], 27f, Theme.TextDark, TextAnchor.MiddleLeft);
            s.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(40f, y), new Vector2(560f, 40f));
        }
        // The button objects carry the names of the manager's methods they call, here and in the
        // other dialogs.
        Theme.Button(card.Transform, "OnTapPlay", "PLAY", m.OnTapPlay, ButtonStyle.Primary, SpriteShape.Play)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(110f, 34f), new Vector2(280f, Theme.ButtonHeight));
        Theme.Button(card.Transform, "OnTapHome", "HOME", m.OnTapHome, ButtonStyle.Secondary, SpriteShape.Home)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-180f, 34f), new Vector2(240f, Theme.ButtonHeight));
        panel.SetActive(false);
        m.FirstPanel = panel;
    }

    private static void BuildPause(Transform root, ToonishGameManger m)
    {
        // Holds the coin counter, the volume slider and the buttons to resume, restart or go home,
        // and hands the manager the counter's text, the slider and the panel.
        var card = Dialog(root, "PausePanel", "PAUSED", new Vector2(580f, 500f), ToonArt.Sky, out var panel);
        var coins = Theme.CoinCounter(card.Transform, "PauseCoins", "CashPauseTxt");
        // CoinCounter returns the text inside the counter, so it is the parent that has to be
        // placed; placing the text would move it out of its frame. The win and fail dialogs do the
        // same.
        coins.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Place(TextAnchor.UpperCenter, new Vector2(0, -84f), new Vector2(220f, 58f));
        m.CashPauseTxt = coins;
        var speaker = Theme.Icon(card.Transform, "Volume", SpriteShape.SpeakerOn, ToonArt.Ink);
        speaker.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(-200f, -172f), new Vector2(48f, 48f));
        var slider = Theme.Slider(card.Transform, "sliders", 1f);
        slider.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(30f, -176f), new Vector2(360f, 36f));
        // The listener ignores the new value and passes the slider itself, which OnSoundChange
        // takes. It is added after the slider was made with its value of 1, so making the slider
        // does not call it.
        slider.OnValueChanged.AddListener(_ => m.OnSoundChange(slider));
        m.sliders = slider;
        Theme.Button(card.Transform, "OnTapResume", "RESUME", m.OnTapResume, ButtonStyle.Primary, SpriteShape.Play)
            .RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0, -250f), new Vector2(340f, Theme.ButtonHeight));
        Theme.Button(card.Transform, "OnTapRestart", "RESTART", m.OnTapRestart, ButtonStyle.Secondary, SpriteShape.Restart)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-125f, 34f), new Vector2(230f, Theme.ButtonHeight));
        Theme.Button(card.Transform, "OnTapHome", "HOME", m.OnTapHome, ButtonStyle.Danger, SpriteShape.Home)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(125f, 34f), new Vector2(230f, Theme.ButtonHeight));
        // Adds the shared extras to the finished card, and gets the panel as well, before the
        // panel is switched off.
        PauseExtras.Attach(panel, card, KeyHintBar.Toon);
        panel.SetActive(false);
        m.PausePanel = panel;
    }

    private static void BuildComplete(Transform root, ToonishGameManger m)
    {
        // Shows the stars, the reward beside the coin total, and three ways on: home, replay or
        // next.
        var card = Dialog(root, "CompletePanel", "WELL DONE!", new Vector2(640f, 500f), ToonArt.Mint, out var panel);
        for (int i = 0; i < 3; i++)
        {
            var star = Theme.Icon(card.Transform, "Star" + i, SpriteShape.Star, ToonArt.Sun);
            // The middle star is larger and higher than its neighbours, which stand 120 to either
            // side. The pulse speeds of 2.2, 2.5 and 2.8 keep the three from beating in step.
            float size = i == 1 ? 110f : 84f;
            star.RectTransform.Place(TextAnchor.UpperCenter, new Vector2((i - 1) * 120f, i == 1 ? -74f : -92f), new Vector2(size, size));
            var pulse = star.GameObject.AddComponent<UiPulse>();
            pulse.amount = 0.08f;
            pulse.speed = 2.2f + i * 0.3f;
        }
        Line(card.Transform, "Message", "Your passenger made it home!", 30f, new Vector2(0, 30f), 580f, bold: true);
        var reward = Theme.Panel(card.Transform, "Reward", ToonArt.Sun, 26f);
        reward.RaycastTarget = false;
        reward.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(-130f, -34f), new Vector2(210f, 58f));
        var coin = Theme.Icon(reward.Transform, "Coin", SpriteShape.Coin, ToonArt.Tangerine);
        coin.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(12f, 0), new Vector2(40f, 40f));
        var rewardText = Theme.Label(reward.Transform, "RewardTxt", "+100", 30f, Theme.TextDark, TextAnchor.MiddleLeft, bold: true);
        rewardText.RectTransform.Stretch(60f, 0, 10f, 0);
        // The manager can write another reward here; longer text shrinks from 30 down to 14 to
        // stay inside the badge, right of the coin.
        rewardText.BestFit = true;
        rewardText.MinSize = 14f;
        rewardText.MaxSize = 30f;
        m.RewardTxt = rewardText;
        var coins = Theme.CoinCounter(card.Transform, "WinCoins", "CashWinTxt");
        coins.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Place(TextAnchor.MiddleCenter, new Vector2(130f, -34f), new Vector2(220f, 58f));
        m.CashWinTxt = coins;
        // Has an icon and no label, which keeps it narrow enough for three buttons in a row: they
        // reach from -270 to -160, -145 to 75 and 80 to 280 on a card 640 wide.
        Theme.Button(card.Transform, "OnTapHome", "", m.OnTapHome, ButtonStyle.Secondary, SpriteShape.Home)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-215f, 34f), new Vector2(110f, Theme.ButtonHeight));
        Theme.Button(card.Transform, "OnTapRestart", "REPLAY", m.OnTapRestart, ButtonStyle.Secondary, SpriteShape.Restart)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-35f, 34f), new Vector2(220f, Theme.ButtonHeight));
        Theme.Button(card.Transform, "OnTapNext", "NEXT", m.OnTapNext, ButtonStyle.Primary, SpriteShape.ArrowRight)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(180f, 34f), new Vector2(200f, Theme.ButtonHeight));
        panel.SetActive(false);
        m.CompletePanel = panel;
    }

    private static void BuildFail(Transform root, ToonishGameManger m)
    {
        // Built like the win dialog, but without a reward or a next button: the ways on are home
        // and another try.
        var card = Dialog(root, "FailPanel", "OOPS! CRASH!", new Vector2(620f, 460f), ToonArt.Coral, out var panel);
        var bump = Theme.Icon(card.Transform, "Bump", SpriteShape.Star, ToonArt.Tangerine);
        bump.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0, -70f), new Vector2(96f, 96f));
        bump.GameObject.AddComponent<UiPulse>().amount = 0.12f;
        Line(card.Transform, "Message", "Traffic got in the way!", 32f, new Vector2(0, 26f), 560f, bold: true);
        Line(card.Transform, "Advice", "Let go to stop, then ride through a gap.", 24f, new Vector2(0, -14f), 560f, Theme.TextDark);
        var coins = Theme.CoinCounter(card.Transform, "FailCoins", "CashFailTxt");
        coins.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Place(TextAnchor.MiddleCenter, new Vector2(0, -66f), new Vector2(220f, 54f));
        m.CashFailTxt = coins;
        Theme.Button(card.Transform, "OnTapHome", "HOME", m.OnTapHome, ButtonStyle.Secondary, SpriteShape.Home)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-135f, 34f), new Vector2(220f, Theme.ButtonHeight));
        Theme.Button(card.Transform, "OnTapRestart", "TRY AGAIN", m.OnTapRestart, ButtonStyle.Primary, SpriteShape.Restart)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(125f, 34f), new Vector2(260f, Theme.ButtonHeight));
        panel.SetActive(false);
        m.FailPanel = panel;
    }

    private static void BuildError(Transform root, ToonishGameManger m)
    {
        // For a level whose file was rejected. Home is the one button here, since such a level has
        // no content to play or restart.
        var card = Dialog(root, "ErrorPanel", "LEVEL NOT FOUND", new Vector2(760f, 420f), ToonArt.Grape, out var panel);
        Line(card.Transform, "Message", "This level's file could not be read:", 28f, new Vector2(0, 80f), 680f, bold: true);
        var error = Theme.Label(card.Transform, "ErrorTxt", "", 22f, Theme.TextDark);
        // Room for several wrapped lines, because a message from ToonishLevelException names the
        // file, the field, the allowed range and the value found.
        error.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, -10f), new Vector2(680f, 120f));
        error.Wrap = true;
        m.ErrorTxt = error;
        Theme.Button(card.Transform, "OnTapHome", "HOME", m.OnTapHome, ButtonStyle.Primary, SpriteShape.Home)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0, 34f), new Vector2(260f, Theme.ButtonHeight));
        panel.SetActive(false);
        m.ErrorPanel = panel;
    }
}
