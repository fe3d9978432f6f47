namespace Game.Modes.Offroad;

/// <summary>The riding surface: its width, how much the ground's bumps are smoothed out of it, its steepest grade.</summary>
public readonly record struct TrackData(float Width, float Smoothing, float MaxGrade);
