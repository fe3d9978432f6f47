/*
 * Builds the meshes and textures of the parking mode in code. The mesh methods gather boxes,
 * cylinders and flat pieces in a MeshParts, in cell units with y up and mostly standing on y = 0,
 * and return a newly built mesh; trees and houses go through Cached, which keeps one per variant.
 * The textures are painted pixel by pixel or with Painter on first request and then held in static
 * fields. One lock guards the mesh cache and these fields. Several pieces must agree in size
 * across methods, such as a car's body with its glass and the road ring with its markings.
 */
namespace Game.Modes.ParkingJam;

/// <summary>
/// Everything the parking jam draws, made from primitives and small painted textures: cars and vans,
/// cones, barriers and gates, the ring road, the parking decals, the emoji bubbles, coins and scenery.
/// </summary>
public static class ParkingJamArt
{
    public static readonly Color Asphalt = Color.FromHex("#3B4048");
    public static readonly Color Concrete = Color.FromHex("#A7AFB9");
    public static readonly Color Glass = Color.FromHex("#26364A");
    public static readonly Color Tyre = Color.FromHex("#17191D");
    public static readonly Color Trim = Color.FromHex("#2F3338");
    public static readonly Color Grass = Color.FromHex("#6DBB58");

    /// <summary>
    /// Held while a mesh or texture is made as well as while the caches are read, so two threads
    /// asking at once get the same object rather than one each.
    /// </summary>
    private static readonly Lock gate = new();
    private static readonly Dictionary<(string, int, int), Mesh> meshCache = new();
    private static Texture2D[]? emojiTextures;
    /// <summary>
    /// Each stays null until its texture is first asked for and is then kept for the life of the
    /// process. Read and write them under gate.
    /// </summary>
    private static Texture2D? parkingTexture, coinFace, asphaltTexture, sign66, sign69, smoke;

    /// <summary>A mesh made once per name and pair of numbers (lot sizes, variants) and shared after.</summary>
    public static Mesh Cached(string name, int a, int b, Func<Mesh> make)
    {
        lock (gate)
        {
            // The key is the name and the two numbers alone, so make must not depend on anything
            // else it captures: a later call with the same key gets the first mesh back. If make
            // throws, nothing is stored and the next call tries again.
            if (meshCache.TryGetValue((name, a, b), out var m)) return m;
            return meshCache[(name, a, b)] = make();
        }
    }

    // ---- cars ----------------------------------------------------------------------------------

    /// <summary>
    /// The painted body of a car of <paramref name="length"/> cells, in the frame of its tilting part:
    /// the nose points along −x, the width runs along z.
    /// </summary>
    public static Mesh CarBody(int length)
    {
        // Takes 0.08 off each end, so cars in neighbouring cells leave a gap: two cells give 1.84,
        // three give 2.84.
        float L = length - 0.16f;
        var m = new MeshParts();
        var white = Color.White;
        if (length <= 2)
        {
            m.Box(new Vector3(L, 0.34f, 0.8f), new Vector3(0f, 0.33f, 0f), white);
            // The boxes overlap slightly in height so no slit shows: the body ends at 0.50 and the
            // cabin starts at 0.48. CarDetails repeats this cabin's centre of 0.1 and length of L
            // * 0.5 to place its glass, so change both together.
            m.Box(new Vector3(L * 0.5f, 0.3f, 0.7f), new Vector3(0.1f, 0.63f, 0f), white);
            m.Box(new Vector3(L * 0.44f, 0.05f, 0.64f), new Vector3(0.1f, 0.8f, 0f), new Color(0.92f, 0.92f, 0.92f));
            // a bonnet bulge and a boot lid keep the silhouette from being a brick
            m.Box(new Vector3(0.42f, 0.06f, 0.7f), new Vector3(-L * 0.36f, 0.52f, 0f), white);
        }
        else
        {
            m.Box(new Vector3(L, 0.38f, 0.84f), new Vector3(0f, 0.35f, 0f), white);
            // The hold runs from -0.24 L to 0.48 L and the cab from -0.41 L to -0.21 L, so the two
            // overlap and read as one body. CarDetails takes the same cab centre and front face
            // for the van's windows.
            m.Box(new Vector3(L * 0.72f, 0.5f, 0.8f), new Vector3(L * 0.12f, 0.78f, 0f), white);
            m.Box(new Vector3(L * 0.2f, 0.34f, 0.76f), new Vector3(-L * 0.31f, 0.7f, 0f), white);
        }
        return m.Build(length <= 2 ? "CarBody" : "VanBody");
    }

