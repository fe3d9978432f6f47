/*
 * Assembles the traffic vehicles from ToonArt pieces and gives them what they need to drive. Build
 * takes length and width from the kind, lets Car, Van, Bus or Truck add the body, and uses the
 * height they return for the collider. It then adds wheels, shadow, a kinematic body, the spline
 * mover and the engine sound. All parts are in local space with the road at y = 0 and the front at
 * +Z. No path is set here, so the caller has to give the mover one.
 */
namespace Game.Modes.Toonish;

/// <summary>
/// The cartoon traffic: chubby cars, taxis, vans, an ice-cream van, buses and lorries. Each vehicle is
/// a kinematic body tagged "traffic" with a spline mover that sets off by itself along the lane the
/// spawner gives it, and wheels that spin with its speed.
/// </summary>
internal static class ToonVehicles
{
    /// <summary>Length of each kind along its direction of travel (how long it blocks a crossing).</summary>
    public static float LengthOf(VehicleKind kind) => kind switch
    {
        VehicleKind.Bus => 7f,
        VehicleKind.Truck => 5.8f,
        VehicleKind.Van or VehicleKind.IceCream => 3.9f,
        _ => 3.3f,
    };

    /// <summary>
    /// Build uses this for the body, the wheel positions and the collider alike, so a change here
    /// keeps them in step. Cars and taxis take the default.
    /// </summary>
    public static float WidthOf(VehicleKind kind) => kind switch
    {
        VehicleKind.Bus or VehicleKind.Truck => 2.2f,
        VehicleKind.Van or VehicleKind.IceCream => 1.9f,
        _ => 1.75f,
    };

    /// <summary>A vehicle template of <paramref name="kind"/> that drives at <paramref name="speed"/>.</summary>
    public static GameObject Build(Transform parent, VehicleKind kind, Color body, float speed)
    {
        var root = new GameObject(kind.ToString(), parent) { Tag = "traffic" };
        var t = root.Transform;
        float len = LengthOf(kind), wid = WidthOf(kind);
        float wheel = kind is VehicleKind.Bus or VehicleKind.Truck ? 0.44f : 0.34f;
        // Set by the body method that runs. It is the height of the collider, which starts 0.2
        // above the road, and not the height of its top edge.
        float height;
        switch (kind)
        {
            case VehicleKind.Bus:
                height = Bus(t, body, len, wid, wheel);
                break;
            case VehicleKind.Truck:
                height = Truck(t, body, len, wid, wheel);
                break;
            case VehicleKind.Van:
            case VehicleKind.IceCream:
                // An ice-cream van is pink whatever body colour was asked for, just as a taxi
                // below takes its own yellow.
                height = Van(t, kind == VehicleKind.IceCream ? ToonArt.Pink : body, len, wid, wheel, kind == VehicleKind.IceCream);
                break;
            default:
                height = Car(t, kind == VehicleKind.Taxi ? ToonArt.Sun : body, len, wid, wheel, kind == VehicleKind.Taxi);
                break;
        }
        // Distance of each axle from the middle: 3.5 - 1.3 = 2.2 for a bus and 1.65 - 0.85 = 0.8
        // for a car.
        float axle = len * 0.5f - (kind == VehicleKind.Bus ? 1.3f : 0.85f);
        // Wheel centres lie one radius above the road, so the tyres just touch it. With centres
        // 0.12 inside the body's side and tyres 0.26 wide, the tyres stand out by 0.01.
        foreach (float z in new[] { -axle, axle })
            for (int s = -1; s <= 1; s += 2)
                Wheel(t, new Vector3(s * (wid * 0.5f - 0.12f), wheel, z), wheel, speed, s);
        ToonArt.BlobShadow(t, wid + 0.6f, len + 0.8f);

        var rb = root.AddComponent<Rigidbody>();
        // The mover sets the position, so physics must not push the body or pull it down.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var box = root.AddComponent<BoxCollider>();
        // The box runs from 0.2 to 0.2 + height. A bus returns 0.44 + 1.9 = 2.34, so its box ends
        // at 2.54.
        box.Center = new Vector3(0, 0.2f + height * 0.5f, 0);
        box.Size = new Vector3(wid, height, len);
        var mover = root.AddComponent<SplineMover>();
        mover.Speed = speed;
        mover.PlayOnStart = true;
        mover.OrientToPath = true;
        mover.Loop = SplineLoopMode.Once;
        // its engine, heard as it drives past (big vehicles rumble lower)
        bool big = kind is VehicleKind.Bus or VehicleKind.Truck;
        var hum = EngineHum.Attach(t, ClipSynth.Engine(big ? 22f : 32f), null, big ? 5f : 3.5f, 45f);
        hum.MaxVolume = big ? 0.75f : 0.6f;
        return root;
    }

