/*
 * Builds the scenery of a level out of simple ToonArt pieces. Build makes a root object, places,
 * turns and scales it under the parent, settles the colours and hands the root to the private
 * method for its kind, which adds child pieces in local space. BusStop, FinishArch and Tunnel are
 * separate entry points that make their own node and take no scale. The caller's Random is shared
 * by the colour picks and the shapes, so a seeded level repeats only while the order of calls and
 * draws stays the same. The lazily made roof mesh is the one piece of state kept between calls.
 */
namespace Game.Modes.Toonish;

/// <summary>The scenery of the cartoon levels: trees, houses, shops, windmills, fountains, balloons and street furniture.</summary>
internal static class ToonProps
{
    /// <summary>
    /// Null until the first house asks for it, then reused by later houses.
    /// </summary>
    private static Mesh? pyramid;
    private static readonly Lock gate = new();

    private static Mesh Pyramid
    {
        // The lock covers both the test and the creation, so two threads that build houses at once
        // cannot each make a mesh.
        get { lock (gate) return pyramid ??= Meshes.Cone(0.5f, 1f, 4); }
    }

    /// <summary>
    /// A tint replaces the palette pick: a house gets it on walls and roof alike, while fountains,
    /// benches, lamps and flowers ignore it. Only a balloon uses the second point, and without one
    /// both ends of its drift are the start. Positions are in the parent's space.
    /// </summary>
    public static GameObject Build(Transform parent, PropKind kind, Vector3 at, float heading, float scale, ToonLook look, Random rng, Color? tint = null, Vector3? to = null)
    {
        var go = new GameObject(kind.ToString(), parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = Quat.Euler(0, heading, 0);
        go.Transform.LocalScale = new Vector3(scale);
        var t = go.Transform;
        // With a tint the right-hand side is not evaluated, so no number is drawn and later draws
        // from the same Random shift. Without a tint the palette must hold at least one colour, or
        // the index throws.
        Color Pick(Color[] from) => tint ?? from[rng.Next(from.Length)];
        switch (kind)
        {
            case PropKind.Tree: Tree(t, Pick(look.Canopies), rng); break;
            // Snow is decided from the ground colour and not from the theme, so changing a look's
            // ground red across 0.9 adds or removes the caps.
            case PropKind.Pine: Pine(t, Pick(look.Canopies), look.Ground.R > 0.9f); break;
            case PropKind.Palm: Palm(t, Pick(look.Canopies)); break;
            // Arguments are evaluated from left to right: wall colour, roof colour, then the size
            // draws inside House. Reordering them changes what a given seed produces.
            case PropKind.House: House(t, Pick(look.Walls), tint ?? look.Roofs[rng.Next(look.Roofs.Length)], rng); break;
            case PropKind.Shop: Shop(t, Pick(look.Walls), tint ?? ToonArt.Bodies[rng.Next(ToonArt.Bodies.Length)]); break;
            case PropKind.Windmill: Windmill(t, tint ?? ToonArt.Cream); break;
            case PropKind.Fountain: Fountain(t); break;
            // The balloon takes the whole object because it adds a mover to it, and the raw points
            // because its end markers are placed in the parent's space.
            case PropKind.Balloon: Balloon(go, tint ?? ToonArt.Bodies[rng.Next(ToonArt.Bodies.Length)], at, to ?? at); break;
            case PropKind.Bench: Bench(t); break;
            case PropKind.Lamp: Lamp(t); break;
            case PropKind.Flowers: Flowers(t, rng); break;
        }
        // The switch has no default, so a kind without a case comes back as an empty, placed
        // object.
        return go;
    }

    private static void Tree(Transform t, Color canopy, Random rng)
    {
        // The trunk is 1.6 to just under 2.4 high. Canopy and apples are offset from h, so the
        // crown follows the trunk.
        float h = 1.6f + (float)rng.NextDouble() * 0.8f;
        ToonArt.Rod(t, "Trunk", Vector3.Zero, new Vector3(0, h, 0), 0.18f, ToonArt.Bark);
        ToonArt.Ball(t, "Canopy", new Vector3(0, h + 0.7f, 0), 1.15f, canopy);
        // The multiplied colours make the left lobe a little darker and the right one a little
        // brighter than the main ball, which keeps the three apart to the eye.
        ToonArt.Ball(t, "CanopyL", new Vector3(-0.65f, h + 0.3f, 0.1f), 0.75f, canopy * new Color(0.92f, 0.95f, 0.92f));
        ToonArt.Ball(t, "CanopyR", new Vector3(0.6f, h + 0.45f, -0.2f), 0.8f, canopy * new Color(1.05f, 1.05f, 1f));
        // One tree in three, on average, bears apples. Steps of 2.1 radians are about 120 degrees,
        // so the three sit round the crown, climbing from h + 0.4 to h + 0.9. The draw happens for
        // each tree, with or without apples.
        if (rng.Next(3) == 0)
            for (int i = 0; i < 3; i++)
                ToonArt.Ball(t, "Apple" + i, new Vector3(MathF.Cos(i * 2.1f) * 0.95f, h + 0.4f + i * 0.25f, MathF.Sin(i * 2.1f) * 0.95f), 0.12f, ToonArt.Coral);
        ToonArt.BlobShadow(t, 2.8f, 2.8f);
    }

    private static void Pine(Transform t, Color needles, bool snowy)
    {
        ToonArt.Rod(t, "Trunk", Vector3.Zero, new Vector3(0, 1f, 0), 0.16f, ToonArt.Bark);
        for (int i = 0; i < 3; i++)
        {
            // The tiers narrow upwards: 2.2, 1.65 and 1.1 wide, centred at heights 1.5, 2.4 and
            // 3.3.
            float w = 2.2f - i * 0.55f;
            ToonArt.Part(t, "Tier" + i, ToonArt.Cone, ToonArt.Mat(needles), new Vector3(0, 1.5f + i * 0.9f, 0), null, new Vector3(w, 1.5f, w));
            // Each cap is centred 0.45 above its tier and is 55% as wide, so it covers the top and
            // leaves green showing below.
            if (snowy) ToonArt.Part(t, "Snow" + i, ToonArt.Cone, ToonArt.Mat(ToonArt.White), new Vector3(0, 1.95f + i * 0.9f, 0), null, new Vector3(w * 0.55f, 0.6f, w * 0.55f));
        }
        ToonArt.BlobShadow(t, 2.4f, 2.4f);
    }

    private static void Palm(Transform t, Color leaves)
    {
        var a = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            // The sideways offset grows with the square of i (0, 0.036, 0.144, 0.324) while the
            // height rises evenly to 3.4, which bends the trunk more towards the top.
            var b = new Vector3(0.12f * i * i * 0.3f, 0.85f * (i + 1), 0);
            ToonArt.Rod(t, "Trunk" + i, a, b, 0.17f - i * 0.02f, i % 2 == 0 ? ToonArt.Bark : Color.FromHex("#A47148"));
            // Each piece starts where the last one ended, so the trunk has no gaps. After the loop
            // a holds the top of the trunk, (0.324, 3.4, 0), and the fronds and coconuts hang from
            // it.
            a = b;
        }
        for (int i = 0; i < 6; i++)
        {
            float ang = i * 60f;
            // The leaf is offset along the node's own Z axis, so turning the node in 60 degree
            // steps is what fans the six leaves out.
            var leaf = ToonArt.Node(t, "Frond" + i, a, Quat.Euler(0, ang, 0));
            ToonArt.Ball(leaf, "Leaf", new Vector3(0, -0.2f, 0.85f), 0.5f, leaves, new Vector3(0.7f, 0.22f, 2.2f));
        }
        for (int i = 0; i < 3; i++)
            ToonArt.Ball(t, "Coconut" + i, a + new Vector3(MathF.Cos(i * 2.1f) * 0.2f, -0.2f, MathF.Sin(i * 2.1f) * 0.2f), 0.13f, ToonArt.Bark);
        ToonArt.BlobShadow(t, 2.6f, 2.6f);
    }

