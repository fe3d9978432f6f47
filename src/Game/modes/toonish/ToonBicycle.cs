/*
 * Assembles the player's bicycle from ToonArt parts and then poses its rider each frame. Build
 * lays out the frame, wheels, crank and seat nodes under one root, adds the rider, and wires the
 * components that move them to the transforms it has just made. The pedals are children of the
 * crank, so turning it carries them round, and ToonRiderIK then bends the legs towards them and
 * aims the arms at the grips. Positions are local to the root, with +Z forwards, +Y up and the
 * rider's right on +X.
 */
namespace Game.Modes.Toonish;

/// <summary>
/// The player's small cartoon bicycle with its rider: a step-through frame with a front basket and a
/// cushioned rack for the passenger, chunky tyres with painted spokes (so their turning shows), and
/// a crank whose pedals the rider's feet follow.
/// </summary>
internal static class ToonBicycle
{
    public const float WheelRadius = 0.36f;
    /// <summary>
    /// Both hubs sit one wheel radius above the root's origin, so they rise with WheelRadius. The
    /// crank height does not: 0.34 less the 0.16 arm puts the pedals 0.18 up at their lowest.
    /// </summary>
    public static readonly Vector3 RearHub = new(0, WheelRadius, -0.56f);
    public static readonly Vector3 FrontHub = new(0, WheelRadius, 0.56f);
    public static readonly Vector3 Crank = new(0, 0.34f, -0.08f);
    public const float CrankArm = 0.16f;
    public static readonly Vector3 Saddle = new(0, 0.94f, -0.3f);
    public static readonly Vector3 SeatPos = new(0, 0.9f, -0.74f);
    /// <summary>
    /// The right-hand end of the bar; Build mirrors X for the left.
    /// </summary>
    public static readonly Vector3 Grip = new(0.27f, 1.08f, 0.36f);

    public sealed record Built(GameObject Root, GameObject Rider, Transform PassengerPos, Transform SittingPlace);

