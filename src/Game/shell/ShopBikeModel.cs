/*
 * Assembles a bicycle from cylinders, spheres, boxes and rings as a tree of objects under one
 * root. Build picks a Layout of joint positions for the style, makes the materials and places the
 * parts: Rod turns two end points into a stretched cylinder, Wheel and Arc work out positions
 * round an axle, and their shapes all reach Part, which creates the mesh object. Positions are
 * local to the bicycle, or to the wheel for what Wheel adds. Meshes are cached in static fields
 * and shared by all bicycles, while materials are made anew in each Build.
 */
namespace Game;

/// <summary>
/// A good-looking bicycle made of primitives, for the menu backdrop and the shop. The bicycle faces +z
/// with both tyres on y = 0; its wheels are the children "FrontWheel" and "RearWheel" (spin them about
/// their local x axis).
/// </summary>
public static class ShopBikeModel
{
    /// <summary>
    /// Filled on first use. These shapes have a diameter or edge of 1 and a length of 1, so a
    /// part's scale is directly its size.
    /// </summary>
    private static Mesh? tube, sphere, box, disc;
    /// <summary>
    /// Rings are cached by exact size instead of being scaled, because scaling a torus would change
    /// its thickness along with its radius.
    /// </summary>
    private static readonly Dictionary<(float, float), Mesh> rings = new();

    // shared unit primitives: scaled per part
    private static Mesh Tube => tube ??= Meshes.Cylinder(0.5f, 1f, 14);
    /// <summary>
    /// The parameter tube is the ring's thickness radius; it hides the cylinder field of the same
    /// name.
    /// </summary>
    private static Mesh Ring(float radius, float tube)
    {
        lock (rings)
        {
            if (!rings.TryGetValue((radius, tube), out var m)) rings[(radius, tube)] = m = Meshes.Torus(radius, tube, 48, 10);
            return m;
        }
    }
    private static Mesh Ball => sphere ??= Meshes.Sphere(0.5f, 16, 10);
    private static Mesh Block => box ??= Meshes.Cube(1f);
    private static Mesh Disc => disc ??= Meshes.Cylinder(0.5f, 1f, 28);

    /// <summary>
    /// Joint positions in the bicycle's space: +z is forward, y is up and x = 0 is the middle
    /// plane. The height of both axles must equal WheelRadius, since that is what puts the tyres on
    /// y = 0.
    /// </summary>
    private sealed record Layout(
        float WheelRadius, float TyreThickness, float TubeRadius,
        Vector3 RearAxle, Vector3 FrontAxle, Vector3 BottomBracket,
        Vector3 SeatTop, Vector3 HeadTop, Vector3 HeadBottom, Vector3 BarCentre, float BarHalfWidth,
        int Spokes);

    /// <summary>
    /// The default arm serves Road and any style not listed. Build tests the style again for its
    /// own branches, so a new style has to be handled in both places.
    /// </summary>
    private static Layout For(FrameStyle style) => style switch
    {
        FrameStyle.Mountain => new Layout(
            WheelRadius: 0.33f, TyreThickness: 0.055f, TubeRadius: 0.032f,
            RearAxle: new(0, 0.33f, -0.52f), FrontAxle: new(0, 0.33f, 0.56f), BottomBracket: new(0, 0.31f, -0.06f),
            SeatTop: new(0, 0.74f, -0.22f), HeadTop: new(0, 0.86f, 0.40f), HeadBottom: new(0, 0.70f, 0.45f),
            BarCentre: new(0, 0.94f, 0.36f), BarHalfWidth: 0.36f, Spokes: 16),
        FrameStyle.City => new Layout(
            WheelRadius: 0.35f, TyreThickness: 0.035f, TubeRadius: 0.026f,
            RearAxle: new(0, 0.35f, -0.54f), FrontAxle: new(0, 0.35f, 0.54f), BottomBracket: new(0, 0.29f, -0.08f),
            SeatTop: new(0, 0.80f, -0.27f), HeadTop: new(0, 0.92f, 0.38f), HeadBottom: new(0, 0.70f, 0.43f),
            BarCentre: new(0, 1.06f, 0.30f), BarHalfWidth: 0.30f, Spokes: 20),
        _ => new Layout(
            WheelRadius: 0.35f, TyreThickness: 0.022f, TubeRadius: 0.02f,
            RearAxle: new(0, 0.35f, -0.50f), FrontAxle: new(0, 0.35f, 0.52f), BottomBracket: new(0, 0.28f, -0.07f),
            SeatTop: new(0, 0.86f, -0.25f), HeadTop: new(0, 0.86f, 0.40f), HeadBottom: new(0, 0.72f, 0.44f),
            BarCentre: new(0, 0.90f, 0.42f), BarHalfWidth: 0.22f, Spokes: 24),
    };

