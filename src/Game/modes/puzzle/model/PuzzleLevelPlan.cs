namespace Game.Modes.Puzzle;

/// <summary>How one level of the ladder is made: its board, its pieces and the par it must land in.</summary>
internal sealed record PuzzleLevelPlan(
    int Columns, int Rows, int Empties, int TrackLength,
    int FixedTrack, int FixedDecoys, int Solids, int TurnOnly, int TurnAndSlide,
    int ParMin, int ParMax);
