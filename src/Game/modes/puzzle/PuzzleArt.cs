using Game.Modes.Puzzle;

namespace Game.Modes.Puzzle;

/// <summary>
/// The puzzle's pictures, painted pixel by pixel: wooden tiles with a routed track groove, the ball,
/// the star pickups, the hint ghosts and the board frame. Every picture is made once per process and
/// shared; they are plain CPU textures, so the window backend uploads each once.
/// </summary>
public static class PuzzleArt
{
    public const int TilePixels = 128;

    // wood and track colours
    private static readonly Color WoodLight = Color.FromHex("#E2B77A");
    private static readonly Color WoodDark = Color.FromHex("#B9813F");
    private static readonly Color FixedLight = Color.FromHex("#B98A5A");
    private static readonly Color FixedDark = Color.FromHex("#8A5B33");
    private static readonly Color SolidLight = Color.FromHex("#8C8F96");
    private static readonly Color SolidDark = Color.FromHex("#5E6168");
    private static readonly Color Groove = Color.FromHex("#5A3515");
    private static readonly Color GrooveFloor = Color.FromHex("#7A4A22");
    private static readonly Color Metal = Color.FromHex("#C9D1DA");
    private static readonly Color MetalDark = Color.FromHex("#6F7A86");
    private static readonly Color TurnRing = Color.FromHex("#2EC4B6");
    private static readonly Color StartGreen = Color.FromHex("#52B788");
    private static readonly Color GoalRed = Color.FromHex("#E63946");

    private static readonly Dictionary<string, Texture2D> cache = new();
    private static readonly object gate = new();

