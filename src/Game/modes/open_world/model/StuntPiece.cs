namespace Game.Modes.OpenWorld;

/// <summary>One piece of a stunt course, laid along the course's centre line.</summary>
public enum StuntPiece
{
    /// <summary>Flat run of <c>Length</c>.</summary>
    Flat,
    /// <summary>Up a ramp to <c>Height</c>, a flat top of <c>Length</c>, down a ramp.</summary>
    Table,
    /// <summary>A kicker up to <c>Height</c>, a gap of <c>Length</c>, a long landing ramp down.</summary>
    Gap,
    /// <summary>A row of small humps, <c>Length</c> long.</summary>
    Rollers,
    /// <summary>Up to a deck at <c>Height</c>, along it for <c>Length</c>, then a drop ramp.</summary>
    Deck,
}
