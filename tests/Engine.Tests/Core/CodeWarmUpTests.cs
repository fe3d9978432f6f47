/*
 * Checks that compiling code ahead of its use, on a background thread, leaves static initialisers
 * alone and does not repeat work, and that the physics list covers the right types.
 * WithInitialiser reports through Seen when its initialiser runs, so the first test compiles it
 * twice, reads the flag, and only then uses the type.
 */
using Engine;

namespace Engine.Tests.Core;

public class CodeWarmUpTests
{
    /// <summary>
    /// The flag lives outside WithInitialiser because reading a static field of that type could
    /// itself run the initialiser.
    /// </summary>
    private static class Seen
    {
        public static volatile bool Initialised;
    }

    /// <summary>A type whose static initialiser must only run when the game first uses it, on its thread.</summary>
    private sealed class WithInitialiser
    {
        public static readonly int Value = Mark();
        private static int Mark()
        {
            Seen.Initialised = true;
            return 3;
        }
        public static int Twice() => Value * 2;
        public int Add(int x) => x + Value;
        private Func<int, int> Lambda() => y => y + Value;   // a nested closure type, compiled with its outer type
    }

    [Fact]
    public async Task CompilingATypeRunsNoStaticInitialiserAndEachTypeOnlyOnce()
    {
        int first = await CodeWarmUp.InBackground([typeof(WithInitialiser)]).WaitAsync(TimeSpan.FromSeconds(30));
        // The second request for the same type must find nothing left to compile and give 0.
        int again = await CodeWarmUp.InBackground([typeof(WithInitialiser)]).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.True(first >= 4, $"{first} methods compiled");   // Twice, Add, Lambda, the constructors, the closure
        Assert.Equal(0, again);
        Assert.False(Seen.Initialised, "compiling ran the static initialiser");
        // This first real use reads Value, which runs Mark: 3 * 2 = 6. It has to come after the
        // check that the flag is still false.
        Assert.Equal(6, WithInitialiser.Twice());
        Assert.True(Seen.Initialised);
    }

    [Fact]
    public void PhysicsWarmUpCoversBothSolversAndTheEnginesPhysicsButNotTheRest()
    {
        var types = PhysicsWarmUp.Types().ToHashSet();
        Assert.Contains(typeof(Jitter2.World), types);
        Assert.Contains(typeof(nkast.Aether.Physics2D.Dynamics.World), types);
        Assert.Contains(typeof(PhysicsWorld3D), types);
        Assert.Contains(typeof(WheelCollider), types);
        Assert.Contains(typeof(Rigidbody), types);
        Assert.DoesNotContain(typeof(Transform), types);
        Assert.DoesNotContain(typeof(ClipSynth), types);
    }
}