    private static Texture2D Cached(string key, Func<Texture2D> make)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(key, out var t)) cache[key] = t = make();
            return t;
        }
    }

    // ---- sprites in the world ------------------------------------------------------------------

    private static readonly Dictionary<(float, float), Mesh> quads = new();

    /// <summary>A quad mesh of the given size facing the camera (which looks along +z).</summary>
    public static Mesh Quad(Vector2 size)
    {
        lock (gate)
        {
            if (!quads.TryGetValue((size.X, size.Y), out var m)) quads[(size.X, size.Y)] = m = Meshes.Quad(size.X, size.Y);
            return m;
        }
    }

    /// <summary>A child object drawing <paramref name="texture"/> over <paramref name="size"/> world units.</summary>
    public static MeshRenderer Sprite(Transform parent, string name, Texture2D texture, Vector2 size, float z = 0f, Color? tint = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0, 0, z);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Quad(size);
        r.SharedMaterial = new Material(tint ?? Color.White, name)
        {
            MainTexture = texture,
            Unlit = true,
            Queue = RenderQueue.Transparent,
        };
        return r;
    }

    // ---- tiles ---------------------------------------------------------------------------------

    /// <summary>The face of a tile, drawn in its base orientation (its openings as <see cref="Sides.BaseOpenings"/>).</summary>
    public static Texture2D TileFace(PuzzleTileKind kind, bool isFixed, bool rotatable)
        => Cached($"tile:{kind}:{isFixed}:{rotatable}", () => PaintTile(kind, isFixed, rotatable));

    private static Texture2D PaintTile(PuzzleTileKind kind, bool isFixed, bool rotatable)
    {
        const int n = TilePixels;
        var t = new Texture2D(n, n, $"tile {kind}") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var (light, dark) = kind == PuzzleTileKind.Solid ? (SolidLight, SolidDark) : isFixed ? (FixedLight, FixedDark) : (WoodLight, WoodDark);
        bool track = kind != PuzzleTileKind.Solid;
        int seed = (int)kind * 7 + (isFixed ? 3 : 0) + (rotatable ? 11 : 0);
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // pixel centre in tile units: (0,0) bottom-left, (1,1) top-right
            float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
            float edge = RoundedBox(u - 0.5f, v - 0.5f, 0.47f, 0.08f);
            if (edge > 0.012f) { t.SetPixel(x, y, Color.Clear); continue; }
            float alpha = Math.Clamp(0.5f - edge / 0.012f * 0.5f + 0.5f, 0f, 1f);

            // wood: long grain along u with a slow wobble, or speckled stone for solid blocks
            Color c;
            if (kind == PuzzleTileKind.Solid)
            {
                float speck = Noise(u * 9f, v * 9f, seed) * 0.6f + Noise(u * 31f, v * 31f, seed + 5) * 0.4f;
                c = Color.Lerp(dark, light, 0.35f + speck * 0.5f);
                // chiselled cross
                float cross = MathF.Min(MathF.Abs(u - v), MathF.Abs(u + v - 1f));
                if (cross < 0.025f && edge < -0.06f) c *= 0.72f;
            }
            else
            {
                float wobble = Noise(u * 3f, v * 1.2f, seed) * 0.12f;
                float grain = 0.5f + 0.5f * MathF.Sin((v + wobble) * 46f + Noise(u * 6f, v * 6f, seed + 2) * 3f);
                c = Color.Lerp(dark, light, 0.45f + grain * 0.35f + Noise(u * 20f, v * 20f, seed + 9) * 0.15f);
            }

            // bevel: light from the top-left
            if (edge > -0.045f)
            {
                float k = (edge + 0.045f) / 0.045f;
                float lightSide = (v - u) * 0.5f + 0.5f;
                c = Color.Lerp(c, lightSide > 0.5f ? Color.White : Color.Black, k * 0.28f * MathF.Abs(lightSide - 0.5f) * 2f);
            }

            if (rotatable)
            {
                // a turntable ring around the centre with two arrow heads
                float r = Dist(u, v, 0.5f, 0.5f);
                if (MathF.Abs(r - 0.36f) < 0.022f) c = Color.Lerp(c, TurnRing, 0.85f);
                else if (MathF.Abs(r - 0.36f) < 0.034f) c *= 0.8f;
                if (ArrowHead(u, v, 0.5f + 0.36f * 0.7071f, 0.5f + 0.36f * 0.7071f, -0.7071f, 0.7071f) ||
                    ArrowHead(u, v, 0.5f - 0.36f * 0.7071f, 0.5f - 0.36f * 0.7071f, 0.7071f, -0.7071f))
                    c = TurnRing;
            }

            if (track)
            {
                float d = TrackDistance(kind, u, v);
                const float half = 0.13f;
                if (d < half)
                {
                    // routed groove: dark walls, lit floor, a shadow on the upper wall
                    float depth = d / half;
                    c = Color.Lerp(GrooveFloor, Groove, depth * depth);
                    if (depth > 0.8f) c = Color.Lerp(c, Color.Black, 0.35f);
                }
                else if (d < half + 0.02f) c = Color.Lerp(c, Color.White, 0.22f);
                if (kind == PuzzleTileKind.Start)
                {
                    float r = Dist(u, v, 0.5f, 0.5f);
                    if (r < 0.2f) c = r < 0.16f ? Color.Lerp(GrooveFloor, Groove, r / 0.16f) : StartGreen;
                }
                else if (kind == PuzzleTileKind.Goal)
                {
                    float r = Dist(u, v, 0.5f, 0.5f);
                    if (r < 0.12f) c = Color.Lerp(Color.Black, Groove, r / 0.12f);
                    else if (r < 0.17f) c = Theme.Gold;
                    else if (r < 0.2f) c = Theme.GoldDark;
                    // a little chequered flag beside the hole
                    if (u > 0.66f && u < 0.86f && v > 0.22f && v < 0.36f)
                        c = (((int)((u - 0.66f) / 0.05f) + (int)((v - 0.22f) / 0.047f)) & 1) == 0 ? Color.White : Color.Black;
                    if (u > 0.64f && u < 0.665f && v > 0.1f && v < 0.37f) c = MetalDark;
                }
            }

            if (isFixed)
            {
                // bolted metal brackets in the corners
                foreach (var (bx, by) in new[] { (0.13f, 0.13f), (0.87f, 0.13f), (0.13f, 0.87f), (0.87f, 0.87f) })
                {
                    float r = Dist(u, v, bx, by);
                    if (r < 0.065f)
                    {
                        float lit = Math.Clamp(((u - bx) * -1f + (v - by)) * 8f + 0.5f, 0f, 1f);
                        c = Color.Lerp(MetalDark, Metal, lit);
                        if (MathF.Abs(u - bx + (v - by)) < 0.012f && r < 0.045f) c = MetalDark * 0.7f;
                    }
                    else if (r < 0.08f) c *= 0.6f;
                }
            }

            t.SetPixel(x, y, c with { A = alpha });
        }
        t.Apply();
        return t;
    }

    /// <summary>Distance in tile units from (u, v) to the centre line of the kind's track (base orientation).</summary>
    private static float TrackDistance(PuzzleTileKind kind, float u, float v) => kind switch
    {
        PuzzleTileKind.Straight => MathF.Abs(u - 0.5f),
        // quarter circle about the top-right corner, joining the top and right edge midpoints
        PuzzleTileKind.Curve => MathF.Abs(Dist(u, v, 1f, 1f) - 0.5f),
        // half a straight: from the centre up to the north edge
        _ => v >= 0.5f ? MathF.Abs(u - 0.5f) : Dist(u, v, 0.5f, 0.5f),
    };

    /// <summary>A white ghost of the track a cell needs, for the hint markers.</summary>
    public static Texture2D HintGhost(PuzzleTileKind kind) => Cached($"ghost:{kind}", () =>
    {
        const int n = 64;
        var t = new Texture2D(n, n, $"hint {kind}") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
            float d = TrackDistance(kind, u, v);
            float a = Math.Clamp((0.1f - d) / 0.03f, 0f, 1f);
            float box = RoundedBox(u - 0.5f, v - 0.5f, 0.46f, 0.1f);
            float frame = Math.Clamp(1f - MathF.Abs(box + 0.02f) / 0.02f, 0f, 1f) * 0.7f;
            if (kind is PuzzleTileKind.Start or PuzzleTileKind.Goal)
                a = MathF.Max(a, Math.Clamp((0.2f - Dist(u, v, 0.5f, 0.5f)) / 0.03f, 0f, 1f));
            t.SetPixel(x, y, new Color(1, 1, 1, MathF.Max(a, frame)));
        }
        t.Apply();
        return t;
    });

    /// <summary>A gold frame with a soft glow, laid round the tile the hint says to move and the cell it goes to.</summary>
    public static Texture2D MoveFrame => Cached("move-frame", () =>
    {
        const int n = 64;
        var t = new Texture2D(n, n, "hint move") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
            float box = RoundedBox(u - 0.5f, v - 0.5f, 0.44f, 0.12f);
            float line = Math.Clamp(1f - MathF.Abs(box + 0.03f) / 0.03f, 0f, 1f);
            float glow = Math.Clamp(1f - MathF.Abs(box + 0.03f) / 0.1f, 0f, 1f) * 0.45f;
            var c = Theme.Gold;
            t.SetPixel(x, y, new Color(c.R, c.G, c.B, MathF.Max(line, glow)));
        }
        t.Apply();
        return t;
    });

    // ---- ball, stars, frame --------------------------------------------------------------------

    public static Texture2D Ball => Cached("ball", () =>
    {
        const int n = 96;
        var t = new Texture2D(n, n, "ball") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var body = Color.FromHex("#F3722C");
        var shade = Color.FromHex("#9C2F0C");
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            if (r > 1f) { t.SetPixel(x, y, Color.Clear); continue; }
            float z = MathF.Sqrt(MathF.Max(0, 1 - r * r));
            // light from the upper left, in front
            float lambert = Math.Clamp(-0.45f * dx + 0.55f * dy + 0.7f * z, 0f, 1f);
            var c = Color.Lerp(shade, body, 0.25f + lambert * 0.85f);
            // a white band round the ball so its roll shows
            if (MathF.Abs(dx * 0.6f + dy * 0.8f) < 0.16f * z + 0.02f) c = Color.Lerp(c, Color.White, 0.8f * (0.4f + lambert * 0.6f));
            float shine = MathF.Pow(Math.Clamp(-0.35f * dx + 0.45f * dy + 0.82f * z, 0f, 1f), 30f);
            c = Color.Lerp(c, Color.White, shine);
            float rim = Math.Clamp((1f - r) * n * 0.5f, 0f, 1f);
            t.SetPixel(x, y, c with { A = rim });
        }
        t.Apply();
        return t;
    });

    public static Texture2D StarPickup => Cached("star", () => PaintStar(96, Theme.Gold, Theme.GoldDark, glow: true));

    /// <summary>The completed dialog's earned star.</summary>
    public static Texture2D StarFull => Cached("star-full", () => PaintStar(160, Theme.Gold, Theme.GoldDark, glow: false));

    /// <summary>The completed dialog's star not earned.</summary>
    public static Texture2D StarEmpty => Cached("star-empty", () => PaintStar(160, new Color(1, 1, 1, 0.12f), new Color(1, 1, 1, 0.35f), glow: false));

    private static Texture2D PaintStar(int n, Color fill, Color edge, bool glow)
    {
        var t = new Texture2D(n, n, "star") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
            float d = StarDistance(dx, dy + 0.06f, 0.9f, 0.45f);
            Color c = Color.Clear;
            if (glow)
            {
                float g = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                c = new Color(1f, 0.95f, 0.6f, g * g * 0.45f);
            }
            if (d < 0.01f)
            {
                float coverage = Math.Clamp((0.01f - d) * n * 0.5f, 0f, 1f);
                float inner = Math.Clamp(-d / 0.09f, 0f, 1f);
                var face = Color.Lerp(edge, fill, inner);
                // a facet highlight on the upper half
                if (dy > 0.05f && inner > 0.6f) face = Color.Lerp(face, Color.White, 0.18f * (dy + 0.2f));
                c = Blend(c, face with { A = coverage * face.A });
            }
            t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The board: a dark felt bed with a sunken slot per cell inside a wooden frame. The picture
    /// stands for a 6.71 × 6.71 unit sprite whose frame is 0.15 units wide; the game scales it to the
    /// board (see <c>PuzzleGameManager.AdjustBoardSize</c>).
    /// </summary>
    public static Texture2D BoardImage(int cols, int rows) => Cached($"board:{cols}x{rows}", () =>
    {
        const int cell = 48;
        float frameShare = PuzzleGameManager.boardBorderWidth / PuzzleGameManager.BoardImageUnits;
        int w = (int)MathF.Round(cols * cell / (1f - 2f * frameShare));
        int h = (int)MathF.Round(rows * cell / (1f - 2f * frameShare));
        var t = new Texture2D(w, h, "board") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        float fx = w * frameShare, fy = h * frameShare;
        var felt = Color.FromHex("#173A34");
        var feltDark = Color.FromHex("#0E2622");
        var frame = Color.FromHex("#7A4A22");
        var frameLight = Color.FromHex("#A9703C");
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            bool inFrame = x < fx || x >= w - fx || y < fy || y >= h - fy;
            Color c;
            if (inFrame)
            {
                float grain = Noise(x * 0.05f, y * 0.3f, 3);
                c = Color.Lerp(frame, frameLight, grain * 0.6f);
                if (y >= h - fy * 0.5f || x < fx * 0.5f) c = Color.Lerp(c, Color.White, 0.15f);
            }
            else
            {
                float cx = (x - fx) / cell, cy = (h - fy - y) / cell;
                float lu = cx - MathF.Floor(cx), lv = cy - MathF.Floor(cy);
                float slot = RoundedBox(lu - 0.5f, lv - 0.5f, 0.44f, 0.1f);
                c = Color.Lerp(feltDark, felt, 0.7f + Noise(x * 0.2f, y * 0.2f, 8) * 0.3f);
                if (slot < 0) c = Color.Lerp(c, feltDark, 0.55f + Math.Clamp(-slot * 6f, 0f, 0.3f));
                // the inner shadow under the frame
                float nearTop = (h - fy - y) / (float)cell;
                if (nearTop < 0.12f) c *= 0.6f + nearTop * 3f;
            }
            t.SetPixel(x, y, c with { A = 1f });
        }
        t.Apply();
        return t;
    });

    /// <summary>A soft spark for the completed dialog's star bursts.</summary>
    public static Texture2D Spark => Cached("spark", () =>
    {
        const int n = 32;
        var t = new Texture2D(n, n, "spark") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
            float d = StarDistance(dx, dy, 0.95f, 0.35f);
            float a = Math.Clamp(-d * 6f, 0f, 1f);
            t.SetPixel(x, y, new Color(1, 0.97f, 0.75f, a));
        }
        t.Apply();
        return t;
    });

    // ---- shapes --------------------------------------------------------------------------------

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>Signed distance to a rounded square of half size <paramref name="half"/> and corner radius <paramref name="radius"/>.</summary>
    private static float RoundedBox(float x, float y, float half, float radius)
    {
        float qx = MathF.Abs(x) - (half - radius), qy = MathF.Abs(y) - (half - radius);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>Signed distance (negative inside) to an upright five-pointed star: tip radius <paramref name="outer"/>, inner corners at <paramref name="inner"/> of it.</summary>
    private static float StarDistance(float x, float y, float outer, float inner)
    {
        const float k1x = 0.809016994f, k1y = -0.587785252f;
        const float k2x = -k1x, k2y = k1y;
        x = MathF.Abs(x);
        float d1 = MathF.Max(k1x * x + k1y * y, 0f) * 2f;
        x -= d1 * k1x; y -= d1 * k1y;
        float d2 = MathF.Max(k2x * x + k2y * y, 0f) * 2f;
        x -= d2 * k2x; y -= d2 * k2y;
        x = MathF.Abs(x);
        y -= outer;
        float bax = inner * -k1y, bay = inner * k1x - 1f;
        float h = Math.Clamp((x * bax + y * bay) / (bax * bax + bay * bay), 0f, outer);
        float dx = x - bax * h, dy = y - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) * MathF.Sign(y * bax - x * bay);
    }

    private static bool ArrowHead(float u, float v, float px, float py, float dx, float dy)
    {
        // a small triangle at (px, py) pointing along (dx, dy)
        float lx = u - px, ly = v - py;
        float along = lx * dx + ly * dy;
        float across = lx * -dy + ly * dx;
        return along > -0.05f && along < 0.04f && MathF.Abs(across) < (0.04f - along) * 0.9f;
    }

    private static Color Blend(Color under, Color over)
    {
        float a = over.A + under.A * (1 - over.A);
        if (a <= 0) return Color.Clear;
        return new Color(
            (over.R * over.A + under.R * under.A * (1 - over.A)) / a,
            (over.G * over.A + under.G * under.A * (1 - over.A)) / a,
            (over.B * over.A + under.B * under.A * (1 - over.A)) / a, a);
    }

    /// <summary>Smooth value noise, 0..1.</summary>
    private static float Noise(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float L(int i, int j)
        {
            unchecked
            {
                uint h = (uint)i * 374761393u + (uint)j * 668265263u + (uint)seed * 2246822519u;
                h = (h ^ (h >> 13)) * 1274126177u;
                return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
            }
        }
        float a = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * fx;
        float b = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }
}
