namespace Game.Ladder;

/// <summary>A replay read for playing, or why it cannot be played.</summary>
public readonly record struct ReplayLoad(Replay? Replay, string? Problem)
{
    public static ReplayLoad Refused(string why) => new(null, why);
}
