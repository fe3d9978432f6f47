namespace Game;

/// <summary>
/// A riding test ground for the wheel-collider bicycle: flat ground with a road, a long slope, a 1 m
/// jump ramp, a pool of water with a checkpoint before it, a building and a parked car, a voice
/// trigger and a challenge zone; the riding screen with both joysticks, the brake button, restart
/// buttons, a speed readout and the phone.
/// </summary>
public static class RideTestScene
{
    public const string SceneName = "RideTest";

    /// <summary>Where the bicycle starts (the full restart puts it here too).</summary>
    public static readonly Vector3 StartPoint = new(0f, 0.5f, -11f);

    /// <summary>The ground: half its size in x and z, and the z of its centre.</summary>
    public static readonly Vector2 GroundHalf = new(200f, 200f);
    public const float GroundCentreZ = 40f;
    /// <summary>The riding area stops this far inside the ground's edge; below this height a rider has fallen off.</summary>
    public const float EdgeInset = 2f, FloorY = -5f;

    public static void Build(Scene scene) => Create(scene);

    /// <summary>Builds the scene and hands back the bicycle rig in it.</summary>
    internal static BicycleRigParts Create(Scene scene)
    {
        var (grass, asphalt, concrete, wood, white) = TestGround.MakeMaterials();

        // sky, sun and fog
        TestGround.Daylight(scene, 60f, 320f);

        // ground and road
        var ground = Prim.Box(Root("Ground"), "grass", new Vector3(0f, -0.5f, GroundCentreZ), new Vector3(GroundHalf.X * 2f, 1f, GroundHalf.Y * 2f), grass);
        ground.AddComponent<BoxCollider>();
        var road = Prim.Box(Root("Road"), "asphalt", new Vector3(0f, 0.005f, 45f), new Vector3(5f, 0.01f, 150f), asphalt);
        // The road rides as asphalt, not as the grass under it. Its collider's top is the road's top, and
        // it reaches 20 cm down into the ground so nothing slips through a 1 cm slab.
        var roadBed = road.AddComponent<BoxCollider>();
        roadBed.Size = new Vector3(1f, 20f, 1f);
        roadBed.Center = new Vector3(0f, -9.5f, 0f);
        roadBed.SharedMaterial = new PhysicsMaterial("Road");
        for (int i = 0; i < 25; i++)
            Prim.Box(Root("Road markings"), "dash", new Vector3(0f, 0.012f, -25f + i * 6f), new Vector3(0.15f, 0.005f, 2.5f), white);

        // a 1 m jump ramp on the road, landing on the flat
        Incline("Ramp", new Vector3(0f, 0f, 32f), 0f, 4.1f, 14f, 3f, wood);
        // a long moderate slope to the right: up 6 degrees, a plateau, and down again
        float climb = 30f, angle = 6f;
        float top = climb * MathF.Sin(angle * Quat.Deg2Rad);
        float run = climb * MathF.Cos(angle * Quat.Deg2Rad);
        Incline("Slope", new Vector3(22f, 0f, 0f), 0f, climb, angle, 6f, concrete);
        var plateau = Prim.Box(Root("Slope top"), "plateau", new Vector3(22f, top - 0.5f, run + 6f), new Vector3(6f, 1f, 12f), concrete);
        plateau.AddComponent<BoxCollider>();
        Incline("Slope down", new Vector3(22f, 0f, run * 2f + 12f), 180f, climb, angle, 6f, concrete);

        // water with a checkpoint before it, to the left of the start
        var water = new GameObject("Water") { Tag = "Water" };
        water.Transform.Position = new Vector3(-22f, 0.6f, 28f);
        var waterVolume = water.AddComponent<BoxCollider>();
        waterVolume.IsTrigger = true;
        waterVolume.Size = new Vector3(10f, 1.2f, 12f);
        var waterLook = Prim.Mat(new Color(0.15f, 0.45f, 0.85f, 0.75f), "Water", 0.95f);
        Prim.Box(water.Transform, "surface", new Vector3(0f, -0.57f, 0f), new Vector3(10f, 0.04f, 12f), waterLook);
        Prim.Box(water.Transform, "rim", new Vector3(0f, -0.55f, -6.1f), new Vector3(10.4f, 0.08f, 0.2f), concrete);
        Checkpoint(new Vector3(-22f, 0f, 12f));

        // a building and a parked car by the road
        var building = Prim.Box(Root("Building"), "block", new Vector3(16f, 5f, 70f), new Vector3(12f, 10f, 14f),
            Prim.Mat(new Color(0.82f, 0.76f, 0.64f), "Wall", 0.1f));
        building.Tag = "Building";
        building.AddComponent<BoxCollider>();
        var glass = Prim.Mat(new Color(0.35f, 0.55f, 0.75f), "Glass", 0.9f);
        for (int floor = 0; floor < 3; floor++)
            for (int w = 0; w < 4; w++)
                Prim.Box(building.Transform, "window", new Vector3(-0.51f, -0.25f + floor * 0.3f, -0.33f + w * 0.22f),
                    new Vector3(0.01f, 0.12f, 0.12f), glass);
        ParkedCar(new Vector3(-5f, 0f, 58f));

        // voice cues and a challenge zone
        var sounds = new GameObject("SoundManager").AddComponent<SoundManager>();
        sounds.FemaleVoiceStart = Voice(sounds.Transform, "FemaleVoiceStart", "Nice, keep riding");
        sounds.MaleVoiceStart = Voice(sounds.Transform, "MaleVoiceStart", "Mind the building");
        Zone("FemaleVoice", new Vector3(0f, 1f, 18f), new Vector3(5f, 2f, 1f));
        Zone("MaleVoice", new Vector3(8f, 1f, 62f), new Vector3(6f, 2f, 2f));

        // the rider's input, the bicycle and its camera
        var rider = RiderSetup.Build(StartPoint with { Y = 0f }, StartPoint, Prim.Mat(new Color(0.05f, 0.05f, 0.05f, 0.8f), "Skid", 0f));
        var rig = rider.Rig;

        var triggerZone = ChallengeZone(new Vector3(0f, 0f, 95f));
        var screen = RideScreen.Build(triggerZone);
        // a crash is told and put right on this screen
        CycleCrashEffect.AddTo(rider, screen.Transform);

        // the ground's edge: a rider who leaves it, or falls below it, is put back at the last checkpoint
        RideBounds.Add(new GameObject("RideBounds"), new Vector2(-GroundHalf.X + EdgeInset, GroundCentreZ - GroundHalf.Y + EdgeInset),
            new Vector2(GroundHalf.X - EdgeInset, GroundCentreZ + GroundHalf.Y - EdgeInset), FloorY);
        return rig;
    }