    private static void House(Transform t, Color wall, Color roof, Random rng)
    {
        // Width runs from 4.2 to just under 5.4 and wall height from 2.6 to just under 3.4; the
        // depth is fixed. Width is drawn before height.
        float w = 4.2f + (float)rng.NextDouble() * 1.2f, d = 3.8f, h = 2.6f + (float)rng.NextDouble() * 0.8f;
        ToonArt.Box(t, "Walls", new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall, 0.25f);
        // The 0.95 is half of the roof's 1.9 height, so change both together to keep the roof
        // seated on the walls at h.
        ToonArt.Part(t, "Roof", Pyramid, ToonArt.Mat(roof), new Vector3(0, h + 0.95f, 0), Quat.Euler(0, 45, 0), new Vector3(w * 1.38f, 1.9f, d * 1.38f));
        ToonArt.Box(t, "Chimney", new Vector3(w * 0.25f, h + 1.3f, -0.4f), new Vector3(0.45f, 1.1f, 0.45f), ToonArt.Coral, 0.06f);
        // The front of the house is +Z. The door is centred 0.02 beyond the wall and is 0.1 thick,
        // so it stands 0.07 proud and does not flicker against the wall surface.
        ToonArt.Box(t, "Door", new Vector3(0, 0.75f, d * 0.5f + 0.02f), new Vector3(0.9f, 1.5f, 0.1f), ToonArt.Bark, 0.12f);
        ToonArt.Ball(t, "Knob", new Vector3(0.3f, 0.75f, d * 0.5f + 0.09f), 0.06f, ToonArt.Sun);
        // s takes the values -1 and 1, which mirrors window, sill and flower box about the door.
        for (int s = -1; s <= 1; s += 2)
        {
            ToonArt.Box(t, s < 0 ? "WindowL" : "WindowR", new Vector3(s * w * 0.3f, h * 0.58f, d * 0.5f + 0.02f), new Vector3(0.85f, 0.85f, 0.1f), ToonArt.Glass, 0.1f);
            ToonArt.Box(t, s < 0 ? "SillL" : "SillR", new Vector3(s * w * 0.3f, h * 0.58f - 0.5f, d * 0.5f + 0.1f), new Vector3(1f, 0.12f, 0.2f), ToonArt.White, 0.04f);
            ToonArt.Ball(t, s < 0 ? "BoxL" : "BoxR", new Vector3(s * w * 0.3f, h * 0.58f - 0.38f, d * 0.5f + 0.16f), 0.12f, ToonArt.Pink, new Vector3(3.5f, 1, 1));
        }
        ToonArt.BlobShadow(t, w + 1.4f, d + 1.4f);
    }

