namespace Game.Modes.ParkingJam;

/// <summary>What a car stops against after a slide (or stands against when a swipe does nothing).</summary>
public enum LotStop { Nothing, Car, Obstacle }
