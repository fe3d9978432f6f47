namespace Game.Modes.Offroad;

/// <summary>The trees that grow on a level.</summary>
public enum TreeKind { Broadleaf, Pine, Autumn, SnowPine, Cactus, Dead, Palm }