    private static void Shop(Transform t, Color wall, Color awning)
    {
        float w = 5f, d = 3.6f, h = 3f;
        ToonArt.Box(t, "Walls", new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall, 0.22f);
        ToonArt.Box(t, "RoofTop", new Vector3(0, h + 0.1f, 0), new Vector3(w + 0.3f, 0.3f, d + 0.3f), awning, 0.1f);
        ToonArt.Box(t, "ShopWindow", new Vector3(-0.8f, 1.2f, d * 0.5f + 0.02f), new Vector3(2.4f, 1.4f, 0.1f), ToonArt.Glass, 0.1f);
        ToonArt.Box(t, "Door", new Vector3(1.4f, 0.85f, d * 0.5f + 0.02f), new Vector3(1f, 1.7f, 0.1f), ToonArt.Ink, 0.1f);
        for (int i = 0; i < 6; i++)
        {
            // Six strips of 0.83 cover 4.98 of the 5 wide front, with centres from -2.08 to 2.07.
            // The strip width and count are fixed numbers, so a change of w needs new ones.
            var c = i % 2 == 0 ? awning : ToonArt.White;
            ToonArt.Box(t, "Awning" + i, new Vector3(-w * 0.5f + 0.42f + i * 0.83f, 2.25f, d * 0.5f + 0.45f), new Vector3(0.83f, 0.14f, 1f), c, 0.04f, Quat.Euler(-20, 0, 0));
        }
        ToonArt.Box(t, "Sign", new Vector3(0, h + 0.6f, d * 0.5f - 0.2f), new Vector3(2.6f, 0.7f, 0.15f), ToonArt.Sun, 0.15f);
        ToonArt.BlobShadow(t, w + 1.4f, d + 1.4f);
    }

