namespace Game.Modes.Toonish;

/// <summary>The passenger waiting at the stop.</summary>
public sealed record PassengerData(PassengerVoice Voice, string Look, Color Shirt);
