namespace Game.Modes.Offroad;

/// <summary>
/// The ground of a level as numbers: the height and colour of every grid sample, the height of the
/// track along its centre line, and the water pits. The natural ground (hills, ridges, noise and the
/// rising rim that closes the level in) is carved along the track into a smooth, flat-across riding
/// surface with sloped shoulders, and hollowed into pits under the water. Heights are shifted so that
/// the start gate stands at height 0.
/// </summary>
public sealed class OffroadTerrain
{
    /// <summary>Grid cells per mesh and collider chunk.</summary>
    public const int ChunkCells = 64;

    /// <summary>How far below the track the water surface lies in a pit.</summary>
    public const float WaterBelowDeck = 0.9f;

    private readonly OffroadLevelData level;
    private readonly float[] heights;
    private readonly Color[] colors;
    private readonly float[] profile;
    private readonly float shift;
    private readonly List<int>[] buckets;
    private readonly int bucketCols, bucketRows;
    private const float BucketSize = 8f;

    public OffroadTrack Track { get; }
    /// <summary>World position of grid sample (0, 0), seen from above.</summary>
    public Vector2 Origin { get; }
    public float Cell { get; }
    public int Columns { get; }
    public int Rows { get; }
    public float[] Heights => heights;
    public Color[] Colors => colors;
    public IReadOnlyList<WaterPit> Pits { get; }
    public float MinHeight { get; private set; }
    public float MaxHeight { get; private set; }

    /// <summary>The far corner of the grid, seen from above.</summary>
    public Vector2 End => Origin + new Vector2((Columns - 1) * Cell, (Rows - 1) * Cell);

    public float HalfWidth => level.Track.Width / 2f;

    /// <summary>Where the finish arch stands, in metres from the start.</summary>
    public float FinishAt => Track.Length - level.Runout;

