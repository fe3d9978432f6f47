/*
 * Builds the whole main menu in code: a 3D backdrop, a shop stage and showroom, and a UI canvas,
 * all tied together by one MainMenuManager. Build is the entry point and calls the other builders
 * in a fixed order; they create objects, hide what should not show at first, and store references
 * in the manager's fields. Those fields are the shared state, and later builders read what earlier
 * ones put there. Once Build returns, the attached components and the click handlers, most of
 * which forward to the manager, do the work. The Bicycles table feeds models, prices and names
 * alike, so one index links all those arrays.
 */
using System.Globalization;

namespace Game;

/// <summary>
/// Build index 1, "MainMenu": a dusk plaza with a bicycle riding round it behind the menu panels,
/// the mode and level panels, the bicycle shop with its turntable and showroom, and the small
/// panels (daily reward, exit, not enough coins, loading screens).
/// </summary>
public static class MainMenuScene
{
    public const string SceneName = "MainMenu";

    /// <summary>The shop's bicycles, in shop order (index = bicycle number).</summary>
    public static readonly (string Name, FrameStyle Style, Color Color, int Price)[] Bicycles =
    {
        ("SUNSET RACER", FrameStyle.Road, Color.FromHex("#FF9F1C"), 0),
        ("TRAIL BLAZER", FrameStyle.Mountain, Color.FromHex("#2EC4B6"), 1000),
        ("CITY CRUISER", FrameStyle.City, Color.FromHex("#E63946"), 1000),
        ("MIDNIGHT PRO", FrameStyle.Road, Color.FromHex("#6A4C93"), 2500),
        ("SUMMIT KING", FrameStyle.Mountain, Color.FromHex("#FFD166"), 5000),
    };

    /// <summary>The modes of the mode panel: button name, caption, blurb, colour, icon.</summary>
    private static readonly (string Button, string Mode, string Title, string Blurb, string Hex, SpriteShape Icon)[] Modes =
    {
        ("OnTapModeButton:OpenMode", "OpenMode", "OPEN WORLD", "Ride the city freely: deliveries, taxi rides and stunts.", "#2EC4B6", SpriteShape.Home),
        ("OnTapModeButton:OffroadMode", "OffroadMode", "OFFROAD", "Ten rough tracks from the start to the flag.", "#52B788", SpriteShape.ArrowUp),
        ("OnTapModeButton:DeadlyMode", "DeadlyMode", "DEADLY", "Ten levels full of traps. Mind your lives!", "#E63946", SpriteShape.Heart),
        ("OnTapModeButton:PuzzleMode", "PuzzleMode", "PUZZLE", "Slide and turn the tiles to build the track.", "#9B5DE5", SpriteShape.Star),
        ("ParkingJam", "", "PARKING JAM", "Swipe the cars out of a packed parking lot.", "#FFD166", SpriteShape.Square),
        ("OnTapModeButton:ToonishMode", "ToonishMode", "TOON RIDE", "Hold to ride a passenger through cartoon streets.", "#FF9F1C", SpriteShape.Play),
    };

    public const string MoreGamesUrl = ProjectLinks.MoreGames;

    /// <summary>
    /// LevelItem places items with these and BuildLevelPanel sizes the grid from them, so both
    /// follow a change. Five columns and two rows give 5 * 150 + 4 * 22 = 838 by 2 * 150 + 22 =
    /// 322. The page bar and page tabs below the grid use fixed offsets and do not follow.
    /// </summary>
    private const float ItemSize = 150f, ItemGap = 22f;

    /// <summary>
    /// The order matters. BuildWorld needs the click sound, BuildDailyPanel needs the daily button
    /// made by BuildMainPanel, and BuildLoadingScreens needs the reward script made by BuildShop.
    /// The last two are reached through null checks, so a wrong order would raise no error and just
    /// leave them unconnected. Order also sets layering on the canvas: later children draw over
    /// earlier ones, which puts the top bar above the panels, the quit and daily dialogs above the
    /// bar, and the loading screens on top.
    /// </summary>
    public static void Build(Scene scene)
    {
        var menuGo = new GameObject("MainMenuManager");
        var menu = menuGo.AddComponent<MainMenuManager>();
        menu.MoreAppsUrl = MoreGamesUrl;
        var click = menuGo.AddComponent<AudioSource>();
        click.Clip = ClipSynth.Click();
        // Without this the click would sound by itself as soon as the scene starts.
        click.PlayOnAwake = false;
        // Has to be set before BuildWorld, which hands this same source on to the showroom through
        // click(menu).
        menu.ButtonClickSound = click;

        var world = BuildWorld(scene, menu);

        var canvas = Theme.Canvas("Canvas");
        var root = canvas.Transform;

        BuildMainPanel(root, menu);
        BuildModePanel(root, menu);
        BuildLevelPanel(root, menu);
        BuildShop(root, menu, world);
        BuildTopBar(root, menu);
        BuildQuitPanel(root, menu);
        BuildDailyPanel(root, menu);
        BuildLoadingScreens(root, menu);
    }

    // ---- 3D ------------------------------------------------------------------------------------

    private sealed record World(GameObject ShopStage, GameObject BackdropBike);

    /// <summary>
    /// Builds three separate sets: the plaza round the origin, the shop stage at x = 40 and the
    /// showroom at x = 80. Trees reach x = 25 at most (centre 2 plus radius 23), so they stay out
    /// of the other two sets. The stage and the showroom are left inactive and their references go
    /// to the menu.
    /// </summary>
    private static World BuildWorld(Scene scene, MainMenuManager menu)
    {
        // dusk: a deep blue sky warming to orange at the horizon, with a light haze
        var settings = RenderSettings.For(scene);
        var sky = new SkyMaterial("Dusk")
        {
            TopColor = Color.FromHex("#1B2A4A"),
            HorizonColor = Color.FromHex("#F4A261"),
            BottomColor = Color.FromHex("#2B2D42"),
            Exponent = 0.5f,
            SunColor = new Color(1f, 0.85f, 0.6f),
            SunSize = 3f,
        };
        settings.Skybox = sky;
        settings.Fog = true;
        settings.FogColor = Color.FromHex("#C98D6B");
        // The plaza lies about 6 units from the camera and stays clear of the haze, while the
        // hills, 70 to 90 units down the z axis, fall in the middle of the fog range and fade
        // towards the horizon colour.
        settings.FogStartDistance = 30f;
        settings.FogEndDistance = 140f;
        settings.AmbientColor = new Color(0.42f, 0.45f, 0.58f);
        settings.AmbientGroundColor = new Color(0.25f, 0.22f, 0.2f);

        var camGo = new GameObject("Main Camera");
        camGo.Tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 46f;
        cam.FarClipPlane = 400f;
        camGo.Transform.Position = new Vector3(-0.1f, 1.5f, -4.1f);
        // LookAt works from the current position, so the position has to be set first. The same
        // holds for the shop camera and the showroom view points.
        camGo.Transform.LookAt(new Vector3(1.45f, 0.62f, 1.1f));

        var sunGo = new GameObject("Sun");
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.86f, 0.7f);
        sun.Intensity = 1.15f;
        sunGo.Transform.Rotation = Quat.Euler(24f, -35f, 0f);
        settings.Sun = sun;