    public static Built Build(Transform? parent, Color frameColor)
    {
        var root = new GameObject("Player", parent) { Tag = "Player" };
        var t = root.Transform;
        var frame = ToonArt.Node(t, "Frame", Vector3.Zero);
        var accent = ToonArt.White;

        // tubes of a step-through frame
        var head = new Vector3(0, 0.98f, 0.36f);
        // Tubes share this point, Crank and RearHub as their ends, so moving one of them keeps the
        // joints closed.
        var seatTop = new Vector3(0, 0.86f, -0.27f);
        ToonArt.Rod(frame, "DownTube", head + new Vector3(0, -0.08f, 0), Crank, 0.045f, frameColor);
        ToonArt.Rod(frame, "SeatTube", Crank, seatTop, 0.042f, frameColor);
        ToonArt.Rod(frame, "ChainStay", Crank, RearHub, 0.03f, frameColor);
        ToonArt.Rod(frame, "SeatStay", seatTop, RearHub, 0.028f, frameColor);
        ToonArt.Rod(frame, "HeadTube", head, head + new Vector3(0, -0.22f, 0.06f), 0.05f, accent);
        ToonArt.Rod(frame, "Fork", head + new Vector3(0, -0.18f, 0.05f), FrontHub, 0.032f, accent);
        ToonArt.Rod(frame, "SeatPost", seatTop, Saddle + new Vector3(0, -0.04f, 0), 0.025f, ToonArt.Steel);
        ToonArt.Box(frame, "Saddle", Saddle, new Vector3(0.2f, 0.07f, 0.3f), ToonArt.Ink, 0.035f);
        ToonArt.Rod(frame, "Stem", head, new Vector3(0, Grip.Y, Grip.Z), 0.028f, ToonArt.Steel);
        ToonArt.Rod(frame, "Bar", new Vector3(-Grip.X, Grip.Y, Grip.Z), new Vector3(Grip.X, Grip.Y, Grip.Z), 0.024f, ToonArt.Steel);
        // Each grip covers the outer quarter of its half of the bar, x 0.2025 to 0.27. Its origin
        // is the middle of that span, which is the point the rider's arm aims at.
        for (int s = -1; s <= 1; s += 2)
            ToonArt.Limb(frame, s < 0 ? "GripL" : "GripR", new Vector3(Grip.X * s * 0.75f, Grip.Y, Grip.Z), new Vector3(Grip.X * s, Grip.Y, Grip.Z), 0.035f, ToonArt.Ink);
        ToonArt.Ball(frame, "Bell", new Vector3(0.14f, Grip.Y + 0.05f, Grip.Z), 0.04f, ToonArt.Sun);
        ToonArt.Ball(frame, "Lamp", head + new Vector3(0, -0.05f, 0.1f), 0.06f, ToonArt.Sun, new Vector3(1, 1, 0.7f));

        // the front basket and the passenger's rack with its cushion
        ToonArt.Box(frame, "Basket", new Vector3(0, 0.86f, 0.62f), new Vector3(0.36f, 0.22f, 0.28f), Color.FromHex("#D4A373"), 0.05f);
        ToonArt.Ball(frame, "Flowers", new Vector3(0, 0.98f, 0.62f), 0.11f, ToonArt.Pink, new Vector3(1.4f, 0.7f, 1f));
        ToonArt.Box(frame, "Rack", new Vector3(0, 0.78f, -0.68f), new Vector3(0.3f, 0.04f, 0.5f), ToonArt.Steel, 0.015f);
        ToonArt.Rod(frame, "RackStay", new Vector3(0, 0.77f, -0.86f), RearHub, 0.02f, ToonArt.Steel);
        ToonArt.Box(frame, "Cushion", new Vector3(0, 0.83f, -0.7f), new Vector3(0.32f, 0.08f, 0.44f), ToonArt.Sun, 0.04f);

        var front = Wheel(t, "TyreFront", FrontHub, Quaternion.Identity);
        // mounted half turned: the same signed turn rolls it the same way as the front one
        var rear = Wheel(t, "TyreRear", RearHub, Quat.Euler(0, 180, 0));

        // Everything under this node turns with it about the bottom bracket, the two pedals
        // included.
        var crank = ToonArt.Node(t, "Crank", Crank);
        ToonArt.Part(crank, "Chainring", ToonArt.Cylinder, ToonArt.Mat(ToonArt.Steel), new Vector3(0.06f, 0, 0), Quat.Euler(0, 0, 90), new Vector3(0.26f, 0.02f, 0.26f));
        // A plain round disc looks the same at every angle; this off-centre mark makes its turning
        // visible.
        ToonArt.Box(crank, "ChainringMark", new Vector3(0.075f, 0.07f, 0), new Vector3(0.02f, 0.08f, 0.05f), ToonArt.Coral, 0.005f);
        ToonArt.Rod(crank, "CrankArmR", new Vector3(0.09f, 0, 0), new Vector3(0.09f, -CrankArm, 0), 0.02f, ToonArt.Steel);
        ToonArt.Rod(crank, "CrankArmL", new Vector3(-0.09f, 0, 0), new Vector3(-0.09f, CrankArm, 0), 0.02f, ToonArt.Steel);
        // The pedals hang at opposite ends, half a turn apart: the right starts at the bottom, the
        // left at the top. They sit at x 0.15, outside the arms at 0.09, to leave room for the
        // feet.
        var pedalR = ToonArt.Node(crank, "PedalRight", new Vector3(0.15f, -CrankArm, 0), Quat.Euler(0, 180, 0));
        ToonArt.Box(pedalR, "Block", Vector3.Zero, new Vector3(0.1f, 0.03f, 0.12f), ToonArt.Ink, 0.01f);
        var pedalL = ToonArt.Node(crank, "PedalLeft", new Vector3(-0.15f, CrankArm, 0));
        ToonArt.Box(pedalL, "Block", Vector3.Zero, new Vector3(0.1f, 0.03f, 0.12f), ToonArt.Ink, 0.01f);

        ToonArt.BlobShadow(t, 0.95f, 2.2f);

        // Both nodes mark the same seat point but differ in heading: this one is turned a quarter
        // turn about Y, the next faces along the bicycle.
        var passengerPos = ToonArt.Node(t, "PassengerPos", SeatPos, Quat.Euler(0, 90, 0));
        var sitting = ToonArt.Node(t, "SittingPlace", SeatPos);
        var com = ToonArt.Node(t, "CoM", new Vector3(0, 0.5f, 0));

        // the rider: its own kinematic body and a collider that only a crash switches on
        var rider = ToonCharacters.Rider(t);
        rider.Transform.LocalPosition = Saddle + new Vector3(0, 0.05f, 0.02f);
        var riderBody = rider.AddComponent<Rigidbody>();
        // Kinematic, so physics does not pull the rider off its parent while riding.
        riderBody.IsKinematic = true;
        riderBody.UseGravity = false;
        var riderBox = rider.AddComponent<BoxCollider>();
        riderBox.Center = new Vector3(0, 0.45f, 0);
        riderBox.Size = new Vector3(0.45f, 0.7f, 0.4f);
        riderBox.Enabled = false;
        // Awake looks up only the rider's own joints; the targets assigned here are first read in
        // LateUpdate, so setting them after AddComponent is in time.
        var ik = rider.AddComponent<ToonRiderIK>();
        ik.footLeft = pedalL;
        ik.footRight = pedalR;
        // Found by the names given in the grip loop above, so rename both together; an arm without
        // a grip is not aimed.
        ik.gripLeft = frame.Find("GripL");
        ik.gripRight = frame.Find("GripR");

        var pedals = crank.GameObject.AddComponent<PedalsMovingScript>();
        pedals.pedalLeft = pedalL;
        pedals.pedalRight = pedalR;
        pedals.tireFront = front;
        pedals.tireRear = rear;
        pedals.CoM = com;
        pedals.veloMan = rider.Transform;

        // the body: moved along the path by its spline mover, pushed about only by a crash
        var mover = root.AddComponent<SplineMover>();
        // Starts at rest; RapidInputDemo sets the speed while the ride button is held and eases it
        // back to zero afterwards.
        mover.Speed = 0f;
        mover.OrientToPath = true;
        mover.Loop = SplineLoopMode.Once;
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 30f;
        var box = root.AddComponent<BoxCollider>();
        // Spans y 0.2 to 1.0, which keeps the box clear of the ground the wheels roll on.
        box.Center = new Vector3(0, 0.6f, -0.05f);
        box.Size = new Vector3(0.5f, 0.8f, 1.85f);
        // The loop runs all the time; RapidInputDemo changes only its pitch, from 0 at rest to 1
        // at top speed.
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = ClipSynth.PedalLoop();
        sound.Loop = true;
        sound.Volume = 0.35f;
        sound.PlayOnAwake = true;
        // Its Start fetches the mover and the sound with GetComponent, so they must be on this
        // same object; without the mover, holding the button moves nothing.
        root.AddComponent<RapidInputDemo>();
        var manager = root.AddComponent<PlayerManager>();
        manager.PlayerChar = rider;
        manager.PassengerPos = passengerPos;
        return new Built(root, rider, passengerPos, sitting);
    }

