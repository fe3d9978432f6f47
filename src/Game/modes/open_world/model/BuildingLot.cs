namespace Game.Modes.OpenWorld;

/// <summary>A building's footprint centre and size on the ground, its height and its colours.</summary>
public readonly record struct BuildingLot(Vector2 Centre, Vector2 Size, float Height, Color Wall, Color Trim, District District, bool Gable);