        var backdrop = new GameObject("Backdrop");
        var b = backdrop.Transform;
        var grass = Mat("#2F5D50", 0.05f);
        var plaza = Mat("#5F6B80", 0.15f);
        var asphalt = Mat("#2B2D42", 0.15f);
        var paint = Mat("#F8F9FA", 0.3f);
        var trunk = Mat("#5C4033", 0.05f);
        var leaves = Mat("#3A7D44", 0.1f);
        var leavesDark = Mat("#2D6A4F", 0.1f);
        var hill = Mat("#24493D", 0.02f);
        var lampMetal = Mat("#343A40", 0.6f);
        // Unlit, so the bulbs keep their full colour at dusk. The lamps carry no Light component
        // and do not brighten the plaza around them.
        var lampGlow = new Material(Color.FromHex("#FFE8A3"), "LampGlow") { Unlit = true };

        Solid(b, "Ground", Meshes.Plane(240f, 240f, 4), new Vector3(0, 0, 0), Quaternion.Identity, Vector3.One, grass);
        // Middle of the plaza, the track, the lamps and the bicycle's circle. It is used both as a
        // local position under Backdrop and as a world position for lamps and the ride, which
        // agree only while Backdrop stays at the origin, unrotated and unscaled.
        var centre = new Vector3(2.0f, 0, 1.6f);
        // Shared by the track mesh, its painted lines and OrbitRide, so the bicycle stays on the
        // asphalt when it changes.
        const float rideRadius = 1.9f;
        Solid(b, "Plaza", Meshes.Cylinder(0.5f, 1f, 48), centre + new Vector3(0, 0.01f, 0), Quaternion.Identity, new Vector3(7.2f, 0.02f, 7.2f), plaza);
        // A ring squashed to 6% of its height, which turns the round tube into a nearly flat road.
        // The painted lines lie 0.36 to either side, at radii 1.54 and 2.26, and slightly higher
        // so they are not buried in the asphalt.
        Solid(b, "Track", Meshes.Torus(rideRadius, 0.34f, 64, 8), centre + new Vector3(0, 0.02f, 0), Quaternion.Identity, new Vector3(1f, 0.06f, 1f), asphalt);
        Solid(b, "TrackLineInner", Meshes.Torus(rideRadius - 0.36f, 0.02f, 64, 6), centre + new Vector3(0, 0.035f, 0), Quaternion.Identity, new Vector3(1f, 0.3f, 1f), paint);
        Solid(b, "TrackLineOuter", Meshes.Torus(rideRadius + 0.36f, 0.02f, 64, 6), centre + new Vector3(0, 0.035f, 0), Quaternion.Identity, new Vector3(1f, 0.3f, 1f), paint);

