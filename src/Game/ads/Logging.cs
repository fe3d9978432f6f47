namespace Game;

/// <summary>Console lines of the ad code.</summary>
public static class Logging
{
    public static void Log(string message) => Debug.Log(message);
}
