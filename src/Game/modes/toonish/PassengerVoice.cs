namespace Game.Modes.Toonish;

/// <summary>The voice a passenger calls out with.</summary>
public enum PassengerVoice { Female, Male }
