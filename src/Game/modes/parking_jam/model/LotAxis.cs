namespace Game.Modes.ParkingJam;

/// <summary>Which grid axis a car or obstacle lies along.</summary>
public enum LotAxis { Z, X }
