/*
 * Exercises the static Physics queries (rays, sphere casts, overlaps) and the LayerMask name
 * table. Apart from the layer test, each test calls Row, which builds three walls through Wall
 * inside a PhysicsScene and hands back the colliders; the using declaration disposes the scene
 * when the test ends. No test steps the simulation, so colliders must be visible to queries as
 * soon as the scene is constructed. Expected distances follow from the geometry: centres at x = 3,
 * 6 and 9 with a depth of 1 put the front faces at 2.5, 5.5 and 8.5.
 */
using Engine;

namespace Engine.Tests.PhysicsTests;

public class QueryTests
{
    /// <summary>Three boxes on the +x axis at 3, 6 and 9; the middle one a trigger, the last on layer 8.</summary>
    private static PhysicsScene Row(out BoxCollider near, out BoxCollider trigger, out BoxCollider far)
    {
        // A lambda cannot capture out parameters, so the callback fills these locals and they are
        // copied out afterwards. That works because the callback has run by the time the
        // constructor returns.
        BoxCollider? a = null, b = null, c = null;
        var s = new PhysicsScene(_ =>
        {
            a = Wall("near", 3f);
            b = Wall("trigger", 6f);
            b.IsTrigger = true;
            c = Wall("far", 9f);
            c.GameObject.Layer = 8;
        });
        near = a!; trigger = b!; far = c!;
        return s;
    }

