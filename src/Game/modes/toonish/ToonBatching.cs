namespace Game.Modes.Toonish;

/// <summary>
/// Merges the toon scenery that never moves into one mesh per material and square of ground, as the
/// engine's static batching does, and gives every merged mesh a lighter stand-in for when the camera
/// is well away: the round shapes with about a quarter of their triangles, which at that distance
/// keep the same outline to within a pixel.
/// </summary>
internal static class ToonBatching
{
    /// <summary>How far the camera is from a patch's bounds before its lighter version is drawn, metres.</summary>
    public const float FarDistance = 45f;

    /// <summary>Merges the renderers under <paramref name="root"/>; returns how many patches it made.</summary>
    public static int Combine(Transform root, float cellSize) =>
        StaticBatching.Combine(root, cellSize, new StaticBatching.FarVersions(ToonArt.FarVersion, FarDistance));
}