    public OffroadTerrain(OffroadLevelData level)
    {
        this.level = level;
        Track = new OffroadTrack(level.Route.Select(p => p.At).ToList());
        var t = level.Terrain;
        Cell = t.Cell;

        // the grid covers the track and a margin on every side, in whole chunks
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < Track.Count; i++)
        {
            min = Vector2.Min(min, Track.Point(i));
            max = Vector2.Max(max, Track.Point(i));
        }
        min -= new Vector2(t.Margin);
        max += new Vector2(t.Margin);
        float chunk = ChunkCells * Cell;
        int chunksX = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / chunk));
        int chunksZ = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / chunk));
        var centre = (min + max) / 2f;
        Origin = centre - new Vector2(chunksX * chunk, chunksZ * chunk) / 2f;
        Columns = chunksX * ChunkCells + 1;
        Rows = chunksZ * ChunkCells + 1;

        // nearest-track lookups go through a coarse grid of track samples
        bucketCols = (int)MathF.Ceiling((Columns - 1) * Cell / BucketSize) + 1;
        bucketRows = (int)MathF.Ceiling((Rows - 1) * Cell / BucketSize) + 1;
        buckets = new List<int>[bucketCols * bucketRows];
        for (int i = 0; i < Track.Count; i++)
        {
            var (bx, bz) = Bucket(Track.Point(i));
            (buckets[bz * bucketCols + bx] ??= new List<int>()).Add(i);
        }

        profile = Profile(out shift);
        Pits = BuildPits();
        heights = new float[Columns * Rows];
        colors = new Color[Columns * Rows];
        Carve();
    }

    // ---- the natural ground -----------------------------------------------------------------------

    /// <summary>The ground before the track is carved into it (shifted like everything else).</summary>
    public float Natural(Vector2 p) => Raw(p) - shift;

    // The sampling below runs for every grid point while a level loads, before the runtime would have
    // optimised it by itself, so these methods are compiled optimised straight away.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private float Raw(Vector2 p)
    {
        var t = level.Terrain;
        float h = t.Base;
        foreach (var hill in t.Hills)
        {
            float d2 = Vector2.DistanceSquared(p, hill.At);
            h += hill.Height * MathF.Exp(-d2 / (2f * hill.Radius * hill.Radius));
        }
        foreach (var ridge in t.Ridges)
        {
            float d = DistanceToSegment(p, ridge.From, ridge.To);
            h += ridge.Height * MathF.Exp(-d * d / (2f * ridge.Width * ridge.Width));
        }
        if (t.Noise.Amplitude > 0f) h += t.Noise.Amplitude * (Fractal(p / t.Noise.Wavelength, t.Noise.Seed) * 2f - 1f);
        return h;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private float Rim(Vector2 p)
    {
        var t = level.Terrain;
        if (t.RimHeight <= 0f) return 0f;
        var end = End;
        float edge = MathF.Min(MathF.Min(p.X - Origin.X, end.X - p.X), MathF.Min(p.Y - Origin.Y, end.Y - p.Y));
        if (edge >= t.RimWidth) return 0f;
        float u = 1f - MathF.Max(edge, 0f) / t.RimWidth;
        return t.RimHeight * u * u * (3f - 2f * u);
    }

    // ---- the track's height ----------------------------------------------------------------------

    /// <summary>Height of the track's centre at sample <paramref name="i"/>.</summary>
    public float ProfileAt(int i) => profile[i];

    /// <summary>Height of the track's centre <paramref name="distance"/> metres from the start.</summary>
    public float ProfileAtDistance(float distance)
    {
        float f = Math.Clamp(distance / Track.Step, 0f, Track.Count - 1);
        int i = Math.Min((int)f, Track.Count - 2);
        return profile[i] + (profile[i + 1] - profile[i]) * (f - i);
    }

    /// <summary>The track's centre in the world <paramref name="distance"/> metres from the start.</summary>
    public Vector3 TrackPoint(float distance)
    {
        var p = Track.PointAt(distance);
        return new Vector3(p.X, ProfileAtDistance(distance), p.Y);
    }

    private float[] Profile(out float offset)
    {
        int n = Track.Count;
        float step = Track.Step;
        var raw = new float[n];
        for (int i = 0; i < n; i++) raw[i] = Raw(Track.Point(i));

        // smooth the ground's bumps out of the riding line
        var p = new float[n];
        float sigma = level.Track.Smoothing;
        if (sigma < step) Array.Copy(raw, p, n);
        else
        {
            int reach = (int)MathF.Ceiling(3f * sigma / step);
            for (int i = 0; i < n; i++)
            {
                double sum = 0, weight = 0;
                for (int k = Math.Max(0, i - reach); k <= Math.Min(n - 1, i + reach); k++)
                {
                    double d = (k - i) * step;
                    double w = Math.Exp(-d * d / (2 * sigma * sigma));
                    sum += raw[k] * w;
                    weight += w;
                }
                p[i] = (float)(sum / weight);
            }
        }

        // no climb or drop steeper than the track allows
        float rise = level.Track.MaxGrade * step;
        for (int i = 1; i < n; i++) p[i] = Math.Clamp(p[i], p[i - 1] - rise, p[i - 1] + rise);

        // level stretches: the start, ramps, boost pads and the finish, then bridges and jumps. The water
        // comes last and its eases never tilt another water stretch, so every pit keeps its level deck and
        // every jump its level run-up (a long ease may tilt a short pad or a ramp's apron instead).
        var zones = new List<(float from, float to, bool water)> { (0f, OffroadLevelFile.StartClear - 3f, false), (FinishAtFor() - 10f, Track.Length, false) };
        foreach (var r in level.Ramps)
        {
            float size = r.Kind == RampKind.Table ? 2f * r.Length + r.Top : r.Length;
            zones.Add((r.At - size / 2f - 2f, r.At + size / 2f + (r.Kind == RampKind.Kicker ? 10f : 2f), false));
        }
        foreach (var b in level.Boosts) zones.Add((b.At - 3f, b.At + 3f, false));
        foreach (var w in level.Water)
        {
            var (before, after) = OffroadLevelFile.WaterReach(w.Crossing, w.Length);
            zones.Add((w.At - before, w.At + after, true));
        }
        var fixedAt = new bool[n];
        var deckAt = new bool[n];
        foreach (var (from, to, water) in zones)
        {
            Level(p, from, to, deckAt);
            for (int i = Track.IndexAt(Math.Max(0f, from)); i <= Track.IndexAt(Math.Min(Track.Length, to)); i++)
            {
                fixedAt[i] = true;
                if (water) deckAt[i] = true;
            }
        }

        // the eases into the level stretches must not climb steeper than the track allows either:
        // limit the grade both ways around the stretches, which stay as they are
        float limit = level.Track.MaxGrade * 0.95f * step;
        for (int pass = 0; pass < 8; pass++)
        {
            bool changed = false;
            for (int i = 1; i < n; i++)
                if (!fixedAt[i]) changed |= Clamp(ref p[i], p[i - 1], limit);
            for (int i = n - 2; i >= 0; i--)
                if (!fixedAt[i]) changed |= Clamp(ref p[i], p[i + 1], limit);
            if (!changed) break;
        }

        offset = p[0];
        for (int i = 0; i < n; i++) p[i] -= offset;
        return p;
    }

    private float FinishAtFor() => Track.Length - level.Runout;

    private static bool Clamp(ref float value, float neighbour, float limit)
    {
        float c = Math.Clamp(value, neighbour - limit, neighbour + limit);
        if (c == value) return false;
        value = c;
        return true;
    }

    /// <summary>
    /// Makes [from, to] level at its mean height, easing the track into and out of it gently enough that
    /// the ease is no steeper than the track's grade limit (at least 15 m, longer for a bigger step).
    /// </summary>
    private void Level(float[] p, float from, float to, bool[] keep)
    {
        int a = Track.IndexAt(Math.Max(0f, from)), b = Track.IndexAt(Math.Min(Track.Length, to));
        float mean = 0f;
        for (int i = a; i <= b; i++) mean += p[i];
        mean /= b - a + 1;
        var before = (float[])p.Clone();
        for (int i = a; i <= b; i++) p[i] = mean;
        // the smooth step is at most 1.5 times steeper than its average slope
        float grade = level.Track.MaxGrade * 0.9f;
        Ease(p, before, a, -1, mean, grade, keep);
        Ease(p, before, b, +1, mean, grade, keep);
    }

    /// <summary>Blends from <paramref name="mean"/> at <paramref name="edge"/> back to the track outward in <paramref name="dir"/>.</summary>
    /// <remarks>The ease stops at a water stretch levelled before (<paramref name="keep"/>): it must not tilt a
    /// jump's run-up or a bridge deck it reaches; the grade limit afterwards joins the two.</remarks>
    private void Ease(float[] p, float[] before, int edge, int dir, float mean, float grade, bool[] keep)
    {
        // a long enough ease for the height step found a little way out
        int probe = Math.Clamp(edge + dir * (int)MathF.Ceiling(15f / Track.Step), 0, p.Length - 1);
        float step = MathF.Abs(before[probe] - mean);
        float ease = MathF.Max(15f, 1.5f * step / grade);
        for (int pass = 0; pass < 3; pass++)
        {
            int far = Math.Clamp(edge + dir * (int)MathF.Ceiling(ease / Track.Step), 0, p.Length - 1);
            float longer = MathF.Max(15f, 1.5f * MathF.Abs(before[far] - mean) / grade);
            if (longer <= ease + 0.5f) break;
            ease = longer;
        }
        int e = Math.Max(1, (int)MathF.Ceiling(ease / Track.Step));
        for (int k = 1; k <= e; k++)
        {
            int i = edge + dir * k;
            if (i < 0 || i >= p.Length || keep[i]) break;
            float w = Smooth(1f - k / (float)e);
            p[i] = before[i] + (mean - before[i]) * w;
        }
    }

    private List<WaterPit> BuildPits()
    {
        var list = new List<WaterPit>();
        foreach (var w in level.Water)
        {
            var centre = Track.PointAt(w.At);
            var along = Track.TangentAt(w.At);
            float deck = ProfileAtDistance(w.At);
            list.Add(new WaterPit(centre, along, w.Length, w.Width, deck - WaterBelowDeck, deck - w.Depth, deck, w));
        }
        return list;
    }

    // ---- carving ---------------------------------------------------------------------------------

    /// <summary>Longest shoulder (cut or fill slope) beside the track, in metres.</summary>
    private const float MaxShoulder = 24f;

    private void Carve()
    {
        var c = level.Terrain.Colors;
        float half = HalfWidth;
        float lo = float.MaxValue, hi = float.MinValue;
        var naturals = new float[heights.Length];
        // every sample depends only on its own point, so rows are worked out side by side on every
        // core: the numbers are the same as one after the other, only sooner
        Parallel.For(0, Rows, j =>
        {
            for (int i = 0; i < Columns; i++)
            {
                var p = SamplePoint(i, j);
                naturals[j * Columns + i] = Natural(p) + Rim(p);
            }
        });
        float nLo = naturals.Min(), nHi = naturals.Max();
        var banks = new bool[heights.Length];

        Parallel.For(0, Rows, j =>
        {
            for (int i = 0; i < Columns; i++)
            {
                int k = j * Columns + i;
                var p = SamplePoint(i, j);
                float h = naturals[k];
                float trackShare = 0f;
                var (near, d) = Nearest(p, half + 0.5f + MaxShoulder);
                if (near >= 0)
                {
                    float target = profile[near];
                    float shoulder = Math.Clamp(MathF.Abs(h - target) * 2.2f, 4f, MaxShoulder);
                    float w = d <= half + 0.5f ? 1f : 1f - Smooth(Math.Clamp((d - half - 0.5f) / shoulder, 0f, 1f));
                    h += (target - h) * w;
                    trackShare = 1f - Smooth(Math.Clamp((d - half + 0.6f) / 1.4f, 0f, 1f));
                }
                bool bank = false;
                foreach (var pit in Pits)
                {
                    if (pit.Contains(p)) { h = pit.Floor; bank = true; }
                    else if (pit.Contains(p, Cell * 1.5f)) bank = true;
                }
                heights[k] = h;

                // colour: low to high ground, rock on steep faces, snow up high, the track, muddy banks
                float u = nHi > nLo ? Math.Clamp((naturals[k] - nLo) / (nHi - nLo), 0f, 1f) : 0f;
                var col = Color.Lerp(c.Low, c.High, u);
                float jitter = (Hash(i, j, 977) - 0.5f) * 0.09f;
                col = new Color(col.R * (1f + jitter), col.G * (1f + jitter), col.B * (1f + jitter * 0.6f));
                if (c.SnowLine is { } snow && h > snow) col = Color.Lerp(col, c.Snow, Math.Clamp((h - snow) / 6f, 0f, 1f));
                if (trackShare > 0f)
                {
                    var dirt = c.Track;
                    float rut = (Hash(i, j, 31) - 0.5f) * 0.08f;
                    dirt = new Color(dirt.R * (1f + rut), dirt.G * (1f + rut), dirt.B * (1f + rut));
                    col = Color.Lerp(col, dirt, trackShare);
                }
                banks[k] = bank;
                colors[k] = col;
            }
        });
        foreach (float h in heights)
        {
            lo = MathF.Min(lo, h);
            hi = MathF.Max(hi, h);
        }

        // steep faces show bare rock (from the finished heights)
        Parallel.For(0, Rows, j =>
        {
            for (int i = 0; i < Columns; i++)
            {
                int k = j * Columns + i;
                float dx = heights[j * Columns + Math.Min(Columns - 1, i + 1)] - heights[j * Columns + Math.Max(0, i - 1)];
                float dz = heights[Math.Min(Rows - 1, j + 1) * Columns + i] - heights[Math.Max(0, j - 1) * Columns + i];
                float slope = MathF.Sqrt(dx * dx + dz * dz) / (2f * Cell);
                float rock = Math.Clamp((slope - 0.55f) / 0.35f, 0f, 1f);
                if (rock > 0f) colors[k] = Color.Lerp(colors[k], c.Steep, rock);
                // pit walls and floors are mud, however steep
                if (banks[k]) colors[k] = Color.Lerp(colors[k], c.Bank, 0.85f);
            }
        });
        MinHeight = lo;
        MaxHeight = hi;
    }

    public Vector2 SamplePoint(int i, int j) => Origin + new Vector2(i * Cell, j * Cell);

    /// <summary>The finished ground height under a point (the triangles' own surface), or NaN off the grid.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public float HeightAt(Vector2 p)
    {
        float fx = (p.X - Origin.X) / Cell, fz = (p.Y - Origin.Y) / Cell;
        if (fx < 0 || fz < 0 || fx > Columns - 1 || fz > Rows - 1) return float.NaN;
        int i = Math.Min((int)fx, Columns - 2), j = Math.Min((int)fz, Rows - 2);
        float u = fx - i, v = fz - j;
        float h00 = heights[j * Columns + i], h10 = heights[j * Columns + i + 1];
        float h01 = heights[(j + 1) * Columns + i], h11 = heights[(j + 1) * Columns + i + 1];
        return u >= v ? h00 + (h10 - h00) * u + (h11 - h10) * v : h00 + (h11 - h01) * u + (h01 - h00) * v;
    }

    /// <summary>Ground slope (rise over run) under a point.</summary>
    public float SlopeAt(Vector2 p)
    {
        float h = 1f;
        float dx = HeightAt(p + new Vector2(h, 0)) - HeightAt(p - new Vector2(h, 0));
        float dz = HeightAt(p + new Vector2(0, h)) - HeightAt(p - new Vector2(0, h));
        return MathF.Sqrt(dx * dx + dz * dz) / (2f * h);
    }

    /// <summary>
    /// What a tyre rolls on at <paramref name="p"/>: the packed track (out to its shoulders) is the
    /// fast line, the ground either side of it rides as grass.
    /// </summary>
    public Surface SurfaceAt(Vector2 p)
        => Nearest(p, HalfWidth + TrackShoulder).index >= 0 ? TrackSurface : Surface.Grass;

    /// <summary>The track's own surface.</summary>
    public const Surface TrackSurface = Surface.Hardpack;

    /// <summary>How far beyond the track's edge the packed surface still reaches, metres.</summary>
    public const float TrackShoulder = 0.5f;

    /// <summary>The nearest track sample within <paramref name="within"/> metres and its distance, or (-1, ∞).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public (int index, float distance) Nearest(Vector2 p, float within)
    {
        int reach = (int)MathF.Ceiling(within / BucketSize);
        var (bx, bz) = Bucket(p);
        int best = -1;
        float bestD2 = within * within;
        for (int z = Math.Max(0, bz - reach); z <= Math.Min(bucketRows - 1, bz + reach); z++)
            for (int x = Math.Max(0, bx - reach); x <= Math.Min(bucketCols - 1, bx + reach); x++)
            {
                var list = buckets[z * bucketCols + x];
                if (list is null) continue;
                foreach (int s in list)
                {
                    float d2 = Vector2.DistanceSquared(p, Track.Point(s));
                    if (d2 < bestD2) { bestD2 = d2; best = s; }
                }
            }
        return best < 0 ? (-1, float.PositiveInfinity) : (best, MathF.Sqrt(bestD2));
    }

    private (int, int) Bucket(Vector2 p)
    {
        int bx = Math.Clamp((int)((p.X - Origin.X) / BucketSize), 0, bucketCols - 1);
        int bz = Math.Clamp((int)((p.Y - Origin.Y) / BucketSize), 0, bucketRows - 1);
        return (bx, bz);
    }

    // ---- props -----------------------------------------------------------------------------------

    /// <summary>
    /// Spots for <paramref name="count"/> props away from the track, the pits, the start and the finish,
    /// on ground that is not too steep, not up the rim and not too close to <paramref name="taken"/>.
    /// The same seed always gives the same spots.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public List<PropSpot> Scatter(int count, int seed, float clearance, float minSize, float maxSize, List<Vector2> taken, float spacing)
    {
        var rng = new Random(seed);
        var spots = new List<PropSpot>(count);
        var start = Track.PointAt(0f);
        var finish = Track.PointAt(FinishAt);
        float inset = level.Terrain.RimWidth * 0.6f;
        var lo = Origin + new Vector2(inset);
        var hi = End - new Vector2(inset);
        for (int attempt = 0; attempt < count * 20 && spots.Count < count; attempt++)
        {
            var p = new Vector2(lo.X + (float)rng.NextDouble() * (hi.X - lo.X), lo.Y + (float)rng.NextDouble() * (hi.Y - lo.Y));
            float size = minSize + (float)rng.NextDouble() * (maxSize - minSize);
            float heading = (float)rng.NextDouble() * 360f;
            int variant = rng.Next(1000);
            if (Nearest(p, clearance + size).index >= 0) continue;
            if (Vector2.Distance(p, start) < 16f || Vector2.Distance(p, finish) < 16f) continue;
            if (Pits.Any(pit => pit.Contains(p, 3f + size))) continue;
            if (SlopeAt(p) > 0.7f) continue;
            float s2 = spacing * spacing;
            bool crowded = false;
            foreach (var q in taken)
                if (Vector2.DistanceSquared(p, q) < s2) { crowded = true; break; }
            if (crowded) continue;
            taken.Add(p);
            spots.Add(new PropSpot(new Vector3(p.X, HeightAt(p), p.Y), size, heading, variant));
        }
        return spots;
    }

    // ---- helpers -----------------------------------------------------------------------------------

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A repeatable value in 0..1 for a grid point.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)z * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float ValueNoise(Vector2 p, int seed)
    {
        int x0 = (int)MathF.Floor(p.X), z0 = (int)MathF.Floor(p.Y);
        float fx = p.X - x0, fz = p.Y - z0;
        float sx = Smooth(fx), sz = Smooth(fz);
        float a = Hash(x0, z0, seed), b = Hash(x0 + 1, z0, seed), c = Hash(x0, z0 + 1, seed), d = Hash(x0 + 1, z0 + 1, seed);
        return a + (b - a) * sx + (c - a) * sz + (a - b - c + d) * sx * sz;
    }

    /// <summary>Four octaves of value noise, 0..1.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Fractal(Vector2 p, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < 4; o++)
        {
            sum += ValueNoise(p, seed + o * 101) * amp;
            norm += amp;
            p *= 2.03f;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
