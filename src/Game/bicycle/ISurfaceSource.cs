namespace Game;

/// <summary>A collider that knows its surface point by point (a terrain with a track painted on it).</summary>
public interface ISurfaceSource
{
    Surface SurfaceAt(Vector3 point);
}
