using System.Globalization;
using System.Text;
using Game.Content;

namespace Game.Modes.ParkingJam;

/// <summary>Everything the mode reads from content/parking_jam.</summary>
public sealed record ParkingJamContentSet(LevelDatabase Database, GameConfigurations Configurations);
