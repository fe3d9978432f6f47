namespace Game.Modes.OpenWorld;

/// <summary>The character of a city block: how tall, how wide and in which colours its buildings come.</summary>
public enum District { Downtown, OldTown, Harbour, Suburbs, Park, SkatePlaza, Landmark }