    private static Transform Wheel(Transform parent, string name, Vector3 hub, Quaternion mount)
    {
        var w = ToonArt.Node(parent, name, hub, mount);
        float d = WheelRadius * 2f;
        // The quarter turn about Z lays the mesh's Y axis along X, the axle, so the wheel rolls
        // when its node turns about X.
        ToonArt.Part(w, "Tyre", ToonArt.Torus, ToonArt.Mat(ToonArt.Rubber), Vector3.Zero, Quat.Euler(0, 0, 90), new Vector3(d, d, d));
        ToonArt.Part(w, "Rim", ToonArt.Cylinder, ToonArt.Mat(ToonArt.White), Vector3.Zero, Quat.Euler(0, 0, 90), new Vector3(d * 0.78f, 0.03f, d * 0.78f));
        // Each bar runs right through the hub, so three of them 60 degrees apart look like six
        // spokes.
        for (int i = 0; i < 3; i++)
        {
            ToonArt.Box(w, "Spoke" + i, Vector3.Zero, new Vector3(0.05f, d * 0.74f, 0.05f), i == 0 ? ToonArt.Coral : ToonArt.Sky, 0.02f, Quat.Euler(i * 60f, 0, 0));
        }
        ToonArt.Ball(w, "Hub", Vector3.Zero, 0.05f, ToonArt.Sun, new Vector3(1.6f, 1, 1));
        return w;
    }
}

