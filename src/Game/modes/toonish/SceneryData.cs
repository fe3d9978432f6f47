namespace Game.Modes.Toonish;

/// <summary>How many trees and houses the scenery generator scatters beside the roads, and its seed.</summary>
public sealed record SceneryData(int Seed, int Trees, int Houses, int Flowers);
