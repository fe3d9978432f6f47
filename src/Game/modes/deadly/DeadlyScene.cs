using Game.Ladder;

namespace Game.Modes.Deadly;

/// <summary>
/// The deadly scene, "DeadlyMode": an evening sky over deep water, the wheel-collider bicycle with its
/// rider (whose body the traps can reach) and passenger, the follow camera and rig hub, the riding
/// screen with pause, death counter and level name, the fade, blood, revive, ad-loading, pause,
/// complete, fail and loading panels, and the manager with the ten level roots.
/// </summary>
public static class DeadlyScene
{
    public const string SceneName = "DeadlyMode";

    /// <summary>Where the bicycle is built; the manager moves it to the level's start point.</summary>
    public static readonly Vector3 BuildPoint = new(0f, 0.05f, DeadlyLevelData.StartAt);

    public static void Build(Scene scene) => Create(scene);

    internal static DeadlyGameManager Create(Scene scene)
    {
        Light(scene);
        DeadlyLevelBuilder.Layers();

        // what this scene reads of the process: a best run's ghost ridden again keeps its own copies
        GhostRehearsal.Hold("deadly autopilot", () => DeadlyAutopilot.Engaged, v => DeadlyAutopilot.Engaged = v, false);
        GhostRehearsal.Hold("deadly next click", () => DeadlyGameManager.isNextClick, v => DeadlyGameManager.isNextClick = v, false);

        // the run clock comes first: its fixed step must run before the bicycle's (see LadderRun)
        var ladder = new GameObject(LadderRun.ObjectName).AddComponent<LadderRun>();

        var rider = RiderSetup.Build(BuildPoint, BuildPoint, DeadlyArt.Mat(new Color(0.1f, 0.1f, 0.1f, 0.7f), "Skid", 0f), farClip: 400f);
        var rig = rider.Rig;
        var bike = rig.Bike;
        var riderGo = rig.Rider.GameObject;
        RiderBody(riderGo);
        var (carry, seat) = Passenger(bike);
        var trigger = bike.GetComponent<BikeTriggerController>()!;
        trigger.CarryObj = carry;
        trigger.MallPos = seat;

        var clickGo = new GameObject("ClickSound");
        var click = clickGo.AddComponent<AudioSource>();
        click.Clip = ClipSynth.Click();
        click.PlayOnAwake = false;
        click.Volume = 0.7f;

        var (roots, errors) = DeadlyLevels.Roots();

        var managerGo = new GameObject("DeadlyGameManager");
        var m = managerGo.AddComponent<DeadlyGameManager>();
        m.Player = bike;
        m.Levels = roots;
        m.OrignalPlayer = riderGo;
        m.ParentObj = riderGo;
        m.DummyPlayer = Runtime.Current.Scenes.BuildTemplate(DummyPlayerTemplate);
        m.DummyKid = Runtime.Current.Scenes.BuildTemplate(DummyKidTemplate);
        m.BloodParticles = Runtime.Current.Scenes.BuildTemplate(DeadlyArt.BloodTemplate);
        m.CuttingSound = Sound(managerGo, ClipSynth.Impact(1.4f), 0.9f);
        m.DropSound = Sound(managerGo, ClipSynth.Splash(), 0.9f);
        m.CheckPointSound = Sound(managerGo, ClipSynth.BicycleBell(), 0.7f);
        m.GamePlaySound = null;
        managerGo.AddComponent<DeadlyPauseKey>().click = click;
        ladder.host = m;

        Action Tap(Action op) => () => { click.PlayOneShot(click.Clip); op(); };
        var ride = RideScreen.Build();
        m.ControllerPanel = ride.GameObject;
        DeadlyHud.RidingExtras(ride.Transform, m, Tap);
        ladder.hud = LadderHud.Build(new Vector2(24f, -176f));
        DeadlyHud.Panels(m, Tap, errors, managerGo, ladder.hud);

        if (DeadlyAutopilot.Engaged) new GameObject(DeadlyAutopilot.ObjectName).AddComponent<DeadlyAutopilot>();
        return m;
    }

    private static AudioSource Sound(GameObject on, AudioClip clip, float volume)
    {
        var s = new GameObject(clip.Name + "Sound", on.Transform).AddComponent<AudioSource>();
        s.Clip = clip;
        s.PlayOnAwake = false;
        s.Volume = volume;
        return s;
    }

    private static void Light(Scene scene)
    {
        var (settings, light) = SceneLight.Outdoor(scene, new Color(0.46f, 0.44f, 0.52f), new Color(0.2f, 0.22f, 0.26f), 60f, 300f, 1.05f, Quat.Euler(38f, -35f, 0f));
        var sky = new SkyMaterial("Dusk")
        {
            TopColor = Color.FromHex("#23305E"),
            HorizonColor = Color.FromHex("#E58A5A"),
            BottomColor = Color.FromHex("#3A3440"),
            Exponent = 0.7f,
            SunColor = Color.FromHex("#FFC07A"),
        };
        settings.Skybox = sky;
        settings.FogColor = sky.HorizonColor;
        light.Color = Color.FromHex("#FFE2C4");
    }

