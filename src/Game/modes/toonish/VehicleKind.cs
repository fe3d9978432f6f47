namespace Game.Modes.Toonish;

/// <summary>The vehicle kinds a traffic lane can send.</summary>
public enum VehicleKind { Car, Taxi, Van, Bus, Truck, IceCream }
