namespace Game;

/// <summary>What a crash was: where, how fast, into what, and which way leads away from it.</summary>
public readonly record struct CrashReport(Vector3 Position, Vector3 Travel, Vector3 AwayFromObstacle, string What)
{
    public float SpeedKmh => Travel.Length() * 3.6f;

    /// <summary>The line the crash notice shows.</summary>
    public string Describe() => SpeedKmh >= 1f ? $"You hit {What} at {SpeedKmh:0} km/h" : $"You hit {What}";

    /// <summary>
    /// The crash a knock describes: the bicycle at <paramref name="position"/> going at
    /// <paramref name="travel"/> (its velocity before the knock) met what <paramref name="collision"/>
    /// names; the way back is the side of the obstacle it came from (none after a hard landing).
    /// </summary>
    public static CrashReport FromContact(Vector3 position, Vector3 travel, Collision collision)
    {
        var normal = Vector3.Zero;
        for (int i = 0; i < collision.ContactCount; i++) normal += collision.GetContact(i).Normal;
        var away = new Vector3(normal.X, 0f, normal.Z);
        // a knock from below (a hard landing) has no obstacle to back away from
        bool fromBelow = normal.LengthSquared() > 1e-6f && away.Length() < 0.5f * normal.Length();
        if (fromBelow) away = Vector3.Zero;
        else
        {
            if (away.LengthSquared() < 1e-6f && collision.ContactCount > 0)
            {
                var p = position - collision.GetContact(0).Point;
                away = new Vector3(p.X, 0f, p.Z);
            }
            // the side of the obstacle the bicycle came from is the side it goes back to
            if (Vector3.Dot(away, travel) > 0f) away = -away;
            if (away.LengthSquared() < 1e-6f) away = -travel;
        }
        return new CrashReport(position, travel, away, CrashImpact.Describe(collision.Transform.GameObject));
    }
}
