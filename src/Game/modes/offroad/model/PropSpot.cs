namespace Game.Modes.Offroad;

/// <summary>A prop placed on the ground: a tree or a rock, with its size and a random turn.</summary>
public readonly record struct PropSpot(Vector3 Position, float Size, float Heading, int Variant);
