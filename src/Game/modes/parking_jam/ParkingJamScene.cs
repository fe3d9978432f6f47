/*
 * Puts the whole parking scene together in code, from lights and camera to the last button. Build
 * loads the levels, registers the templates, creates the world and the controllers, then the
 * sounds and the interface, and joins them by setting the public fields of the controllers. The
 * builders are static and keep no state, so what a later step needs must already hang on an object
 * made by an earlier one, and the order of the calls matters. Without usable content the scene is
 * still built, but it shows an error in place of starting a game. Screens and panels are mostly
 * made once and hidden until a controller shows them.
 */
using System.Globalization;
using Game.Modes.ParkingJam;

namespace Game.Modes.ParkingJam;

/// <summary>
/// The parking-jam scene, "ParkingJam": a portrait view of the lot and its ring road, the mode's
/// controllers, the pooled car, obstacle and coin templates, and the interface (the mode's menu, the
/// level grids, the in-game bar, pause, exit, the win panel and the tutorial hand).
/// Levels come from content/parking_jam; a bad file leaves the scene on a clear message.
/// </summary>
public static class ParkingJamScene
{
    public const string SceneName = "ParkingJam";

    public static void Build(Scene scene)
    {
        var runtime = Runtime.Current;
        ParkingJamContentSet? content = null;
        string? problem = null;
        // A content error is kept as text and the build goes on with content null, because the
        // panel that reports it does not exist yet. Other kinds of exception are not caught and
        // end the build.
        try { content = ParkingJamContent.LoadForPlay(); }
        catch (Game.Content.ContentException e) { problem = e.Message; }
        // Has to come before BuildEnvironment, which loads the coin template that is registered in
        // here.
        if (content is not null) RegisterTemplates(runtime, content.Database);

        Lighting();
        var (rig, cam) = BuildCamera();
        var env = BuildEnvironment();
        // BuildEnvironment has just set winPanel, so the null check can be waived; the rig is
        // passed on here because that method does not receive it.
        env.winPanel!.cameraController = rig;

        // The controllers refer to one another, so all of them are added first and joined
        // afterwards. They share one object, which also receives ParkingJamStart further down if
        // the levels loaded.
        var managers = new GameObject("GameController");
        var gc = managers.AddComponent<GameController>();
        var level = managers.AddComponent<LevelController_Pg>();
        var spawner = managers.AddComponent<LevelSpawner>();
        var touch = managers.AddComponent<TouchHandler>();
        var tutorial = managers.AddComponent<TutorialController>();
        var ads = managers.AddComponent<AdsManager>();
        // Both stay null when the content could not be loaded. This has to be set before
        // BuildInterface, which reads the database from gc to lay out the level buttons.
        gc.levelDatabase = content?.Database;
        gc.gameConfigurations = content?.Configurations;
        gc.eventSystem = UiSystem.Install(runtime);
        gc.levelController = level;
        gc.cameraController = rig;
        gc.adsManager = ads;
        level.environment = env;
        level.spawner = spawner;
        level.tutorial = tutorial;
        level.cameraController = rig;
        // A top-level object of its own for the spawner to fill, so what is spawned can be kept
        // apart from the fixed surroundings.
        spawner.container = new GameObject("Lot").Transform;
        touch.cameraController = rig;
        touch.tutorial = tutorial;
        tutorial.spawner = spawner;
        tutorial.cameraController = rig;

        // Needs the finished camera, since it looks up the CameraShake that BuildCamera put there.
        BuildAudio(cam);

        var ui = BuildInterface(gc, rig);
        BuildWinPanel(env);
        // The panel's canvas object is made by BuildWinPanel in the line before, so these two
        // cannot change places, and ui must exist by now as well.
        ui.Complete = env.winPanel!.winCanvas;
        BuildTutorial(tutorial);
        BuildStartPanel(env);

        // With broken content neither ParkingJamStart nor the consent question is added, so the
        // player sees the error panel and no level begins behind it.
        if (problem is not null)
        {
            Debug.LogError("Parking jam content: " + problem);
            ui.ShowContentError(problem);
        }
        else
        {
            managers.AddComponent<ParkingJamStart>();
            ui.AskConsentIfNeeded();
        }
        // A single bad level does not stop the scene: it is logged here with its reason, and its
        // button in the grid shows an exclamation mark instead of a par. With no content at all
        // there is nothing to go through.
        foreach (var broken in content?.Database.levels.Where(l => !l.IsPlayable) ?? Enumerable.Empty<Level>())
            Debug.LogError("Parking jam content: " + broken.problem + " (the level is left out)");
    }

    // ---- templates -----------------------------------------------------------------------------

    private static void RegisterTemplates(Runtime runtime, LevelDatabase db)
    {
        // Turns each car and obstacle kind of the database into a named template that is built on
        // demand by a factory, and hands the template back to the kind. The names contain the
        // kind's id, so ids must be unique among the cars and among the obstacles.
        var res = runtime.Resources;
        foreach (var kind in db.movableObjects)
        {
            string name = "ParkingJam/car_" + kind.id;
            var k = kind;
            // The check keeps a second build of the scene from registering a name twice. The
            // prefab is set outside the check, so a freshly loaded database is filled even when
            // its templates are already known.
            if (!res.Has(name)) res.Register(name, () => ParkingJamTemplates.Car(k));
            kind.movablePrefab = res.Load(name);
        }
        foreach (var kind in db.obstacles)
        {
            string name = "ParkingJam/obstacle_" + kind.id;
            var k = kind;
            if (!res.Has(name)) res.Register(name, () => ParkingJamTemplates.Obstacle(k));
            kind.obstaclePrefab = res.Load(name);
        }
        // Coins belong to no kind in the database, so nothing is assigned here; BuildEnvironment
        // loads this template by name for the win panel.
        if (!res.Has(ParkingJamTemplates.CoinResource)) res.Register(ParkingJamTemplates.CoinResource, ParkingJamTemplates.Coin);
    }

    // ---- the world -----------------------------------------------------------------------------

    private static void Lighting()
    {
        // These settings belong to the active scene and are changed in place, not created.
        var s = RenderSettings.Active;
        s.AmbientColor = new Color(0.46f, 0.5f, 0.58f);
        s.AmbientGroundColor = new Color(0.3f, 0.3f, 0.28f);
        s.Fog = true;
        // The same colour as the sky's horizon below, so the ground fades into the sky. The fog is
        // full at 140, while the grass reaches 200 from its centre and the camera sees to 400,
        // which hides the edge of the ground plane.
        s.FogColor = new Color(0.74f, 0.85f, 0.93f);
        s.FogStartDistance = 45f;
        s.FogEndDistance = 140f;
        s.Skybox = new SkyMaterial { TopColor = new Color(0.36f, 0.6f, 0.92f), HorizonColor = new Color(0.74f, 0.85f, 0.93f), BottomColor = new Color(0.5f, 0.62f, 0.45f) };
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(52f, -32f, 0f);
        sun.Intensity = 0.82f;
        sun.Color = new Color(1f, 0.96f, 0.9f);
        s.Sun = sun;
    }