    private static Transform Root(string name) => TestGround.Root(name);

    private static void Incline(string name, Vector3 foot, float heading, float length, float angle, float width, Material material)
        => TestGround.Incline(name, "surface", foot, heading, length, angle, width, material);

    private static void Checkpoint(Vector3 at)
    {
        var cp = new GameObject("CheckPoint") { Tag = "CheckPoint" };
        cp.Transform.Position = at + new Vector3(0f, 1.2f, 0f);
        var volume = cp.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(8f, 2.4f, 1f);
        // child 0: the flag before it is taken, child 1: after
        var open = Prim.Node(cp.Transform, "flag_open", Vector3.Zero);
        var done = Prim.Node(cp.Transform, "flag_taken", Vector3.Zero);
        done.GameObject.SetActive(false);
        var pole = Prim.Mat(new Color(0.9f, 0.9f, 0.9f), "Pole");
        foreach (var (flag, colour) in new[] { (open, new Color(0.95f, 0.2f, 0.15f)), (done, new Color(0.2f, 0.85f, 0.3f)) })
            foreach (float x in new[] { -4f, 4f })
            {
                Prim.Rod(flag, "pole", new Vector3(x, -1.2f, 0f), new Vector3(x, 1.4f, 0f), 0.05f, pole);
                Prim.Box(flag, "flag", new Vector3(x + (x < 0 ? 0.4f : -0.4f), 1.1f, 0f), new Vector3(0.8f, 0.5f, 0.03f), Prim.Mat(colour, "Flag"));
            }
        Prim.Box(open, "banner", new Vector3(0f, 1.3f, 0f), new Vector3(8f, 0.25f, 0.05f), Prim.Mat(new Color(1f, 0.85f, 0.2f), "Banner"));
    }

    private static void ParkedCar(Vector3 at)
    {
        var paint = Prim.Mat(new Color(0.15f, 0.35f, 0.75f), "Car", 0.8f);
        var dark = Prim.Mat(new Color(0.08f, 0.08f, 0.09f), "CarTyre", 0.1f);
        var glass = Prim.Mat(new Color(0.2f, 0.25f, 0.3f), "CarGlass", 0.9f);
        var car = new GameObject("ParkedCar") { Tag = "TrafficCar" };
        car.Transform.Position = at;
        var box = car.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.8f, 0f);
        box.Size = new Vector3(1.8f, 1.4f, 4.2f);
        Prim.Box(car.Transform, "body", new Vector3(0f, 0.6f, 0f), new Vector3(1.8f, 0.7f, 4.2f), paint);
        Prim.Box(car.Transform, "cabin", new Vector3(0f, 1.2f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f), glass);
        foreach (float x in new[] { -0.85f, 0.85f })
            foreach (float z in new[] { -1.35f, 1.35f })
                Prim.Part(car.Transform, "wheel", Prim.Cylinder, dark, new Vector3(x, 0.33f, z), Quat.Euler(0f, 0f, 90f), new Vector3(0.66f, 0.25f, 0.66f));
    }

    private static AudioSource Voice(Transform parent, string name, string line)
    {
        var go = new GameObject(name, parent);
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = ClipSynth.VoiceCue(line);
        return s;
    }

    private static void Zone(string tag, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(tag + " trigger") { Tag = tag };
        go.Transform.Position = centre;
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
    }

    private static TriggerHandler ChallengeZone(Vector3 at)
    {
        var zone = new GameObject("StuntZone") { Tag = "stunt" };
        zone.Transform.Position = at + new Vector3(0f, 1f, 0f);
        var c = zone.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vector3(6f, 2f, 6f);
        var ring = Prim.Mat(new Color(1f, 0.62f, 0.1f, 0.8f), "Zone", 0.3f);
        Prim.Part(zone.Transform, "ring", Meshes.Torus(3f, 0.12f, 40, 8), ring, new Vector3(0f, -0.95f, 0f));
        var handler = zone.AddComponent<TriggerHandler>();
        handler.textMsg = "Stunt challenge: jump the ramp!";
        handler.isTaskPanel = true;
        return handler;
    }
}
