namespace Game.Modes.Offroad;

/// <summary>A terrain chunk's surface: the track where the route runs, grass beside it.</summary>
public sealed class OffroadGround : Component, ISurfaceSource
{
    public OffroadTerrain? terrain;

    public Surface SurfaceAt(Vector3 point)
        => terrain?.SurfaceAt(new Vector2(point.X, point.Z)) ?? Surface.Grass;
}