    /// <summary>
    /// Makes a parent that carries the CameraController and a child that carries the camera and its
    /// shake, so the two have separate transforms and shaking need not disturb the place the rig
    /// has chosen. The confetti hangs on the child and is handed to the rig to play.
    /// </summary>
    private static (CameraController rig, Camera cam) BuildCamera()
    {
        var rigGo = new GameObject("CameraRig");
        var rig = rigGo.AddComponent<CameraController>();
        var camGo = new GameObject("Main Camera", rigGo.Transform) { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 52f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 400f;
        cam.ClearFlags = CameraClearFlags.Skybox;
        camGo.AddComponent<CameraShake>();
        rig.cam = cam;
        // confetti when a level is won, just in front of the lens
        var confetti = new GameObject("WinConfetti", camGo.Transform);
        // Six units ahead of the lens and 3.2 up. With 52 degrees taken as the vertical field of
        // view, half the picture is about 2.9 high at that distance, so the pieces start just
        // above the upper edge and fall into view.
        confetti.Transform.LocalPosition = new Vector3(0f, 3.2f, 6f);
        var ps = confetti.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.Duration = 0.6f;
        // Nothing plays by itself: the system waits for the rig, then gives one burst of 90 pieces
        // at time 0, as the steady rate is set to zero and looping is off.
        ps.Main.PlayOnAwake = false;
        ps.Main.StartLifetime = new FloatRange(1.6f, 2.4f);
        ps.Main.StartSpeed = new FloatRange(2.5f, 5f);
        ps.Main.StartSize = new FloatRange(0.08f, 0.16f);
        ps.Main.StartColor = new ColorRange(Color.FromHex("#FFD166"), Color.FromHex("#EF476F"));
        ps.Main.GravityModifier = 0.35f;
        // In world space the pieces that are already flying do not follow the camera when it
        // moves.
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.Bursts.Add(new ParticleBurst { Time = 0f, Count = 90 });
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 55f;
        ps.Shape.Radius = 1.5f;
        ps.Renderer.RenderMode = ParticleRenderMode.Cube;
        rig.winParticle = ps;
        return (rig, cam);
    }

    /// <summary>
    /// Creates a drawn object from a mesh and a material. Position and yaw are local to the parent,
    /// or to the world when parent is null. The material is assigned as shared, so props given the
    /// same instance change together.
    /// </summary>
    private static MeshRenderer Prop(Transform? parent, string name, Mesh mesh, Material material, Vector3 position, float yaw = 0f)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Creates the surroundings and stores the parts that depend on the lot's size in
    /// EnvironmentController. Much of it is left at the origin in unit size, to be placed through
    /// those fields once a level's measurements are known.
    /// </summary>
    private static EnvironmentController BuildEnvironment()
    {
        var root = new GameObject("Environment");
        var env = root.AddComponent<EnvironmentController>();
        var t = root.Transform;
        // One white, slightly glossy material for the road markings, borders and scenery; their
        // colours come from the meshes themselves, which is why white is needed here.
        var painted = new Material(Color.White, "Painted") { MainTexture = null };
        painted.SetFloat("_Glossiness", 0.15f);

        // grass to the horizon; it is also the floor the win coins bounce on
        var ground = Prop(t, "Ground", Meshes.Plane(400f, 400f, 8), new Material(Color.White, "Grass") { MainTexture = Textures.Grass(), MainTextureScale = new Vector2(80, 80) }, new Vector3(7f, -0.01f, 7f));
        // The tag comes from Coin_Pj, so the coins and the floor agree on one constant.
        ground.GameObject.Tag = Coin_Pj.FloorTag;
        var floor = ground.GameObject.AddComponent<BoxCollider>();
        // A box one unit thick, centred half a unit down, has its upper face level with the grass,
        // and its thickness makes it harder for a fast coin to pass through between two steps.
        floor.Center = new Vector3(0f, -0.5f, 0f);
        floor.Size = new Vector3(400f, 1f, 400f);

        var asphalt = new Material(new Color(0.78f, 0.8f, 0.84f), "Asphalt") { MainTexture = ParkingJamArt.AsphaltTexture() };
        asphalt.SetFloat("_Glossiness", 0.05f);
        // Road and markings are built for an 8 by 8 lot to begin with. Both methods take the lot's
        // size because stretching a finished mesh would widen the roads as well, so env is given
        // the renderers, whose mesh can be exchanged, and not just transforms.
        env.roadRing = Prop(t, "RoadRing", ParkingJamArt.RoadRing(8, 8, EnvironmentController.RoadRun), asphalt, Vector3.Zero);
        env.roadMarkings = Prop(t, "RoadMarkings", ParkingJamArt.RoadMarkings(8, 8, EnvironmentController.RoadRun), painted, Vector3.Zero);

        // A unit square centred on the origin, to be scaled to the lot through env. Its height of
        // 0.006 lies between the road at 0.004 and the markings at 0.008, so the layers do not
        // flicker.
        var lot = Prop(t, "LotSurface", new MeshParts().Flat(-0.5f, -0.5f, 0.5f, 0.5f, 0.006f, Color.White).Build("LotSurface"), new Material(ParkingJamArt.Concrete, "Concrete"), Vector3.Zero);
        env.lotSurface = lot.Transform;

        // the decals: plain concrete while playing, parking bays at the start screen and at a win
        var pattern = new Material(ParkingJamArt.Concrete, "ParkingPattern") { MainTexture = ParkingJamArt.ParkingTexture() };
        pattern.SetFloat("_Glossiness", 0.05f);
        env.parkingPattern = pattern;
        // The three decals share this mesh and the pattern material, so a change made to
        // env.parkingPattern shows on all three at once. The mesh has its corner at the origin, so
        // a decal grows from its position when scaled.
        var decalMesh = ParkingJamArt.DecalMesh();
        env.bottomDecal = Prop(t, "bottomDecal", decalMesh, pattern, Vector3.Zero).Transform;
        env.middleDecal = Prop(t, "middleDecal", decalMesh, pattern, Vector3.Zero).Transform;
        env.topDecal = Prop(t, "topDecal", decalMesh, pattern, Vector3.Zero).Transform;

        var borderMesh = ParkingJamArt.BorderMesh();
        env.leftBorder = Prop(t, "leftBorder", borderMesh, painted, Vector3.Zero).Transform;
        env.rightBorder = Prop(t, "rightBorder", borderMesh, painted, Vector3.Zero).Transform;
        // The border mesh runs along z, so the strips at the top and bottom are turned by 90
        // degrees to run along x. Their length is still the z scale, as with the side strips.
        env.topBorder = Prop(t, "topBorder", borderMesh, painted, Vector3.Zero, 90f).Transform;
        env.bottomBorder = Prop(t, "bottomBorder", borderMesh, painted, Vector3.Zero, 90f).Transform;

        // Makes a collider that reports contact without stopping a car. The tag "Road" marks it
        // for the code that handles the contact; position and size are not set here and have to be
        // given through env.
        Transform RoadTrigger(string name)
        {
            var go = new GameObject(name, t) { Tag = "Road" };
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            return go.Transform;
        }
        env.topRoad = RoadTrigger("topRoad");
        env.rightRoad = RoadTrigger("rightRoad");
        env.bottomRoad = RoadTrigger("bottomRoad");
        env.leftRoad = RoadTrigger("leftRoad");
        // Bare markers without anything to draw, one for each side; they start at the origin and
        // have to be moved to fit the lot.
        env.topRoadEndPoint = new GameObject("topRoadEndPoint", t).Transform;
        env.rightRoadEndPoint = new GameObject("rightRoadEndPoint", t).Transform;
        env.bottomRoadEndPoint = new GameObject("bottomRoadEndPoint", t).Transform;
        env.leftOutRoadEndPoint = new GameObject("leftOutRoadEndPoint", t).Transform;

        // A trigger of radius 1.1 that the win panel keeps as coinsGatherTrigger. Its tag is again
        // taken from Coin_Pj so that both sides use the same name.
        var gather = new GameObject("CoinsGatherPoint", t) { Tag = Coin_Pj.GatherTag };
        var sphere = gather.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 1.1f;

        env.topBlock = Scenery("topBlock", t, painted, 0);
        env.rightBlock = Scenery("rightBlock", t, painted, 1);
        env.bottomBlock = Scenery("bottomBlock", t, painted, 2);
        var left = Scenery("leftBlock", t, painted, 3);
        // The lot starts at x = 0 whatever its width, and the ring is five wide, so the left block
        // can be fixed at -5 for good. The other three are stored in env instead.
        left.Position = new Vector3(-5f, 0f, 0f);

        var panelGo = new GameObject("EnvironmentWinPanel", t);
        env.winPanel = panelGo.AddComponent<EnvironmentWinPanel>();
        env.winPanel.coinsGatherTrigger = sphere;
        // Loads by the same constant that RegisterTemplates used for the coin.
        env.winPanel.coinPrefab = Runtime.Current.Resources.Load(ParkingJamTemplates.CoinResource);
        return env;
    }

    /// <summary>A block of scenery beside one side of the lot; it extends away from the lot from its anchor.</summary>
    private static Transform Scenery(string name, Transform parent, Material painted, int side)
    {
        var block = new GameObject(name, parent).Transform;
        // A fixed seed for each side gives the same street on every run. The loops below draw from
        // this one generator, so adding or removing a draw rearranges whatever comes after it in
        // the block.
        var rng = new Random(90 + side);
        // local axes: "out" points away from the lot, "along" runs beside it
        (Vector3 along, Vector3 out_, float from, float to) = side switch
        {
            0 => (Vector3.UnitX, Vector3.UnitZ, -18f, 34f),
            1 => (-Vector3.UnitZ, Vector3.UnitX, -16f, 40f),
            2 => (-Vector3.UnitX, -Vector3.UnitZ, -16f, 40f),
            _ => (Vector3.UnitZ, -Vector3.UnitX, -16f, 40f),
        };
        // The turn that takes local +z to the outward direction: for side 1, which faces +x, it is
        // 90 degrees. Local +x then runs along the side, and the -z face of a prop, such as a
        // house's door, looks at the lot.
        float yaw = MathF.Atan2(out_.X, out_.Z) * Mathf.Rad2Deg;
        // a sidewalk, then a hedge row with lamps, then houses and trees
        var walk = Prop(block, "Sidewalk", new MeshParts().Box(new Vector3(1f, 0.12f, 1f), new Vector3(0f, 0.06f, 0f), new Color(0.8f, 0.8f, 0.78f)).Build("Walk"), painted, along * ((from + to) / 2f) + out_ * 0.75f);
        walk.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        // The sidewalk mesh is a unit square, stretched along the side to the block's full length
        // and to 1.5 in depth. Its centre lies 0.75 out, so it starts right at the anchor. For
        // side 0 that is a strip 52 long, centred at 8.
        walk.Transform.LocalScale = new Vector3(to - from, 1f, 1.5f);
        // Counts up with each tree and house so that neighbours differ, and starts at another
        // hundred for each side. Tree keeps the lowest three bits and House the remainder by 6:
        // 100 gives tree 4 or house 4.
        int treeSeed = side * 100;
        // Lamps stand 6 to 9 apart. The hedge is 3 long and centred 2.8 past its lamp, so it
        // covers 1.3 to 4.3 and ends before the next one.
        for (float a = from + 2f; a < to; a += 6f + (float)rng.NextDouble() * 3f)
        {
            Prop(block, "Lamp", ParkingJamArt.Lamp(), painted, along * a + out_ * 0.9f, yaw + 180f);
            Prop(block, "Hedge", ParkingJamArt.Hedge(3f), painted, along * (a + 2.8f) + out_ * 2.3f, yaw);
        }
        // The step of at least 5.5 is wider than the widest house with its roof, just under 5.3,
        // so neighbours cannot run into each other.
        for (float a = from; a < to; a += 5.5f + (float)rng.NextDouble() * 2.5f)
        {
            // One plot in three gets a tree, close to the hedge, and the others a house further
            // back. The draw for the distance is made in either case.
            if (rng.Next(3) == 0) Prop(block, "Tree", ParkingJamArt.Tree(treeSeed++), painted, along * a + out_ * (4.5f + (float)rng.NextDouble()), 0f);
            else Prop(block, "House", ParkingJamArt.House(treeSeed++), painted, along * a + out_ * (6.5f + (float)rng.NextDouble()), yaw);
        }
        // Forty loose trees form the background, 11 to 37 units out. That is behind the row of
        // houses, whose centres lie at most 7.5 out, so none grows through a roof.
        for (int i = 0; i < 40; i++)
        {
            float a = from + (float)rng.NextDouble() * (to - from);
            float o = 11f + (float)rng.NextDouble() * 26f;
            Prop(block, "Tree", ParkingJamArt.Tree(treeSeed++), painted, along * a + out_ * o, (float)rng.NextDouble() * 360f);
        }
        if (side == 2) Prop(block, "Bench", ParkingJamArt.Bench(), painted, along * 6f + out_ * 2.6f, yaw + 180f);
        // The signs stand at the top and the bottom, at different distances along the side. The
        // half turn makes the sign's local +z look towards the lot.
        if (side is 0 or 2) RouteSignProp(block, along * (side == 0 ? 3f : 12f) + out_ * 1.4f, yaw + 180f);
        return block;
    }

    /// <summary>
    /// Builds a post with a turning board that has one number on each face, a collider, and an
    /// animator that RouteSign controls. The clips find the board by the name "Board" below the
    /// animator's object, so renaming the child would break the turn.
    /// </summary>
    private static void RouteSignProp(Transform parent, Vector3 at, float yaw)
    {
        var go = new GameObject("RouteSign", parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        var post = go.AddComponent<MeshRenderer>();
        post.Mesh = ParkingJamArt.SignPost();
        post.SharedMaterial = new Material(Color.White, "SignPost");
        var board = new GameObject("Board", go.Transform);
        board.Transform.LocalPosition = new Vector3(0f, 2.2f, 0f);
        var front = Prop(board.Transform, "Front", Meshes.Quad(0.9f, 0.9f), new Material(Color.White, "Sign66") { MainTexture = ParkingJamArt.SignTexture("66") }, new Vector3(0f, 0f, -0.03f));
        // Each face is drawn from its own side alone. The two lie 0.06 apart, the back one turned
        // by 180 degrees, so neither number shows mirrored through the other.
        front.SharedMaterial!.DoubleSided = false;
        var back = Prop(board.Transform, "Back", Meshes.Quad(0.9f, 0.9f), new Material(Color.White, "Sign69") { MainTexture = ParkingJamArt.SignTexture("69") }, new Vector3(0f, 0f, 0.03f), 180f);
        back.SharedMaterial!.DoubleSided = false;
        var col = go.AddComponent<BoxCollider>();
        // Half of the height of 3.2, so the box stands on the ground and encloses the whole sign,
        // whose board ends at 2.65.
        col.Center = new Vector3(0f, 1.6f, 0f);
        col.Size = new Vector3(1f, 3.2f, 0.4f);

        // the board turns over to show its other number
        var controller = new AnimatorController("RouteSign");
        // The trigger names are plain strings repeated in the transitions below, and whoever sets
        // them must spell them the same way.
        controller.AddTrigger("66 Trigger");
        controller.AddTrigger("69 Trigger");
        // The resting state, with the board at 0. The turns go from 0 to 180 and from 180 to 360,
        // so the board keeps turning in one direction, and the easing carries it slightly past the
        // end before it settles.
        var showing66 = controller.BaseLayer.AddState("66", AnimationClip.FromFunction("show66", 0.5f, false, (p, k) => p.SetLocalEulerAngles("Board", new Vector3(0f, 0f, 0f))));
        var turnTo69 = controller.BaseLayer.AddState("to69", AnimationClip.FromFunction("to69", 0.5f, false, (p, k) => p.SetLocalEulerAngles("Board", new Vector3(0f, 180f * Easing.Evaluate(Ease.OutBack, k), 0f))));
        var turnTo66 = controller.BaseLayer.AddState("to66", AnimationClip.FromFunction("to66", 0.5f, false, (p, k) => p.SetLocalEulerAngles("Board", new Vector3(0f, 180f + 180f * Easing.Evaluate(Ease.OutBack, k), 0f))));
        // Leaves the resting state for good: from here on the two turning states hand over to each
        // other, and each holds the angle it ended on. A trigger for the number already showing
        // has no transition to follow.
        showing66.AddTransition(turnTo69, 0f).When("69 Trigger");
        turnTo69.AddTransition(turnTo66, 0f).When("66 Trigger");
        turnTo66.AddTransition(turnTo69, 0f).When("69 Trigger");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        var sign = go.AddComponent<RouteSign>();
        sign.animator = animator;
    }

    // ---- sound ---------------------------------------------------------------------------------

    private static AudioSource Source(Transform parent, string name, AudioClip clip, float volume)
    {
        // Without PlayOnAwake turned off below, the clips would all sound at once when the scene
        // opens.
        var a = new GameObject(name, parent).AddComponent<AudioSource>();
        a.Clip = clip;
        a.Volume = volume;
        a.PlayOnAwake = false;
        return a;
    }

    /// <summary>
    /// Gives each sound a source of its own, so one does not cut off another and each keeps its own
    /// volume. The clips are synthesised here, without any audio files, when the scene is built.
    /// </summary>
    private static void BuildAudio(Camera cam)
    {
        var go = new GameObject("AudioController");
        var audio = go.AddComponent<AudioController>();
        var t = go.Transform;
        audio.buttonSound = Source(t, "buttonSound", ClipSynth.Click(), 0.55f);
        audio.obstacleHitSound = Source(t, "obstacleHitSound", ClipSynth.Impact(0.55f), 0.7f);
        audio.shortHornSound = Source(t, "shortHornSound", ClipSynth.Horn(1.25f), 0.4f);
        audio.drivingAwaySound = Source(t, "drivingAwaySound", ClipSynth.Whoosh(), 0.5f);
        audio.bounceSound = Source(t, "bounceSound", ClipSynth.Tone(620f, 0.07f), 0.25f);
        audio.bounceHideSound = Source(t, "bounceHideSound", ClipSynth.Tone(420f, 0.07f), 0.22f);
        audio.coinSound = Source(t, "coinSound", ClipSynth.Coin(), 0.3f);
        // The same synthesised clip as coinSound, but louder: 0.45 against 0.3.
        audio.coinCollectSound = Source(t, "coinCollectSound", ClipSynth.Coin(), 0.45f);
        audio.finishSound = Source(t, "finishSound", ClipSynth.Jingle(true), 0.6f);
        // The shake is reached through AudioController as well, so this needs the component that
        // BuildCamera added to the camera's own object.
        audio.cameraShake = cam.GetComponent<CameraShake>();
    }

    // ---- interface -----------------------------------------------------------------------------

    private static GameUIController BuildInterface(GameController gc, CameraController rig)
    {
        // Hosts the screens of the game except the win panel, the tutorial and the start caption,
        // which have canvases of their own. The controller sits on this canvas and receives each
        // screen as soon as it is built.
        var canvas = Theme.Canvas("GameUICanvas", 10);
        var root = canvas.Transform;
        var ui = canvas.GameObject.AddComponent<GameUIController>();
        ui.gameController = gc;
        ui.cameraController = rig;

        // Siblings that come later are drawn over earlier ones, so this order is also the stacking
        // order: the screens first, then the dialogs, and the toast above them all.
        ui.GamePlay = BuildGamePlay(root, ui);
        ui.MainMenu = BuildMainMenu(root, ui);
        // The database is null when loading failed; the level screen is then built without any
        // level buttons.
        ui.LevelSelection = BuildLevelSelection(root, ui, gc.levelDatabase);
        ui.Pause = BuildPause(root, ui);
        ui.Exit = BuildExit(root, ui);
        BuildDevPanel(root, ui);
        BuildContentError(root, ui);
        BuildLevelProblem(root, ui);
        BuildConsent(root, ui);

        var toast = Theme.Label(root, "toastText", "", Theme.BodySize, Theme.TextLight, bold: true);
        // above the undo and redo buttons
        toast.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 236f), new Vector2(640f, 60f));
        toast.GameObject.SetActive(false);
        ui.toastText = toast;

        // The main menu is left showing as the first screen. The developer panel, the error and
        // problem panels and the consent dialog have been hidden by their own builders.
        ui.GamePlay.SetActive(false);
        ui.LevelSelection.SetActive(false);
        ui.Pause.SetActive(false);
        ui.Exit.SetActive(false);
        return ui;
    }

