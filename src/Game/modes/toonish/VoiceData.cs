namespace Game.Modes.Toonish;

/// <summary>A trigger along the path that makes the passenger wave and call out.</summary>
public sealed record VoiceData(float At, PassengerVoice Voice);
