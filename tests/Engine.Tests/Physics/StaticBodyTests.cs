/*
 * Checks that the static bodies of a terrain and a wall are inactive after two steps, yet still
 * hold up a falling ball and stop a rolling one. One scene serves all three checks in turn.
 */
using Engine;

namespace Engine.Tests.PhysicsTests;

public class StaticBodyTests
{
    [Fact]
    public void StaticBodiesSleepFromCreationAndStillCarryWhatLandsOnThem()
    {
        TerrainCollider? terrain = null;
        BoxCollider? wall = null;
        Rigidbody? ball = null;
        using var s = new PhysicsScene(_ =>
        {
            var t = new GameObject("terrain");
            // With 41 samples a side, one unit apart, the terrain spans 40 units; this offset puts
            // its middle, local (20, 20), under the ball.
            t.Transform.Position = new Vector3(-20, 0, -20);
            terrain = t.AddComponent<TerrainCollider>();
            var h = new float[41 * 41];
            for (int i = 0; i < h.Length; i++) h[i] = 0.2f * MathF.Sin(i % 41 * 0.3f);
            terrain.SetHeights(h, 41, Vector2.One);
            var w = new GameObject("wall");
            w.Transform.Position = new Vector3(3, 1, 0);
            wall = w.AddComponent<BoxCollider>();
            wall.Size = new Vector3(0.5f, 2f, 4f);
            var b = new GameObject("ball");
            b.Transform.Position = new Vector3(0, 2, 0);
            b.AddComponent<SphereCollider>().Radius = 0.3f;
            ball = b.AddComponent<Rigidbody>();
        });
        // the solver applies a sleep request at the start of the step after the one that created the body
        s.Steps(2);
        Assert.False(terrain!.staticBody!.IsActive, "a terrain left awake costs every step its overlaps with each triangle");
        Assert.False(wall!.staticBody!.IsActive);

        s.Seconds(2f);
        float ground = terrain.SampleHeight(20, 20);
        Assert.InRange(ball!.Transform.Position.Y, ground + 0.2f, ground + 0.45f);

        // rolled into the wall, the ball stops at it
        ball.Velocity = new Vector3(4, 0, 0);
        s.Seconds(1.5f);
        // The wall's face is at x = 2.75, so a ball of radius 0.3 should stop near 2.45; the limit
        // of 2.5 leaves 0.05 of slack.
        Assert.True(ball.Transform.Position.X < 3f - 0.25f - 0.25f, $"the ball went through the sleeping wall (x = {ball.Transform.Position.X})");
    }
}
