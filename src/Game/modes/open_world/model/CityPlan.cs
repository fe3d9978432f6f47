namespace Game.Modes.OpenWorld;

/// <summary>
/// The whole city laid out on the ground plane, worked out once from a seed: a square grid of streets
/// (junctions <see cref="Spacing"/> apart), the blocks between them with their district, the buildings,
/// parks with trees and ramps, street lights, the water front along the south edge, checkpoints, the
/// challenge start zones and where the rider starts. Everything here is plain data; the scene builder
/// and the art turn it into objects and meshes.
/// </summary>
public sealed class CityPlan
{
    /// <summary>Junctions per side of the street grid.</summary>
    public const int Junctions = 7;
    /// <summary>Distance between neighbouring junctions, metres.</summary>
    public const float Spacing = 170f;
    /// <summary>Street width, kerb to kerb; one lane each way.</summary>
    public const float RoadWidth = 14f;
    /// <summary>Distance of a lane's centre from the street's centre line.</summary>
    public const float LaneOffset = 3.2f;
    /// <summary>Width of the pavement along each block.</summary>
    public const float Pavement = 4f;

    public static float Half => (Junctions - 1) * Spacing / 2f;
    /// <summary>The quay edge: south of it lies the harbour water.</summary>
    public static float QuayZ => -Half - RoadWidth / 2f - 18f;
    /// <summary>The top of the water surface (the quay stands above it).</summary>
    public const float WaterLevel = -1.6f;

    public readonly StreetGraph Streets = new();
    public readonly List<BuildingLot> Buildings = new();
    public readonly List<(Vector2 centre, float half, District kind)> Open = new();
    public readonly List<Vector2> Trees = new();
    /// <summary>Street lights: foot point and the direction the arm reaches over the street.</summary>
    public readonly List<(Vector2 at, Vector2 over)> Lights = new();
    public readonly List<RampPiece> Ramps = new();
    public readonly List<Vector2> Checkpoints = new();
    /// <summary>Challenge start zones by tag (the destinations come with the errands).</summary>
    public readonly List<(string tag, Vector2 at, string message)> Zones = new();
    /// <summary>The delivery and taxi jobs, each a ride across districts; their start zones are in <see cref="Zones"/>.</summary>
    public readonly List<Errand> Errands = new();

    public Vector2 LandmarkAt { get; private set; }
    public Vector2 PlayerStart { get; private set; }
    public float PlayerHeading { get; private set; }

    public static CityPlan Build(int seed = 7) => new(seed);

