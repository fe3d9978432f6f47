namespace Game.Modes.Offroad;

/// <summary>A wooden ramp on the track.</summary>
public enum RampKind
{
    /// <summary>Up, flat top, down again: safe at any speed.</summary>
    Table,
    /// <summary>Up only: the rider takes off at its lip and lands on the track beyond.</summary>
    Kicker,
}
