namespace Game.Modes.Offroad;

/// <summary>Where a water pit lies: its centre on the track, the track's direction there, its size and levels.</summary>
public readonly record struct WaterPit(Vector2 Centre, Vector2 Along, float Length, float Width, float Surface, float Floor, float Deck, WaterData Data)
{
    public Vector2 Across => new(-Along.Y, Along.X);

    /// <summary>Whether a point (seen from above) lies within the pit grown by <paramref name="grow"/> metres.</summary>
    public bool Contains(Vector2 p, float grow = 0f)
    {
        var d = p - Centre;
        return MathF.Abs(Vector2.Dot(d, Along)) <= Length / 2f + grow && MathF.Abs(Vector2.Dot(d, Across)) <= Width / 2f + grow;
    }
}
