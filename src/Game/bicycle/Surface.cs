namespace Game;

/// <summary>What a tyre rolls on.</summary>
public enum Surface { Asphalt, Concrete, Wood, Dirt, Gravel, Grass, Sand, Mud, Hardpack }