    private static void Windmill(Transform t, Color body)
    {
        ToonArt.Part(t, "Tower", ToonArt.Cone, ToonArt.Mat(body), new Vector3(0, 3f, 0), null, new Vector3(3f, 6f, 3f));
        ToonArt.Part(t, "Base", ToonArt.Cylinder, ToonArt.Mat(body), new Vector3(0, 1.5f, 0), null, new Vector3(2.6f, 3f, 2.6f));
        ToonArt.Ball(t, "Cap", new Vector3(0, 5.1f, 0), 0.8f, ToonArt.Coral, new Vector3(1, 0.8f, 1));
        // The base has a radius of 1.3, so a door centred at 1.28 and 0.12 thick shows 0.04 in
        // front of the curve.
        ToonArt.Box(t, "Door", new Vector3(0, 0.8f, 1.28f), new Vector3(0.8f, 1.5f, 0.12f), ToonArt.Bark, 0.12f);
        // The sails hang on a node of their own, so the spin added below turns them and leaves the
        // tower still.
        var hub = ToonArt.Node(t, "Blades", new Vector3(0, 5.1f, 0.9f));
        for (int i = 0; i < 4; i++)
        {
            // The arms are turned about Z, the same axis the hub spins on, so the sails stay in
            // one plane in front of the tower.
            var arm = ToonArt.Node(hub, "Blade" + i, Vector3.Zero, Quat.Euler(0, 0, i * 90f));
            ToonArt.Box(arm, "Sail", new Vector3(0, 1.5f, 0), new Vector3(0.6f, 2.6f, 0.06f), ToonArt.White, 0.05f);
            ToonArt.Rod(arm, "Spar", Vector3.Zero, new Vector3(0, 2.9f, 0), 0.06f, ToonArt.Bark);
        }
        ToonArt.Ball(hub, "Hub", Vector3.Zero, 0.25f, ToonArt.Sun);
        var spin = hub.GameObject.AddComponent<Rotate1>();
        spin.Direct = Vector3.UnitZ;
        spin.speed = 1.2f;
        ToonArt.BlobShadow(t, 3.6f, 3.6f);
    }

    private static void Fountain(Transform t)
    {
        ToonArt.Part(t, "Basin", ToonArt.Cylinder, ToonArt.Mat(ToonArt.Steel), new Vector3(0, 0.3f, 0), null, new Vector3(3.2f, 0.6f, 3.2f));
        ToonArt.Part(t, "Water", ToonArt.Cylinder, ToonArt.Mat(ToonArt.Sky), new Vector3(0, 0.55f, 0), null, new Vector3(2.8f, 0.1f, 2.8f));
        ToonArt.Rod(t, "Column", new Vector3(0, 0.5f, 0), new Vector3(0, 1.6f, 0), 0.18f, ToonArt.Steel);
        ToonArt.Ball(t, "Spout", new Vector3(0, 1.8f, 0), 0.35f, ToonArt.Sky, new Vector3(1, 1.3f, 1));
        ToonArt.BlobShadow(t, 3.8f, 3.8f);
        SpatialSound.Loop(t, "fountain_water", ClipSynth.WaterLoop(), 0.55f, 2.5f, 28f, new Vector3(0, 1f, 0));
    }

    private static void Balloon(GameObject go, Color color, Vector3 at, Vector3 to)
    {
        var t = go.Transform;
        ToonArt.Ball(t, "Envelope", new Vector3(0, 1.6f, 0), 1.5f, color, new Vector3(1, 1.12f, 1));
        // A ball slightly wider than the envelope but flattened to a fifth of its height shows
        // only as a ring round it.
        ToonArt.Ball(t, "Band", new Vector3(0, 1.3f, 0), 1.52f, ToonArt.White, new Vector3(1, 0.2f, 1));
        ToonArt.Box(t, "Basket", new Vector3(0, -0.4f, 0), new Vector3(0.7f, 0.55f, 0.7f), Color.FromHex("#D4A373"), 0.1f);
        for (int s = -1; s <= 1; s += 2)
            ToonArt.Rod(t, "Rope" + s, new Vector3(0.3f * s, -0.15f, 0), new Vector3(0.6f * s, 0.4f, 0), 0.02f, ToonArt.Ink);
        // the balloon drifts from its point to the other one, high over the street
        var parent = t.Parent!;
        // The end markers are siblings of the balloon. As its children they would move along with
        // it and it could never reach them. They belong to the parent, so removing the balloon
        // alone leaves them behind.
        var a = ToonArt.Node(parent, "BalloonFrom", at);
        var b = ToonArt.Node(parent, "BalloonTo", to);
        var drift = go.AddComponent<MovingScript>();
        drift.pointA = a;
        drift.pointB = b;
        drift.maxSpeed = 0.8f;
    }

