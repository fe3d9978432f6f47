namespace Game.Modes.OpenWorld;

/// <summary>
/// The four stunt courses, "Level0" … "Level3", east of the city. Each is a straight fenced run of
/// pieces that grow harder from course to course; the last-task zone waits at the end.
/// </summary>
public static class StuntCourses
{
    public const int Count = 4;
    /// <summary>Where every course starts (they are ridden one at a time) and its width.</summary>
    public static readonly Vector2 Origin = new(CityPlan.Half + 230f, -240f);
    public const float Width = 8f;
    /// <summary>Rise angles of the ramps: up, and the gentler way down.</summary>
    public const float UpAngle = 13f, DownAngle = 9f;

    public static readonly string[] Names = { "Warm-up Run", "Roller Coaster", "High Deck", "Gap Master" };

    public static IReadOnlyList<StuntStep> Course(int index) => index switch
    {
        0 => new StuntStep[] { new(StuntPiece.Flat, 26f), new(StuntPiece.Table, 8f, 0.9f), new(StuntPiece.Flat, 16f), new(StuntPiece.Rollers, 18f, 0.35f), new(StuntPiece.Flat, 16f), new(StuntPiece.Table, 10f, 1.3f), new(StuntPiece.Flat, 24f) },
        1 => new StuntStep[] { new(StuntPiece.Flat, 26f), new(StuntPiece.Rollers, 24f, 0.45f), new(StuntPiece.Flat, 14f), new(StuntPiece.Gap, 1.2f, 1.0f), new(StuntPiece.Flat, 16f), new(StuntPiece.Rollers, 24f, 0.5f), new(StuntPiece.Flat, 24f) },
        2 => new StuntStep[] { new(StuntPiece.Flat, 26f), new(StuntPiece.Deck, 30f, 2.2f), new(StuntPiece.Flat, 16f), new(StuntPiece.Table, 8f, 1.5f), new(StuntPiece.Flat, 14f), new(StuntPiece.Gap, 1.5f, 1.1f), new(StuntPiece.Flat, 24f) },
        _ => new StuntStep[] { new(StuntPiece.Flat, 26f), new(StuntPiece.Gap, 1.5f, 1.1f), new(StuntPiece.Flat, 16f), new(StuntPiece.Rollers, 20f, 0.5f), new(StuntPiece.Flat, 12f), new(StuntPiece.Deck, 24f, 2.6f), new(StuntPiece.Flat, 16f), new(StuntPiece.Gap, 1.6f, 1.2f), new(StuntPiece.Flat, 26f) },
    };

    /// <summary>Ground length of a ramp that rises <paramref name="height"/> at <paramref name="angle"/> degrees.</summary>
    public static float RampRun(float height, float angle) => height / MathF.Tan(angle * MathF.PI / 180f);

    /// <summary>Length of a course from its start to the end of its last piece.</summary>
    public static float LengthOf(IReadOnlyList<StuntStep> steps)
    {
        float z = 0f;
        foreach (var s in steps) z += PieceLength(s);
        return z;
    }

    public static float PieceLength(StuntStep s) => s.Piece switch
    {
        StuntPiece.Flat or StuntPiece.Rollers => s.Length,
        StuntPiece.Table or StuntPiece.Deck => RampRun(s.Height, UpAngle) + s.Length + RampRun(s.Height, DownAngle),
        StuntPiece.Gap => RampRun(s.Height, UpAngle) + s.Length + RampRun(s.Height, DownAngle),
        _ => s.Length,
    };
}