    /// <summary>Builds a bicycle in the current scene (or under <paramref name="parent"/>).</summary>
    public static GameObject Build(Color frameColor, FrameStyle style, Transform? parent = null, string name = "Bicycle")
    {
        var root = new GameObject(name, parent);
        var L = For(style);

        var frame = new Material(frameColor, "Frame") { };
        frame.SetFloat("_Glossiness", 0.7f);
        // Goes 55% of the way to white: a channel of 0.2 becomes 0.64.
        var accent = new Material(Color.Lerp(frameColor, Color.White, 0.55f), "Accent");
        var tyre = new Material(new Color(0.09f, 0.09f, 0.1f), "Tyre");
        tyre.SetFloat("_Glossiness", 0.05f);
        var metal = new Material(new Color(0.78f, 0.8f, 0.83f), "Metal");
        metal.SetFloat("_Glossiness", 0.9f);
        var dark = new Material(new Color(0.16f, 0.16f, 0.18f), "Dark");
        var saddle = new Material(style == FrameStyle.City ? new Color(0.42f, 0.26f, 0.15f) : new Color(0.12f, 0.12f, 0.13f), "Saddle");

        var t = root.Transform;
        float r = L.TubeRadius;
        float side = 0.055f; // half the spacing of the paired stays and fork blades

        // main triangle
        if (style == FrameStyle.City)
        {
            // step-through: a low curved tube from the head tube to the bottom bracket, plus a short loop tube
            var mid = new Vector3(0, 0.40f, 0.22f);
            Rod(t, "DownTube", L.HeadBottom, mid, r * 1.15f, frame);
            Rod(t, "DownTube2", mid, L.BottomBracket, r * 1.15f, frame);
            Rod(t, "LoopTube", L.HeadBottom + new Vector3(0, 0.08f, -0.02f), Vector3.Lerp(L.BottomBracket, L.SeatTop, 0.45f), r * 0.9f, frame);
        }
        else
        {
            Rod(t, "DownTube", L.HeadBottom, L.BottomBracket, r * 1.15f, frame);
            Rod(t, "TopTube", L.SeatTop + new Vector3(0, -0.02f, 0), L.HeadTop + new Vector3(0, -0.04f, 0), r, frame);
        }
        Rod(t, "SeatTube", L.BottomBracket, L.SeatTop, r, frame);
        Rod(t, "HeadTube", L.HeadBottom, L.HeadTop, r * 1.35f, accent);

        // rear triangle, one stay each side
        foreach (float s in new[] { -side, side })
        {
            var off = new Vector3(s, 0, 0);
            // The paired stays draw together towards the frame: with s = 0.055 the chain stay
            // starts at x = 0.0275 and ends at 0.055 beside the axle.
            Rod(t, "ChainStay", L.BottomBracket + off * 0.5f, L.RearAxle + off, r * 0.7f, frame);
            Rod(t, "SeatStay", L.SeatTop + off * 0.4f + new Vector3(0, -0.04f, 0), L.RearAxle + off, r * 0.65f, frame);
            // fork blades
            var crown = L.HeadBottom + off * 0.9f;
            if (style == FrameStyle.Mountain)
            {
                // The point 45% of the way from crown to axle, where the bright upper tube gives
                // way to the dark leg.
                var lower = Vector3.Lerp(crown, L.FrontAxle + off, 0.45f);
                Rod(t, "ForkStanchion", crown, lower, r * 1.25f, metal);
                Rod(t, "ForkLeg", lower, L.FrontAxle + off, r * 1.05f, dark);
            }
            else
            {
                Rod(t, "ForkBlade", crown, L.FrontAxle + off, r * 0.8f, style == FrameStyle.City ? frame : accent);
            }
        }

        // seat post and saddle
        var postTop = L.SeatTop + Vector3.Normalize(L.SeatTop - L.BottomBracket) * (style == FrameStyle.Road ? 0.08f : 0.14f);
        // The post carries on along the line of the seat tube, which is why its direction comes
        // from the bottom bracket.
        Rod(t, "SeatPost", L.SeatTop, postTop, r * 0.75f, metal);
        Part(t, "Saddle", Ball, postTop + new Vector3(0, 0.03f, -0.01f), Quaternion.Identity,
            style == FrameStyle.City ? new Vector3(0.2f, 0.07f, 0.26f) : new Vector3(0.13f, 0.05f, 0.27f), saddle);

        // stem and handlebar
        Rod(t, "Stem", L.HeadTop, L.BarCentre, r * 0.8f, metal);
        var barL = L.BarCentre + new Vector3(-L.BarHalfWidth, 0, 0);
        var barR = L.BarCentre + new Vector3(L.BarHalfWidth, 0, 0);
        if (style == FrameStyle.City)
        {
            // swept-back bar
            var back = new Vector3(0, 0.02f, -0.14f);
            // The cross piece keeps 55% of the bar's width and moves forward by 0.45 of
            // BarCentre.Z: with a half width of 0.30 and z = 0.30 it runs from x = -0.165 to 0.165
            // at z = 0.435. The next two rods go from its ends back out to the full width.
            Rod(t, "Handlebar", barL * new Vector3(0.55f, 1, 1) + new Vector3(0, 0, L.BarCentre.Z * 0.45f), barR * new Vector3(0.55f, 1, 1) + new Vector3(0, 0, L.BarCentre.Z * 0.45f), 0.014f, metal);
            Rod(t, "BarLeft", barL * new Vector3(0.55f, 1, 1) + new Vector3(0, 0, L.BarCentre.Z * 0.45f), barL + back, 0.014f, metal);
            Rod(t, "BarRight", barR * new Vector3(0.55f, 1, 1) + new Vector3(0, 0, L.BarCentre.Z * 0.45f), barR + back, 0.014f, metal);
            // The end points move with the sweep, so that the grips below start where the bar
            // ends.
            barL += back;
            barR += back;
        }
        else
        {
            Rod(t, "Handlebar", barL, barR, 0.014f, style == FrameStyle.Mountain ? dark : metal);
        }
        // Points from left to right, so adding it on the left and subtracting it on the right runs
        // both grips 0.1 inwards.
        var gripDir = Vector3.Normalize(barR - barL);
        Rod(t, "GripLeft", barL, barL + gripDir * 0.1f, 0.02f, dark);
        Rod(t, "GripRight", barR, barR - gripDir * 0.1f, 0.02f, dark);

        // drivetrain: chainring, crank arms, pedals, chain line
        var bb = L.BottomBracket;
        Part(t, "Chainring", Ring(0.1f, 0.01f), bb + new Vector3(0.07f, 0, 0), Quat.Euler(0, 0, 90), Vector3.One, metal);
        Rod(t, "BottomBracket", bb + new Vector3(-0.05f, 0, 0), bb + new Vector3(0.05f, 0, 0), 0.03f, dark);
        // The left crank and pedal use the negated tip, which puts the pedals half a turn apart.
        var crankTip = new Vector3(0, -0.15f, 0.06f);
        Rod(t, "CrankRight", bb + new Vector3(0.085f, 0, 0), bb + new Vector3(0.085f, 0, 0) + crankTip, 0.012f, metal);
        Rod(t, "CrankLeft", bb + new Vector3(-0.085f, 0, 0), bb + new Vector3(-0.085f, 0, 0) - crankTip, 0.012f, metal);
        Part(t, "PedalRight", Block, bb + new Vector3(0.13f, 0, 0) + crankTip, Quaternion.Identity, new Vector3(0.08f, 0.02f, 0.06f), dark);
        Part(t, "PedalLeft", Block, bb + new Vector3(-0.13f, 0, 0) - crankTip, Quaternion.Identity, new Vector3(0.08f, 0.02f, 0.06f), dark);
        var chainX = new Vector3(0.075f, 0, 0);
        // The chain leaves at the chainring's radius of 0.1 and narrows to 0.04 at the rear axle.
        // Its x of 0.075 lies between the chainring at 0.07 and the crank at 0.085.
        Rod(t, "ChainTop", bb + chainX + new Vector3(0, 0.1f, 0), L.RearAxle + chainX + new Vector3(0, 0.04f, 0), 0.006f, dark);
        Rod(t, "ChainBottom", bb + chainX + new Vector3(0, -0.1f, 0), L.RearAxle + chainX + new Vector3(0, -0.04f, 0), 0.006f, dark);

        // wheels
        Wheel(t, "RearWheel", L.RearAxle, L, tyre, metal, style == FrameStyle.Mountain ? dark : metal, accent);
        Wheel(t, "FrontWheel", L.FrontAxle, L, tyre, metal, style == FrameStyle.Mountain ? dark : metal, accent);

        if (style == FrameStyle.City)
        {
            // mudguards: arcs of short tubes over each wheel, and a wicker-coloured basket on the bars
            foreach (var axle in new[] { L.RearAxle, L.FrontAxle })
                Arc(t, "Mudguard", axle, L.WheelRadius + 0.05f, axle == L.FrontAxle ? 20f : 30f, axle == L.FrontAxle ? 150f : 160f, 0.03f, frame, axle == L.FrontAxle);
            var basket = new Material(new Color(0.66f, 0.49f, 0.28f), "Basket");
            var bc = L.FrontAxle + new Vector3(0, L.WheelRadius + 0.34f, 0.08f);
            // With the City numbers the centre is at y = 1.04, so the box reaches down to 0.94,
            // above the tyre's top at 0.70. Like the mudguards it hangs on the root and not on the
            // wheel, so it stays still when the wheel spins.
            Part(t, "Basket", Block, bc, Quaternion.Identity, new Vector3(0.3f, 0.2f, 0.24f), basket);
            Part(t, "BasketRim", Block, bc + new Vector3(0, 0.1f, 0), Quaternion.Identity, new Vector3(0.32f, 0.025f, 0.26f), accent);
            Rod(t, "BasketStay", L.HeadTop + new Vector3(0, -0.02f, 0.02f), bc + new Vector3(0, -0.08f, -0.1f), 0.01f, metal);
        }
        else if (style == FrameStyle.Road)
        {
            // bottle cage and a bottle on the down tube
            var at = Vector3.Lerp(L.BottomBracket, L.HeadBottom, 0.45f) + new Vector3(0, 0.05f, -0.015f);
            var dir = Vector3.Normalize(L.HeadBottom - L.BottomBracket);
            Rod(t, "Bottle", at - dir * 0.09f, at + dir * 0.09f, 0.033f, accent);
        }
        else
        {
            // mountain: a rear shock between seat tube and top tube
            Rod(t, "Shock", Vector3.Lerp(L.BottomBracket, L.SeatTop, 0.35f) + new Vector3(0, 0, 0.06f), Vector3.Lerp(L.SeatTop, L.HeadTop, 0.3f) + new Vector3(0, -0.04f, 0), 0.03f, accent);
        }
        return root;
    }

