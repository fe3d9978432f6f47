namespace Game.Modes.Toonish;

/// <summary>The colours of one level look.</summary>
internal sealed record ToonLook(
    Color Ground, Color GroundStripe, Color Path, Color PathEdge, Color SkyTop, Color Horizon, Color Ambient,
    Color[] Canopies, PropKind TreeKind, Color[] Walls, Color[] Roofs);
