/*
 * Numbers the price tiers 0 to 2 for use as offsets.
 */
namespace Game;

internal enum AdTier { High, Medium, Low }
