namespace Game.Modes.OpenWorld;

/// <summary>A delivery or taxi job: where it starts (the zone tagged <paramref name="Tag"/>, where the parcel or passenger waits) and where it is dropped off.</summary>
public readonly record struct Errand(string Tag, StreetSpot Pick, StreetSpot Drop, string Message);
