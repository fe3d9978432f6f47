namespace Game.Modes.Offroad;

/// <summary>The colours of the ground: grass (or sand, or snow) low and high, steep faces, the track, the pit banks.</summary>
public sealed record TerrainColors(Color Low, Color High, Color Steep, Color Track, Color Bank, float? SnowLine, Color Snow);
