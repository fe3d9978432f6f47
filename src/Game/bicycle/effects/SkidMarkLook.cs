namespace Game;

/// <summary>How a skid mark looks on one surface: its colour (alpha is how strongly it shows) and its width in metres.</summary>
public readonly record struct SkidMarkLook(Color Color, float Width);