/// <summary>
/// Keeps the cartoon rider's feet on the pedals and hands on the handlebar: each leg is a two-bone
/// chain solved in the bicycle's side plane, each arm points at its grip.
/// </summary>
public sealed class ToonRiderIK : Component
{
    public Transform? footLeft, footRight, gripLeft, gripRight;
    /// <summary>
    /// Must match the lengths the leg is modelled with, or the solved foot misses the pedal.
    /// </summary>
    public float thigh = ToonCharacters.Thigh, shin = ToonCharacters.Shin;

    private Transform? legL, kneeL, legR, kneeR, armL, armR;

    /// <summary>
    /// The paths must match the rider's hierarchy; a limb with a null joint is skipped and keeps
    /// its pose.
    /// </summary>
    protected override void Awake()
    {
        legL = Transform.Find("LegL");
        kneeL = Transform.Find("LegL/KneeL");
        legR = Transform.Find("LegR");
        kneeR = Transform.Find("LegR/KneeR");
        armL = Transform.Find("Body/ArmL");
        armR = Transform.Find("Body/ArmR");
    }

    /// <summary>
    /// Runs after the frame's Updates, so the limbs follow pedal movement made there without
    /// lagging a frame.
    /// </summary>
    protected override void LateUpdate()
    {
        Leg(legL, kneeL, footLeft);
        Leg(legR, kneeR, footRight);
        Aim(armL, gripLeft);
        Aim(armR, gripRight);
    }

    /// <summary>
    /// Works in the rider's local YZ plane and ignores sideways offset: d runs from hip to ankle,
    /// with X as forwards and Y as up.
    /// </summary>
    private void Leg(Transform? hip, Transform? knee, Transform? foot)
    {
        if (hip is null || knee is null || foot is null) return;
        // the ankle sits a little above the pedal
        var target = Transform.InverseTransformPoint(foot.Position) + new Vector3(0, 0.07f, -0.03f);
        var s = Transform.LocalScale.Y;
        float a = thigh, b = shin;
        var d = new Vector2(target.Z - hip.LocalPosition.Z, target.Y - hip.LocalPosition.Y) / MathF.Max(1e-3f, s);
        // Keeps the triangle of thigh, shin and reach solvable and the divisor below above zero.
        // With both bones 0.4, a target 0.9 away counts as 0.799, so the leg goes almost straight.
        float dist = Math.Clamp(d.Length(), MathF.Abs(a - b) + 1e-3f, a + b - 1e-3f);
        // angles measured from straight down, forwards positive
        float phi = MathF.Atan2(d.X, -d.Y);
        // The law of cosines gives the angle at the hip between thigh and ankle line; adding it to
        // phi bends the knee forwards. With both bones 0.4 and the ankle 0.4 straight below, phi
        // is 0, alpha 60 degrees, and theta2 comes out at -60.
        float alpha = MathF.Acos(Math.Clamp((a * a + dist * dist - b * b) / (2 * a * dist), -1f, 1f));
        float theta1 = phi + alpha;
        var kneePos = new Vector2(MathF.Sin(theta1) * a, -MathF.Cos(theta1) * a);
        var rest = d - kneePos;
        float theta2 = MathF.Atan2(rest.X, -rest.Y);
        // A positive turn about X swings a hanging leg backwards, hence the minus. The knee is the
        // hip's child and takes only the difference: in that example the hip gets -60 and the knee
        // +120.
        hip.LocalRotation = Quat.Euler(-theta1 * Quat.Rad2Deg, 0, 0);
        knee.LocalRotation = Quat.Euler((theta1 - theta2) * Quat.Rad2Deg, 0, 0);
    }

    /// <summary>
    /// Turns the arm in world space so that its own -Y points at the grip. Only direction is set,
    /// never length, so the hand's reach depends on the rider's proportions.
    /// </summary>
    private static void Aim(Transform? arm, Transform? grip)
    {
        if (arm is null || grip is null) return;
        var dir = grip.Position - arm.Position;
        // Closer than a millimetre there is no usable direction to normalise, so the arm keeps its
        // last rotation.
        if (dir.LengthSquared() < 1e-6f) return;
        arm.Rotation = Quat.FromToRotation(-Vector3.UnitY, Vector3.Normalize(dir));
    }
}