    /// <summary>
    /// The rider's body as the traps see it: a trigger box over the saddle, tagged "deadboy". It belongs to
    /// the rider model, so a rider who has been cut or impaled (and is hidden) cannot be killed again.
    /// </summary>
    private static void RiderBody(GameObject rider)
    {
        var body = new GameObject("RiderBody", rider.Transform) { Tag = "deadboy", Layer = DeadlyLevelBuilder.RiderLayer };
        // over the saddle, in the bicycle's frame
        body.Transform.LocalPosition = new Vector3(0f, 0.86f, -0.12f) - rider.Transform.LocalPosition;
        var box = body.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.46f, 0.82f, 0.5f);
    }

    private static readonly Color KidShirt = Color.FromHex("#2EC4B6"), KidShorts = Color.FromHex("#3A4A63"), KidSkin = Color.FromHex("#F1C7A5"), KidHair = Color.FromHex("#5A3A1E");

    /// <summary>A small passenger on a seat over the rear wheel, and the seat.</summary>
    private static (GameObject kid, Transform seat) Passenger(GameObject bike)
    {
        var seat = new GameObject("MallPos", bike.Transform);
        seat.Transform.LocalPosition = new Vector3(0f, 0.5f, -0.62f);
        var b = new StaticBatch();
        b.Box(new Vector3(0f, 0.48f, -0.62f), new Vector3(0.26f, 0.05f, 0.3f), Color.FromHex("#222226"));
        b.Build(bike.Transform, "RearSeat", DeadlyArt.Mat(Color.White, "Seat", 0.3f));
        var kid = new GameObject("CarryObj", bike.Transform);
        kid.Transform.LocalPosition = seat.Transform.LocalPosition;
        KidFigure(kid.Transform);
        return (kid, seat.Transform);
    }

    private static void KidFigure(Transform parent)
    {
        var b = new StaticBatch();
        b.Box(new Vector3(0f, 0.23f, 0f), new Vector3(0.22f, 0.28f, 0.15f), KidShirt);
        b.Box(new Vector3(0f, 0.06f, 0.03f), new Vector3(0.22f, 0.1f, 0.2f), KidShorts);
        b.Box(new Vector3(-0.08f, 0f, 0.12f), new Vector3(0.07f, 0.07f, 0.18f), KidShorts);
        b.Box(new Vector3(0.08f, 0f, 0.12f), new Vector3(0.07f, 0.07f, 0.18f), KidShorts);
        b.Add(DeadlyArt.Sphere, Matrix4x4.CreateScale(0.17f) * Matrix4x4.CreateTranslation(0f, 0.47f, 0f), KidSkin);
        b.Add(DeadlyArt.Sphere, Matrix4x4.CreateScale(0.18f, 0.1f, 0.18f) * Matrix4x4.CreateTranslation(0f, 0.53f, -0.01f), KidHair);
        b.Box(new Vector3(-0.14f, 0.26f, 0.08f), new Vector3(0.06f, 0.06f, 0.2f), KidSkin, Quat.Euler(20f, 0f, 0f));
        b.Box(new Vector3(0.14f, 0.26f, 0.08f), new Vector3(0.06f, 0.06f, 0.2f), KidSkin, Quat.Euler(20f, 0f, 0f));
        b.Build(parent, "Kid", DeadlyArt.Mat(Color.White, "Kid", 0.2f));
    }

    /// <summary>The loose passenger dropped at a death: the same figure with a body and a cry.</summary>
    private static GameObject DummyKidTemplate()
    {
        var kid = new GameObject("DummyKid") { Layer = BicycleRig.RagdollLayer };
        KidFigure(kid.Transform);
        var box = kid.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.28f, 0.03f);
        box.Size = new Vector3(0.24f, 0.6f, 0.3f);
        var rb = kid.AddComponent<Rigidbody>();
        rb.Mass = 20f;
        var cry = kid.AddComponent<AudioSource>();
        cry.Clip = ClipSynth.VoiceCue("help");
        cry.PlayOnAwake = false;
        return kid;
    }

    /// <summary>The cuttable rider copy: it takes the rider's pose when spawned; its plane cuts across the chest.</summary>
    private static GameObject DummyPlayerTemplate()
    {
        var copy = new GameObject("DummyPlayer");
        var body = copy.AddComponent<MeshRenderer>();
        body.SharedMaterial = DeadlyArt.Mat(Color.White, "RiderCopy", 0.25f);
        body.Enabled = false;
        var cuttable = copy.AddComponent<CuttableRider>();
        cuttable.body = body;
        var plane = new GameObject("CutPlane", copy.Transform);
        plane.Transform.LocalPosition = new Vector3(0f, 0.95f, -0.1f);
        plane.Transform.LocalRotation = Quat.Euler(0f, 0f, 12f);
        plane.AddComponent<PlaneBehaviour>().target = cuttable;
        return copy;
    }
}
