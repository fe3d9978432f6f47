namespace Game.Modes.Offroad;

/// <summary>One drawn piece of an offroad level's ground: its full mesh, then ever coarser stand-ins, and the camera distances they take over at.</summary>
internal sealed record GroundPiece(Mesh[] Levels, float[] Distances);
