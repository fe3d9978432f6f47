/*
 * Checks 2D queries, trigger and collision callbacks, and body motion, each in its own headless
 * PhysicsScene. A test creates its objects inside the scene's build callback and keeps them in
 * captured locals, which are set by the time the constructor returns. It then advances whole
 * physics steps and reads the world through Physics2D, the bodies or a ContactLog. Cell and Tile
 * supply the board pieces for several tests: cells are triggers lying at z = 1, tiles are
 * kinematic bodies at z = 0.
 */
using Engine;

namespace Engine.Tests.PhysicsTests;

public class Physics2DTests
{
    /// <summary>
    /// The side of 0.9 leaves a gap of 0.1 between cells placed one unit apart, so a cell at x = 0
    /// spans -0.45 to 0.45 and does not touch its neighbour.
    /// </summary>
    private static BoxCollider2D Cell(string name, float x, float y)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, y, 1f);
        var c = go.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(0.9f, 0.9f);
        c.IsTrigger = true;
        return c;
    }

    /// <summary>
    /// The collider keeps its default size and is not a trigger. The kinematic body stays where its
    /// transform is put, so a test moves a tile by assigning Position and then stepping.
    /// </summary>
    private static (GameObject go, Rigidbody2D rb, BoxCollider2D box) Tile(string name, float x, float y)
    {
        var go = new GameObject(name);
        go.Tag = "Tile";
        go.Transform.Position = new Vector3(x, y, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = BodyType2D.Kinematic;
        return (go, rb, box);
    }

    [Fact]
    public void PointQueryPrefersTheTileOverTheCellTriggerBeneathIt()
    {
        BoxCollider2D? cellA = null, cellB = null, star = null;
        GameObject? tile = null;
        using var s = new PhysicsScene(_ =>
        {
            cellA = Cell("boardRect", 0, 0);
            cellB = Cell("boardRect", 1, 0);
            tile = Tile("tile", 0, 0).go;
            var starGo = new GameObject("star", tile.Transform);
            // The star covers 0.1 to 0.3 on both axes, so the query at (0.05, 0) misses it, while
            // (0.2, 0.2) lies inside star, tile and cell at once.
            starGo.Transform.LocalPosition = new Vector3(0.2f, 0.2f, -0.1f);
            star = starGo.AddComponent<BoxCollider2D>();
            star.Size = new Vector2(0.2f, 0.2f);
            star.IsTrigger = true;
        });
        s.Steps(1);
        Assert.Equal("tile", Physics2D.OverlapPoint(new Vector2(0.05f, 0f))!.Name);
        Assert.Equal("tile", Physics2D.OverlapPoint(new Vector2(0.2f, 0.2f))!.Name); // the star lies on the tile, the tile answers
        // Depth alone does not give this order: the star at z = -0.1 is in front of the tile at z
        // = 0, yet comes second. The tile is the one collider of the three that is not a trigger.
        Assert.Equal(new[] { "tile", "star", "boardRect" }, Physics2D.OverlapPointAll(new Vector2(0.2f, 0.2f)).Select(c => c.Name));
        Assert.Same(cellB, Physics2D.OverlapPoint(new Vector2(1f, 0f))); // an empty cell answers for itself
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5f, 5f)));

        // the tile slides into the next cell: now the first cell is empty and the second covered
        tile!.Transform.Position = new Vector3(1, 0, 0);
        s.Steps(1);
        Assert.Same(cellA, Physics2D.OverlapPoint(new Vector2(0f, 0f)));
        Assert.Equal("tile", Physics2D.OverlapPoint(new Vector2(1f, 0f))!.Name);
    }

    [Fact]
    public void ScalingABodysOwnObjectResizesItsCollider()
    {
        GameObject? tile = null;
        using var s = new PhysicsScene(_ => tile = Tile("tile", 0, 0).go);
        s.Steps(1);
        // The point at 0.4 is inside the tile at full scale, but outside once the scale of 0.1
        // shrinks the half width to a tenth. Restoring the scale must bring the hit back, so the
        // collider size has to follow the scale in both directions.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0.4f, 0f)));
        tile!.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
        s.Steps(1);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.4f, 0f)));
        tile.Transform.LocalScale = Vector3.One;
        s.Steps(1);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0.4f, 0f)));
    }

    [Fact]
    public void AmongEqualsTheMostRecentlyEnabledWins()
    {
        BoxCollider2D? first = null, second = null;
        using var s = new PhysicsScene(_ =>
        {
            // Both triggers have the same place, size and depth, which leaves the order of
            // enabling as the only thing that can separate them.
            first = Cell("first", 0, 0);
            second = Cell("second", 0, 0);
        });
        Assert.Same(second, Physics2D.OverlapPoint(Vector2.Zero));
        // Switching the first cell off and on makes it the latest one enabled. No step runs before
        // the next query, so the query must see the change at once.
        first!.Enabled = false;
        first.Enabled = true;
        Assert.Same(first, Physics2D.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void TriggersBetweenKinematicBodiesEnterAndExit()
    {
        // two tiles' openings: small triggers at their facing edges
        ContactLog? left = null, right = null;
        GameObject? mover = null;
        using var s = new PhysicsScene(_ =>
        {
            // Adds a trigger of radius 0.1 as a child of the tile. The child gets no body of its
            // own, and its log records only the contacts of this opening, not those of the tile.
            GameObject Opening(GameObject tile, float dx, out ContactLog log)
            {
                var p = new GameObject("connection_point_1", tile.Transform);
                p.Tag = "connection_point";
                p.Transform.LocalPosition = new Vector3(dx, 0, 0);
                var c = p.AddComponent<CircleCollider2D>();
                c.Radius = 0.1f;
                c.IsTrigger = true;
                log = p.AddComponent<ContactLog>();
                return p;
            }
            var a = Tile("a", 0, 0).go;
            Opening(a, 0.45f, out left);
            mover = Tile("b", 3, 0).go;
            Opening(mover, -0.45f, out right);
        });
        s.Steps(2);
        // The tiles are still three units apart. The count of zero also shows that an opening
        // reports nothing for its own tile, although it overlaps that tile's edge.
        Assert.Equal(0, left!.TriggerEnter2D);
        // The move puts the right opening at x = 1 - 0.45 = 0.55, and the left one is at 0.45.
        // Their distance of 0.1 is less than the radii together, 0.2, so they overlap.
        mover!.Transform.Position = new Vector3(1, 0, 0);
        // Two steps run while the overlap lasts, so the exact lists below also fail if an enter
        // call is repeated on the second step.
        s.Steps(2);
        // each opening now touches the other opening and the edge of the other tile
        Assert.Equal(new[] { "TriggerEnter2D b", "TriggerEnter2D connection_point_1" }, left.Calls); // pairs in registration order
        Assert.Equal(new[] { "TriggerEnter2D a", "TriggerEnter2D connection_point_1" }, right!.Calls);
        mover.Transform.Position = new Vector3(3, 0, 0);
        s.Steps(1);
        Assert.Equal(2, left.TriggerExit2D);
        Assert.Equal(2, right.TriggerExit2D);
    }

    [Fact]
    public void DynamicBodiesFallCollideAndTakeImpulses()
    {
        Rigidbody2D? box = null, floating = null;
        ContactLog? log = null;
        using var s = new PhysicsScene(_ =>
        {
            var ground = new GameObject("floor");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            // The floor is 1 thick and centred at -0.5, which puts its top at y = 0. The crate
            // should therefore come to rest with its centre near 0.5.
            ground.AddComponent<BoxCollider2D>().Size = new Vector2(50, 1);
            var b = new GameObject("crate");
            b.Transform.Position = new Vector3(0, 3, 0);
            b.AddComponent<BoxCollider2D>();
            box = b.AddComponent<Rigidbody2D>();
            log = b.AddComponent<ContactLog>();
            var f = new GameObject("balloon");
            f.Transform.Position = new Vector3(10, 3, 0);
            f.AddComponent<CircleCollider2D>();
            floating = f.AddComponent<Rigidbody2D>();
            floating.GravityScale = 0f;
        });
        s.Seconds(2f);
        Assert.InRange(box!.Position.Y, 0.45f, 0.52f);
        Assert.Equal(box.Position.Y, box.Transform.Position.Y, 4);
        // The crate has been lying on the floor for a good part of the two seconds, yet the
        // contact must count as a single enter.
        Assert.Equal(1, log!.CollisionEnter2D);
        // With a gravity scale of 0 the balloon must still be at its starting height, which leaves
        // it free of outside forces for the impulse checks that follow.
        Assert.Equal(3f, floating!.Position.Y, 3);

        floating.AddForce(new Vector2(2, 0), ForceMode2D.Impulse); // mass 1
        s.Steps(1);
        Assert.Equal(2f, floating.Velocity.X, 3);
        // The same kind of angular impulse is tried twice: it must have no effect while rotation
        // is frozen, and must spin the body once the constraint is lifted.
        floating.Constraints = RigidbodyConstraints2D.FreezeRotation;
        floating.AddTorque(5f, ForceMode2D.Impulse);
        s.Steps(5);
        Assert.Equal(0f, floating.AngularVelocity, 3);
        floating.Constraints = RigidbodyConstraints2D.None;
        floating.AddTorque(0.5f, ForceMode2D.Impulse);
        s.Steps(1);
        Assert.True(floating.AngularVelocity > 10f, "an angular impulse spins it (degrees per second)");

        // The upward impulse lifts the crate off the floor, and ten steps give the contact time to
        // end. The exit is expected once.
        box.AddForce(new Vector2(0, 8), ForceMode2D.Impulse);
        s.Steps(10);
        Assert.Equal(1, log.CollisionExit2D);
    }

    [Fact]
    public void Raycast2DFindsTheNearest()
    {
        using var s = new PhysicsScene(_ =>
        {
            // The far box is created first, so a ray that simply returned the first collider added
            // would fail the test. Both are made solid, since Cell returns triggers.
            Cell("far", 5, 0).IsTrigger = false;
            Cell("near", 2, 0).IsTrigger = false;
        });
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.True(hit);
        Assert.Equal("near", hit.Collider!.Name);
        // The near box is centred at 2 with a half width of 0.45, so its face is 2 - 0.45 = 1.55
        // away. The ray limited to length 1 below therefore stops short of it.
        Assert.Equal(1.55f, hit.Distance, 2);
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 1f));
        Assert.False(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX));
    }
}