    /// <summary>
    /// The parts hang on a child object placed at the axle, so its local x axis runs through the
    /// hub and turning that child turns tyre, rim and spokes together.
    /// </summary>
    private static void Wheel(Transform parent, string name, Vector3 axle, Layout L, Material tyre, Material rimMat, Material hubMat, Material accent)
    {
        var wheel = new GameObject(name, parent);
        wheel.Transform.LocalPosition = axle;
        var w = wheel.Transform;
        float R = L.WheelRadius;
        // ring meshes lie on the XZ plane: stand them up in the YZ plane
        var upright = Quat.Euler(0, 0, 90);
        // The ring's centre line is pulled in by its own thickness so that the outer edge is
        // exactly R: for Mountain, 0.275 + 0.055 = 0.33.
        Part(w, "Tyre", Ring(R - L.TyreThickness, L.TyreThickness), Vector3.Zero, upright, Vector3.One, tyre);
        // The inner edge of the tyre, where the rim sits and the spokes end: 0.33 - 0.11 = 0.22
        // for Mountain.
        float rimR = R - L.TyreThickness * 2f;
        Part(w, "Rim", Ring(rimR, 0.012f), Vector3.Zero, upright, Vector3.One, rimMat);
        Part(w, "Hub", Disc, Vector3.Zero, upright, new Vector3(0.06f, 0.12f, 0.06f), hubMat);
        Part(w, "HubCap", Disc, Vector3.Zero, upright, new Vector3(0.035f, 0.16f, 0.035f), accent);
        // spokes fan out alternately to both hub flanges
        for (int i = 0; i < L.Spokes; i++)
        {
            float a = i * MathF.Tau / L.Spokes;
            var rim = new Vector3(0, MathF.Sin(a) * rimR, MathF.Cos(a) * rimR);
            // Even spokes start at +x and odd ones at -x. The hub end is turned 0.2 radians from
            // the rim end, so the spokes lean instead of pointing straight at the axle.
            var hub = new Vector3(i % 2 == 0 ? 0.035f : -0.035f, MathF.Sin(a + 0.2f) * 0.03f, MathF.Cos(a + 0.2f) * 0.03f);
            Rod(w, "Spoke", hub, rim, 0.0035f, rimMat);
        }
    }

