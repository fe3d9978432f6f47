using Engine;

namespace App;

/// <summary>Where the command line meets the engine's UI, window and the game's own settings.</summary>
internal static class GameOptions
{
    public static void Apply(CommandLine cli)
    {
    }

    public static bool Click(Runtime rt, string name) => false;

    public static IEnumerable<string> Panels(Runtime rt) => Array.Empty<string>();

    public static IReadOnlyDictionary<string, string> Texts(Runtime rt) => new Dictionary<string, string>();

    public static IGameWindow OpenWindow(Runtime rt, CommandLine cli, string prefsPath)
        => throw new InvalidOperationException("the window backend is not available yet");
}
