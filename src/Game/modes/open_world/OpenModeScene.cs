/*
 * Builds the open world scene in code and hangs its parts on one GameManager, through whose fields
 * the screens and the minimap are linked. Create runs from top to bottom: light and city, stunt
 * clock, player, manager with its sounds, minimap, markers, traffic and finally the screens. The
 * order counts, because later steps read what earlier ones stored. Positions come from one shared
 * CityPlan, whose flat X and Y become world X and Z. The layer CityArt.MinimapLayer keeps the map
 * apart: the riding cameras leave it out and the map camera draws nothing else.
 */
using System.Globalization;
using Game.Ladder;

namespace Game.Modes.OpenWorld;

/// <summary>
/// The open world, "OpenMode": the city with its districts, the water front and ramps, the player's
/// bicycle with its follow camera, the minimap in the corner with the route line, checkpoints with
/// beams, the challenge start zones, the traffic, the riding screen and the manager's panels.
/// </summary>
public static class OpenModeScene
{
    public const string SceneName = "OpenMode";

    /// <summary>The plan is plain data and the same every time: work it out once.</summary>
    public static CityPlan Plan => plan.Value;
    /// <summary>
    /// CityPlan.Build runs at the first read of Plan, and later reads get the same object back. A
    /// caller that changes the plan therefore changes it for the next build of the scene too. Lazy
    /// also keeps an exception thrown by the factory and throws it again at each later read.
    /// </summary>
    private static readonly Lazy<CityPlan> plan = new(() => CityPlan.Build());

    public static void Build(Scene scene) => Create(scene);