    /// <summary>
    /// Lays seven flat boxes end to end along an arc above an axle. 90 degrees is straight up for
    /// both wheels; front only flips z, so the rear guard mirrors the same way of counting.
    /// </summary>
    private static void Arc(Transform parent, string name, Vector3 centre, float radius, float fromDeg, float toDeg, float thickness, Material mat, bool front)
    {
        const int pieces = 7;
        Vector3 P(float deg)
        {
            float a = deg * Quat.Deg2Rad;
            // angles measured from straight ahead (front) or straight behind (rear), over the top
            float z = MathF.Cos(a) * radius * (front ? 1 : -1);
            return centre + new Vector3(0, MathF.Sin(a) * radius, z);
        }
        for (int i = 0; i < pieces; i++)
        {
            // The angles at the two ends of piece i. The front guard spans 20 to 150 degrees, so a
            // piece covers 130 / 7, about 18.6, and piece 0 runs from 20 to 38.6.
            float a0 = fromDeg + (toDeg - fromDeg) * i / pieces, a1 = fromDeg + (toDeg - fromDeg) * (i + 1) / pieces;
            // The box sits at the middle of the chord with its z axis along it. The 5% of extra
            // length makes neighbours overlap, which would otherwise leave a gap on the outside of
            // the bend.
            Part(parent, name, Block, (P(a0) + P(a1)) * 0.5f, Quat.LookRotation(P(a1) - P(a0)), new Vector3(0.07f, thickness * 0.4f, Vector3.Distance(P(a0), P(a1)) * 1.05f), mat);
        }
    }

    /// <summary>A cylinder of <paramref name="radius"/> from <paramref name="a"/> to <paramref name="b"/> (local to the parent).</summary>
    private static void Rod(Transform parent, string name, Vector3 a, Vector3 b, float radius, Material mat)
    {
        var d = b - a;
        float len = d.Length();
        // End points that coincide have no direction, and dividing by a zero length would give NaN
        // in the rotation, so no object is made.
        if (len < 1e-5f) return;
        Part(parent, name, Tube, (a + b) * 0.5f, Quat.FromToRotation(Vector3.UnitY, d / len), new Vector3(radius * 2, len, radius * 2), mat);
    }

    private static void Part(Transform parent, string name, Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Material mat)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = mat;
    }
}