    /// <summary>
    /// The wall reaches half a unit each way along x and one unit each way along y and z. It gets
    /// no Rigidbody, which is why a hit on it reports none.
    /// </summary>
    private static BoxCollider Wall(string name, float x)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(1, 2, 2);
        return c;
    }

    [Fact]
    public void RaycastHitsTheNearestColliderWithPointNormalAndDistance()
    {
        using var s = Row(out var near, out _, out _);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(2.5f, 0, 0), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f);
        Assert.Null(hit.Rigidbody);
        Assert.Same(near.Transform, hit.Transform);
        // from the other side the normal faces the other way
        Assert.True(Physics.Raycast(new Vector3(4.5f, 0, 0), -Vector3.UnitX, out hit));
        // The origin x = 4.5 lies between the back of the near wall (3.5) and the front of the
        // trigger (5.5), so the ray going back meets the near wall first.
        Assert.Same(near, hit.Collider);
        Assert.True(hit.Normal.X > 0.99f);
    }

    /// <summary>
    /// A null name means that no hit is expected. The first two distances, 2 and 2.6, bracket the
    /// near face at 2.5; the mask 1 &lt;&lt; 8 leaves only the far wall; the last mask has every
    /// bit set.
    /// </summary>
    public static TheoryData<string, float, int, QueryTriggerInteraction, string?> Cases => new()
    {
        // what the ray from the origin along +x reports, by distance, mask and trigger rule
        { "too short", 2f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, null },
        { "just reaches", 2.6f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "near" },
        { "default layer masked out", 100f, 1 << 8, QueryTriggerInteraction.UseGlobal, "far" },
        { "triggers included by default", 100f, ~(1 << 0) | (1 << 0), QueryTriggerInteraction.UseGlobal, "near" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RaycastHonoursDistanceMaskAndTriggers(string what, float distance, int mask, QueryTriggerInteraction q, string? expected)
    {
        using var s = Row(out _, out _, out _);
        bool found = Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, distance, mask, q);
        Assert.True(found == (expected is not null), what);
        // The hit is read only when one is expected, since a miss has no collider to name.
        if (expected is not null) Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void TriggersCountOnlyWhenAsked()
    {
        using var s = Row(out var near, out var trigger, out _);
        // With the near wall disabled, the trigger at 5.5 is the first candidate, so the trigger
        // rule alone decides between it and the far wall.
        near.Enabled = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.Collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("far", hit.Collider.Name);
        // The next call passes no trigger argument, so this static flag decides.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("far", hit.Collider.Name);
        // the "Ignore Raycast" layer is outside the default mask
        hit.Collider.GameObject.Layer = LayerMask.NameToLayer("Ignore Raycast");
        // Nothing is left to hit: near is disabled, the trigger is ignored through the flag, and
        // far has just left the default mask.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f));
    }

    [Fact]
    public void RaycastAllReturnsEveryColliderNearestFirst()
    {
        using var s = Row(out _, out _, out _);
        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "near", "trigger", "far" }, hits.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        // A reach of 7 takes in the faces at 2.5 and 5.5 but not the one at 8.5.
        Assert.Equal(2, Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 7f, Physics.AllLayers, QueryTriggerInteraction.Collide).Length);
    }

    [Fact]
    public void SphereCastStopsWhereTheSphereTouches()
    {
        using var s = Row(out var near, out _, out _);
        // passes beside the walls' 2 m height unless its radius reaches them
        Assert.True(Physics.SphereCast(new Vector3(0, 0, 0), 0.5f, Vector3.UnitX, out var hit, 100f));
        Assert.Same(near, hit.Collider);
        Assert.Equal(2.0f, hit.Distance, 2); // the sphere's centre stops half a unit before the face
        Assert.Equal(2.5f, hit.Point.X, 2);
        // The walls end at y = 1. A sphere of radius 0.5 centred at 2.0 has its lowest point at
        // 1.5 and clears them; centred at 1.4 it reaches down to 0.9 and touches.
        Assert.False(Physics.SphereCast(new Vector3(0, 2.0f, 0), 0.5f, Vector3.UnitX, out _, 100f), "passes over the walls");
        Assert.True(Physics.SphereCast(new Vector3(0, 1.4f, 0), 0.5f, Vector3.UnitX, out _, 100f), "clips the top edge");
    }

    [Fact]
    public void OverlapSphereAndBoxFindTheCollidersInside()
    {
        using var s = Row(out var near, out var trigger, out var far);
        // The sphere reaches x = 2.6, just past the face at 2.5; with radius 0.4 it ends at 2.4
        // and finds nothing.
        Assert.Equal(new[] { near }, Physics.OverlapSphere(new Vector3(2, 0, 0), 0.6f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(2, 0, 0), 0.4f));
        // The second vector holds half extents: 3.2 each way from x = 6 spans 2.8 to 9.2 and
        // enters all three walls. Read as a full size, it would span 4.4 to 7.6 and find only the
        // trigger.
        Assert.Equal(new Collider[] { near, trigger, far }, Physics.OverlapBox(new Vector3(6, 0, 0), new Vector3(3.2f, 0.5f, 0.5f)));
        Assert.Equal(new Collider[] { far }, Physics.OverlapBox(new Vector3(6, 0, 0), new Vector3(3.2f, 0.5f, 0.5f), Quaternion.Identity, 1 << 8));
        Assert.Equal(new Collider[] { near, far }, Physics.OverlapBox(new Vector3(6, 0, 0), new Vector3(3.2f, 0.5f, 0.5f), Quaternion.Identity, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        // a box turned 90 degrees about y reaches along z instead of x
        Assert.Empty(Physics.OverlapBox(new Vector3(6, 0, 2.5f), new Vector3(3f, 0.2f, 0.2f), Quaternion.Identity));
        // The walls end at z = 1. Unturned, the box reaches only down to z = 2.3; turned, its long
        // half extent of 3 runs along z to -0.5, while x stays within 5.8 to 6.2.
        Assert.Equal(new Collider[] { trigger }, Physics.OverlapBox(new Vector3(6, 0, 2.5f), new Vector3(3f, 0.2f, 0.2f), Quat.Euler(0, 90, 0)));
    }

    [Fact]
    public void LayerNamesAndMasks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(4, LayerMask.NameToLayer("Water"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("no such layer"));
        int cars = LayerMask.Define("QueryTestCars");
        Assert.InRange(cars, 8, 31);
        // Defining a name again must return the same layer, not use up another.
        Assert.Equal(cars, LayerMask.Define("QueryTestCars"));
        // An unknown name must add no bit. Shifting by its index of -1 would set bit 31, because
        // C# uses only the low five bits of the count.
        Assert.Equal((1 << cars) | (1 << 4), LayerMask.GetMask("QueryTestCars", "Water", "unknown"));
        Assert.Equal("QueryTestCars", LayerMask.LayerToName(cars));
        LayerMask m = 1 << cars;
        Assert.True(m.Contains(cars));
    }
}