    /// <summary>
    /// Does the whole build and returns the manager, which Build drops. It takes the plan's single
    /// instance, so building the scene again reuses the same layout.
    /// </summary>
    internal static GameManager Create(Scene scene)
    {
        var runtime = Runtime.Current;
        StuntCourseBuilder.Register(runtime);
        var city = Plan;
        Light(scene);
        // One material serves both the city meshes and the traffic cars, which get it through
        // Traffic at the end.
        var look = CityArt.CityMaterial();
        var env = CityArt.Build(city, look);

        // the stunt clock comes before the rider: its fixed step must run before the bicycle's (see StuntRun)
        var stunt = new GameObject(StuntRun.ObjectName).AddComponent<StuntRun>();

        // The plan is flat, so its Y goes into world Z and the height is 0: a start of (30, -12)
        // puts the rider at (30, 0, -12). Checkpoints and zones are converted the same way.
        var start = city.PlayerStart;
        var hub = SpawnPlayer(scene, new Vector3(start.X, 0f, start.Y), city.PlayerHeading);

        var clickGo = new GameObject("ClickSound");
        var click = clickGo.AddComponent<AudioSource>();
        click.Clip = ClipSynth.Click();
        // The source stays silent until a button handler calls PlayOneShot with its clip.
        click.PlayOnAwake = false;
        click.Volume = 0.7f;

        var managerGo = new GameObject("GameManager");
        var manager = managerGo.AddComponent<GameManager>();
        manager.Envirnoment = env;
        manager.ClickSound = click;
        manager.Skyboxs = new SkyMaterial?[]
        {
            Sky("City day", "#3C78C8", "#CFE3F2", "#9AA6B0", 0.6f),
            Sky("Stunt dusk", "#2A2F6E", "#F29E6B", "#6E5A66", 0.75f),
        };
        Sounds(managerGo, manager);
        manager.Music = MusicTracks(managerGo.Transform);

        // minimap: a camera over the rider that only sees the flat map layer
        var (mapCamera, mapView, route) = Minimap(city);
        // This must be set before OpenWorldScreens.Build runs, because that method looks up the
        // MiniMapView on this object to give it its frame.
        manager.MiniMapRenderer = mapView;
        manager.MiniMapsRoute = route;

        // checkpoints, challenge zones and the destination
        var checkpoints = new GameObject("CheckPoints");
        foreach (var p in city.Checkpoints)
        {
            var cp = Checkpoint(checkpoints.Transform, new Vector3(p.X, 0f, p.Y), Color.FromHex("#4CC9F0"), "CheckPoint", 8f);
            // Checkpoint has already added a CheckPointLiner to the object, so GetComponent finds
            // it here and the taken logic can work on the same beam.
            cp.AddComponent<CheckPointTaken>().beam = cp.GetComponent<CheckPointLiner>();
        }
        var zones = new GameObject("GameCheckPoints");
        manager.GameCheckPoints = zones;
        var startZones = new List<GameObject>();
        foreach (var (tag, at, message) in city.Zones)
        {
            // The finish zone gets no parent and becomes an object of its own. Switching
            // GameCheckPoints off or on reaches the other zones made here but leaves the
            // destination as it was.
            var parent = tag == "finish" ? null : zones.Transform;
            // The match is exact, capitals included: "Taxi" gives yellow, while "taxi" would fall
            // through to the green default. The finish zone has no case of its own and takes that
            // green as well.
            var colour = Color.FromHex(tag switch { "delivery" => "#FF9F1C", "Taxi" => "#FFD166", "stunt" => "#9B5DE5", _ => "#52B788" });
            var zone = Checkpoint(parent, new Vector3(at.X, 0f, at.Y), colour, tag, 10f);
            var handler = zone.AddComponent<TriggerHandler>();
            handler.textMsg = message;
            // Every zone gets a handler, and only the finish has this flag off.
            handler.isTaskPanel = tag != "finish";
            startZones.Add(zone);
        }
        // The list holds the zones in the plan's order, the finish among them. Checkpoint is
        // passed as a delegate, so markers made through it have the same trigger, beam and sign as
        // those above.
        ErrandSites.Build(city, startZones, Checkpoint);
        if (CityAutopilot.Engaged) new GameObject("CityAutopilot").AddComponent<CityAutopilot>().Challenge = CityAutopilot.ChallengeTag;

        Traffic(manager, city, look);
        // The stunt clock was created before the manager existed, so its links are filled in only
        // now.
        stunt.manager = manager;
        // The clock display must exist before the screens are built: OpenWorldScreens adds the
        // result lines through stunt.hud and leaves them out when it is null.
        stunt.hud = LadderHud.Build(new Vector2(24f, -100f));
        stunt.hud.levelWord = "course";
        OpenWorldScreens.Build(manager, click, hub, stunt);
        return manager;
    }

    private static SkyMaterial Sky(string name, string top, string horizon, string bottom, float exponent)
        => new(name)
        {
            TopColor = Color.FromHex(top),
            HorizonColor = Color.FromHex(horizon),
            BottomColor = Color.FromHex(bottom),
            Exponent = exponent,
            SunColor = Color.FromHex("#FFF2CC"),
        };

    private static void Light(Scene scene)
        => SceneLight.Outdoor(scene, new Color(0.55f, 0.58f, 0.64f), new Color(0.32f, 0.3f, 0.27f), 120f, 460f, 1.05f, Quat.Euler(50f, -35f, 0f));