    private CityPlan(int seed)
    {
        var rng = new Random(seed);
        // junctions and streets
        for (int j = 0; j < Junctions; j++)
            for (int i = 0; i < Junctions; i++)
                Streets.AddNode(JunctionAt(i, j));
        for (int j = 0; j < Junctions; j++)
            for (int i = 0; i < Junctions; i++)
            {
                if (i + 1 < Junctions) Streets.Connect(NodeIndex(i, j), NodeIndex(i + 1, j));
                if (j + 1 < Junctions) Streets.Connect(NodeIndex(i, j), NodeIndex(i, j + 1));
            }

        for (int bj = 0; bj < Junctions - 1; bj++)
            for (int bi = 0; bi < Junctions - 1; bi++)
                Block(bi, bj, rng);

        // street lights on the east and north kerbs, every 56 m, away from the junctions
        foreach (var (a, b) in Streets.Edges())
        {
            var pa = Streets.Node(a);
            var pb = Streets.Node(b);
            var d = Vector2.Normalize(pb - pa);
            var right = new Vector2(d.Y, -d.X);
            float len = Vector2.Distance(pa, pb);
            for (float s = 24f; s < len - 20f; s += 56f)
                Lights.Add((pa + d * s + right * (RoadWidth / 2f + 0.8f), -right));
        }

        // the first checkpoint on the start street, then the water front's along the promenade, and a few in the city
        Checkpoints.Add(new Vector2(JunctionAt(2, 1).X + LaneOffset, JunctionAt(2, 1).Y + 140f));
        for (int i = 0; i < Junctions - 1; i += 2)
            Checkpoints.Add(new Vector2(JunctionAt(i, 0).X + Spacing / 2f, -Half + LaneOffset));
        Checkpoints.Add(new Vector2(JunctionAt(3, 3).X - LaneOffset, JunctionAt(3, 3).Y - 60f));
        Checkpoints.Add(new Vector2(JunctionAt(1, 4).X + LaneOffset, JunctionAt(1, 4).Y - 85f));
        Checkpoints.Add(new Vector2(JunctionAt(5, 2).X + LaneOffset, JunctionAt(5, 2).Y + 85f));

        // the rider starts on the street west of downtown, heading north
        PlayerStart = new Vector2(JunctionAt(2, 1).X + LaneOffset, JunctionAt(2, 1).Y + 30f);
        PlayerHeading = 0f;
        Errands.Add(new("delivery", new StreetSpot(2, 1, true, 95f), new StreetSpot(4, 2, true, 85f), "DELIVERY: carry the parcel across town"));
        Errands.Add(new("delivery", new StreetSpot(1, 4, false, 85f), new StreetSpot(0, 1, true, 80f), "DELIVERY: the old town waits for its parcel"));
        Errands.Add(new("Taxi", new StreetSpot(2, 2, false, 35f), new StreetSpot(3, 4, false, 90f), "TAXI: a passenger is waiting"));
        Errands.Add(new("Taxi", new StreetSpot(4, 5, false, 85f), new StreetSpot(5, 1, true, 85f), "TAXI: a ride to the skate plaza"));
        foreach (var e in Errands) Zones.Add((e.Tag, e.Pick.Lane, e.Message));
        Zones.Add(("stunt", new Vector2(JunctionAt(2, 2).X + LaneOffset, JunctionAt(2, 2).Y + 40f), "STUNT: ride the stunt course"));
    }

    public static Vector2 JunctionAt(int i, int j) => new(-Half + i * Spacing, -Half + j * Spacing);

    public static int NodeIndex(int i, int j) => j * Junctions + i;

    /// <summary>The district of block (bi, bj), counted from the south-west corner.</summary>
    public static District DistrictOf(int bi, int bj) => (bi, bj) switch
    {
        (3, 3) => District.Landmark,
        (1, 3) => District.Park,
        (4, 1) => District.SkatePlaza,
        (_, 0) => District.Harbour,
        (2 or 3, 2 or 3) => District.Downtown,
        (0 or 1, _) => District.OldTown,
        _ => District.Suburbs,
    };

    /// <summary>Inner corners of a block (inside the pavements).</summary>
    public static (Vector2 min, Vector2 max) Lot(int bi, int bj)
    {
        var a = JunctionAt(bi, bj);
        float inset = RoadWidth / 2f + Pavement;
        return (a + new Vector2(inset), a + new Vector2(Spacing - inset));
    }