    private static void Wheel(Transform parent, Vector3 at, float radius, float speed, int side)
    {
        var w = ToonArt.Node(parent, side < 0 ? "WheelL" : "WheelR", at);
        float d = radius * 2f;
        // The quarter turn about Z lays the cylinder's axis along the axle, so the 0.26 in the
        // scale is the tyre's width.
        ToonArt.Part(w, "Tyre", ToonArt.Cylinder, ToonArt.Mat(ToonArt.Rubber), Vector3.Zero, Quat.Euler(0, 0, 90), new Vector3(d, 0.26f, d));
        ToonArt.Part(w, "Cap", ToonArt.Cylinder, ToonArt.Mat(ToonArt.Steel), new Vector3(0.1f * side, 0, 0), Quat.Euler(0, 0, 90), new Vector3(d * 0.55f, 0.1f, d * 0.55f));
        // A mark off the centre is what makes the turning visible on an otherwise round wheel. Its
        // side factor keeps it on the outer face.
        ToonArt.Box(w, "Mark", new Vector3(0.16f * side, radius * 0.25f, 0), new Vector3(0.03f, radius * 0.3f, 0.08f), ToonArt.Coral, 0.01f);
        var spin = w.GameObject.AddComponent<Rotate>();
        spin.axis = Vector3.UnitX;
        // Turns per second are speed over circumference. A speed of 8 on a radius of 0.34 gives 8
        // / 2.136 = 3.74 turns, or about 1348 degrees. The rate is fixed here, so code that alters
        // the mover's speed later has to set this too.
        spin.degreesPerSecond = speed / (MathF.Tau * radius) * 360f;
    }

