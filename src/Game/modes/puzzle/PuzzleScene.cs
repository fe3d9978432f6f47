/*
 * Builds the puzzle scene's object tree in code and wires it up. Build registers the templates
 * first, because the ball is then loaded by name, and goes on to the manager, camera, loader,
 * sounds and interface. The interface helpers take the manager, hook its methods to their buttons
 * and store the objects it needs in its fields, so it must exist before they run. The level itself
 * is not made here: PuzzleLevelLoader asks the manager for it once the scene starts. ParOf and
 * ShowParOn stand apart from Build; they serve the menu's level grid and share a cached table of
 * pars.
 */
using System.Globalization;
using Game.Modes.Puzzle;

namespace Game.Modes.Puzzle;

/// <summary>
/// The puzzle scene, "PuzzleMode": a portrait board seen by an orthographic camera, the manager, the
/// sounds, and the interface (the level title, pause, settings and hint buttons, the pause, settings,
/// loading and completed panels, the help screens of the first levels and the error dialog).
/// The sixty levels are resources named "PuzzleLevel0" … "PuzzleLevel59", built from content/puzzle
/// when first asked for.
/// </summary>
public static class PuzzleScene
{
    public const string SceneName = PuzzleGameManager.SceneName;
    public const string BallResource = "PuzzleBall";

    /// <summary>Makes the level and ball templates loadable by name (once per engine).</summary>
    public static void RegisterResources(Runtime runtime)
    {
        var res = runtime.Resources;
        // The Has checks make a repeated call harmless: a name that is already registered keeps
        // its template, so Build can call this each time the scene opens.
        if (!res.Has(BallResource)) res.Register(BallResource, PuzzleLevelBuilder.BuildBall);
        for (int i = 0; i < PuzzleLevelFile.LevelCount; i++)
        {
            string name = PuzzleGameManager.LevelResourcePrefix + i.ToString(CultureInfo.InvariantCulture);
            // The lambda needs its own copy: a for loop has one i for all its rounds, so a
            // template built after the loop would otherwise ask for level LevelCount, one past the
            // last.
            int index = i;
            if (!res.Has(name)) res.Register(name, () => PuzzleLevelBuilder.Build(PuzzleLevelFile.Load(index)));
        }
    }

    /// <summary>
    /// Null until the first ParOf call, then kept for the life of the process, so later changes to
    /// the level files do not show in it.
    /// </summary>
    private static int[]? pars;

    /// <summary>The par of a level (0-based), read from the level files once; 0 for a level that cannot be read.</summary>
    public static int ParOf(int level)
    {
        if (pars is null)
        {
            // The table is filled in a local and stored only when complete. If something other
            // than a PuzzleLevelException breaks the loop, pars stays null and the next call
            // starts again.
            var read = new int[PuzzleLevelFile.LevelCount];
            for (int i = 0; i < read.Length; i++)
            {
                // One bad file costs just its own entry: the 0 stored here makes ShowParOn leave
                // that level's caption alone.
                try { read[i] = PuzzleLevelFile.Load(i).Par; }
                catch (PuzzleLevelException) { read[i] = 0; }
            }
            pars = read;
        }
        // An index outside the table, such as -1 or LevelCount, gives 0 as well, so callers need
        // no range check of their own.
        return level >= 0 && level < pars.Length ? pars[level] : 0;
    }

