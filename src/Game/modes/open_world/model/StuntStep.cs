/*
 * Sizes one piece of a stunt course.
 */
namespace Game.Modes.OpenWorld;

/// <summary>
/// Length excludes any ramps; StuntCourses.PieceLength adds those from Height.
/// </summary>
public readonly record struct StuntStep(StuntPiece Piece, float Length, float Height = 0f);
