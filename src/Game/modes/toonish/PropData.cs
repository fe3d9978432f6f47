namespace Game.Modes.Toonish;

/// <summary>A decoration: a prop at a point, or a balloon drifting from one point to another.</summary>
public sealed record PropData(PropKind Kind, Vector2 At, float Rotation, float Scale, Vector2? To, Color? Tint);