    /// <summary>A level's button in the menu's grid: its caption shows the par, and a star once it was finished in par.</summary>
    public static void ShowParOn(GameObject gridItem, int level)
    {
        var caption = gridItem.Transform.Find("Caption")?.GameObject.GetComponent<Text>();
        int par = ParOf(level);
        // Without a direct child called "Caption" that holds a Text, or without a known par, the
        // grid item stays as it was, with neither par nor star.
        if (caption is null || par <= 0) return;
        caption.Value = "PAR " + par.ToString(CultureInfo.InvariantCulture);
        if (!PuzzleGameManager.SolvedInPar(level)) return;
        var star = Theme.Icon(caption.Transform, "ParStar", SpriteShape.Star, Theme.Gold);
        star.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(14f, 0f), new Vector2(26f, 26f));
        // The star is decoration on top of a button, so it must not take the press meant for the
        // level.
        star.RaycastTarget = false;
    }

    public static void Build(Scene scene)
    {
        var runtime = Runtime.Current;
        // Must come before the ball is loaded below, since that load finds the template by the
        // name registered here.
        RegisterResources(runtime);

        // the manager comes first: it picks and spawns the level before anything else wakes
        var managerGo = new GameObject("PuzzleGameManager");
        var manager = managerGo.AddComponent<PuzzleGameManager>();
        manager.ballPrefab = runtime.Resources.Load(BallResource);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        // With the camera at z = -10, the hint layer at -0.2 lies 9.8 units away and the board
        // picture at 1.5 lies 11.5 away. Both fall inside the clip planes of 0.1 and 50 set below;
        // a layer moved outside that range would vanish.
        camGo.Transform.Position = new Vector3(0, 0, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 50f;
        manager.camera = cam;

        var loader = new GameObject("PuzzleLevelLoader").AddComponent<PuzzleLevelLoader>();
        // The loader's cameraColor is the one place to change the backdrop: it is applied here,
        // and the loader's Start applies it again when the scene runs.
        cam.BackgroundColor = loader.cameraColor;

        BuildSounds();
        BuildInterface(manager);
    }

    /// <summary>
    /// Puts one AudioSource on its own child object, silent until code plays it. The loop flag also
    /// changes how PuzzleSoundManager.PlaySound treats it: a looping source that is already playing
    /// is left alone, while a one-shot is played again.
    /// </summary>
    private static AudioSource Source(Transform parent, string name, AudioClip clip, float volume, bool loop = false)
    {
        var go = new GameObject(name, parent);
        var a = go.AddComponent<AudioSource>();
        a.Clip = clip;
        a.Volume = volume;
        a.Loop = loop;
        a.PlayOnAwake = false;
        return a;
    }

    private static void BuildSounds()
    {
        var go = new GameObject("PuzzleSoundManager");
        var s = go.AddComponent<PuzzleSoundManager>();
        var t = go.Transform;
        s.moveTileSound = Source(t, "moveTileSound", PuzzleSounds.TileKnock, 0.8f);
        // The three star chimes climb through a major chord (C, E, G), and StarSound picks them by
        // star index 0, 1 and 2, so their order here is the order in which the pitch rises.
        s.star1Sound = Source(t, "star1Sound", PuzzleSounds.Chime(1046.5f), 0.7f);
        s.star2Sound = Source(t, "star2Sound", PuzzleSounds.Chime(1318.5f), 0.7f);
        s.star3Sound = Source(t, "star3Sound", PuzzleSounds.Chime(1568f), 0.7f);
        s.pathCompletedSound = Source(t, "pathCompletedSound", PuzzleSounds.PathCompleted, 0.7f);
        s.hintSound = Source(t, "hintSound", PuzzleSounds.Hint, 0.6f);
        s.scoreSound = Source(t, "scoreSound", PuzzleSounds.Chime(1760f, 0.3f), 0.6f);
        s.goalSound = Source(t, "goalSound", PuzzleSounds.Goal, 0.8f);
        s.clickSound = Source(t, "clickSound", PuzzleSounds.Click, 0.5f);
        s.music = Source(t, "music", PuzzleSounds.Music, 0.45f, loop: true);
        s.music2 = Source(t, "music2", PuzzleSounds.Music2, 0.35f, loop: true);
        var ambience = new List<GameObject>();
        // The same index picks both the name and the clip, so this order must match the kinds of
        // PuzzleSounds.Ambience: 0 birds, 1 brook, 2 breeze.
        string[] names = { "Birds", "Brook", "Breeze" };
        for (int i = 0; i < names.Length; i++)
        {
            var a = Source(t, names[i], PuzzleSounds.Ambience(i), 0.3f, loop: true);
            // an ambience starts itself when it is switched on; the manager mutes it while sound is off
            a.PlayOnAwake = true;
            // All three start switched off, because PuzzleSoundManager.OnEnable switches on a
            // single one, drawn at random from Sounds.
            a.GameObject.SetActive(false);
            ambience.Add(a.GameObject);
        }
        s.Sounds = ambience.ToArray();
    }

    // ---- interface -----------------------------------------------------------------------------

    private static void BuildInterface(PuzzleGameManager manager)
    {
        var canvas = Theme.Canvas("Canvas");
        var root = canvas.Transform;

        // the top bar: pause, the level title, settings
        var bar = Theme.Node(root, "TopBar");
        bar.StretchHorizontally(1f, 150f);
        Theme.IconButton(bar.Transform, "OnTapPauseButton", SpriteShape.Pause, manager.OnTapPauseButton)
            .RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(36f, -6f), new Vector2(96f, 96f));
        Theme.IconButton(bar.Transform, "OnTapSettingButton", SpriteShape.Gear, manager.OnTapSettingButton)
            .RectTransform.Place(TextAnchor.MiddleRight, new Vector2(-36f, -6f), new Vector2(96f, 96f));
        var title = Theme.Label(bar.Transform, "levelText", "Level 01", 58f, Theme.TextLight, bold: true);
        title.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, -6f), new Vector2(380f, 90f));
        manager.levelText = title;

        // under the title: the level's par and the moves so far, with a star once the level was done in par
        var par = Theme.Label(root, "ParText", "", Theme.BodySize, Theme.Gold, bold: true);
        par.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0, -150f), new Vector2(520f, 50f));
        par.RaycastTarget = false;
        manager.parText = par;
        var badge = Theme.Icon(root, "ParBadge", SpriteShape.Star, Theme.Gold);
        // The x of -250 puts the badge at the left end of the par line, which is 520 wide and so
        // begins at -260. Widening that text means moving the badge too.
        badge.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(-250f, -150f), new Vector2(44f, 44f));
        badge.RaycastTarget = false;
        badge.GameObject.SetActive(false);
        manager.parBadge = badge.GameObject;

        // the hint button: a rewarded video, then the markers light up along the solution
        var hint = Theme.Button(root, "Hint-Button", "", () => { }, ButtonStyle.Gold, SpriteShape.Video);
        hint.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0, 70f), new Vector2(340f, 100f));
        var hintText = Theme.Label(hint.Transform, "Text", "Hint (10)", Theme.ButtonTextSize, Theme.TextDark, bold: true);
        hintText.RectTransform.Stretch(70f, 4f, 16f, 4f);
        // The button's own icon is looked up by name and moved to the left to make room for the
        // caption. If there is no child called "Icon", the placing is skipped.
        var hintIcon = hint.Transform.Find("Icon")?.GameObject.GetComponent<RectTransform>();
        hintIcon?.Place(TextAnchor.MiddleLeft, new Vector2(24f, 0), new Vector2(48f, 48f));
        var adLoading = Theme.LoadingScreen(root, "AdloadingPanel", "LOADING VIDEO", new[] { "A short video, then the hint lights the way." }, opaque: false);
        adLoading.SetActive(false);
        var video = hint.GameObject.AddComponent<PlayVideoAd>();
        video.AdloadingPanel = adLoading;
        video.rewardName = "hint";
        // The button was made with an empty handler because the real one needs the PlayVideoAd
        // component, which sits on the button and so could be added only after it. The placeholder
        // is cleared before the real handler goes on.
        hint.OnClick.RemoveAllListeners();
        hint.OnClick.AddListener(() =>
        {
            PuzzleGameManager.PlayClick();
            video.ShowAdPanel("hint");
        });

        // undo and redo beside the hint button (Ctrl+Z, Ctrl+Y by default)
        Theme.IconButton(root, "OnTapUndo", SpriteShape.ArrowLeft, manager.OnTapUndo)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-250f, 70f), new Vector2(100f, 100f));
        Theme.IconButton(root, "OnTapRedo", SpriteShape.ArrowRight, manager.OnTapRedo)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(250f, 70f), new Vector2(100f, 100f));

        BuildHelp(root, manager);
        manager.levelCompletedDialog = BuildCompletedDialog(root, manager);
        // The controller comes back through the out parameter because its loading panel is made
        // further down. The manager and the controller must end up holding the same pause,
        // settings and loading objects, or one would switch a panel the other does not know.
        var (pause, settings) = BuildPanels(root, manager, out var panels);
        manager.PausePanel = pause;
        manager.SettingPanel = settings;
        BuildGenericDialog(root, manager);

        var loading = Theme.LoadingScreen(root, "LoadingPanel");
        loading.SetActive(false);
        manager.LoadingPanel = loading;
        panels.LoadingPanel = loading;
    }

    private static (GameObject pause, GameObject settings) BuildPanels(Transform root, PuzzleGameManager manager, out GamePanelsController panels)
    {
        var controllerGo = new GameObject("GamePanelsController", root);
        controllerGo.AddComponent<RectTransform>();
        panels = controllerGo.AddComponent<GamePanelsController>();
        var controller = panels;

        // Theme.Dialog returns the card, which takes the contents, and hands out the whole dialog
        // object, which is what gets switched on and off. The buttons sit 110 units apart, at 90,
        // -20 and -130.
        var pauseCard = Theme.Dialog(root, "PausePanel", "PAUSED", new Vector2(560f, 560f), out var pause);
        var resume = Theme.Button(pauseCard.Transform, "OnTapResumeButton", "RESUME", manager.OnTapResumeButton, ButtonStyle.Primary, SpriteShape.Play);
        resume.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, 90f), new Vector2(420f, Theme.ButtonHeight));
        // Restart and main menu go to the panels controller here, whereas the completed dialog
        // sends the same two actions to the manager. A change to either action has to consider
        // both routes.
        var restart = Theme.Button(pauseCard.Transform, "OnTapRestart", "RESTART", controller.OnTapRestart, ButtonStyle.Secondary, SpriteShape.Restart);
        restart.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, -20f), new Vector2(420f, Theme.ButtonHeight));
        var home = Theme.Button(pauseCard.Transform, "LoadHomeScene", "MAIN MENU", controller.LoadHomeScene, ButtonStyle.Danger, SpriteShape.Home);
        home.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, -130f), new Vector2(420f, Theme.ButtonHeight));
        PauseExtras.Attach(pause, pauseCard, KeyHintBar.Puzzle);
        pause.SetActive(false);

        var settingsCard = Theme.Dialog(root, "SettingPanel", "SETTINGS", new Vector2(560f, 460f), out var settings);
        var soundRow = Theme.Label(settingsCard.Transform, "SoundLabel", "Sound and music", Theme.BodySize, Theme.TextLight, TextAnchor.MiddleLeft);
        soundRow.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(-60f, 40f), new Vector2(320f, 60f));
        var soundButton = Theme.IconButton(settingsCard.Transform, "ToggleSoundButton", SpriteShape.SpeakerOn, () => { }, ButtonStyle.Secondary);
        soundButton.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(170f, 40f), new Vector2(100f, 100f));
        var sound = soundButton.GameObject.AddComponent<SoundButton>();
        sound.icon = soundButton.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
        // As with the hint button, the handler belongs to a component on the button itself, so the
        // empty one given at creation is replaced once SoundButton exists.
        soundButton.OnClick.RemoveAllListeners();
        soundButton.OnClick.AddListener(sound.ToggleSoundButton);
        var close = Theme.Button(settingsCard.Transform, "OnTapCloseSettingButton", "CLOSE", manager.OnTapCloseSettingButton, ButtonStyle.Primary, SpriteShape.Check);
        close.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0, 40f), new Vector2(360f, Theme.ButtonHeight));
        settings.SetActive(false);

        controller.PausePanel = pause;
        controller.SettingPanel = settings;
        return (pause, settings);
    }

    private static GameObject BuildCompletedDialog(Transform root, PuzzleGameManager manager)
    {
        var card = Theme.Dialog(root, "LevelCompletedDialog", "LEVEL COMPLETE!", new Vector2(620f, 720f), out var dialogGo);
        var dialog = dialogGo.AddComponent<LevelCompletedDialog>();
        dialog.star = UiSprite.FromTexture(PuzzleArt.StarFull);
        // Has to be set before the loop below, which gives each star image this empty sprite to
        // begin with.
        dialog.emptyStar = UiSprite.FromTexture(PuzzleArt.StarEmpty);

        var row = Theme.Node(card.Transform, "Stars", TextAnchor.UpperCenter, new Vector2(0, -110f), new Vector2(560f, 200f));
        // The three arrays run in step, one entry per star from left to right. The middle star is
        // larger (180 against 150) and 30 units higher. It reaches from -90 to 90 while its
        // neighbours begin at -95 and 95, so a gap of 5 remains on each side.
        float[] x = { -170f, 0f, 170f };
        float[] y = { -20f, 10f, -20f };
        float[] size = { 150f, 180f, 150f };
        for (int k = 0; k < 3; k++)
        {
            var img = UiBuilder.Image(row.Transform, "Star" + (k + 1), Color.White, dialog.emptyStar, size: new Vector2(size[k], size[k]));
            img.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(x[k], y[k]), new Vector2(size[k], size[k]));
            img.PreserveAspect = true;
            // The tag tells the stars apart, so StarTags must keep the same left-to-right order as
            // the arrays above.
            img.GameObject.Tag = LevelCompletedDialog.StarTags[k];
            var burstGo = new GameObject("StarBurst", img.Transform);
            burstGo.AddComponent<RectTransform>().Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(10f, 10f));
            var burst = burstGo.AddComponent<StarBurst>();
            burst.spark = UiSprite.FromTexture(PuzzleArt.Spark);
        }

        var note = Theme.Label(card.Transform, "message", "The ball made it home!", Theme.BodySize, Theme.TextMuted);
        note.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, 10f), new Vector2(540f, 50f));
        dialog.message = note;
        var next = Theme.Button(card.Transform, "PlayNextLevel", "NEXT LEVEL", manager.PlayNextLevel, ButtonStyle.Primary, SpriteShape.ArrowRight);
        next.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0, 170f), new Vector2(440f, Theme.ButtonHeight));
        var again = Theme.Button(card.Transform, "OnTapRestart", "REPLAY", manager.OnTapRestart, ButtonStyle.Secondary, SpriteShape.Restart);
        // Replay and menu share a row: centred at -112 and 112 with a width of 210, they leave a
        // gap of 14 and span 434 together, just under the 440 of the button above them.
        again.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-112f, 50f), new Vector2(210f, Theme.ButtonHeight));
        var home = Theme.Button(card.Transform, "LoadHomeScene", "MENU", manager.LoadHomeScene, ButtonStyle.Ghost, SpriteShape.Home);
        home.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(112f, 50f), new Vector2(210f, Theme.ButtonHeight));

        // it stays off until the ball is home: the first time it wakes, it raises the level frontier
        dialogGo.SetActive(false);
        return dialogGo;
    }

    /// <summary>
    /// Builds the error dialog: the GenericDialog component sits on the full-screen cover, while
    /// its tag goes on the card inside. Unlike the pause and completed dialogs, it is not switched
    /// off here, and its "Text" label starts empty.
    /// </summary>
    private static void BuildGenericDialog(Transform root, PuzzleGameManager manager)
    {
        var frame = Theme.Cover(root, "genericDialog", Theme.Scrim);
        frame.GameObject.AddComponent<GenericDialog>();
        var card = Theme.Panel(frame.Transform, "LevelError", Theme.Night, 28f);
        card.GameObject.Tag = GenericDialog.DialogTag;
        card.OutlineColor = Theme.Danger;
        card.OutlineThickness = 3f;
        card.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(640f, 620f));
        var head = Theme.Label(card.Transform, "Title", "THIS LEVEL CANNOT BE OPENED", 36f, Theme.Danger, bold: true);
        head.RectTransform.StretchHorizontally(1f, 70f, -30f, 24f, 24f);
        var text = Theme.Label(card.Transform, "Text", "", Theme.SmallSize, Theme.TextLight);
        text.RectTransform.Stretch(36f, 150f, 36f, 110f);
        text.Wrap = true;
        var home = Theme.Button(card.Transform, "LoadHomeScene", "MAIN MENU", manager.LoadHomeScene, ButtonStyle.Primary, SpriteShape.Home);
        home.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0, 40f), new Vector2(400f, Theme.ButtonHeight));
    }

    /// <summary>Help screens for levels 0–2, read from those levels' files; a level whose file is bad gets none.</summary>
    private static void BuildHelp(Transform root, PuzzleGameManager manager)
    {
        // The length of the manager's array sets how many levels are tried. A level that cannot be
        // read, or that has no help pages, leaves its entry untouched.
        for (int level = 0; level < manager.levelHelp.Length; level++)
        {
            PuzzleLevelData data;
            try { data = PuzzleLevelFile.Load(level); }
            catch (PuzzleLevelException) { continue; }
            if (data.Help.Count == 0) continue;
            GameObject? next = null;
            // Pages are made from last to first because each one needs a reference to the page
            // after it. With three pages for level 0, "levelHelp0.2" is made first with no
            // successor, then "levelHelp0.1" pointing to it, then "levelHelp0", which ends up in
            // next as the head of the chain.
            for (int page = data.Help.Count - 1; page >= 0; page--)
            {
                var go = HelpPage(root, $"levelHelp{level}" + (page == 0 ? "" : "." + page.ToString(CultureInfo.InvariantCulture)), data.Help[page], first: page == 0);
                // The null-forgiving lookup relies on HelpPage adding a component that is a
                // HelpScreen, whichever of its two branches it takes.
                go.GetComponent<HelpScreen>()!.NextHelp = next;
                go.SetActive(false);
                next = go;
            }
            manager.levelHelp[level] = next;
        }
    }

    private static GameObject HelpPage(Transform root, string name, PuzzleHelpPage page, bool first)
    {
        // a light scrim that catches the press, so dismissing the help does not also move a tile
        var cover = Theme.Cover(root, name, new Color(0.02f, 0.05f, 0.1f, 0.45f));
        var go = cover.GameObject;
        go.AddComponent<UiPanel>();
        // The first page and the follow-up pages carry different components, so a page's place in
        // the chain is fixed when it is built.
        if (first) go.AddComponent<HelpObject>(); else go.AddComponent<helpNext>();
        var card = Theme.Panel(go.Transform, "Card", Theme.Night, 26f);
        card.OutlineColor = Theme.Accent;
        card.OutlineThickness = 3f;
        // The card lets presses through, so a tap on it lands on the cover behind, like a tap
        // anywhere else on the screen.
        card.RaycastTarget = false;
        // over the foot of the screen, where the hint button waits, clear of the board
        card.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0, 36f), new Vector2(660f, 200f));
        var text = Theme.Label(card.Transform, "Text", page.Text, Theme.BodySize + 2f, Theme.TextLight, bold: true);
        text.RectTransform.Stretch(28f, 44f, 28f, 16f);
        text.Wrap = true;
        var tap = Theme.Label(card.Transform, "TapToContinue", "Tap to continue", Theme.SmallSize, Theme.TextMuted);
        tap.RectTransform.StretchHorizontally(0f, 36f, 10f, 20f, 20f);
        // A page that names no cell gets neither hand nor pointer. Otherwise only the hand's size
        // is set here; HelpPointer receives the hand together with the board column and row it
        // belongs to.
        if (page.Cell is { } cell)
        {
            var hand = Theme.Icon(go.Transform, "Hand", SpriteShape.Hand, Theme.Gold);
            hand.RectTransform.SizeDelta = new Vector2(96f, 96f);
            var pointer = go.AddComponent<HelpPointer>();
            pointer.column = cell.Column;
            pointer.row = cell.Row;
            pointer.hand = hand.RectTransform;
        }
        return go;
    }
}