    /// <summary>
    /// Works in the space of the transform it is given, so Build and BusStop can share it. The
    /// backrest is at -Z, which makes a sitter face +Z.
    /// </summary>
    private static void Bench(Transform t)
    {
        ToonArt.Box(t, "Seat", new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.1f, 0.5f), ToonArt.Tangerine, 0.04f);
        ToonArt.Box(t, "Back", new Vector3(0, 0.8f, -0.22f), new Vector3(1.8f, 0.4f, 0.08f), ToonArt.Tangerine, 0.04f);
        for (int s = -1; s <= 1; s += 2)
            ToonArt.Box(t, "Leg" + s, new Vector3(0.75f * s, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), ToonArt.Ink, 0.02f);
        ToonArt.BlobShadow(t, 2.2f, 1f);
    }

    private static void Lamp(Transform t)
    {
        ToonArt.Rod(t, "Post", Vector3.Zero, new Vector3(0, 3f, 0), 0.07f, ToonArt.Ink);
        // A plain coloured ball; this method adds no light source.
        ToonArt.Ball(t, "Glow", new Vector3(0, 3.2f, 0), 0.28f, ToonArt.Sun);
        ToonArt.Box(t, "Hood", new Vector3(0, 3.45f, 0), new Vector3(0.5f, 0.1f, 0.5f), ToonArt.Ink, 0.04f);
        ToonArt.BlobShadow(t, 0.8f, 0.8f);
    }

    private static void Flowers(Transform t, Random rng)
    {
        var colors = new[] { ToonArt.Pink, ToonArt.Sun, ToonArt.White, ToonArt.Coral, ToonArt.Grape };
        ToonArt.Ball(t, "Bush", new Vector3(0, 0.2f, 0), 0.45f, ToonArt.LeafDark, new Vector3(1.4f, 0.7f, 1.2f));
        for (int i = 0; i < 5; i++)
        {
            // Steps of 1.26 radians are about 72 degrees, so five blooms go once round an oval
            // that follows the flattened bush. Each bloom draws its own colour, so repeats can
            // occur.
            float a = i * 1.26f;
            ToonArt.Ball(t, "Bloom" + i, new Vector3(MathF.Cos(a) * 0.4f, 0.42f, MathF.Sin(a) * 0.32f), 0.1f, colors[rng.Next(colors.Length)]);
        }
    }

    // ---- road furniture ------------------------------------------------------------------------

    /// <summary>The stop: a round sign on a pole, a bench and a little shelter roof.</summary>
    public static void BusStop(Transform parent, Vector3 at, float heading)
    {
        var t = ToonArt.Node(parent, "Stop", at, Quat.Euler(0, heading, 0));
        ToonArt.Rod(t, "Pole", Vector3.Zero, new Vector3(0, 2.6f, 0), 0.06f, ToonArt.Steel);
        // The cylinder stands along Y, and the quarter turn about X makes its round face look
        // along Z. Ring and bar are set a little further out so that they show in front of the
        // disc.
        ToonArt.Part(t, "Sign", ToonArt.Cylinder, ToonArt.Mat(ToonArt.Coral), new Vector3(0, 2.7f, 0), Quat.Euler(90, 0, 0), new Vector3(0.8f, 0.08f, 0.8f));
        ToonArt.Part(t, "SignRing", ToonArt.Torus, ToonArt.Mat(ToonArt.White), new Vector3(0, 2.7f, 0.05f), Quat.Euler(90, 0, 0), new Vector3(0.7f, 0.7f, 0.7f));
        ToonArt.Box(t, "SignBar", new Vector3(0, 2.7f, 0.06f), new Vector3(0.5f, 0.12f, 0.03f), ToonArt.White, 0.02f);
        // The bench needs its own node because Bench builds around the origin it is given. The
        // roof below is centred on the same x of 1.6.
        var bench = ToonArt.Node(t, "BenchSpot", new Vector3(1.6f, 0, 0.6f), Quat.Euler(0, 0, 0));
        Bench(bench);
        ToonArt.Box(t, "Roof", new Vector3(1.6f, 2.5f, 0.5f), new Vector3(2.6f, 0.12f, 1.4f), ToonArt.Sky, 0.05f);
        ToonArt.Rod(t, "RoofPost", new Vector3(2.8f, 0, 0.05f), new Vector3(2.8f, 2.45f, 0.05f), 0.05f, ToonArt.Steel);
    }

    /// <summary>A finish arch across the path with a chequered banner and balloons.</summary>
    public static void FinishArch(Transform parent, Vector3 at, float heading, float width)
    {
        // The arch is centred on the given point and width is the distance between the posts. A
        // width of 6 puts the posts at -3 and 3, the balloons at -3.2 and 3.2, and makes the
        // banner 6.2 long.
        var t = ToonArt.Node(parent, "Finish", at, Quat.Euler(0, heading, 0));
        for (int s = -1; s <= 1; s += 2)
        {
            ToonArt.Rod(t, s < 0 ? "PostL" : "PostR", new Vector3(s * width * 0.5f, 0, 0), new Vector3(s * width * 0.5f, 3.1f, 0), 0.1f, ToonArt.White);
            ToonArt.Ball(t, s < 0 ? "BalloonL" : "BalloonR", new Vector3(s * (width * 0.5f + 0.2f), 3.5f, 0), 0.3f, s < 0 ? ToonArt.Coral : ToonArt.Sky, new Vector3(1, 1.2f, 1));
        }
        // The banner needs a textured material, so each call makes a new material and a new
        // texture. The pattern repeats four times along the banner and once across its height.
        var banner = ToonArt.Part(t, "Banner", ToonArt.Cube, new Material(Color.White, "Chequers")
        {
            MainTexture = Textures.Checker(64, 8, ToonArt.Ink, ToonArt.White),
            MainTextureScale = new Vector2(4, 1),
        }, new Vector3(0, 2.9f, 0), null, new Vector3(width + 0.2f, 0.55f, 0.08f));
        banner.Name = "Banner";
    }

    /// <summary>A grassy hill over a lane's end, with a dark tunnel mouth facing <paramref name="facing"/>.</summary>
    public static void Tunnel(Transform parent, string name, Vector3 at, Vector3 facing, float roadWidth, Color hill)
    {
        // LookRotation points local +Z along the facing direction, which is why the mouth is built
        // at positive z. The direction must not be zero or vertical.
        var t = ToonArt.Node(parent, name, at, Quat.LookRotation(facing, Vector3.UnitY));
        ToonArt.Box(t, "Hill", new Vector3(0, 2.1f, 0), new Vector3(roadWidth + 3.4f, 4.2f, 10f), hill, 1.4f);
        // The hill is 10 deep, so its front is at z = 5. The mouth is a dark slab reaching to 5.10
        // and not an opening; the arch lies further out so that it frames the slab.
        ToonArt.Box(t, "Mouth", new Vector3(0, 1.45f, 5.02f), new Vector3(roadWidth + 0.4f, 2.9f, 0.16f), ToonArt.Ink, 0.5f);
        ToonArt.Box(t, "Arch", new Vector3(0, 3.05f, 5.08f), new Vector3(roadWidth + 1.2f, 0.4f, 0.2f), Color.FromHex("#B08968"), 0.15f);
        for (int i = 0; i < 3; i++)
            ToonArt.Ball(t, "Bush" + i, new Vector3(-1.4f + i * 1.4f, 4.3f, -1.5f + i * 1.2f), 0.7f, ToonArt.LeafDark);
    }
}