        // trees around the plaza, placed from a fixed pattern so every start looks the same
        var rnd = new Random(7);
        // Radius 0.5 and height 1 make this a unit mesh, so an object's scale reads directly as
        // its diameter and height, and one mesh serves trees of different sizes.
        var trunkMesh = Meshes.Cylinder(0.5f, 1f, 10);
        var cone = Meshes.Cone(0.5f, 1f, 14);
        for (int n = 0; n < 26; n++)
        {
            // Steps of about 0.242 radians plus at most 0.2 of jitter, so neighbouring trees never
            // swap order round the circle. The radius runs from 9 to 23, and the extra 6 on z
            // moves the ring's middle to z = 7.6, away from the camera.
            float a = n / 26f * MathF.Tau + (float)rnd.NextDouble() * 0.2f;
            float r = 9f + (float)rnd.NextDouble() * 14f;
            var p = centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r + 6f);
            // Straight towards the camera, radius 20 gives z = 7.6 - 20 = -12.4 and the tree is
            // dropped, while radius 10 gives -2.4 and it stays. A dropped tree has used two random
            // numbers but not the third for its height, so moving this limit also changes the
            // later trees and the hills.
            if (p.Z < -3f) continue; // keep the view from the camera open
            float h = 2.2f + (float)rnd.NextDouble() * 1.8f;
            var tree = new GameObject("Tree", b);
            tree.Transform.Position = p;
            // The centre sits at half the trunk's height, which puts its foot on the ground: for h
            // = 3 the trunk is 1.2 tall, centred at 0.6.
            Solid(tree.Transform, "Trunk", trunkMesh, new Vector3(0, h * 0.2f, 0), Quaternion.Identity, new Vector3(0.22f, h * 0.4f, 0.22f), trunk);
            Solid(tree.Transform, "Leaves", cone, new Vector3(0, h * 0.55f, 0), Quaternion.Identity, new Vector3(h * 0.6f, h * 0.6f, h * 0.6f), n % 2 == 0 ? leaves : leavesDark);
            Solid(tree.Transform, "LeavesTop", cone, new Vector3(0, h * 0.85f, 0), Quaternion.Identity, new Vector3(h * 0.42f, h * 0.45f, h * 0.42f), n % 2 == 0 ? leaves : leavesDark);
        }
        var hillMesh = Meshes.Sphere(0.5f, 24, 12);
        for (int n = 0; n < 7; n++)
        {
            // Hills start 22 apart with up to 8 of jitter, so neighbours are at most 30 apart on
            // x. Each is at least 30 wide, so together they read as one unbroken ridge.
            float x = -60f + n * 22f + (float)rnd.NextDouble() * 8f;
            float w = 30f + (float)rnd.NextDouble() * 20f;
            // The centre is 2 below ground and the height 10 to 20, so the tops rise 3 to 8 above
            // it. The random calls run in argument order, after those for x and w, and reordering
            // them would change the skyline.
            Solid(b, "Hill", hillMesh, new Vector3(x, -2f, 70f + (float)rnd.NextDouble() * 20f), Quaternion.Identity, new Vector3(w, 10f + (float)rnd.NextDouble() * 10f, w * 0.6f), hill);
        }
        // street lamps on the plaza's edge
        var pole = Meshes.Cylinder(0.5f, 1f, 10);
        var bulb = Meshes.Sphere(0.5f, 14, 8);
        foreach (float deg in new[] { 15f, 80f, 118f })
        {
            float a = deg * Quat.Deg2Rad;
            // The plaza is 7.2 across, so a distance of 3.5 stands the lamps 0.1 inside its edge
            // of 3.6.
            var p = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 3.5f;
            var lamp = new GameObject("Lamp", b);
            lamp.Transform.Position = p;
            Solid(lamp.Transform, "Pole", pole, new Vector3(0, 1.3f, 0), Quaternion.Identity, new Vector3(0.08f, 2.6f, 0.08f), lampMetal);
            // The pole ends at 2.6 and the bulb spans 2.54 to 2.86, so the two overlap slightly
            // and leave no gap.
            Solid(lamp.Transform, "Bulb", bulb, new Vector3(0, 2.7f, 0), Quaternion.Identity, new Vector3(0.32f, 0.32f, 0.32f), lampGlow);
        }
        // a light over the plaza that a special event could switch on
        var stageLight = new GameObject("StageLight", b);
        stageLight.Transform.Position = centre + new Vector3(0, 4f, 0);
        var point = stageLight.AddComponent<Light>();
        point.Type = LightType.Point;
        point.Range = 9f;
        point.Color = Theme.Accent;
        // While its object is inactive the point light adds nothing to the scene. The component
        // that holds the reference sits on Backdrop, which stays active, and not on the light
        // itself.
        stageLight.SetActive(false);
        backdrop.AddComponent<lighton_off>().light = stageLight;

        // the bicycle riding round the plaza
        int shown = Math.Clamp(SafeGetInt("BicycleNum"), 0, Bicycles.Length - 1);
        var look = Bicycles[shown];
        var bike = ShopBikeModel.Build(look.Color, look.Style, null, "BackdropBike");
        var ride = bike.AddComponent<OrbitRide>();
        ride.centre = centre;
        ride.radius = rideRadius;
        ride.speed = 1.9f;
        ride.angle = 250f;
        // The wheels are found by child name, so these strings must match the names ShopBikeModel
        // gives its parts.
        ride.frontWheel = bike.Transform.Find("FrontWheel");
        ride.rearWheel = bike.Transform.Find("RearWheel");
        menu.BackdropBike = bike;

        // ---- the shop's turntable (shown while the shop is open) -------------------------------
        var stage = new GameObject("ShopStage");
        stage.Transform.Position = new Vector3(40f, 0, 0);
        var s = stage.Transform;
        var pedestalMat = Mat("#1B3152", 0.5f);
        var rimMat = new Material(Theme.Accent, "PedestalRim") { Unlit = true };
        // Height 0.24 centred at 0.12 puts the top at 0.24, the height used for the rim and the
        // turntable. Change the three together, or the bicycle floats or sinks.
        Solid(s, "Pedestal", Meshes.Cylinder(0.5f, 1f, 48), new Vector3(0, 0.12f, 0), Quaternion.Identity, new Vector3(2.3f, 0.24f, 2.3f), pedestalMat);
        Solid(s, "PedestalRim", Meshes.Torus(1.15f, 0.03f, 64, 6), new Vector3(0, 0.24f, 0), Quaternion.Identity, Vector3.One, rimMat);
        var turntable = new GameObject("Turntable", s);
        turntable.Transform.LocalPosition = new Vector3(0, 0.24f, 0);
        turntable.Transform.LocalRotation = Quat.Euler(0, -60f, 0);
        turntable.AddComponent<Turntable>().baseHeading = -62f;
        var cycles = new GameObject[Bicycles.Length];
        for (int n = 0; n < Bicycles.Length; n++)
        {
            var (name, style, color, _) = Bicycles[n];
            cycles[n] = ShopBikeModel.Build(color, style, turntable.Transform, name);
            // The models all stand on the same spot of the turntable, so only one may be active at
            // a time. Starting with index 0 matches the name BuildShop first writes on the label.
            cycles[n].SetActive(n == 0);
        }
        var shopCamGo = new GameObject("ShopCamera", s);
        var shopCam = shopCamGo.AddComponent<Camera>();
        // The showroom camera has depth 2, so it ranks above this one if both are active.
        shopCam.Depth = 1f;
        shopCam.FieldOfView = 38f;
        shopCamGo.Transform.LocalPosition = new Vector3(0.1f, 1.05f, -3.7f);
        // LookAt takes a world point, hence the stage's position is added. A bare local offset
        // would aim back at the plaza, 40 units away.
        shopCamGo.Transform.LookAt(stage.Transform.Position + new Vector3(0, 0.62f, 0));
        stage.SetActive(false);
        menu.Cycles = cycles;
        // Cycles, price and BikeNames are parallel arrays, made from the same table in the same
        // order, so one index must mean the same bicycle in all three.
        menu.price = Bicycles.Select(x => x.Price).ToArray();
        menu.ShopStage = stage;

        // ---- the showroom: one bay per bicycle, a camera gliding between them ------------------
        var showroomGo = new GameObject("Showroom");
        showroomGo.Transform.Position = new Vector3(80f, 0, 0);
        var showroom = showroomGo.AddComponent<CameraAnimMove>();
        showroom.speed = 2.5f;
        showroom.ButtonClick = click(menu);
        var floorMat = Mat("#13233B", 0.6f);
        // Bays stand 4 apart. With five bicycles the floor is 24 wide and centred at x = 8, so it
        // runs from -4 to 20 and reaches 4 past the first bay at 0 and the last at 16. Both
        // numbers follow the table's length.
        Solid(showroomGo.Transform, "Floor", Meshes.Box(new Vector3(Bicycles.Length * 4f + 4f, 0.1f, 6f)), new Vector3((Bicycles.Length - 1) * 2f, 0.05f, 0), Quaternion.Identity, Vector3.One, floorMat);
        var pos = new Transform[Bicycles.Length];
        var showBikes = new GameObject[Bicycles.Length];
        for (int n = 0; n < Bicycles.Length; n++)
        {
            var (name, style, color, _) = Bicycles[n];
            var bay = new GameObject("Bay" + n, showroomGo.Transform);
            bay.Transform.LocalPosition = new Vector3(n * 4f, 0, 0);
            // The plinth spans 0.05 to 0.25 while the floor's top is at 0.1, so it is sunk a
            // little and shows no seam. The rim and the bicycle rest on its top at 0.25.
            Solid(bay.Transform, "Plinth", Meshes.Cylinder(0.5f, 1f, 40), new Vector3(0, 0.15f, 0), Quaternion.Identity, new Vector3(2.2f, 0.2f, 2.2f), pedestalMat);
            // A new material for each bay because the rim takes the bicycle's own colour; the
            // plinths can share one.
            Solid(bay.Transform, "PlinthRim", Meshes.Torus(1.1f, 0.025f, 48, 6), new Vector3(0, 0.25f, 0), Quaternion.Identity, Vector3.One, new Material(color, "BayRim") { Unlit = true });
            var model = ShopBikeModel.Build(color, style, bay.Transform, name);
            model.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
            model.Transform.LocalRotation = Quat.Euler(0, -70f, 0);
            showBikes[n] = model;
            // An empty object that only marks where the camera stands and looks for this bay. As a
            // child of the bay, it moves along if the spacing changes.
            var target = new GameObject("View" + n, bay.Transform);
            target.Transform.LocalPosition = new Vector3(0.8f, 1.5f, -3.4f);
            target.Transform.LookAt(bay.Transform.Position + new Vector3(0, 0.6f, 0));
            pos[n] = target.Transform;
        }
        var showCamGo = new GameObject("ShowroomCamera", showroomGo.Transform);
        var showCam = showCamGo.AddComponent<Camera>();
        showCam.Depth = 2f;
        showCam.FieldOfView = 40f;
        // Starts the camera at the first bay's view, so it does not begin with a glide from the
        // showroom's origin.
        showCamGo.Transform.Position = pos[0].Position;
        showCamGo.Transform.Rotation = pos[0].Rotation;
        // Switched off separately from its parent, so activating Showroom alone shows no picture;
        // this object has to be activated as well.
        showCamGo.SetActive(false);
        showroom.cam = showCamGo.Transform;
        showroom.Pos = pos;
        showroom.cycles = showBikes;
        showroomGo.SetActive(false);
        menu.Showroom = showroom;

        return new World(stage, bike);
    }

    /// <summary>
    /// Returns the manager's own click source and creates none, so the showroom and the menu share
    /// one sound. It relies on Build having set ButtonClickSound; the null-forgiving mark only
    /// silences the compiler and checks nothing.
    /// </summary>
    private static AudioSource click(MainMenuManager menu) => menu.ButtonClickSound!;

    /// <summary>
    /// Stored preferences are read only when a runtime exists. Without one the result is 0, which
    /// selects the first bicycle, so the scene can also be built outside a running game.
    /// </summary>
    private static int SafeGetInt(string key) => Runtime.CurrentOrNull is null ? 0 : PlayerPrefs.GetInt(key);

    /// <summary>
    /// Makes a new material on each call, named after its colour. Callers keep the result in a
    /// variable and pass it to many objects, so changing it later changes them all.
    /// </summary>
    private static Material Mat(string hex, float gloss)
    {
        var m = new Material(Color.FromHex(hex), hex);
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    /// <summary>
    /// Position, rotation and scale are relative to the parent, so a whole group such as a tree or
    /// a bay is moved through its parent alone. The mesh and the material are passed by reference
    /// and may be shared between calls.
    /// </summary>
    private static void Solid(Transform parent, string name, Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Material mat)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = mat;
    }

    // ---- main panel ----------------------------------------------------------------------------

    private static void BuildMainPanel(Transform root, MainMenuManager menu)
    {
        // The panel starts hidden and is handed to the menu, which has to show it. Its parts hang
        // on two sides: the title and buttons from the upper left, the volume row and links from
        // the bottom corners.
        var panel = Theme.Node(root, "MainMenuPanel").Stretch();
        panel.GameObject.SetActive(false);
        menu.MainMenuPanel = panel.GameObject;
        var p = panel.Transform;

        var shade = Theme.Panel(p, "Shade", new Color(Theme.Ink.R, Theme.Ink.G, Theme.Ink.B, 0.78f), 0f);
        // The shade is only decoration, so it is taken out of pointer hits.
        shade.RaycastTarget = false;
        // A column 560 wide along the left edge, enough to back the buttons, which run from x = 60
        // to 500.
        shade.RectTransform.StretchVertically(0f, 560f);

        var title = Theme.Label(p, "Title", "BICYCLE RIDER", Theme.TitleSize, Theme.TextLight, TextAnchor.MiddleLeft, bold: true);
        title.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(60f, -58f), new Vector2(560f, 90f));
        var sub = Theme.Label(p, "Subtitle", "RIDE  ·  JUMP  ·  EXPLORE", 26f, Theme.Accent, TextAnchor.MiddleLeft, bold: true);
        sub.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(64f, -146f), new Vector2(500f, 36f));

        var play = Theme.Button(p, "Play", "PLAY", menu.Play, ButtonStyle.Primary, SpriteShape.Play, 40f);
        // Offsets from the upper-left corner go down as y gets more negative. Play covers -222 to
        // -322, leaving 22 before the next button at -344. The rows at -344, -448 and -552 are 104
        // apart, so Theme.ButtonHeight must stay below that or the buttons overlap.
        play.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(60f, -222f), new Vector2(440f, 100f));
        play.GameObject.AddComponent<UiPulse>().amount = 0.035f;
        var shop = Theme.Button(p, "OpenShop", "BICYCLES", menu.OpenShop, ButtonStyle.Secondary, SpriteShape.Gear);
        shop.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(60f, -344f), new Vector2(440f, Theme.ButtonHeight));
        // The handler is empty because the panel it opens does not exist yet. BuildDailyPanel adds
        // the real one later through menu.DailyRewardButton.
        var daily = Theme.Button(p, "OnTapDailyRewards", "DAILY REWARD", () => { }, ButtonStyle.Gold, SpriteShape.Gift);
        daily.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(60f, -448f), new Vector2(440f, Theme.ButtonHeight));
        menu.DailyRewardButton = daily;
        var dot = Theme.Icon(daily.Transform, "Waiting", SpriteShape.Circle, Theme.Danger);
        // The positive offsets push the dot 8 units beyond the button's upper-right corner, so it
        // reads as a notification mark.
        dot.RectTransform.Place(TextAnchor.UpperRight, new Vector2(8f, 8f), new Vector2(26f, 26f));
        daily.GameObject.AddComponent<DailyRewardBadge>().dot = dot.GameObject;
        var exit = Theme.Button(p, "OnTapExit", "EXIT", menu.OnTapExit, ButtonStyle.Ghost, SpriteShape.Cross);
        exit.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(60f, -552f), new Vector2(440f, 72f));
        SettingsPanel.AddOpenButton(p, TextAnchor.UpperLeft, new Vector2(516f, -552f));
        MenuNavigator.Ensure();

        // volume
        var speaker = Theme.Icon(p, "Speaker", SpriteShape.SpeakerOn, Theme.TextMuted);
        speaker.RectTransform.Place(TextAnchor.LowerLeft, new Vector2(60f, 34f), new Vector2(40f, 40f));
        var slider = Theme.Slider(p, "sliders", 1f);
        slider.RectTransform.Place(TextAnchor.LowerLeft, new Vector2(112f, 36f), new Vector2(300f, 36f));
        // The new value is ignored and the slider itself is passed, so OnSoundChange gets the
        // control and not a number.
        slider.OnValueChanged.AddListener(_ => menu.OnSoundChange(slider));
        menu.sliders = slider;

        var more = Theme.Button(p, "OnTapMoreApps", "MORE GAMES", menu.OnTapMoreApps, ButtonStyle.Ghost, textSize: 24f);
        more.RectTransform.Place(TextAnchor.LowerRight, new Vector2(-30f, 30f), new Vector2(220f, 56f));
        var privacy = Theme.Button(p, "LinkToPage", "PRIVACY", () => menu.LinkToPage(ProjectLinks.PrivacyPolicy), ButtonStyle.Ghost, textSize: 24f);
        // The MORE GAMES button takes 30 to 250 from the right edge, so 266 leaves a gap of 16.
        // Widening that button means moving this one.
        privacy.RectTransform.Place(TextAnchor.LowerRight, new Vector2(-266f, 30f), new Vector2(180f, 56f));
    }

    // ---- mode panel ----------------------------------------------------------------------------

    private static void BuildModePanel(Transform root, MainMenuManager menu)
    {
        // Lays out one card for each entry of Modes in two rows of three, with the caption, colour
        // and handler taken from the table. The back button returns to the main panel.
        var cover = Theme.Cover(root, "ModePanel", new Color(Theme.Ink.R, Theme.Ink.G, Theme.Ink.B, 0.86f));
        cover.GameObject.SetActive(false);
        menu.ModePanel = cover.GameObject;
        var p = cover.Transform;

        var title = Theme.Label(p, "Title", "CHOOSE A MODE", Theme.HeadingSize + 6f, Theme.TextLight, bold: true);
        title.RectTransform.StretchHorizontally(1f, 80f, -34f);
        var back = Theme.IconButton(p, "BackToMain", SpriteShape.ArrowLeft, menu.BackToMain);
        back.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(30f, -30f), new Vector2(80f, 80f));

        var size = new Vector2(370f, 236f);
        for (int n = 0; n < Modes.Length; n++)
        {
            var (buttonName, mode, caption, blurb, hex, icon) = Modes[n];
            var colour = Color.FromHex(hex);
            // Parking Jam has its own method and an empty mode string, so it is picked out by
            // button name and never reaches OnTapModeButton. The deconstructed variables are new
            // in each pass, so each handler keeps its own mode.
            Action onClick = buttonName == "ParkingJam" ? menu.ParkingJam : () => menu.OnTapModeButton(mode);
            var card = Theme.Button(p, buttonName, "", onClick, ButtonStyle.Card);
            var img = card.GetComponent<Image>()!;
            img.OutlineColor = colour;
            img.Radius = 24f;
            // The column is n % 3 - 1, giving x = -400, 0 or 400, and the row changes at n = 3.
            // Entry 4 lands at (0, -166). There is room for six cards only: a seventh, n = 6,
            // would fall at (-400, -166), right on top of entry 3.
            float x = (n % 3 - 1) * (size.X + 30f);
            float y = n < 3 ? 96f : -166f;
            card.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(x, y), size);
            var band = Theme.Panel(card.Transform, "Band", colour, 20f);
            // The band covers much of the card's top, so it leaves pointer hits to the card, which
            // is the button.
            band.RaycastTarget = false;
            band.RectTransform.StretchHorizontally(1f, 92f, -8f, 8f, 8f);
            var ic = Theme.Icon(band.Transform, "Icon", icon, Theme.TextDark);
            ic.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(22f, 0), new Vector2(56f, 56f));
            var t = Theme.Label(band.Transform, "Title", caption, 36f, Theme.TextDark, TextAnchor.MiddleLeft, bold: true);
            t.RectTransform.Stretch(96f, 0, 12f, 0);
            var d = Theme.Label(card.Transform, "Blurb", blurb, 24f, Theme.TextMuted);
            d.Wrap = true;
            // The band ends 8 + 92 = 100 below the card's top edge, so the inset of 108 keeps the
            // blurb clear of it.
            d.RectTransform.Stretch(22f, 16f, 22f, 108f);
        }
    }

    // ---- level panel ---------------------------------------------------------------------------

    private static void BuildLevelPanel(Transform root, MainMenuManager menu)
    {
        // One panel serves three modes. Offroad and deadly have a header each over a shared grid
        // of ten, and puzzle has its own scrolling pages. These groups all start hidden, and the
        // title starts empty, so the menu must show the right groups and set the title when it
        // opens the panel.
        var cover = Theme.Cover(root, "LevelPanel", new Color(Theme.Ink.R, Theme.Ink.G, Theme.Ink.B, 0.9f));
        cover.GameObject.SetActive(false);
        menu.LevelPanel = cover.GameObject;
        var p = cover.Transform;

        var title = Theme.Label(p, "LevelTitle", "", Theme.HeadingSize + 6f, Theme.TextLight, bold: true);
        title.RectTransform.StretchHorizontally(1f, 80f, -34f);
        menu.LevelTitle = title;
        var back = Theme.IconButton(p, "BackToMode", SpriteShape.ArrowLeft, menu.BackToMode);
        back.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(30f, -30f), new Vector2(80f, 80f));

        // a tip shown for the first seconds of every visit
        var tip = Theme.Panel(p, "SkipTip", new Color(0, 0, 0, 0.45f), 22f);
        tip.RaycastTarget = false;
        tip.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0, 26f), new Vector2(760f, 48f));
        var tipText = Theme.Label(tip.Transform, "Text", "Locked? Tap SKIP and watch a short video to open the next level.", 22f, Theme.Gold);
        tipText.RectTransform.Stretch();
        // The component sits on the panel and only points at the tip, so hiding the tip does not
        // switch the component off.
        cover.GameObject.AddComponent<Loading>().loading = tip.GameObject;

        float gridW = 5 * ItemSize + 4 * ItemGap, gridH = 2 * ItemSize + ItemGap;

        // offroad and deadly: their own headers over one shared grid of ten
        menu.OffroadMode = Header(p, "OffroadMode", "Ride each track to the finish flag to open the next one.", Color.FromHex("#52B788"));
        menu.DeadlyMode = Header(p, "DeadlyMode", "Survive the traps. Every level you finish opens the next.", Theme.Danger);
        // The same centre offset, -24, is used for the puzzle scroll view, so the levels appear in
        // the same place in all three modes.
        var ladder = Theme.Node(p, "LadderGrid", TextAnchor.MiddleCenter, new Vector2(0, -24f), new Vector2(gridW, gridH));
        ladder.GameObject.SetActive(false);
        menu.LadderGrid = ladder.GameObject;
        var oItems = new GameObject[10];
        // With only one page, level and slot are the same number. The buttons pass on just that
        // number, so the menu itself must keep track of whether offroad or deadly is open.
        for (int n = 0; n < 10; n++) oItems[n] = LevelItem(ladder.Transform, menu, n, n);
        menu.O_Levels = oItems;

        // puzzle: six pages of ten in a sideways scroll view, with page tabs
        var puzzle = Theme.Node(p, "PuzzleMode").Stretch();
        puzzle.GameObject.SetActive(false);
        menu.PuzzleMode = puzzle.GameObject;
        var sub = Theme.Label(puzzle.Transform, "Subtitle", "Build the track, roll the ball, collect the stars.", 26f, Theme.TextMuted);
        sub.RectTransform.StretchHorizontally(1f, 40f, -112f);

        // each page fills the view exactly, with a margin so the current-level ring is not cut off
        const float margin = 14f;
        // 838 plus a margin of 14 on both sides gives 866, exactly the width of the scroll view,
        // so one page is visible at a time when the scroll rests on a page boundary.
        float pageW = gridW + 2 * margin;
        var view = Theme.Node(puzzle.Transform, "PuzzleScroll", TextAnchor.MiddleCenter, new Vector2(0, -24f), new Vector2(pageW, gridH + 2 * margin));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        // A fully transparent image that gives the view a surface to catch drags which start in
        // the gaps between the items.
        var hitArea = view.GameObject.AddComponent<Image>();
        hitArea.Color = Color.Clear;
        var viewport = Theme.Node(view.Transform, "Viewport").Stretch();
        viewport.GameObject.AddComponent<RectMask2D>();
        // Anchored and pivoted at the left edge, so offset 0 shows the first page. The width is 6
        // * 866 = 5196, of which 4330 can scroll, exactly five pages, so each page is a step of
        // 0.2 on the scrollbar's 0 to 1 range.
        var content = Theme.Node(viewport.Transform, "Content");
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(pageW * 6, 0);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Viewport = viewport;
        scroll.Content = content;
        menu.scrollRect = scroll;

        // The page count 6 is also written into the content width and both page loops, and 60 is
        // six pages of ten. Change them together.
        var pages = new GameObject[6];
        var pItems = new GameObject[60];
        for (int page = 0; page < 6; page++)
        {
            var pg = Theme.Node(content.Transform, "Page" + (page + 1));
            pg.AnchorMin = new Vector2(0, 0.5f);
            pg.AnchorMax = new Vector2(0, 0.5f);
            pg.Pivot = new Vector2(0, 0.5f);
            // Each page starts one margin into its own 866-wide strip: the second page, index 1,
            // sits at x = 880.
            pg.AnchoredPosition = new Vector2(page * pageW + margin, 0);
            pg.SizeDelta = new Vector2(gridW, gridH);
            pages[page] = pg.GameObject;
            for (int k = 0; k < 10; k++)
            {
                // The level number runs on across pages while k restarts and sets only the place
                // in the grid: page 2 with k = 3 is level 23, drawn in slot 3 and labelled 24.
                int level = page * 10 + k;
                pItems[level] = LevelItem(pg.Transform, menu, level, k);
                Game.Modes.Puzzle.PuzzleScene.ShowParOn(pItems[level], level);
            }
        }
        menu.P_Levels = pItems;

        // The scroll view's lower edge is at -24 - 175 = -199, and this bar, 10 high and centred
        // at -204, starts right there.
        var bar = Theme.Node(puzzle.Transform, "PageBar", TextAnchor.MiddleCenter, new Vector2(0, -204f), new Vector2(gridW, 10f));
        var barBg = bar.GameObject.AddComponent<Image>();
        barBg.Color = new Color(1, 1, 1, 0.1f);
        barBg.Radius = 5f;
        var scrollbar = bar.GameObject.AddComponent<Scrollbar>();
        scrollbar.Direction = SliderDirection.LeftToRight;
        var slide = Theme.Node(bar.Transform, "Sliding Area").Stretch();
        var handle = Theme.Panel(slide.Transform, "Handle", Theme.Accent, 5f);
        handle.RectTransform.Stretch();
        scrollbar.HandleRect = handle.RectTransform;
        scrollbar.TargetGraphic = handle;
        // Links the two so that dragging the pages moves the bar and moving the bar scrolls the
        // pages. The pager and ScrollViewSetScript below are given only the scrollbar, so they
        // depend on this link to affect the view.
        scroll.HorizontalScrollbar = scrollbar;

        var pager = puzzle.GameObject.AddComponent<OnEnableLevelScript>();
        pager.Levels = pages;
        pager.pageBar = scrollbar;
        var scrollSet = puzzle.GameObject.AddComponent<ScrollViewSetScript>();
        scrollSet.scrollbar = scrollbar;

        for (int page = 0; page < 6; page++)
        {
            // The copy is needed: a for loop has one variable for all its passes, so handlers
            // capturing page itself would all see 6 after the loop.
            int pg = page;
            var tab = Theme.Button(puzzle.Transform, "ShowPage:" + page, $"{page * 10 + 1}-{page * 10 + 10}", () => { menu.PlayClick(); pager.ShowPage(pg); }, ButtonStyle.Card, textSize: 24f);
            // Subtracting 2.5 centres six tabs, from x = -320 to 320. They are 128 apart and 116
            // wide, which leaves gaps of 12.
            tab.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2((page - 2.5f) * 128f, -248f), new Vector2(116f, 48f));
        }
    }

    private static GameObject Header(Transform parent, string name, string subtitle, Color colour)
    {
        // Only the subtitle and the coloured stripe belong to the header. The level grid is a
        // separate object, so the caller's menu has to show both.
        var h = Theme.Node(parent, name).Stretch();
        h.GameObject.SetActive(false);
        var sub = Theme.Label(h.Transform, "Subtitle", subtitle, 26f, Theme.TextMuted);
        sub.RectTransform.StretchHorizontally(1f, 40f, -112f);
        var stripe = Theme.Panel(h.Transform, "Stripe", colour, 3f);
        stripe.RaycastTarget = false;
        stripe.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0, -100f), new Vector2(120f, 6f));
        return h.GameObject;
    }

    /// <summary>
    /// One grid item; its children by index: 0 lock, 1 number, 2 completed badge, 3 skip button,
    /// 4 the caption every item shows, 5 the current-level marker.
    /// </summary>
    private static GameObject LevelItem(Transform parent, MainMenuManager menu, int level, int slot)
    {
        // The level ends up in the object's name, written with the invariant culture so the name
        // does not vary with the player's language settings.
        var item = Theme.Panel(parent, "OnTapLevelButton:" + level.ToString(CultureInfo.InvariantCulture), Theme.Card, 26f);
        item.OutlineColor = Theme.CardLight;
        item.OutlineThickness = 3f;
        var button = item.GameObject.AddComponent<Button>();
        button.TargetGraphic = item;
        button.Colors = Theme.ButtonColors;
        int number = level;
        // The handler receives the number counted from zero, while the label shows one more: level
        // 0 reads 01 and level 59 reads 60.
        button.OnClick.AddListener(() => menu.OnTapLevelButton(number));
        // Slots fill from left to right in rows of five, 172 apart. Slot 7 is column 2 of row 1,
        // so it sits at (344, -172).
        item.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(slot % 5 * (ItemSize + ItemGap), -(slot / 5) * (ItemSize + ItemGap)), new Vector2(ItemSize, ItemSize));
        // The children are identified by their index, which is simply the order they are created
        // in below. Add a new child after the marker, because one placed earlier would shift the
        // numbers behind it.
        var t = item.Transform;

        // 0: lock
        var lockCover = Theme.Panel(t, "Lock", new Color(Theme.Ink.R, Theme.Ink.G, Theme.Ink.B, 0.62f), 26f);
        // The cover spans the whole item, so it is kept out of pointer hits and a tap on a locked
        // item still lands on the item's own button.
        lockCover.RaycastTarget = false;
        lockCover.RectTransform.Stretch();
        var lockIcon = Theme.Icon(lockCover.Transform, "Icon", SpriteShape.Lock, Theme.TextMuted);
        lockIcon.RectTransform.Place(TextAnchor.UpperRight, new Vector2(-12f, -12f), new Vector2(34f, 34f));
        // 1: number
        var num = Theme.Label(t, "Number", (level + 1).ToString("00", CultureInfo.InvariantCulture), 54f, Theme.TextLight, bold: true);
        num.RectTransform.Stretch(0, 34f, 0, 30f);
        // 2: completed badge
        var badge = Theme.Icon(t, "Completed", SpriteShape.Circle, Theme.Success);
        badge.RectTransform.Place(TextAnchor.UpperRight, new Vector2(8f, 8f), new Vector2(40f, 40f));
        var tick = Theme.Icon(badge.Transform, "Check", SpriteShape.Check, Theme.TextLight);
        tick.RectTransform.Stretch(8f, 8f, 8f, 8f);
        // A fresh item looks locked: the lock and the skip button show, while the badge and the
        // marker are hidden. The real state has to be applied afterwards.
        badge.GameObject.SetActive(false);
        // 3: skip button
        var skip = Theme.Button(t, "OnTapSkip", "SKIP", () => { }, ButtonStyle.Gold, SpriteShape.Video, 20f);
        skip.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0, 10f), new Vector2(120f, 40f));
        skip.GetComponent<Image>()!.Radius = 20f;
        // Icon and Label are the child names that Theme.Button is expected to use; if either is
        // missing, this line or the label's throws while the scene is built. Both are placed again
        // because the button is only 120 by 40: the icon ends at 34 and the label starts at 36.
        var skipIcon = skip.Transform.Find("Icon")!.GameObject.GetComponent<RectTransform>()!;
        skipIcon.Place(TextAnchor.MiddleLeft, new Vector2(10f, 0), new Vector2(24f, 24f));
        skip.Transform.Find("Label")!.GameObject.GetComponent<RectTransform>()!.Stretch(36f, 2f, 8f, 2f);
        // 4: caption
        var cap = Theme.Label(t, "Caption", "LEVEL", 18f, Theme.TextMuted, bold: true);
        cap.RectTransform.StretchHorizontally(1f, 26f, -10f);
        // 5: current-level marker
        var marker = Theme.Panel(t, "Current", Color.Clear, 28f);
        marker.OutlineColor = Theme.Accent;
        marker.OutlineThickness = 5f;
        marker.RaycastTarget = false;
        // Negative insets make the ring stand 6 outside the item. On the puzzle pages it would be
        // cut off by the viewport mask without the page margin of 14.
        marker.RectTransform.Stretch(-6f, -6f, -6f, -6f);
        var go = Theme.Panel(marker.Transform, "Ribbon", Theme.Accent, 12f);
        go.RaycastTarget = false;
        go.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0, -12f), new Vector2(84f, 28f));
        var goText = Theme.Label(go.Transform, "Text", "PLAY", 18f, Theme.TextDark, bold: true);
        goText.RectTransform.Stretch();
        marker.GameObject.AddComponent<UiPulse>().amount = 0.03f;
        marker.GameObject.SetActive(false);
        return item.GameObject;
    }

    // ---- shop ----------------------------------------------------------------------------------

    private static void BuildShop(Transform root, MainMenuManager menu, World world)
    {
        // Holds the controls for both shop views over the 3D picture, so its middle is left
        // without a background and only the top and bottom are shaded. The name, price, buy and
        // select parts are outside the two control groups and stay available in either view.
        var panel = Theme.Node(root, "Bicycle_Pannel").Stretch();
        panel.GameObject.AddComponent<UiPanel>();
        panel.GameObject.SetActive(false);
        menu.Bicycle_Pannel = panel.GameObject;
        var p = panel.Transform;

        var top = Theme.Panel(p, "TopShade", new Color(Theme.Ink.R, Theme.Ink.G, Theme.Ink.B, 0.7f), 0f);
        top.RaycastTarget = false;
        top.RectTransform.StretchHorizontally(1f, 120f);
        var title = Theme.Label(p, "Title", "BICYCLE SHOP", Theme.HeadingSize + 6f, Theme.TextLight, bold: true);
        title.RectTransform.StretchHorizontally(1f, 80f, -22f);
        var back = Theme.IconButton(p, "CloseShop", SpriteShape.ArrowLeft, menu.CloseShop);
        back.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(30f, -20f), new Vector2(80f, 80f));

        var bottom = Theme.Panel(p, "BottomShade", new Color(Theme.Ink.R, Theme.Ink.G, Theme.Ink.B, 0.75f), 0f);
        bottom.RaycastTarget = false;
        bottom.RectTransform.StretchHorizontally(0f, 200f);

        var name = Theme.Label(p, "bike_name", Bicycles[0].Name, 40f, Theme.TextLight, bold: true);
        name.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0, 132f), new Vector2(600f, 56f));
        menu.bike_name = name;
        menu.BikeNames = Bicycles.Select(x => x.Name).ToArray();

        // The carousel and showroom groups put their arrows and switch buttons in exactly the same
        // places, so only one group may be active. The carousel is left on and the showroom group
        // is switched off below.
        var carousel = Theme.Node(p, "CarouselControls").Stretch();
        var left = Theme.IconButton(carousel.Transform, "OnLeftClick", SpriteShape.ArrowLeft, menu.OnLeftClick, ButtonStyle.Primary);
        left.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(60f, 20f), new Vector2(96f, 96f));
        var right = Theme.IconButton(carousel.Transform, "OnRightClick", SpriteShape.ArrowRight, menu.OnRightClick, ButtonStyle.Primary);
        right.RectTransform.Place(TextAnchor.MiddleRight, new Vector2(-60f, 20f), new Vector2(96f, 96f));
        var toShowroom = Theme.Button(carousel.Transform, "OpenShowroom", "SHOWROOM", menu.OpenShowroom, ButtonStyle.Ghost, textSize: 26f);
        toShowroom.RectTransform.Place(TextAnchor.LowerRight, new Vector2(-30f, 40f), new Vector2(230f, 64f));
        menu.CarouselControls = carousel.GameObject;

        var showroom = Theme.Node(p, "ShowroomControls").Stretch();
        // The showroom is looked up when the button is pressed, not when it is built, and a
        // missing one makes the press do nothing.
        var prev = Theme.IconButton(showroom.Transform, "Prev_Pos", SpriteShape.ArrowLeft, () => menu.Showroom?.Prev_Pos(), ButtonStyle.Secondary);
        prev.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(60f, 20f), new Vector2(96f, 96f));
        var next = Theme.IconButton(showroom.Transform, "Next_Pos", SpriteShape.ArrowRight, () => menu.Showroom?.Next_Pos(), ButtonStyle.Secondary);
        next.RectTransform.Place(TextAnchor.MiddleRight, new Vector2(-60f, 20f), new Vector2(96f, 96f));
        var toCarousel = Theme.Button(showroom.Transform, "CloseShowroom", "TURNTABLE", menu.CloseShowroom, ButtonStyle.Ghost, textSize: 26f);
        toCarousel.RectTransform.Place(TextAnchor.LowerRight, new Vector2(-30f, 40f), new Vector2(230f, 64f));
        showroom.GameObject.SetActive(false);
        menu.ShowroomControls = showroom.GameObject;

        // price badge, buy and select share one spot under the bicycle's name
        var badge = Theme.Panel(p, "PriceImageBtn", new Color(0, 0, 0, 0.5f), 26f);
        badge.OutlineColor = Theme.GoldDark;
        badge.OutlineThickness = 2f;
        badge.RaycastTarget = false;
        // The badge covers x = -270 to -70 and the buy button -60 to 220, so these two can show
        // side by side.
        badge.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-170f, 40f), new Vector2(200f, 64f));
        var coin = Theme.Icon(badge.Transform, "Coin", SpriteShape.Coin, Theme.Gold);
        coin.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(14f, 0), new Vector2(40f, 40f));
        var price = Theme.Label(badge.Transform, "price_of_bike", "0", 32f, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        price.RectTransform.Stretch(64f, 0, 10f, 0);
        menu.PriceImageBtn = badge.GameObject;
        menu.price_of_bike = price;

        var buy = Theme.Button(p, "BuyBtn", "UNLOCK", menu.OnTapBuyButton, ButtonStyle.Gold, SpriteShape.Lock);
        buy.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(80f, 34f), new Vector2(280f, Theme.ButtonHeight));
        menu.BuyBtn = buy.GameObject;
        var select = Theme.Button(p, "SelectBtn", "RIDE IT", menu.OnTapSelectButton, ButtonStyle.Primary, SpriteShape.Play);
        select.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0, 34f), new Vector2(320f, Theme.ButtonHeight));
        // This button covers x = -160 to 160 and would lie over both the price badge and the buy
        // button. It starts hidden and must not show together with them.
        select.GameObject.SetActive(false);
        menu.SelectBtn = select.GameObject;

        // not enough coins
        var card = Theme.Dialog(p, "InsufficientPanel", "NOT ENOUGH COINS", new Vector2(640f, 400f), out var insufficient);
        var body = Theme.Label(card.Transform, "Body", "Finish levels or watch a short video to earn more coins.", Theme.BodySize, Theme.TextLight);
        body.Wrap = true;
        body.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, 20f), new Vector2(540f, 110f));
        // The reward script has an object of its own outside the dialog, so closing the dialog
        // does not switch it off. The top bar's coin button uses the same script through
        // menu.Rewards.
        var rewards = new GameObject("RewardVideoScript");
        var rewardScript = rewards.AddComponent<RewardVideoScript>();
        menu.Rewards = rewardScript;
        // The +500 is only text here. What is passed on is the key "coins", the same one the top
        // bar uses, so a change to the amount has to be made in the caption too.
        var watch = Theme.Button(card.Transform, "ShowAdPanel:coins", "VIDEO  +500", () => { menu.PlayClick(); rewardScript.ShowAdPanel("coins"); }, ButtonStyle.Gold, SpriteShape.Video, 30f);
        watch.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-140f, 40f), new Vector2(260f, Theme.ButtonHeight));
        var ok = Theme.Button(card.Transform, "CloseInsufficientPanel", "OK", menu.CloseInsufficientPanel, ButtonStyle.Primary);
        ok.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(140f, 40f), new Vector2(220f, Theme.ButtonHeight));
        insufficient.SetActive(false);
        menu.InsufficientPanel = insufficient;
        _ = world;
    }

    // ---- top bar, dialogs, loading screens -----------------------------------------------------

    private static void BuildTopBar(Transform root, MainMenuManager menu)
    {
        // The bar is a separate child of the canvas, not part of one panel, so the coin count can
        // stay visible while the panels under it change.
        var bar = Theme.Node(root, "TopBar").Stretch();
        var currency = Theme.CoinCounter(bar.Transform, "Coins", "currency");
        // CoinCounter returns the text label, but the box around it is what has to be placed,
        // hence the step up to the parent. The box takes 30 to 240 from the right edge, which
        // leaves 16 before the coin button at 256.
        currency.GameObject.Transform.Parent!.GameObject.GetComponent<RectTransform>()!
            .Place(TextAnchor.UpperRight, new Vector2(-30f, -28f), new Vector2(210f, 60f));
        menu.currency = currency;
        // The menu handles the tap first, then the video offer opens. Rewards is read at the
        // moment of the tap, and nothing more happens if it is null.
        var get = Theme.Button(bar.Transform, "OnTapGetCoins", "+500", () => { menu.OnTapGetCoins(); menu.Rewards?.ShowAdPanel("coins"); }, ButtonStyle.Gold, SpriteShape.Video, 26f);
        get.RectTransform.Place(TextAnchor.UpperRight, new Vector2(-256f, -28f), new Vector2(150f, 60f));
        get.GetComponent<Image>()!.Radius = 30f;
    }

    private static void BuildQuitPanel(Transform root, MainMenuManager menu)
    {
        // The two buttons only report the answer to the menu. The panel stays hidden until the
        // menu shows it through QuitPanel.
        var card = Theme.Dialog(root, "QuitPanel", "LEAVING SO SOON?", new Vector2(660f, 380f), out var panel);
        var body = Theme.Label(card.Transform, "Body", "Your progress is saved. Come back for your daily reward!", Theme.BodySize, Theme.TextLight);
        body.Wrap = true;
        body.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, 20f), new Vector2(560f, 100f));
        var no = Theme.Button(card.Transform, "OnTapExit_No", "KEEP RIDING", menu.OnTapExit_No, ButtonStyle.Primary);
        no.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-150f, 40f), new Vector2(280f, Theme.ButtonHeight));
        var yes = Theme.Button(card.Transform, "OnTapExit_Yes", "QUIT", menu.OnTapExit_Yes, ButtonStyle.Danger, SpriteShape.Cross);
        yes.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(150f, 40f), new Vector2(240f, Theme.ButtonHeight));
        panel.SetActive(false);
        menu.QuitPanel = panel;
    }

    private static void BuildDailyPanel(Transform root, MainMenuManager menu)
    {
        var card = Theme.Dialog(root, "DailyRewardPanel", "DAILY REWARD", new Vector2(600f, 470f), out var panel);
        var gift = Theme.Icon(card.Transform, "Gift", SpriteShape.Gift, Theme.Gold);
        gift.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(-110f, 50f), new Vector2(110f, 110f));
        var amount = Theme.Label(card.Transform, "rewardText", "+50", 64f, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        amount.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(60f, 50f), new Vector2(240f, 90f));
        var status = Theme.Label(card.Transform, "statusText", "", 26f, Theme.TextMuted);
        status.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0, -40f), new Vector2(520f, 40f));
        // Added to the panel and not to the card, so the component is switched on and off with the
        // whole dialog.
        var daily = panel.AddComponent<DailyReward>();
        daily.rewardText = amount;
        daily.statusText = status;
        // Claim has to come before Refresh, because the badge on the main panel should be judged
        // by the state after the claim. In the other order the dot could stay lit until the next
        // refresh.
        var claim = Theme.Button(card.Transform, "Claim", "CLAIM", () => { menu.PlayClick(); daily.Claim(); menu.DailyRewardButton?.GetComponent<DailyRewardBadge>()?.Refresh(); }, ButtonStyle.Gold);
        claim.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0, 40f), new Vector2(300f, Theme.ButtonHeight));
        daily.claimButton = claim;
        var close = Theme.IconButton(card.Transform, "ClosePanel:DailyRewardPanel", SpriteShape.Cross, () => menu.ClosePanel(panel));
        close.RectTransform.Place(TextAnchor.UpperRight, new Vector2(-16f, -16f), new Vector2(64f, 64f));
        panel.SetActive(false);
        menu.Dailyreward_canvas = panel;
        // Completes the empty handler given to the daily button in BuildMainPanel. If that button
        // did not exist yet, the null check would skip this and the button would open nothing.
        menu.DailyRewardButton?.OnClick.AddListener(() => { menu.OnTapDailyRewards(); menu.OpenPanel(panel); });
    }

    private static void BuildLoadingScreens(Transform root, MainMenuManager menu)
    {
        // Both video screens share these tips. They are two separate objects because the menu
        // switches one and the reward script the other.
        string[] adTips = { "Watch the video to the end to get your reward." };
        var adsLoading = Theme.LoadingScreen(root, "AdsloadingPanel", "LOADING VIDEO", adTips, opaque: false);
        adsLoading.SetActive(false);
        menu.AdsloadingPanel = adsLoading;
        var adLoading = Theme.LoadingScreen(root, "AdloadingPanel", "LOADING VIDEO", adTips, opaque: false);
        adLoading.SetActive(false);
        // Filled only when BuildShop has already created the reward script.
        if (menu.Rewards is not null) menu.Rewards.AdloadingPanel = adLoading;

        var loading = Theme.LoadingScreen(root, "LoadingPanel", "LOADING");
        loading.SetActive(false);
        menu.LoadingPanel = loading;
        // The menu gets the bar and the caption directly, so it can update them without going
        // through LoadingScreen. The null-forgiving mark means a loading screen built without that
        // component would fail here, while the scene is being built.
        var screen = loading.GetComponent<LoadingScreen>()!;
        menu.LoadingBar = screen.bar;
        menu.AdLoadingTxt = screen.caption;

        var black = Theme.LoadingScreen(root, "Blackscreen", "TURNING THE SCREEN", new[] { "Parking Jam plays upright." }, opaque: false);
        // The screen is asked for as not opaque, then painted solid black, so it still hides the
        // whole menu behind it.
        black.GetComponent<Image>()!.Color = Color.Black;
        black.SetActive(false);
        menu.Blackscreen = black;

        // three seconds into the Play transition: the interstitial break
        var adon = new GameObject("Adon");
        // Switched off before the component is added, so the component lands on an inactive object
        // and its start-up waits until the object is activated. Swapping the two lines could start
        // it while the menu is still being built.
        adon.SetActive(false);
        adon.AddComponent<Intersitial_Ad>();
        menu.Adon = adon;
    }
}
