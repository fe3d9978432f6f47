namespace Game;

/// <summary>How the dust thrown up by a tyre looks on one surface, and how much of it there is per metre ridden.</summary>
public readonly record struct DustLook(Color Light, Color Dark, float PuffsPerMetre);
