namespace Game;

/// <summary>The names of a level grid item's parts, which the menu builds and the menu manager finds by name.</summary>
public static class GridItem
{
    public const string Lock = "Lock";
    public const string Number = "Number";
    public const string Completed = "Completed";
    /// <summary>The rewarded skip button, named after the operation it calls.</summary>
    public const string Skip = "OnTapSkip";
    public const string Caption = "Caption";
    public const string Current = "Current";
}
