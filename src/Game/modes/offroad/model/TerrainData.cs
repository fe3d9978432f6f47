/*
 * Bundles a level's ground settings; record equality does not itself compare Hills or Ridges
 * element by element.
 */
namespace Game.Modes.Offroad;

public sealed record TerrainData(
    float Cell, float Margin, float Base, TerrainNoise Noise, IReadOnlyList<Hill> Hills, IReadOnlyList<Ridge> Ridges,
    float RimWidth, float RimHeight, TerrainColors Colors);
