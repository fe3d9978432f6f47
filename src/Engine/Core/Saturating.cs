namespace Engine;

/// <summary>
/// Adding to a balance or a counter that is kept as an int: the sum stops at the int range instead of
/// wrapping round, so a rich player never finds a negative balance.
/// </summary>
public static class Saturating
{
    public static int Add(int value, int amount)
    {
        long sum = (long)value + amount;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
