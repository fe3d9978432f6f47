// Two small modules and a piece of shell, to show what the boundary check catches.

namespace Game.Modes.Alpha
{
    internal sealed class AlphaRider
    {
        // a use inside a method body only
        public int Lap() => new Game.Modes.Beta.BetaTrack().Length;
    }
}

namespace Game.Modes.Beta
{
    internal sealed class BetaTrack
    {
        public int Length = 3;
    }

    internal static class BetaScene
    {
        public const string SceneName = "Beta";
        public static void Build(Scene scene) { }
    }
}

namespace Game.Tests.Architecture
{
    internal sealed class ShellFixture
    {
        // through the entry: allowed
        private readonly Action<Scene> open = Game.Modes.Beta.BetaScene.Build;
        // past the entry: caught
        public Game.Modes.Beta.BetaTrack? Peek { get; set; }
        public Action<Scene> Open => open;
    }
}