    private static GameObject BuildGamePlay(Transform root, GameUIController ui)
    {
        // Builds the bar shown during play and gives the controller the parts that change: level
        // name, par, coins, undo, redo, replay and skip. The caption texts set here last until the
        // controller writes the real ones.
        var hud = Theme.Node(root, "GamePlay");
        hud.Stretch();
        hud.GameObject.AddComponent<UiPanel>();

        var bar = Theme.Node(hud.Transform, "safeAreaPanel");
        bar.StretchHorizontally(1f, 130f);
        var shade = Theme.Panel(bar.Transform, "Shade", new Color(0.04f, 0.08f, 0.14f, 0.55f), 0f);
        shade.RectTransform.Stretch();
        // The shade is decoration, and with the ray test off a swipe that starts on it is not
        // swallowed.
        shade.RaycastTarget = false;
        Theme.IconButton(bar.Transform, "Pausebtn", SpriteShape.Pause, ui.Pausebtn)
            .RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(24f, -4f), new Vector2(88f, 88f));
        var caption = Theme.Label(bar.Transform, "levelText", "LEVEL 1", 46f, Theme.TextLight, bold: true);
        caption.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0f, -4f), new Vector2(380f, 80f));
        ui.levelText = caption;
        // on a dark pill, so it reads over the light road
        var pill = Theme.Panel(hud.Transform, "ParPill", new Color(0.04f, 0.08f, 0.14f, 0.72f), 20f);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -138f), new Vector2(300f, 42f));
        var par = Theme.Label(pill.Transform, "parText", "", Theme.SmallSize + 2f, Theme.Gold, bold: true);
        par.RectTransform.Stretch();
        par.RaycastTarget = false;
        ui.parText = par;
        var hintButton = Theme.Button(hud.Transform, "HintButton", "HINT", ui.HintButton, ButtonStyle.Gold, SpriteShape.Star, 24f);
        hintButton.RectTransform.Place(TextAnchor.UpperRight, new Vector2(-24f, -138f), new Vector2(150f, 56f));
        // undo and redo below the lot, above the banner (Ctrl+Z, Ctrl+Y by default)
        var undo = Theme.IconButton(hud.Transform, "UndoButton", SpriteShape.ArrowLeft, ui.UndoButton);
        undo.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-60f, 120f), new Vector2(96f, 96f));
        // A CanvasGroup lets the button be faded together with its icon through one alpha value;
        // the redo button gets the same.
        undo.GameObject.AddComponent<CanvasGroup>();
        ui.undoButton = undo;
        var redo = Theme.IconButton(hud.Transform, "RedoButton", SpriteShape.ArrowRight, ui.RedoButton);
        redo.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(60f, 120f), new Vector2(96f, 96f));
        redo.GameObject.AddComponent<CanvasGroup>();
        ui.redoButton = redo;
        var coins = Theme.CoinCounter(bar.Transform, "CoinsCounter", "coinsAmountText");
        // CoinCounter returns the number's label, while the frame around it is the label's parent,
        // so the parent is the one to place. This relies on the label being a direct child of the
        // frame.
        coins.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Place(TextAnchor.MiddleRight, new Vector2(-24f, -4f), new Vector2(170f, 62f));
        ui.coinsAmountText = coins;
        ui.safeAreaPanel = bar;

        var replay = Theme.Button(hud.Transform, "ReplayButton", "REPLAY", ui.ReplayButton, ButtonStyle.Secondary, SpriteShape.Restart, 28f);
        // Starts at the hidden position defined by UIController, and skip does the same on the
        // other side. The controller is given the RectTransform of each so that it can move the
        // buttons into view.
        replay.RectTransform.Place(TextAnchor.MiddleRight, UIController.ReplayHidden, new Vector2(180f, 84f));
        ui.replayButton = replay.RectTransform;
        var skip = Theme.Button(hud.Transform, "SkipButton", "SKIP", ui.SkipButton, ButtonStyle.Gold, SpriteShape.Video, 28f);
        skip.RectTransform.Place(TextAnchor.MiddleLeft, UIController.SkipHidden, new Vector2(180f, 84f));
        ui.skipButton = skip.RectTransform;
        return hud.GameObject;
    }

    private static GameObject BuildMainMenu(Transform root, GameUIController ui)
    {
        var menu = Theme.Node(root, "MainMenu");
        menu.Stretch();
        menu.GameObject.AddComponent<UiPanel>();
        // The two shades darken the live view of the lot so the text above them stays readable;
        // both ignore touches.
        var top = Theme.Panel(menu.Transform, "TopShade", new Color(0.04f, 0.08f, 0.14f, 0.82f), 0f);
        top.RectTransform.StretchHorizontally(1f, 330f);
        top.RaycastTarget = false;
        var bottom = Theme.Panel(menu.Transform, "BottomShade", new Color(0.04f, 0.08f, 0.14f, 0.88f), 0f);
        bottom.RectTransform.StretchHorizontally(0f, 700f);
        bottom.RaycastTarget = false;

        var badge = Theme.Icon(menu.Transform, "Badge", SpriteShape.Square, Theme.Gold);
        badge.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -46f), new Vector2(78f, 78f));
        var p = Theme.Label(badge.Transform, "P", "P", 60f, Theme.TextDark, bold: true);
        p.RectTransform.Stretch();
        var title = Theme.Label(menu.Transform, "Title", "PARKING JAM", 76f, Theme.TextLight, bold: true);
        title.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -130f), new Vector2(660f, 100f));
        var sub = Theme.Label(menu.Transform, "Subtitle", "Swipe every car out of the packed lot.", Theme.BodySize, Theme.TextMuted);
        sub.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -226f), new Vector2(660f, 44f));
        var cash = Theme.CoinCounter(menu.Transform, "PlayerCurrency", "playerCurrencyText");
        cash.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Place(TextAnchor.UpperRight, new Vector2(-20f, -20f), new Vector2(170f, 58f));
        ui.playerCurrencyText = cash;

        var play = Theme.Button(menu.Transform, "PlayBtn", "PLAY", ui.PlayBtn, ButtonStyle.Primary, SpriteShape.Play, 46f);
        play.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 530f), new Vector2(460f, 120f));
        var playLevel = Theme.Label(menu.Transform, "playLevelText", "LEVEL 1", Theme.SmallSize + 2f, Theme.Gold, bold: true);
        playLevel.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 490f), new Vector2(460f, 36f));
        ui.playLevelText = playLevel;
        Theme.Button(menu.Transform, "ShowLevelSelection", "LEVELS", ui.ShowLevelSelection, ButtonStyle.Secondary, SpriteShape.Star)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-118f, 385f), new Vector2(220f, Theme.ButtonHeight));
        Theme.Button(menu.Transform, "ExitBtn", "EXIT", ui.ExitBtn, ButtonStyle.Ghost, SpriteShape.Home)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(118f, 385f), new Vector2(220f, Theme.ButtonHeight));

        ui.soundToggle = Switch(menu.Transform, "soundToggle", "SOUND", new Vector2(-150f, 290f));
        ui.vibrationToggle = Switch(menu.Transform, "vibrationToggle", "SHAKE", new Vector2(150f, 290f));

        var free = Theme.Label(menu.Transform, "FreeCoins", "FREE COINS - WATCH A VIDEO", Theme.SmallSize, Theme.TextMuted, bold: true);
        free.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 212f), new Vector2(660f, 36f));
        for (int i = 0; i < GameUIController.RewardCoins.Length; i++)
        {
            // A for loop has one variable for all its rounds, so the handler needs this copy.
            // Without it each button would ask for the index the loop ended on, one past the last
            // reward.
            int tier = i;
            var b = Theme.Button(menu.Transform, "RewardAmount:" + i.ToString(CultureInfo.InvariantCulture), "+" + GameUIController.RewardCoins[i].ToString(CultureInfo.InvariantCulture),
                () => ui.RewardAmount(tier), ButtonStyle.Gold, SpriteShape.Video, 30f);
            // Steps of 210 from -210, so the second button is in the middle and a row of three is
            // centred.
            b.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-210f + 210f * i, 125f), new Vector2(190f, 76f));
        }
        return menu.GameObject;
    }

    /// <summary>
    /// Builds an on and off switch from an ordinary button with a track and a knob. The button has
    /// to exist before the toggle component can be added to it, so it starts with an empty action
    /// that is replaced at the end.
    /// </summary>
    private static VelmoraToggle Switch(Transform parent, string name, string caption, Vector2 at)
    {
        var b = Theme.Button(parent, name, "", () => { }, ButtonStyle.Card);
        b.RectTransform.Place(TextAnchor.LowerCenter, at, new Vector2(270f, 70f));
        var label = Theme.Label(b.Transform, "Label", caption, Theme.SmallSize + 2f, Theme.TextLight, TextAnchor.MiddleLeft, bold: true);
        label.RectTransform.Stretch(18f, 0f, 110f, 0f);
        var track = Theme.Panel(b.Transform, "Track", Theme.Teal, 17f);
        track.RaycastTarget = false;
        track.RectTransform.Place(TextAnchor.MiddleRight, new Vector2(-16f, 0f), new Vector2(88f, 36f));
        var knob = Theme.Panel(track.Transform, "Knob", Theme.TextLight, 15f);
        knob.RaycastTarget = false;
        // The position for on: half the track is 44, and a knob 30 wide centred at 26 ends at 41,
        // which leaves a margin of 3 at the right.
        knob.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(26f, 0f), new Vector2(30f, 30f));
        var toggle = b.GameObject.AddComponent<VelmoraToggle>();
        toggle.knob = knob.RectTransform;
        toggle.track = track;
        toggle.label = label;
        toggle.caption = caption;
        // Clears the empty action from above so that Flip is the one handler of a click.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(toggle.Flip);
        return toggle;
    }

    /// <summary>
    /// Builds two grids, all levels and the boss levels, with a tab for each. The grids and tab
    /// images go to the controller, which needs them to switch between the two. The button arrays
    /// follow level order, so index 0 is level 1.
    /// </summary>
    private static GameObject BuildLevelSelection(Transform root, GameUIController ui, LevelDatabase? db)
    {
        var screen = Theme.Cover(root, "LevelSelection", new Color(0.05f, 0.09f, 0.16f, 0.96f));
        screen.GameObject.AddComponent<UiPanel>();
        var t = screen.Transform;
        var head = Theme.Label(t, "Title", "SELECT LEVEL", Theme.HeadingSize + 6f, Theme.Accent, bold: true);
        head.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -40f), new Vector2(600f, 70f));

        var normalTab = Theme.Button(t, "ModeSelect:0", "LEVELS", () => ui.ModeSelect(0), ButtonStyle.Card);
        normalTab.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(-150f, -130f), new Vector2(280f, 76f));
        var bossTab = Theme.Button(t, "ModeSelect:1", "BOSS LEVELS", () => ui.ModeSelect(1), ButtonStyle.Card);
        bossTab.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(150f, -130f), new Vector2(280f, 76f));
        ui.modeTabNormal = normalTab.GetComponent<Image>();
        ui.modeTabBoss = bossTab.GetComponent<Image>();

        // No database means no levels, so both loops below are skipped and their db! is never
        // reached with null.
        int levels = db?.LevelsCount ?? 0;
        var grid = Theme.Node(t, "LevelsBtn_Parent");
        grid.Place(TextAnchor.UpperCenter, new Vector2(0f, -230f), new Vector2(640f, 900f));
        // Five columns of 112 with gaps of 20 fill the width of 640 exactly. Rows take 72 each, so
        // twelve fit into the height of 900, which is room for 60 levels.
        UiBuilder.Grid(grid, new Vector2(112f, 66f), new Vector2(20f, 6f), 5);
        var buttons = new List<GameObject>();
        for (int n = 1; n <= levels; n++)
        {
            // The copy gives each handler its own level number, as the loop variable is shared
            // between rounds.
            int level = n;
            bool boss = n % 5 == 0;
            // Buttons and LevelSelect count from 1 while GetLevel counts from 0, hence n - 1.
            buttons.Add(LevelButton(grid.Transform, "LevelSelect:" + n.ToString(CultureInfo.InvariantCulture), n.ToString(CultureInfo.InvariantCulture), () => ui.LevelSelect(level), boss, db!.GetLevel(n - 1)));
        }
        ui.LevelsBtn = buttons.ToArray();
        ui.LevelsBtn_Parent = grid.GameObject;

        // Whole-number division drops an unfinished group: 23 levels give 4 bosses, levels 5, 10,
        // 15 and 20.
        int bosses = levels / 5;
        var bossGrid = Theme.Node(t, "BossLevelsBtn_Parent");
        bossGrid.Place(TextAnchor.UpperCenter, new Vector2(0f, -250f), new Vector2(620f, 800f));
        // Two columns take 604 of the 620 available. At 142 a row, five rows fit into 800, so
        // there is room for ten bosses.
        UiBuilder.Grid(bossGrid, new Vector2(290f, 120f), new Vector2(24f, 22f), 2);
        var bossButtons = new List<GameObject>();
        for (int b = 1; b <= bosses; b++)
        {
            int boss = b;
            bossButtons.Add(LevelButton(bossGrid.Transform, "BossSelect:" + b.ToString(CultureInfo.InvariantCulture), "BOSS " + b.ToString(CultureInfo.InvariantCulture), () => ui.BossSelect(boss), true, db!.GetLevel(LevelDatabase.BossLevelId(b))));
        }
        ui.BossLevelsBtn = bossButtons.ToArray();
        ui.BossLevelsBtn_Parent = bossGrid.GameObject;

        // what the grid's marks mean
        var legend = Theme.Node(t, "Legend");
        legend.Place(TextAnchor.LowerCenter, new Vector2(0f, 215f), new Vector2(660f, 80f));
        var swatch = Theme.Panel(legend.Transform, "BossSwatch", Theme.Card, 8f);
        swatch.OutlineColor = Theme.Danger;
        swatch.OutlineThickness = 4f;
        swatch.RaycastTarget = false;
        swatch.RectTransform.Place(TextAnchor.UpperLeft, new Vector2(20f, -4f), new Vector2(40f, 30f));
        Theme.Label(legend.Transform, "BossLegend", "Red frame: a boss level - every fifth level is one", Theme.SmallSize, Theme.TextLight, TextAnchor.MiddleLeft)
            .RectTransform.Place(TextAnchor.UpperLeft, new Vector2(74f, 0f), new Vector2(580f, 38f));
        Theme.Label(legend.Transform, "ParLegend", "PAR: the fewest swipes that clear the lot", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleLeft)
            .RectTransform.Place(TextAnchor.UpperLeft, new Vector2(74f, -42f), new Vector2(580f, 38f));

        Theme.Button(t, "HideLevelSelection", "BACK", ui.HideLevelSelection, ButtonStyle.Ghost, SpriteShape.ArrowLeft)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 112f), new Vector2(300f, Theme.ButtonHeight));
        return screen.GameObject;
    }

    /// <summary>A level button: its first three children decorate it when unlocked, the fourth is its lock.</summary>
    private static GameObject LevelButton(Transform parent, string name, string caption, Action onClick, bool boss, Level? level)
    {
        // The order in which the children are added is a contract, since they are told apart by
        // position: number, shine, mark, then the lock. Add anything new below one of these, as
        // the par is, and not between them.
        var b = Theme.Button(parent, name, "", onClick, ButtonStyle.Card);
        var face = b.GetComponent<Image>()!;
        face.OutlineColor = boss ? Theme.Danger : Theme.CardLight;
        // Boss levels appear in both grids. In the large grid the caption is longer, as in "BOSS
        // 1", while the small button for level 5 just says "5", so the length tells which layout
        // to use.
        bool big = boss && caption.Length > 3;
        var number = Theme.Label(b.Transform, "Number", caption, big ? 38f : 32f, Theme.TextLight, bold: true);
        number.RectTransform.Stretch(4f, big ? 38f : 24f, 4f, 0f);
        // the par rides with the number: shown when the level is open
        var par = Theme.Label(number.Transform, "Par", level is { IsPlayable: true } ? "PAR " + level.par.ToString(CultureInfo.InvariantCulture) : "!", big ? 22f : 15f, Theme.Gold, bold: true);
        // The par hangs below the number's label, so it disappears together with the number on a
        // locked level and does not count as a child of the button. A level that is missing or not
        // playable gets an exclamation mark.
        par.RectTransform.StretchHorizontally(0f, big ? 28f : 18f, big ? -32f : -20f, 0f, 0f);
        var shine = Theme.Panel(b.Transform, "Shine", new Color(1f, 1f, 1f, 0.08f), 12f);
        shine.RaycastTarget = false;
        shine.RectTransform.StretchHorizontally(1f, 18f, -6f, 8f, 8f);
        var mark = Theme.Icon(b.Transform, "Mark", boss ? SpriteShape.Star : SpriteShape.Circle, boss ? Theme.Danger : Theme.Teal);
        mark.RectTransform.Place(TextAnchor.LowerRight, new Vector2(-8f, 8f), new Vector2(18f, 18f));
        var lockIcon = Theme.Icon(b.Transform, "Lock", SpriteShape.Lock, Theme.TextMuted);
        lockIcon.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(40f, 40f));
        // The lock starts hidden, so a new button looks open until the controller decides
        // otherwise.
        lockIcon.GameObject.SetActive(false);
        return b.GameObject;
    }

    private static GameObject BuildPause(Transform root, GameUIController ui)
    {
        // Dialog returns the card that holds the contents and gives the whole dialog through
        // panel. The panel is what gets shown and hidden, so it is what this method returns.
        var card = Theme.Dialog(root, "Pause", "PAUSED", new Vector2(560f, 460f), out var panel);
        panel.AddComponent<UiPanel>();
        PauseExtras.Attach(panel, card, KeyHintBar.Parking);
        Theme.Button(card.Transform, "Resume", "RESUME", ui.Resume, ButtonStyle.Primary, SpriteShape.Play)
            .RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0f, 30f), new Vector2(420f, Theme.ButtonHeight));
        Theme.Button(card.Transform, "Home", "MENU", ui.Home, ButtonStyle.Secondary, SpriteShape.Home)
            .RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0f, -90f), new Vector2(420f, Theme.ButtonHeight));
        return panel;
    }

    private static GameObject BuildExit(Transform root, GameUIController ui)
    {
        // Asks before leaving; both answers go to the controller, and the dialog itself is hidden
        // by BuildInterface after it is built.
        var card = Theme.Dialog(root, "Exit", "LEAVE THE LOT?", new Vector2(580f, 420f), out var panel);
        panel.AddComponent<UiPanel>();
        var text = Theme.Label(card.Transform, "Message", "Back to the main menu of the game.", Theme.BodySize, Theme.TextMuted);
        text.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0f, 30f), new Vector2(520f, 60f));
        Theme.Button(card.Transform, "Exit_Yes", "YES", ui.Exit_Yes, ButtonStyle.Danger, SpriteShape.Check)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(-125f, 44f), new Vector2(230f, Theme.ButtonHeight));
        Theme.Button(card.Transform, "Exit_No", "NO", ui.Exit_No, ButtonStyle.Secondary, SpriteShape.Cross)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(125f, 44f), new Vector2(230f, Theme.ButtonHeight));
        return panel;
    }

    private static void BuildDevPanel(Transform root, GameUIController ui)
    {
        // Buttons for stepping through the levels, built in every case but left inactive; the
        // controller receives the panel's RectTransform and with it the means to show it.
        var dev = Theme.Panel(root, "devPanel", new Color(0f, 0f, 0f, 0.6f), 12f);
        dev.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(10f, -120f), new Vector2(200f, 300f));
        (string name, string label, Action act)[] buttons =
        {
            ("FirstLevelButton", "FIRST", ui.FirstLevelButton),
            ("PreviousLevel", "PREV", ui.PreviousLevel),
            ("NextLevelButton", "NEXT", ui.NextLevelButton),
            ("HideButton", "HIDE", ui.HideButton),
        };
        // The action is read from the table right away and not inside a lambda, so no copy of i is
        // needed here. The fourth button ends 282 below the top edge, inside the panel's 300.
        for (int i = 0; i < buttons.Length; i++)
            Theme.Button(dev.Transform, buttons[i].name, buttons[i].label, buttons[i].act, ButtonStyle.Card, SpriteShape.None, 22f)
                .RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -12f - 70f * i), new Vector2(176f, 60f));
        ui.devPanel = dev.RectTransform;
        dev.GameObject.SetActive(false);
    }

    private static void BuildContentError(Transform root, GameUIController ui)
    {
        // Shown when no level could be loaded at all. Build fills in the message through
        // ShowContentError once the interface is complete, and the one button leads back to the
        // main menu.
        var frame = Theme.Cover(root, "contentErrorPanel", Theme.Scrim);
        var card = Theme.Panel(frame.Transform, "Card", Theme.Night, 28f);
        card.OutlineColor = Theme.Danger;
        card.OutlineThickness = 3f;
        card.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(640f, 640f));
        var head = Theme.Label(card.Transform, "Title", "THE PARKING LOT CANNOT OPEN", 34f, Theme.Danger, bold: true);
        head.RectTransform.StretchHorizontally(1f, 70f, -30f, 24f, 24f);
        var text = Theme.Label(card.Transform, "contentErrorText", "", Theme.SmallSize, Theme.TextLight);
        text.RectTransform.Stretch(36f, 150f, 36f, 110f);
        // The message comes from the content loader and can be of any length, so it has to wrap.
        text.Wrap = true;
        Theme.Button(card.Transform, "mainMenu", "MAIN MENU", ui.mainMenu, ButtonStyle.Primary, SpriteShape.Home)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 40f), new Vector2(400f, Theme.ButtonHeight));
        ui.contentErrorPanel = frame.GameObject;
        ui.contentErrorText = text;
        frame.GameObject.SetActive(false);
    }

    private static void BuildConsent(Transform root, GameUIController ui)
    {
        // Puts the question about ads with two answers of equal width, each with its own handler.
        // The panel starts hidden and is left to AskConsentIfNeeded, which Build calls when the
        // content is sound.
        var card = Theme.Dialog(root, "consentPanel", "YOUR PRIVACY", new Vector2(640f, 700f), out var panel);
        panel.AddComponent<UiPanel>();
        var text = Theme.Label(card.Transform, "consentText",
            "The parking lot shows ads to stay free. With your consent, the ad partners may use data from this device "
            + "to choose ads that suit you and to measure them. Without it you still play every level, and the ads "
            + "are not chosen for you. The answer is kept on this device.",
            Theme.SmallSize + 2f, Theme.TextLight);
        // The lower inset of 250 keeps the text clear of the two buttons, the upper one of which
        // starts 140 from the bottom.
        text.RectTransform.Stretch(40f, 250f, 40f, 100f);
        text.Wrap = true;
        Theme.Button(card.Transform, "AcceptConsent", "ACCEPT", ui.AcceptConsent, ButtonStyle.Primary, SpriteShape.Check)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 140f), new Vector2(440f, Theme.ButtonHeight));
        Theme.Button(card.Transform, "RefuseConsent", "NO, THANKS", ui.RefuseConsent, ButtonStyle.Ghost, SpriteShape.Cross)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 40f), new Vector2(440f, Theme.ButtonHeight));
        ui.consentPanel = panel;
        panel.SetActive(false);
    }

    private static void BuildLevelProblem(Transform root, GameUIController ui)
    {
        // For a single level that cannot be played, unlike contentErrorPanel, which is for content
        // that failed as a whole. Closing it leaves the player free to choose another level.
        var card = Theme.Dialog(root, "levelProblemPanel", "LEVEL CANNOT OPEN", new Vector2(660f, 560f), out var panel);
        panel.AddComponent<UiPanel>();
        var text = Theme.Label(card.Transform, "levelProblemText", "", Theme.SmallSize, Theme.TextLight);
        text.RectTransform.Stretch(36f, 180f, 36f, 100f);
        text.Wrap = true;
        var hint = Theme.Label(card.Transform, "Hint", "Pick another level from LEVELS.", Theme.SmallSize, Theme.TextMuted);
        hint.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 130f), new Vector2(560f, 40f));
        Theme.Button(card.Transform, "HideLevelProblem", "OK", ui.HideLevelProblem, ButtonStyle.Primary, SpriteShape.Check)
            .RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 40f), new Vector2(300f, Theme.ButtonHeight));
        ui.levelProblemPanel = panel;
        ui.levelProblemText = text;
        panel.SetActive(false);
    }

    /// <summary>
    /// Fills in the interface fields of the EnvironmentWinPanel that BuildEnvironment created, so
    /// it must run after that. The button handlers are methods of the panel itself, not of
    /// GameUIController.
    /// </summary>
    private static void BuildWinPanel(EnvironmentController env)
    {
        var panel = env.winPanel!;
        var canvas = Theme.Canvas("WinCanvas", 5);
        var root = Theme.Node(canvas.Transform, "winCanvas");
        root.Stretch();
        root.GameObject.AddComponent<UiPanel>();
        var group = root.GameObject.AddComponent<CanvasGroup>();
        // This is the node inside the canvas and not the canvas object, so the last line of the
        // method hides the contents while the canvas stays active. Build passes the same object to
        // ui.Complete.
        panel.winCanvas = root.GameObject;
        panel.winCanvasGroup = group;

        var card = Theme.Panel(root.Transform, "winCanvasRect", new Color(0.05f, 0.1f, 0.18f, 0.86f), 30f);
        card.RaycastTarget = false;
        card.OutlineColor = Theme.Gold;
        card.OutlineThickness = 3f;
        card.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -150f), new Vector2(600f, 250f));
        panel.winCanvasRect = card.RectTransform;
        var perfect = Theme.Label(card.Transform, "perfectText", "PARKING CLEARED!", 50f, Theme.Gold, bold: true);
        perfect.RectTransform.StretchHorizontally(1f, 80f, -20f, 20f, 20f);
        panel.perfectText = perfect;
        var coin = Theme.Icon(card.Transform, "coinImage", SpriteShape.Coin, Theme.Gold);
        coin.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(-95f, -40f), new Vector2(90f, 90f));
        panel.coinImage = coin;
        var amount = Theme.Label(card.Transform, "coinsText", "+0", 60f, Theme.TextLight, TextAnchor.MiddleLeft, bold: true);
        amount.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(70f, -40f), new Vector2(220f, 90f));
        panel.coinsText = amount;

        var choice = Theme.Node(root.Transform, "Choice");
        choice.Stretch();
        // A second group inside the one on the root, so the two buttons can fade in later than the
        // card with the result.
        panel.choiceGroup = choice.GameObject.AddComponent<CanvasGroup>();
        var x3 = Theme.Button(choice.Transform, "GetX3", "", panel.GetX3, ButtonStyle.Gold);
        x3.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 270f), new Vector2(420f, 110f));
        var x3Text = Theme.Label(x3.Transform, "getX3ButtonText", "GET 70", 44f, Theme.TextDark, bold: true);
        x3Text.RectTransform.Stretch(90f, 4f, 16f, 4f);
        var video = Theme.Icon(x3.Transform, "videoImage", SpriteShape.Video, Theme.TextDark);
        video.RectTransform.Place(TextAnchor.MiddleLeft, new Vector2(26f, 0f), new Vector2(56f, 56f));
        panel.getX3Button = x3;
        panel.getX3ButtonText = x3Text;
        panel.videoImage = video;

        var no = Theme.Button(choice.Transform, "Continue", "", panel.Continue, ButtonStyle.Ghost);
        no.RectTransform.Place(TextAnchor.LowerCenter, new Vector2(0f, 170f), new Vector2(300f, 64f));
        var noImg = no.GetComponent<Image>()!;
        // A clear face without an outline makes the button look like plain text, while its whole
        // area still takes a tap.
        noImg.Color = Color.Clear;
        noImg.OutlineThickness = 0f;
        var noText = Theme.Label(no.Transform, "noThanksText", "No, thanks", Theme.BodySize, Theme.TextLight, bold: true);
        noText.RectTransform.Stretch();
        panel.noThanksText = noText;
        panel.noThanksButton = no;
        root.GameObject.SetActive(false);
    }

    /// <summary>
    /// Makes the hint card and the pointing hand and gives both to the tutorial controller. It also
    /// receives the canvas, apart from the node that is shown and hidden.
    /// </summary>
    private static void BuildTutorial(TutorialController tutorial)
    {
        var canvas = Theme.Canvas("TutorialCanvas", 6);
        var root = Theme.Node(canvas.Transform, "tutorialCanvas");
        root.Stretch();
        var hint = Theme.Panel(root.Transform, "HintCard", new Color(0.04f, 0.08f, 0.14f, 0.8f), 24f);
        hint.RaycastTarget = false;
        hint.RectTransform.Place(TextAnchor.UpperCenter, new Vector2(0f, -270f), new Vector2(600f, 84f));
        var text = Theme.Label(hint.Transform, "hintText", "Swipe the car the way the hand shows", Theme.BodySize, Theme.TextLight, bold: true);
        text.RectTransform.Stretch(16f, 4f, 16f, 4f);
        var hand = Theme.Icon(root.Transform, "pointer", SpriteShape.Hand, Theme.TextLight);
        // The hand gets a size but no place, since it has to follow the car that is being
        // explained.
        hand.RectTransform.SizeDelta = new Vector2(86f, 86f);
        hand.OutlineColor = Theme.Ink;
        tutorial.tutorialCanvas = root.GameObject;
        tutorial.canvas = canvas;
        tutorial.pointer = hand.RectTransform;
        tutorial.hintText = text;
        root.GameObject.SetActive(false);
    }

    /// <summary>
    /// A canvas of its own for the large caption over the lot, so it can be shown and hidden apart
    /// from the menu. EnvironmentController receives the node and the text, which stays empty until
    /// it is set.
    /// </summary>
    private static void BuildStartPanel(EnvironmentController env)
    {
        var canvas = Theme.Canvas("StartCanvas", 4);
        var root = Theme.Node(canvas.Transform, "startPanel");
        root.Stretch();
        // Not stored in a field, so code that wants to fade the panel has to fetch the group from
        // env.startPanel.
        root.GameObject.AddComponent<CanvasGroup>();
        var caption = Theme.Label(root.Transform, "startPanelText", "", 64f, Theme.TextLight, bold: true);
        // over the lot, between the title at the top and the menu's card below
        caption.RectTransform.Place(TextAnchor.MiddleCenter, new Vector2(0f, 235f), new Vector2(640f, 100f));
        env.startPanel = root.GameObject;
        env.startPanelText = caption;
        root.GameObject.SetActive(false);
    }
}