    /// <summary>
    /// Front lamps sit at +Z and rear lamps at -Z. Each body method passes the height that suits
    /// its shape.
    /// </summary>
    private static void Lights(Transform t, float len, float wid, float y)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            ToonArt.Ball(t, s < 0 ? "HeadlightL" : "HeadlightR", new Vector3(s * wid * 0.32f, y, len * 0.5f - 0.02f), 0.12f, ToonArt.Cream, new Vector3(1, 1, 0.5f));
            ToonArt.Ball(t, s < 0 ? "TaillightL" : "TaillightR", new Vector3(s * wid * 0.34f, y, -len * 0.5f + 0.02f), 0.09f, ToonArt.Coral, new Vector3(1, 1, 0.5f));
        }
    }

    private static float Car(Transform t, Color body, float len, float wid, float wheel, bool taxi)
    {
        ToonArt.Box(t, "Body", new Vector3(0, wheel + 0.32f, 0), new Vector3(wid, 0.62f, len), body, 0.26f);
        ToonArt.Box(t, "Cabin", new Vector3(0, wheel + 0.86f, -0.15f), new Vector3(wid * 0.84f, 0.6f, len * 0.52f), ToonArt.Glass, 0.22f);
        ToonArt.Box(t, "Roof", new Vector3(0, wheel + 1.16f, -0.15f), new Vector3(wid * 0.86f, 0.12f, len * 0.5f), body, 0.06f);
        ToonArt.Box(t, "Bumper", new Vector3(0, wheel + 0.08f, len * 0.5f), new Vector3(wid * 0.9f, 0.16f, 0.14f), ToonArt.Steel, 0.06f);
        Lights(t, len, wid, wheel + 0.36f);
        if (taxi)
        {
            ToonArt.Box(t, "TaxiSign", new Vector3(0, wheel + 1.32f, -0.15f), new Vector3(0.6f, 0.22f, 0.3f), ToonArt.White, 0.06f);
            // One box slightly wider than the body shows as a band on both sides at once; the
            // stripes on van and bus work the same way.
            ToonArt.Box(t, "Checks", new Vector3(0, wheel + 0.4f, 0), new Vector3(wid + 0.02f, 0.12f, len * 0.6f), ToonArt.Ink, 0.05f);
        }
        return wheel + 1.0f;
    }

    private static float Van(Transform t, Color body, float len, float wid, float wheel, bool iceCream)
    {
        // Shortening by 0.2 and shifting back by 0.1 keeps the rear end at -len / 2 and leaves
        // room at the front for the windscreen.
        ToonArt.Box(t, "Body", new Vector3(0, wheel + 0.75f, -0.1f), new Vector3(wid, 1.4f, len - 0.2f), body, 0.3f);
        ToonArt.Box(t, "Windshield", new Vector3(0, wheel + 1.05f, len * 0.5f - 0.35f), new Vector3(wid * 0.86f, 0.55f, 0.4f), ToonArt.Glass, 0.12f);
        ToonArt.Box(t, "Stripe", new Vector3(0, wheel + 0.5f, -0.1f), new Vector3(wid + 0.02f, 0.16f, len - 0.4f), ToonArt.White, 0.06f);
        Lights(t, len, wid, wheel + 0.3f);
        if (iceCream)
        {
            // Turned upside down, the cone's tip meets the van's roof at wheel + 1.45 and its wide
            // end carries the scoop.
            ToonArt.Part(t, "Cone", ToonArt.Cone, ToonArt.Mat(Color.FromHex("#E9C46A")), new Vector3(0, wheel + 1.85f, -0.4f), Quat.Euler(180, 0, 0), new Vector3(0.55f, 0.8f, 0.55f));
            ToonArt.Ball(t, "Scoop", new Vector3(0, wheel + 2.35f, -0.4f), 0.34f, ToonArt.Mint);
            ToonArt.Ball(t, "Cherry", new Vector3(0, wheel + 2.72f, -0.4f), 0.1f, ToonArt.Coral);
            // Counts the van's body and not the cone and scoop, which rise above the collider.
            return wheel + 1.5f;
        }
        return wheel + 1.45f;
    }

    private static float Bus(Transform t, Color body, float len, float wid, float wheel)
    {
        ToonArt.Box(t, "Body", new Vector3(0, wheel + 1.05f, 0), new Vector3(wid, 1.9f, len), body, 0.4f);
        ToonArt.Box(t, "Windows", new Vector3(0, wheel + 1.45f, -0.2f), new Vector3(wid + 0.04f, 0.6f, len - 1.4f), ToonArt.Glass, 0.18f);
        // Each pillar is a bar right across the bus, 0.02 wider than the glass, so it shows on
        // both sides. For a length of 7 they stand at z = -2.2, -0.75, 0.7 and 2.15 and split the
        // glass into five windows.
        for (int i = 0; i < 4; i++)
            ToonArt.Box(t, "Pillar" + i, new Vector3(0, wheel + 1.45f, -len * 0.5f + 1.3f + i * 1.45f), new Vector3(wid + 0.06f, 0.62f, 0.12f), body, 0.04f);
        ToonArt.Box(t, "Windshield", new Vector3(0, wheel + 1.35f, len * 0.5f - 0.05f), new Vector3(wid * 0.84f, 0.9f, 0.14f), ToonArt.Glass, 0.1f);
        ToonArt.Box(t, "Sign", new Vector3(0, wheel + 1.92f, len * 0.5f - 0.02f), new Vector3(wid * 0.6f, 0.22f, 0.1f), ToonArt.Ink, 0.04f);
        ToonArt.Box(t, "Stripe", new Vector3(0, wheel + 0.6f, 0), new Vector3(wid + 0.03f, 0.2f, len - 0.3f), ToonArt.White, 0.08f);
        Lights(t, len, wid, wheel + 0.4f);
        return wheel + 1.9f;
    }

    private static float Truck(Transform t, Color body, float len, float wid, float wheel)
    {
        float cab = 1.9f;
        ToonArt.Box(t, "Cab", new Vector3(0, wheel + 0.8f, len * 0.5f - cab * 0.5f), new Vector3(wid, 1.6f, cab), body, 0.35f);
        ToonArt.Box(t, "Windshield", new Vector3(0, wheel + 1.15f, len * 0.5f - 0.08f), new Vector3(wid * 0.82f, 0.6f, 0.14f), ToonArt.Glass, 0.1f);
        // The cargo box fills what the cab leaves. With a length of 5.8 the cab spans z = 1.0 to
        // 2.9 and the cargo -2.8 to 1.0, so they meet without overlapping.
        ToonArt.Box(t, "Cargo", new Vector3(0, wheel + 1.1f, -cab * 0.5f + 0.05f), new Vector3(wid + 0.05f, 2.0f, len - cab - 0.1f), ToonArt.White, 0.2f);
        ToonArt.Box(t, "Logo", new Vector3(0, wheel + 1.2f, -cab * 0.5f), new Vector3(wid + 0.08f, 0.5f, 1.2f), ToonArt.Tangerine, 0.2f);
        Lights(t, len, wid, wheel + 0.3f);
        // Based on the cargo box, which is taller than the cab.
        return wheel + 2.0f;
    }
}