    /// <summary>The unpainted parts of a car: glass, tyres, lights and bumpers.</summary>
    public static Mesh CarDetails(int length)
    {
        float L = length - 0.16f;
        var m = new MeshParts();
        var wheel = Meshes.Cylinder(0.17f, 0.14f, 16);
        var hub = Meshes.Cylinder(0.08f, 0.15f, 10);
        float wx = length <= 2 ? L * 0.32f : L * 0.36f;
        foreach (float x in new[] { -wx, wx })
            foreach (float z in new[] { -0.38f, 0.38f })
            {
                // Turns the cylinder's axis to lie across the car, then moves it; the order
                // matters, as the rotation is about the origin. The centre height equals the
                // tyre's radius of 0.17, so the wheel just touches the ground.
                var place = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, 0.17f, z);
                m.Add(wheel, place, Tyre);
                // The hub is 0.15 long against the tyre's 0.14, so it stands 0.005 proud on both
                // faces and is not hidden.
                m.Add(hub, place, new Color(0.75f, 0.77f, 0.8f));
            }
        if (length <= 2)
        {
            // The cabin's centre and length from CarBody. The end windows sit 0.005 outside it,
            // and the side glass is 0.72 wide against the cabin's 0.7, so both show through the
            // paint.
            float cx = 0.1f, cw = L * 0.5f;
            m.Box(new Vector3(0.04f, 0.22f, 0.6f), new Vector3(cx - cw / 2f - 0.005f, 0.63f, 0f), Glass, roll: -8f);
            m.Box(new Vector3(0.04f, 0.2f, 0.6f), new Vector3(cx + cw / 2f + 0.005f, 0.63f, 0f), Glass);
            m.Box(new Vector3(cw * 0.8f, 0.18f, 0.72f), new Vector3(cx, 0.64f, 0f), Glass);
        }
        else
        {
            m.Box(new Vector3(0.04f, 0.24f, 0.68f), new Vector3(-L * 0.41f - 0.005f, 0.72f, 0f), Glass);
            // Wider than the cab (0.8 against 0.76), so it shows as a window on both sides; the
            // next box does the same as a light stripe on the hold, 0.82 against 0.8.
            m.Box(new Vector3(L * 0.16f, 0.2f, 0.8f), new Vector3(-L * 0.31f, 0.72f, 0f), Glass);
            m.Box(new Vector3(L * 0.5f, 0.12f, 0.82f), new Vector3(L * 0.12f, 0.86f, 0f), new Color(0.95f, 0.95f, 0.95f));
        }
        // headlights at the nose, tail lights at the back, bumpers at both ends
        m.Box(new Vector3(0.05f, 0.09f, 0.16f), new Vector3(-L / 2f, 0.38f, -0.26f), new Color(1f, 0.97f, 0.8f));
        m.Box(new Vector3(0.05f, 0.09f, 0.16f), new Vector3(-L / 2f, 0.38f, 0.26f), new Color(1f, 0.97f, 0.8f));
        m.Box(new Vector3(0.05f, 0.08f, 0.14f), new Vector3(L / 2f, 0.4f, -0.28f), new Color(0.9f, 0.12f, 0.12f));
        m.Box(new Vector3(0.05f, 0.08f, 0.14f), new Vector3(L / 2f, 0.4f, 0.28f), new Color(0.9f, 0.12f, 0.12f));
        // The bumpers reach 0.05 past the body. A two-cell car is then 1.94 long in all and still
        // inside its cells.
        m.Box(new Vector3(0.08f, 0.1f, 0.84f), new Vector3(-L / 2f - 0.01f, 0.2f, 0f), Trim);
        m.Box(new Vector3(0.08f, 0.1f, 0.84f), new Vector3(L / 2f + 0.01f, 0.2f, 0f), Trim);
        return m.Build(length <= 2 ? "CarDetails" : "VanDetails");
    }

    // ---- obstacles -----------------------------------------------------------------------------

    public static Mesh ConeMesh()
    {
        var m = new MeshParts();
        var orange = Color.FromHex("#FF7A1A");
        m.Box(new Vector3(0.56f, 0.06f, 0.56f), new Vector3(0f, 0.03f, 0f), orange);
        // Height 0.62 centred at 0.37 puts the cone's foot on the base plate's top at 0.06. The
        // white bands below are wider than the cone at their heights, about 0.14 at the lower
        // band's bottom edge against 0.158, so they wrap it visibly.
        m.Add(Meshes.Cone(0.22f, 0.62f, 20), Matrix4x4.CreateTranslation(0f, 0.37f, 0f), orange);
        m.Add(Meshes.Cylinder(0.158f, 0.08f, 20), Matrix4x4.CreateTranslation(0f, 0.33f, 0f), Color.White);
        m.Add(Meshes.Cylinder(0.1f, 0.06f, 20), Matrix4x4.CreateTranslation(0f, 0.5f, 0f), Color.White);
        return m.Build("Cone");
    }

    /// <summary>A red and white plastic barrier two cells long (its length along z).</summary>
    public static Mesh BarrierMesh()
    {
        var m = new MeshParts();
        var red = Color.FromHex("#E63946");
        foreach (float z in new[] { -0.7f, 0.7f }) m.Box(new Vector3(0.5f, 0.08f, 0.18f), new Vector3(0f, 0.04f, z), Trim);
        m.Box(new Vector3(0.22f, 0.5f, 1.8f), new Vector3(0f, 0.33f, 0f), Color.White);
        for (int i = 0; i < 5; i++)
        {
            // Five stripes from -0.72 to 0.72. They are 0.24 thick against the white body's 0.22,
            // so their faces lie in front of it and do not flicker with it.
            float z = -0.72f + i * 0.36f;
            m.Box(new Vector3(0.24f, 0.5f, 0.16f), new Vector3(0f, 0.33f, z), red, roll: 0f, pitch: 0f, yaw: 0f);
        }
        m.Box(new Vector3(0.26f, 0.06f, 1.84f), new Vector3(0f, 0.6f, 0f), red);
        return m.Build("Barrier");
    }

    /// <summary>The fixed posts of a gate, either side of its cell.</summary>
    public static Mesh GatePosts()
    {
        var m = new MeshParts();
        var yellow = Color.FromHex("#FFD166");
        foreach (float x in new[] { -0.42f, 0.42f })
        {
            // At 0.42 with a width of 0.14 the posts leave a gap of 0.7, the length of the bar in
            // GateBar and of the slot below, and the caps end exactly at the cell's edge.
            m.Box(new Vector3(0.14f, 0.9f, 0.14f), new Vector3(x, 0.45f, 0f), yellow);
            m.Box(new Vector3(0.16f, 0.08f, 0.16f), new Vector3(x, 0.92f, 0f), Trim);
        }
        m.Box(new Vector3(0.7f, 0.03f, 0.3f), new Vector3(0f, 0.015f, 0f), Trim);
        return m.Build("GatePosts");
    }

    /// <summary>The gate's bar, which sinks into its slot to let cars through.</summary>
    public static Mesh GateBar()
    {
        var m = new MeshParts();
        var red = Color.FromHex("#E63946");
        m.Box(new Vector3(0.7f, 0.5f, 0.16f), new Vector3(0f, 0.36f, 0f), Color.White);
        // Four stripes at -0.27, -0.09, 0.09 and 0.27, slightly larger than the white bar in
        // height and depth so that they cover it. The bar is a mesh of its own because it moves
        // while the posts stand still.
        for (int i = 0; i < 4; i++) m.Box(new Vector3(0.1f, 0.52f, 0.17f), new Vector3(-0.27f + i * 0.18f, 0.36f, 0f), red);
        m.Box(new Vector3(0.12f, 0.12f, 0.18f), new Vector3(0f, 0.68f, 0f), Color.FromHex("#FF9F1C"));
        return m.Build("GateBar");
    }

    // ---- the ground around the lot --------------------------------------------------------------

    /// <summary>The asphalt: a ring round the lot and, at each corner, the road running on off the map.</summary>
    public static Mesh RoadRing(int w, int h, float run)
    {
        var m = new MeshParts();
        var col = Color.White;
        const float y = 0.004f, s = 0.25f;
        // The lot fills 0 to w by 0 to h and the ring is five units wide around it. The strips
        // along z = 0 and z = h take the corners and the two side strips stop short of them, so no
        // two pieces lie in the same place.
        m.Flat(-5f, -5f, w + 5f, 0f, y, col, s);
        m.Flat(-5f, h, w + 5f, h + 5f, y, col, s);
        m.Flat(-5f, 0f, 0f, h, y, col, s);
        m.Flat(w, 0f, w + 5f, h, y, col, s);
        float far = run + 30f;
        // Each exit carries one side of the ring straight on past its corner, four units wide
        // within the ring's five. For an 8 by 8 lot this one starts at x = 13 and ends at 38 +
        // run.
        m.Flat(w + 5f, h + 0.5f, w + far, h + 4.5f, y, col, s);
        m.Flat(w + 0.5f, -far, w + 4.5f, -5f, y, col, s);
        m.Flat(-far, -4.5f, -5f, -0.5f, y, col, s);
        m.Flat(-4.5f, h + 5f, -0.5f, h + far, y, col, s);
        return m.Build("RoadRing");
    }

    /// <summary>Edge lines along the roads and arrows that show the one-way, clockwise traffic.</summary>
    public static Mesh RoadMarkings(int w, int h, float run)
    {
        var m = new MeshParts();
        var white = new Color(0.95f, 0.95f, 0.92f);
        // Despite the name this is a pale grey, a little darker than the edge lines, and it
        // colours the arrows.
        var yellow = new Color(0.86f, 0.86f, 0.82f);
        const float y = 0.008f, lw = 0.1f;
        float far = run + 30f;
        // outer edge of the ring
        m.Flat(-4.6f, -4.6f, w + 4.6f, -4.6f + lw, y, white);
        // Adding or subtracting lw on the inner side keeps the lines between 4.5 and 4.6 from the
        // lot on all four sides, 0.4 inside the asphalt's edge. The height of 0.008 lifts them
        // over the road's 0.004.
        m.Flat(-4.6f, h + 4.6f - lw, w + 4.6f, h + 4.6f, y, white);
        m.Flat(-4.6f, -4.6f, -4.6f + lw, h + 4.6f, y, white);
        m.Flat(w + 4.6f - lw, -4.6f, w + 4.6f, h + 4.6f, y, white);
        // the exits' edge lines
        m.Flat(w + 5f, h + 0.5f, w + far, h + 0.5f + lw, y, white);
        // Each exit gets a line on the edge nearer the lot; the offsets of 0.5 and the distance
        // far must match the strips in RoadRing.
        m.Flat(w + 0.5f, -far, w + 0.5f + lw, -5f, y, white);
        m.Flat(-far, -0.5f - lw, -5f, -0.5f, y, white);
        m.Flat(-0.5f - lw, h + 5f, -0.5f, h + far, y, white);
        // arrows along each lane, pointing the way traffic runs
        void Arrow(float x, float z, float yaw)
        {
            // The pieces are laid out pointing along +z, then turned, then moved, in that order. A
            // yaw of 90 therefore points along +x, 180 along -z, 270 along -x and 0 along +z.
            var r = Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad);
            var tr = Matrix4x4.CreateTranslation(x, y, z);
            m.Add(Meshes.Box(new Vector3(0.12f, 0.002f, 0.7f)), Matrix4x4.CreateTranslation(0, 0, -0.2f) * r * tr, yellow);
            m.Add(Meshes.Box(new Vector3(0.12f, 0.002f, 0.45f)), Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(-0.14f, 0, 0.05f) * r * tr, yellow);
            m.Add(Meshes.Box(new Vector3(0.12f, 0.002f, 0.45f)), Matrix4x4.CreateRotationY(-0.7f) * Matrix4x4.CreateTranslation(0.14f, 0, 0.05f) * r * tr, yellow);
        }
        // Arrows stand on the middle of the five-unit lane, five apart, and run on into the exit
        // that lane leads to. With w = 8 this loop places them at x = 2, 7, 12 and 17.
        for (float x = 2f; x < w + 12f; x += 5f) Arrow(x, h + 2.5f, 90f);
        for (float z = h - 2f; z > -12f; z -= 5f) Arrow(w + 2.5f, z, 180f);
        for (float x = w - 2f; x > -12f; x -= 5f) Arrow(x, -2.5f, 270f);
        for (float z = 2f; z < h + 12f; z += 5f) Arrow(-2.5f, z, 0f);
        return m.Build("RoadMarkings");
    }

    /// <summary>A white curb strip one unit long along z (scaled to a border's length).</summary>
    public static Mesh BorderMesh() => new MeshParts().Box(new Vector3(0.16f, 0.06f, 1f), new Vector3(0f, 0.03f, 0f), new Color(0.97f, 0.97f, 0.95f)).Build("Border");

    /// <summary>A unit decal lying from (0, 0) to (1, 1) on the ground, its corner at the origin.</summary>
    public static Mesh DecalMesh() => new MeshParts().Flat(0f, 0f, 1f, 1f, 0f, Color.White).Build("Decal");

    /// <summary>One row of three parking bays, five cells deep: asphalt with white bay lines.</summary>
    public static Texture2D ParkingTexture()
    {
        lock (gate)
        {
            if (parkingTexture is not null) return parkingTexture;
            // Three bays of 64 pixels across; the depth of 160 makes 32 pixels for each of the
            // five cells.
            const int W = 192, H = 160;
            var t = new Texture2D(W, H, "ParkingBays") { FilterMode = FilterMode.Trilinear };
            var asphalt = new Color(0.5f, 0.52f, 0.56f);
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    // An integer hash of the position gives a repeatable value from 0 to 255,
                    // scaled to darken the pixel by at most 5 per cent, so the speckle comes out
                    // the same on every run.
                    float grain = (float)(((x * 374761393u + y * 668265263u) ^ 0x5bd1e995u) % 256u) / 255f * 0.05f;
                    var c = asphalt * (1f - grain);
                    // Three pixels at the left of each bay, from row 15 up, which leaves the front
                    // of the bay open. The back line takes the top five rows, and the yellow mark
                    // covers columns 23 to 41 of each bay's first ten rows.
                    bool separator = x % 64 < 3 && y > 14;
                    bool back = y > H - 6;
                    bool slot = y < 10 && (x % 64) > 22 && (x % 64) < 42;
                    if (separator || back) c = new Color(0.97f, 0.97f, 0.95f);
                    else if (slot) c = new Color(0.95f, 0.8f, 0.3f);
                    // Multiplying a colour may scale its alpha too, so alpha is set back to 1
                    // here.
                    t.SetPixel(x, y, c.WithAlpha(1f));
                }
            t.Apply();
            return parkingTexture = t;
        }
    }

    public static Texture2D AsphaltTexture()
    {
        lock (gate) return asphaltTexture ??= Textures.Asphalt(128, 41);
    }

    // ---- coins and bubbles ---------------------------------------------------------------------

    public static Mesh CoinMesh()
    {
        var m = new MeshParts();
        var gold = Color.FromHex("#FFC93C");
        m.Add(Meshes.Cylinder(0.3f, 0.07f, 24), Matrix4x4.Identity, gold);
        // Thicker than the rim disc, 0.085 against 0.07, so the paler centre stands out on both
        // faces.
        m.Add(Meshes.Cylinder(0.22f, 0.085f, 24), Matrix4x4.Identity, Color.FromHex("#FFE08A"));
        return m.Build("Coin");
    }

    /// <summary>
    /// The nine bubbles a car can pull: 0–3 annoyed (a red face, a fuming face, a cursing bubble, a
    /// glum face), 4 a blank one, 5–8 happy (a smile, a grin, heart eyes, sunglasses).
    /// </summary>
    public static Texture2D[] EmojiTextures()
    {
        lock (gate)
        {
            if (emojiTextures is not null) return emojiTextures;
            // The field is set after all nine are painted, so a failure halfway leaves it null and
            // the next call starts again.
            var list = new Texture2D[9];
            for (int i = 0; i < 9; i++) list[i] = Emoji(i);
            return emojiTextures = list;
        }
    }

    /// <summary>
    /// Paints from back to front: the bubble, its tail, then the face and its features, each
    /// covering what lies beneath. Kind 2 has symbols instead of a face, and any kind without a
    /// case of its own, such as 8, falls through to the sunglasses.
    /// </summary>
    private static Texture2D Emoji(int kind)
    {
        const int S = 64;
        var p = new Painter(S, S);
        // the bubble
        p.Disc(32, 34, 29, new Color(1f, 1f, 1f, 1f));
        // The tail starts at y = 8, inside the disc, whose lower rim is near y = 5 to 7 there, so
        // no seam shows.
        p.Triangle(new(22, 8), new(34, 8), new(26, 0), Color.White);
        var ink = new Color(0.15f, 0.1f, 0.1f);
        Color face = kind switch
        {
            0 => Color.FromHex("#FF5A4E"),
            1 => Color.FromHex("#FF9F43"),
            3 => Color.FromHex("#FFD34E"),
            4 => Color.FromHex("#E6E6E6"),
            _ => Color.FromHex("#FFD34E"),
        };
        if (kind == 2)
        {
            // grawlix: a star, a bolt and a hash
            p.Star(20, 36, 8, Color.FromHex("#E63946"));
            // Each stroke of the bolt starts where the one before ended, and the round ends of
            // Line fill the corners.
            p.Line(30, 46, 36, 34, 3, ink); p.Line(36, 34, 32, 34, 3, ink); p.Line(32, 34, 38, 22, 3, ink);
            p.Line(42, 44, 44, 26, 2.5f, ink); p.Line(48, 44, 50, 26, 2.5f, ink);
            p.Line(40, 39, 53, 39, 2.5f, ink); p.Line(39, 31, 52, 31, 2.5f, ink);
        }
        else
        {
            p.Disc(32, 35, 22, face);
            // The ring straddles the face's edge, from 21.25 to 22.75, and so hides the seam with
            // the bubble.
            p.Ring(32, 35, 22, 1.5f, face * 0.75f);
            switch (kind)
            {
                case 0: // angry
                    p.Line(20, 45, 28, 41, 3, ink); p.Line(44, 45, 36, 41, 3, ink);
                    p.Disc(25, 38, 2.5f, ink); p.Disc(39, 38, 2.5f, ink);
                    // With y up, a sweep of 20 to 160 degrees arches over its centre and gives a
                    // mouth turned down; the smiles further on use 200 to 340, the lower part of
                    // the circle.
                    p.Arc(32, 22, 8, 20, 160, 2.5f, ink);
                    break;
                case 1: // fuming
                    p.Line(21, 43, 29, 40, 3, ink); p.Line(43, 43, 35, 40, 3, ink);
                    p.Disc(25, 37, 2.5f, ink); p.Disc(39, 37, 2.5f, ink);
                    p.Line(26, 25, 38, 25, 3, ink);
                    p.Disc(12, 54, 5, new Color(0.85f, 0.85f, 0.85f)); p.Disc(52, 54, 5, new Color(0.85f, 0.85f, 0.85f));
                    break;
                case 3: // glum, with a drop of sweat
                    p.Disc(25, 39, 2.5f, ink); p.Disc(39, 39, 2.5f, ink);
                    p.Line(25, 26, 39, 28, 2.5f, ink);
                    p.Disc(47, 44, 3.5f, Color.FromHex("#4CC9F0"));
                    break;
                case 4:
                    p.Disc(25, 38, 2.5f, ink); p.Disc(39, 38, 2.5f, ink);
                    p.Line(26, 27, 38, 27, 2.5f, ink);
                    break;
                case 5: // smile
                    p.Arc(25, 37, 3.5f, 20, 160, 2.2f, ink); p.Arc(39, 37, 3.5f, 20, 160, 2.2f, ink);
                    p.Arc(32, 30, 9, 200, 340, 2.8f, ink);
                    break;
                case 6: // grin
                    p.Disc(25, 39, 2.5f, ink); p.Disc(39, 39, 2.5f, ink);
                    // A white half-disc of radius 7 over a dark one of 10 leaves a rim of 3 along
                    // the curve; both share the flat upper edge.
                    p.HalfDisc(32, 29, 10, ink); p.HalfDisc(32, 29, 7, Color.White);
                    break;
                case 7: // heart eyes
                    p.Heart(24, 38, 5, Color.FromHex("#E63946")); p.Heart(40, 38, 5, Color.FromHex("#E63946"));
                    p.Arc(32, 29, 8, 200, 340, 2.8f, ink);
                    break;
                default: // sunglasses
                    p.Rect(17, 35, 30, 42, ink); p.Rect(34, 35, 47, 42, ink); p.Line(28, 40, 36, 40, 2, ink);
                    p.Arc(32, 28, 8, 210, 330, 2.6f, ink);
                    break;
            }
        }
        return p.ToTexture("Emoji" + kind);
    }

    /// <summary>A route sign's face with its number.</summary>
    public static Texture2D SignTexture(string number)
    {
        lock (gate)
        {
            // The two route numbers are kept for reuse. Any other number is painted afresh on each
            // call.
            if (number == "66" && sign66 is not null) return sign66;
            if (number == "69" && sign69 is not null) return sign69;
            var p = new Painter(64, 64);
            // Nested rectangles leave frames: white from 2, blue from 6 to 9, then the white plate
            // with a blue band at 46 to 53. Digits of scale 4 starting at 14 are 28 high and end
            // at 42, below the band.
            p.Rect(2, 2, 62, 62, Color.White);
            p.Rect(6, 6, 58, 58, Color.FromHex("#1D6FD1"));
            p.Rect(9, 9, 55, 55, Color.White);
            p.Rect(11, 46, 53, 53, Color.FromHex("#1D6FD1"));
            p.Digits(number, 14, 14, 4, new Color(0.1f, 0.1f, 0.12f));
            var t = p.ToTexture("Sign" + number);
            if (number == "66") sign66 = t; else if (number == "69") sign69 = t;
            return t;
        }
    }

    public static Texture2D SmokeTexture()
    {
        lock (gate) return smoke ??= Textures.SoftCircle(32);
    }

    public static Texture2D CoinFace()
    {
        lock (gate)
        {
            if (coinFace is not null) return coinFace;
            var p = new Painter(64, 64);
            p.Disc(32, 32, 30, Color.FromHex("#C99A2E"));
            // The smaller disc leaves a darker rim four pixels wide.
            p.Disc(32, 32, 26, Color.FromHex("#FFD166"));
            p.Rect(28, 16, 36, 48, Color.FromHex("#C99A2E"));
            return coinFace = p.ToTexture("CoinFace");
        }
    }

    // ---- scenery -------------------------------------------------------------------------------

    /// <summary>One of eight trees.</summary>
    public static Mesh Tree(int seed) => Cached("tree", seed & 7, 0, () => MakeTree(seed & 7));

    /// <summary>One of six houses.</summary>
    public static Mesh House(int seed) => Cached("house", seed % 6, 0, () => MakeHouse(seed % 6));

    /// <summary>
    /// The seed arrives as 0 to 7 and fixes the whole sequence of random draws, so a variant always
    /// looks the same. An extra draw in the middle would change what follows it: trunk height (1.4
    /// to 2.6), leaf colour, then crown shape.
    /// </summary>
    private static Mesh MakeTree(int seed)
    {
        var rng = new Random(seed);
        var m = new MeshParts();
        float hgt = 1.4f + (float)rng.NextDouble() * 1.2f;
        m.Add(Meshes.Cylinder(0.14f, hgt, 8), Matrix4x4.CreateTranslation(0, hgt / 2f, 0), Color.FromHex("#7A5230"));
        var leaf = Color.Lerp(Color.FromHex("#2D8A4E"), Color.FromHex("#5FB846"), (float)rng.NextDouble());
        if (rng.Next(2) == 0)
        {
            // The crowns reach 0.4 below the trunk's top, here and for the cones, so the trunk
            // ends inside the leaves.
            m.Add(Meshes.Sphere(0.9f, 12, 8), Matrix4x4.CreateTranslation(0, hgt + 0.5f, 0), leaf);
            m.Add(Meshes.Sphere(0.6f, 10, 6), Matrix4x4.CreateTranslation(0.45f, hgt + 0.1f, 0.2f), leaf * 0.92f);
        }
        else
        {
            m.Add(Meshes.Cone(1f, 2f, 12), Matrix4x4.CreateTranslation(0, hgt + 0.6f, 0), leaf * 0.85f);
            m.Add(Meshes.Cone(0.75f, 1.5f, 12), Matrix4x4.CreateTranslation(0, hgt + 1.5f, 0), leaf);
        }
        return m.Build("Tree");
    }

    private static Mesh MakeHouse(int seed)
    {
        var rng = new Random(seed);
        var m = new MeshParts();
        // Drawn in this order: width 3 to 5, depth 3 to 4.5, height 2 to 3.5. The width matters to
        // Scenery, whose spacing of at least 5.5 leaves room for the widest roof.
        float w = 3f + (float)rng.NextDouble() * 2f, d = 3f + (float)rng.NextDouble() * 1.5f, h = 2f + (float)rng.NextDouble() * 1.5f;
        var walls = new[] { "#F4E1C1", "#E8D5B7", "#F2C6A0", "#D7E3F4", "#F7D6E0" }[rng.Next(5)];
        var roof = new[] { "#B5523B", "#7D4E57", "#4F6D7A", "#9C6644" }[rng.Next(4)];
        m.Box(new Vector3(w, h, d), new Vector3(0, h / 2f, 0), Color.FromHex(walls));
        // a pitched roof from two tilted slabs
        float half = d / 2f + 0.25f;
        // Each slab is longer than its half of the house because it lies at 35 degrees. For d = 3,
        // half is 1.75 and the slab 2.19 long covers about 1.79 on the ground, so it crosses the
        // ridge slightly and overhangs the wall by about 0.18.
        m.Box(new Vector3(w + 0.3f, 0.14f, half * 1.25f), new Vector3(0, h + 0.45f, -half * 0.45f), Color.FromHex(roof), pitch: -35f);
        m.Box(new Vector3(w + 0.3f, 0.14f, half * 1.25f), new Vector3(0, h + 0.45f, half * 0.45f), Color.FromHex(roof), pitch: 35f);
        // Fills the gable under the ridge; a fifth of the depth keeps it beneath the sloping
        // slabs.
        m.Box(new Vector3(w, 0.9f, d * 0.2f), new Vector3(0, h + 0.35f, 0), Color.FromHex(walls));
        // The front is the -z face, which Scenery turns towards the lot. Door and windows stand a
        // little proud of the wall.
        m.Box(new Vector3(0.7f, 1.2f, 0.06f), new Vector3(-w * 0.2f, 0.6f, -d / 2f - 0.02f), Color.FromHex("#6B4226"));
        // The windows sit at 0.05 and 0.30 of the width and the door at -0.2, which keeps them
        // apart even in a house 3 wide.
        for (int i = 0; i < 2; i++)
            m.Box(new Vector3(0.7f, 0.6f, 0.06f), new Vector3(w * (0.05f + 0.25f * i), h * 0.55f, -d / 2f - 0.02f), Glass);
        return m.Build("House");
    }

    public static Mesh Lamp()
    {
        var m = new MeshParts();
        m.Add(Meshes.Cylinder(0.06f, 2.6f, 8), Matrix4x4.CreateTranslation(0, 1.3f, 0), Trim);
        m.Box(new Vector3(0.5f, 0.08f, 0.12f), new Vector3(0.22f, 2.6f, 0), Trim);
        m.Box(new Vector3(0.24f, 0.1f, 0.2f), new Vector3(0.42f, 2.54f, 0), new Color(1f, 0.95f, 0.75f));
        return m.Build("Lamp");
    }

    public static Mesh Hedge(float length)
        => new MeshParts().Box(new Vector3(length, 0.7f, 0.8f), new Vector3(0, 0.35f, 0), Color.FromHex("#3F8F46")).Build("Hedge");

    public static Mesh Bench()
    {
        var m = new MeshParts();
        var wood = Color.FromHex("#A0703F");
        m.Box(new Vector3(1.4f, 0.08f, 0.4f), new Vector3(0, 0.45f, 0), wood);
        m.Box(new Vector3(1.4f, 0.35f, 0.06f), new Vector3(0, 0.7f, 0.18f), wood);
        foreach (float x in new[] { -0.6f, 0.6f }) m.Box(new Vector3(0.06f, 0.45f, 0.4f), new Vector3(x, 0.22f, 0), Trim);
        return m.Build("Bench");
    }

    public static Mesh SignPost()
        => new MeshParts().Add(Meshes.Cylinder(0.05f, 2f, 8), Matrix4x4.CreateTranslation(0, 1f, 0), new Color(0.7f, 0.72f, 0.75f)).Build("SignPost");
}
