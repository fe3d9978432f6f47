/*
 * Names three modes; a field left unset reads as DoNothing.
 */
namespace Game;

public enum RecordingState { DoNothing = 0, Record = 1, Playback = 2 }