    private void Block(int bi, int bj, Random rng)
    {
        var kind = DistrictOf(bi, bj);
        var (min, max) = Lot(bi, bj);
        var centre = (min + max) / 2f;
        float half = (max.X - min.X) / 2f;
        switch (kind)
        {
            case District.Park:
                Open.Add((centre, half, kind));
                for (int n = 0; n < 70; n++)
                {
                    var p = new Vector2(Range(rng, min.X + 4f, max.X - 4f), Range(rng, min.Y + 4f, max.Y - 4f));
                    if (Vector2.Distance(p, centre) > 26f) Trees.Add(p);
                }
                // two kickers on the park's lawn, facing each other across the fountain
                Ramps.Add(new RampPiece(new Vector3(centre.X - 50f, 0f, centre.Y - 4f), 90f, 7f, 12f, 5f));
                Ramps.Add(new RampPiece(new Vector3(centre.X + 50f, 0f, centre.Y + 4f), -90f, 7f, 12f, 5f));
                break;
            case District.SkatePlaza:
                Open.Add((centre, half, kind));
                for (int n = 0; n < 4; n++)
                {
                    float x = min.X + 24f + n * 30f;
                    Ramps.Add(new RampPiece(new Vector3(x, 0f, min.Y + 20f), 0f, 8f, 10f + n * 3f, 6f));
                    Ramps.Add(new RampPiece(new Vector3(x + 3f, 0f, max.Y - 20f), 180f, 8f, 10f + n * 3f, 6f));
                }
                Ramps.Add(new RampPiece(new Vector3(centre.X - 30f, 0f, centre.Y), 90f, 12f, 8f, 8f));
                for (int n = 0; n < 14; n++) Trees.Add(new Vector2(min.X + 6f + n * 10.5f, max.Y - 4f));
                break;
            case District.Landmark:
                LandmarkAt = centre;
                Open.Add((centre, half, kind));
                for (int n = 0; n < 24; n++)
                {
                    float a = n * MathF.Tau / 24f;
                    Trees.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 52f);
                }
                break;
            default:
                Lots(kind, min, max, rng);
                break;
        }
    }

    private void Lots(District kind, Vector2 min, Vector2 max, Random rng)
    {
        int cells = kind switch { District.Downtown => 2, District.Suburbs => 4, _ => 3 };
        float cell = (max.X - min.X) / cells;
        for (int cj = 0; cj < cells; cj++)
            for (int ci = 0; ci < cells; ci++)
            {
                bool inner = ci > 0 && ci < cells - 1 && cj > 0 && cj < cells - 1;
                var c = min + new Vector2((ci + 0.5f) * cell, (cj + 0.5f) * cell);
                if (inner)
                {
                    // a courtyard with a few trees
                    for (int n = 0; n < 3; n++) Trees.Add(c + new Vector2(Range(rng, -12f, 12f), Range(rng, -12f, 12f)));
                    continue;
                }
                var (w, d, h, gable) = kind switch
                {
                    District.Downtown => (Range(rng, 40f, 58f), Range(rng, 40f, 58f), Range(rng, 55f, 125f), false),
                    District.OldTown => (Range(rng, 34f, 46f), Range(rng, 30f, 46f), Range(rng, 10f, 22f), rng.NextDouble() < 0.5),
                    District.Harbour => (Range(rng, 38f, 48f), Range(rng, 28f, 44f), Range(rng, 8f, 14f), false),
                    _ => (Range(rng, 14f, 22f), Range(rng, 12f, 20f), Range(rng, 6f, 10f), true),
                };
                var palette = Palette(kind);
                var wall = palette[rng.Next(palette.Length)];
                var trim = new Color(wall.R * 0.62f, wall.G * 0.62f, wall.B * 0.62f);
                // keep the buildings off the pavement: push each towards the street it faces
                Buildings.Add(new BuildingLot(c, new Vector2(MathF.Min(w, cell - 4f), MathF.Min(d, cell - 4f)), h, wall, trim, kind, gable));
                if (kind == District.Suburbs) Trees.Add(c + new Vector2(cell * 0.38f, cell * 0.38f));
            }
    }

    private static float Range(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    private static Color[] Palette(District kind) => kind switch
    {
        District.Downtown => new[] { Color.FromHex("#8FA7BF"), Color.FromHex("#6F8AA6"), Color.FromHex("#B7C4CF"), Color.FromHex("#5E738C"), Color.FromHex("#A3B9C9") },
        District.OldTown => new[] { Color.FromHex("#B5654A"), Color.FromHex("#C98B5E"), Color.FromHex("#D9B38C"), Color.FromHex("#A84F3C"), Color.FromHex("#E0C9A6") },
        District.Harbour => new[] { Color.FromHex("#7E6A5A"), Color.FromHex("#5F7C7A"), Color.FromHex("#9A8C7A"), Color.FromHex("#6C5F66") },
        _ => new[] { Color.FromHex("#F2D7A7"), Color.FromHex("#C6E2D4"), Color.FromHex("#F4C6B8"), Color.FromHex("#D8D3EA"), Color.FromHex("#F7F0D8") },
    };
}