    /// <summary>
    /// The player's bicycles (one jointed rig per shop bicycle; the rig hub switches on the one chosen
    /// in the shop), their follow cameras, and what the city adds to each: the trigger controller, the
    /// arrow over the bicycle and the back seat. The one place that knows which rigs the city rides.
    /// </summary>
    internal static Gameplay SpawnPlayer(Scene scene, Vector3 at, float heading)
    {
        // The hub's camera and bicycle lists may hold empty slots, and both loops below skip them.
        var hub = OpenWorldRigs.Build(scene, at, heading);
        foreach (var cam in hub.Camera_Main)
            if (cam?.GetComponent<Camera>() is { } c)
            {
                // Shifting 1 by the layer number sets that layer's bit, and the complement sets
                // all the others. With layer 8, for example, 1 << 8 is 256 and the mask has every
                // bit but that one. This replaces the mask the camera had, so the map's flat
                // shapes do not show up in the ride view.
                c.CullingMask = ~(1 << CityArt.MinimapLayer);
                // Only ever shortens the view: a far plane of 1000 becomes 480, and one of 300
                // stays 300.
                c.FarClipPlane = MathF.Min(c.FarClipPlane, 480f);
            }
        foreach (var bike in hub.Bicycle_Game)
        {
            if (bike is null) continue;
            // A rig that already carries the controller keeps it, so a bicycle does not end up
            // with two of them answering the same triggers.
            var trigger = bike.GetComponent<BikeTriggerController>() ?? bike.AddComponent<BikeTriggerController>();
            var arrow = new GameObject("Direction_Arrow", bike.Transform);
            // ahead of the handlebar and below the camera, so the rider sees its top
            arrow.Transform.LocalPosition = new Vector3(0f, 1.25f, 2.2f);
            // The arrow is a flat wedge pointing along +Z: 1 wide at the back, 1.3 long and 0.18
            // thick, closed by a top, a bottom, a back and two sides.
            var arrowMesh = new CityMesh();
            var tip = new Vector3(0f, 0f, 0.8f);
            var l = new Vector3(-0.5f, 0f, -0.5f);
            var r = new Vector3(0.5f, 0f, -0.5f);
            var up = new Vector3(0f, 0.18f, 0f);
            arrowMesh.Triangle(tip + up, r + up, l + up, Color.FromHex("#FFD166"));
            // The corners run in the opposite order to the top face, so this triangle faces down.
            arrowMesh.Triangle(tip, l, r, Color.FromHex("#C99A2E"));
            arrowMesh.Quad(l, l + up, r + up, r, -Vector3.UnitZ, Color.FromHex("#E0A93A"));
            // The normal is worked out by hand from the edge. From tip to l the edge runs (-0.5,
            // -1.3) in X and Z, and its dot product with (-1.3, 0.5) is 0.65 - 0.65 = 0. Moving
            // tip, l or r means changing both side normals.
            arrowMesh.Quad(tip, tip + up, l + up, l, Vector3.Normalize(new Vector3(-1.3f, 0f, 0.5f)), Color.FromHex("#E0A93A"));
            arrowMesh.Quad(r, r + up, tip + up, tip, Vector3.Normalize(new Vector3(1.3f, 0f, 0.5f)), Color.FromHex("#E0A93A"));
            var arrowLook = arrow.AddComponent<MeshRenderer>();
            arrowLook.Mesh = arrowMesh.Build("arrow");
            arrowLook.SharedMaterial = new Material(Color.White, "Arrow") { Unlit = true };
            arrow.AddComponent<Dir_Arrow>();
            // The arrow and the back seat start hidden. The trigger controller holds the
            // references, which still work while the objects are inactive.
            arrow.SetActive(false);
            trigger.Direction_Arrow = arrow;
            var seat = Prim.Box(bike.Transform, "BackSeat", new Vector3(0f, 0.95f, -0.45f), new Vector3(0.3f, 0.08f, 0.36f), Prim.Mat(Color.FromHex("#333333"), "Seat"));
            seat.SetActive(false);
            trigger.BackSeat = seat;
            ErrandSites.Fit(trigger, bike, ~(1 << CityArt.MinimapLayer));
        }
        return hub;
    }

    private static (Camera camera, GameObject view, GameObject route) Minimap(CityPlan city)
    {
        int layer = CityArt.MinimapLayer;
        var camGo = new GameObject("MiniMapCam");
        // The camera hangs 40 above the map and looks straight down. Everything on the map layer
        // here lies 0 to 8 above the map's height, which is 32 to 40 away and well inside the clip
        // range of 1 to 100.
        camGo.Transform.SetPositionAndRotation(new Vector3(0f, CityArt.MapHeight + 40f, 0f), Quat.Euler(90f, 0f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 120f;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 100f;
        cam.CullingMask = 1 << layer;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.FromHex("#9CC58A");
        cam.Depth = 5f;
        // These are shares of the screen, measured from the lower left corner. The white frame in
        // OpenWorldScreens is placed by hand to surround this rectangle, so change the two
        // together.
        cam.Rect = new ViewRect(0.015f, 0.5f, 0.19f, 0.34f);

        var marker = new GameObject("PlayerMarker") { Layer = layer };
        // Heights decide what covers what when seen from above: the track lies at the map's
        // height, the route 3 above it and the marker 6 above it, so the rider's dot stays on top.
        marker.Transform.Position = new Vector3(0f, CityArt.MapHeight + 6f, 0f);
        var dot = new CityMesh();
        dot.Prism(Vector3.Zero, 11f, 1f, Color.White, 12);
        // The red disc sits on top of the white one, and their radii of 7 and 11 leave a white rim
        // 4 wide.
        dot.Prism(new Vector3(0f, 1f, 0f), 7f, 1f, Color.FromHex("#E63946"), 12);
        var dotLook = marker.AddComponent<MeshRenderer>();
        dotLook.Mesh = dot.Build("marker");
        dotLook.SharedMaterial = new Material(Color.White, "Marker") { Unlit = true };

        // the ring road, drawn as the minimap's track
        // the line is drawn in the track's own space: the track lies at the map's height
        var track = new GameObject("MiniMap") { Layer = layer };
        track.Transform.Position = new Vector3(0f, CityArt.MapHeight, 0f);
        // Neighbours in this list differ in just one index, so lines drawn between them in this
        // order follow the edge of the junction grid, and the last corner leads back to the first.
        // Swapping two entries would turn edges into diagonals.
        foreach (var (i, j) in new[] { (0, 0), (6, 0), (6, 6), (0, 6) })
        {
            var p = CityPlan.JunctionAt(i, j);
            new GameObject("point", track.Transform).Transform.Position = new Vector3(p.X, CityArt.MapHeight, p.Y);
        }
        var ring = track.AddComponent<LineRenderer>();
        // The track object is only raised, not turned or moved sideways, so a corner's local X and
        // Z equal its world X and Z, and its local height is 0.
        ring.UseWorldSpace = false;
        ring.Material = new Material(Color.White, "Track") { Unlit = true };
        var mini = track.AddComponent<MiniMap>();
        mini.MiniMapCam = camGo;
        mini.Player1 = marker;

        var view = new GameObject("MiniMapRenderer");
        var mapView = view.AddComponent<MiniMapView>();
        mapView.CameraToShow = cam;

        var routeGo = new GameObject("MiniMapsRoute") { Layer = layer };
        var line = routeGo.AddComponent<LineRenderer>();
        line.Material = new Material(Color.White, "Route") { Unlit = true };
        line.StartWidth = line.EndWidth = 9f;
        line.Color = Color.FromHex("#FF5D2E");
        var route = routeGo.AddComponent<MinimapRoute>();
        route.Streets = city.Streets;
        route.line = line;
        route.drawHeight = CityArt.MapHeight + 3f;
        // The route stays hidden after the build. The manager gets the object through
        // MiniMapsRoute and can switch it on from there.
        routeGo.SetActive(false);
        return (cam, view, routeGo);
    }

    /// <summary>A trigger volume with a beam over it (checkpoints, challenge zones, the destination).</summary>
    internal static GameObject Checkpoint(Transform? parent, Vector3 at, Color colour, string tag, float size)
    {
        // The tag tells the kinds apart, and the name follows from it: "delivery" becomes
        // "delivery zone", while "CheckPoint" stays as it is.
        var go = new GameObject(tag == "CheckPoint" ? "CheckPoint" : tag + " zone", parent) { Tag = tag };
        // The root sits 1.5 above the ground, so the box of height 3 reaches from the ground to 3.
        // Offsets of the children count from there: the ring at -1.45 lies 0.05 above the ground,
        // and the beam's foot at -1.5 touches it.
        go.Transform.Position = at + new Vector3(0f, 1.5f, 0f);
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // A checkpoint is a thin gate and a zone is a square to stop in: size 8 gives 8 by 3 by 2,
        // and size 10 gives 10 by 3 by 10.
        volume.Size = new Vector3(size, 3f, tag == "CheckPoint" ? 2f : size);
        // child 0 shows before the checkpoint is taken, child 1 after
        var open = new GameObject("open", go.Transform);
        // The beam ends and the sign are added after these two and take the later child positions.
        // A new child must also come later, or the indices 0 and 1 would shift.
        var taken = new GameObject("taken", go.Transform);
        taken.SetActive(false);
        var ringMesh = new CityMesh();
        ringMesh.Prism(new Vector3(0f, -1.45f, 0f), size * 0.5f, 0.06f, colour, 16);
        var ringLook = open.AddComponent<MeshRenderer>();
        ringLook.Mesh = ringMesh.Build("ring");
        ringLook.SharedMaterial = new Material(colour.WithAlpha(0.55f), "Zone") { Unlit = true };

        var beam = go.AddComponent<CheckPointLiner>();
        var line = go.AddComponent<LineRenderer>();
        line.Material = new Material(Color.White, "Beam") { Unlit = true };
        line.Color = colour.WithAlpha(0.7f);
        line.StartWidth = line.EndWidth = 1f;
        beam.line = line;
        beam.pos1 = new GameObject("pos1", go.Transform).Transform;
        beam.pos1.LocalPosition = new Vector3(0f, -1.5f, 0f);
        beam.pos2 = new GameObject("pos2", go.Transform).Transform;
        beam.min = 2f;
        beam.max = 20f;

        // the sign over the beam's foot that turns to the rider
        var canvas = UiBuilder.WorldCanvas("Sign", new Vector2(200f, 200f), at + new Vector3(0f, 5.5f, 0f), Quaternion.Identity, 0.02f, go.Transform);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var icon = UiBuilder.Image(canvas.Transform, "icon", colour, SpriteShape.Circle, size: new Vector2(180f, 180f));
        // Other tags show their first letter as a capital, so "delivery" gives D and "Taxi" gives
        // T. The tag must not be empty, because tag[..1] throws on an empty string.
        UiBuilder.Text(icon.Transform, "mark", tag == "CheckPoint" ? "✓" : tag == "finish" ? "★" : tag[..1].ToUpperInvariant(), 110f, Color.White, bold: true);
        canvas.GameObject.AddComponent<CheckPointDirection>().Facing = Quat.Euler(0f, 180f, 0f);
        beam.canvasalpha = group;
        beam.image = icon;
        return go;
    }

    private static void Sounds(GameObject at, GameManager manager)
    {
        // Makes a silent source on a child object of its own, so each cue keeps its own clip and
        // volume and is heard only when something plays it.
        AudioSource Src(string name, AudioClip clip, float volume = 0.8f)
        {
            var s = new GameObject(name, at.Transform).AddComponent<AudioSource>();
            s.Clip = clip;
            s.PlayOnAwake = false;
            s.Volume = volume;
            return s;
        }
        manager.PassDropMale = Src("PassDropMale", ClipSynth.VoiceCue("thank you"));
        manager.PassDropFemale = Src("PassDropFemale", ClipSynth.VoiceCue("thanks a lot"));
        manager.StuntLevelSound = Src("StuntLevelSound", ClipSynth.VoiceCue("stunt time"));
        manager.TaxiLevelSound = Src("TaxiLevelSound", ClipSynth.VoiceCue("taxi"));
        manager.DeliveryLevelSound = Src("DeliveryLevelSound", ClipSynth.VoiceCue("delivery"));
        manager.LevelCompSound = Src("LevelCompSound", ClipSynth.Jingle(true));
        var bank = new GameObject("SoundManager", at.Transform).AddComponent<SoundManager>();
        bank.LevelCompleteVoice = Src("LevelCompleteVoice", ClipSynth.VoiceCue("well done"));
    }

    private static GameObject?[] MusicTracks(Transform parent)
    {
        var tracks = new GameObject?[3];
        for (int i = 0; i < tracks.Length; i++)
        {
            var go = new GameObject("Music" + i.ToString(CultureInfo.InvariantCulture), parent);
            var s = go.AddComponent<AudioSource>();
            s.Clip = CityMusic.Track(i);
            s.Loop = true;
            s.Volume = 0.18f;
            // Playing is tied to the object being active. Each track is switched off as soon as it
            // is set up, so it waits until its object is switched on. The array index is also the
            // track number and the digit in the name.
            s.PlayOnAwake = true;
            go.SetActive(false);
            tracks[i] = go;
        }
        return tracks;
    }

    private static void Traffic(GameManager manager, CityPlan city, Material look)
    {
        var cars = new GameObject("TrafficManager");
        var template = Runtime.Current.Scenes.BuildTemplate(() => CarTemplate(look));
        var spawnerGo = new GameObject("trafficSpawner");
        var pool = spawnerGo.AddComponent<ObjectPooling>();
        // ObjectPooling fills itself in Start, so the template and the size have to be set right
        // after the component is added. It then makes 24 inactive copies. That is no upper limit:
        // a request made while all 24 are active creates a 25th.
        pool.objectToPool = template;
        pool.poolSize = 24;
        var spawner = spawnerGo.AddComponent<TrafficSpawner>();
        spawner.Streets = city.Streets;
        spawner.pool = pool;
        spawner.carsParent = cars.Transform;
        manager.TrafficManager = cars;
        manager.trafficSpawner = spawnerGo;
    }

    private static GameObject CarTemplate(Material look)
    {
        var car = new GameObject("TrafficCar") { Tag = "TrafficCar" };
        var body = car.AddComponent<Rigidbody>();
        // A kinematic body is moved by code and not by forces, so a collision does not push the
        // car off its path.
        body.IsKinematic = true;
        body.Mass = 1200f;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(TrafficRules.CarWidth, 1.5f, TrafficRules.CarLength);
        box.Center = new Vector3(0f, 0.85f, 0f);
        var m = new CityMesh();
        var paint = Color.White; // tinted per car by its own material
        m.Box(new Vector3(0f, 0.35f, 0f), new Vector3(TrafficRules.CarWidth, 0.75f, TrafficRules.CarLength), paint);
        // The cabin's 1.1 is the body's 0.35 plus its height of 0.75. A change to the body's
        // height has to move the cabin as well.
        m.Box(new Vector3(0f, 1.1f, -0.3f), new Vector3(TrafficRules.CarWidth * 0.86f, 0.6f, 2.3f), Color.FromHex("#2C3E55"), top: paint);
        foreach (float x in new[] { -0.85f, 0.85f })
            foreach (float z in new[] { -1.4f, 1.4f })
                m.Box(new Vector3(x, 0f, z), new Vector3(0.34f, 0.62f, 0.62f), Color.FromHex("#1B1B1E"));
        // The pale strip sits at the +Z end, which makes that the front of the car. The cabin is
        // set 0.3 back from the middle to match.
        m.Box(new Vector3(0f, 0.55f, TrafficRules.CarLength / 2f), new Vector3(1.5f, 0.16f, 0.04f), Color.FromHex("#FFF6C8"));
        // Only the mesh is on the child. The rigid body, the collider and TrafficCar share the
        // root, so the car moves as one object.
        var shell = new GameObject("shell", car.Transform);
        var r = shell.AddComponent<MeshRenderer>();
        r.Mesh = m.Build("car");
        r.SharedMaterial = look;
        car.AddComponent<TrafficCar>();
        return car;
    }
}
