/*
 * Checks how a SplineMover carries its object along a SplinePath: speed, pausing, stopping,
 * looping, offsets, start settings and stepping with physics. Street and Walker build the shared
 * scene, a straight road of 10 units and a mover set to follow it, so a travelled distance can be
 * read directly as the x coordinate. Most tests call StartMove, advance the runtime by frames of
 * 1/60 s and compare the position with speed times time. The exception is the copied mover, which
 * starts by itself and finds its path by name.
 */
using static Engine.Tests.Motion.Headless;

namespace Engine.Tests.Motion;

public class SplineMoverTests
{
    /// <summary>A straight 10-unit path along +x, registered as "Street".</summary>
    private static SplinePath Street()
    {
        var go = new GameObject("Street");
        var path = go.AddComponent<SplinePath>();
        // The road object stays at the origin, so these points are the same in local and world
        // space.
        path.Points = new List<Vector3> { new(0, 0, 0), new(5, 0, 0), new(10, 0, 0) };
        return path;
    }

    private static SplineMover Walker(SplinePath? path, float speed = 2f)
    {
        var mover = new GameObject("walker").AddComponent<SplineMover>();
        mover.Path = path;
        mover.Speed = speed;
        return mover;
    }

    [Fact]
    public void AMoveRunsToTheEndAtItsSpeedThenRaisesTheReachedFlagOnce()
    {
        using var rt = NewRuntime();
        var mover = Walker(Street());
        int arrivals = 0;
        mover.OnReachedEnd += _ => arrivals++;
        mover.StartMove();
        Assert.True(mover.HasMove && mover.IsPlaying && !mover.IsComplete);
        Assert.Equal(Vector3.Zero, mover.Transform.Position);

        // 60 frames are 1 s, so speed 2 covers 2 of the 10 units and Progress is 0.2. The 240
        // frames further down bring the total to 5 s, exactly the end.
        rt.Frames(60);
        AssertNear(new Vector3(2, 0, 0), mover.Transform.Position, 1e-3f);
        Assert.Equal(0.2f, mover.Progress, 3);
        AssertNear(Quat.LookRotation(Vector3.UnitX), mover.Transform.Rotation);
        Assert.False(mover.ReachedCheck);

        rt.Frames(240);
        Assert.Equal(new Vector3(10, 0, 0), mover.Transform.Position);
        Assert.True(mover.ReachedCheck && mover.ReachedEnd);
        // A finished move still counts as held: HasMove stays true until Stop, while IsPlaying
        // turns false.
        Assert.True(mover.IsComplete && mover.HasMove && !mover.IsPlaying);
        Assert.Equal(1, arrivals);

        // ReachedEnd reads false once ReachedCheck is cleared, and the mover resting at the end
        // must not raise the flag or the event again.
        mover.ReachedCheck = false; // the game reads and clears it
        rt.Frames(30);
        Assert.False(mover.ReachedEnd);
        Assert.Equal(1, arrivals);
        Assert.Equal(new Vector3(10, 0, 0), mover.Transform.Position);
    }

    [Fact]
    public void PauseHoldsResumeCarriesOnAndSpeedChangesTakeEffect()
    {
        using var rt = NewRuntime();
        var mover = Walker(Street(), 0.01f);
        // a rider that stands at the start until the ride button is held
        mover.StartMove();
        mover.Pause();
        mover.ChangeSpeed(0f);
        rt.Frames(30);
        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        Assert.True(mover.HasMove && !mover.IsComplete && !mover.IsPlaying && mover.IsPaused);

        mover.Resume();
        // Half a second at speed 6 gives 3 units. The 0.5 s spent paused adds nothing.
        mover.ChangeSpeed(6f);
        rt.Frames(30);
        AssertNear(new Vector3(3, 0, 0), mover.Transform.Position, 1e-3f);
        mover.ChangeSpeed(0f);
        rt.Frames(30);
        AssertNear(new Vector3(3, 0, 0), mover.Transform.Position, 1e-3f);
        // Speed 0 is not a pause: the mover stands still yet still reports that it is playing.
        Assert.True(mover.IsPlaying);

        mover.ChangeSpeed(2f);
        // Stop drops the move without sending the object back to the start, so even with a speed
        // of 2 set it stays at x = 3.
        mover.Stop();
        rt.Frames(30);
        AssertNear(new Vector3(3, 0, 0), mover.Transform.Position, 1e-3f); // stopped where it was
        Assert.False(mover.HasMove || mover.IsPlaying);
    }

    [Fact]
    public void DisablingTheMoverFreezesTheMoveAndEnablingItCarriesOn()
    {
        using var rt = NewRuntime();
        var mover = Walker(Street(), 3f);
        mover.StartMove();
        rt.Frames(20);
        // The 60 disabled frames would have added 3 units at this speed. The move resumes from x =
        // 1, so 20 more frames reach 2.
        mover.Enabled = false;
        rt.Frames(60);
        AssertNear(new Vector3(1, 0, 0), mover.Transform.Position, 1e-3f);
        mover.Enabled = true;
        rt.Frames(20);
        AssertNear(new Vector3(2, 0, 0), mover.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// At speed 2, 7 s make 14 units: Loop wraps to 14 - 10 = 4, while PingPong turns at 10 and
    /// comes back to 6, facing -x. 12 s make 24 units, so PingPong has turned at both ends and
    /// stands at 4, going forward again.
    /// </summary>
    [Theory]
    [InlineData(SplineLoopMode.Loop, 7.0, 4f, 1)]
    [InlineData(SplineLoopMode.PingPong, 7.0, 6f, -1)]
    [InlineData(SplineLoopMode.PingPong, 12.0, 4f, 1)]
    public void LoopingMovesWrapOrTurnBack(SplineLoopMode mode, double seconds, float expectedX, int direction)
    {
        using var rt = NewRuntime();
        var mover = Walker(Street(), 2f);
        mover.Loop = mode;
        int arrivals = 0;
        mover.OnReachedEnd += _ => arrivals++;
        mover.StartMove();
        rt.Frames((int)Math.Round(seconds * 60));
        Assert.Equal(expectedX, mover.Transform.Position.X, 2);
        Assert.Equal(direction, mover.Direction);
        Assert.True(mover.IsPlaying);
        // One arrival per 10 units travelled: 14 units give 1 and 24 give 2. In PingPong, getting
        // back to the start therefore counts as an arrival too.
        Assert.Equal((int)(seconds * 2 / 10), arrivals);
        var facing = direction > 0 ? Vector3.UnitX : -Vector3.UnitX;
        AssertNear(facing, mover.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void StartPointOffsetAndFacingFollowTheSettings()
    {
        using var rt = NewRuntime();
        var mover = Walker(Street(), 1f);
        mover.StartPoint = 1;
        mover.StartDistance = 1f;
        mover.Offset = new Vector3(1, 0.5f, 0); // one to the right of travel, half up
        // StartMove places the object at once, with no frame needed. Point 1 lies at 5 units and
        // StartDistance adds 1, so x is 6.
        mover.StartMove();
        // travelling +x with up +y, right of travel is -z
        AssertNear(new Vector3(6, 0.5f, -1), mover.Transform.Position, 1e-3f);

        var still = Walker(Street(), 1f);
        still.OrientToPath = false;
        still.Transform.Rotation = Quat.Euler(0, 45, 0);
        still.StartMove();
        rt.Frames(10);
        AssertNear(Quat.Euler(0, 45, 0), still.Transform.Rotation);
    }

    [Fact]
    public void ACopyGivenAPathByNameStartsByItselfOnItsFirstFrame()
    {
        using var rt = NewRuntime();
        // The returned path is not kept, because the mover has to find it through its object name.
        Street();
        var template = rt.Scenes.BuildTemplate(() =>
        {
            var car = new GameObject("car");
            car.AddComponent<SplineMover>().PlayOnStart = true;
            return car;
        });
        var copy = EngineObject.Instantiate(template, new Vector3(50, 0, 0), Quaternion.Identity);
        var mover = copy.GetComponent<SplineMover>()!;
        // The settings are made after the copy exists but before its first frame, which is when
        // PlayOnStart looks up the path. The mover then leaves the spawn point at x = 50 for the
        // start of the road, and 10 frames at speed 6 cover 1 unit.
        mover.PathName = "Street";
        mover.Speed = 6f;
        rt.Frames(10);
        AssertNear(new Vector3(1, 0, 0), copy.Transform.Position, 1e-3f);

        var lost = EngineObject.Instantiate(template).GetComponent<SplineMover>()!;
        lost.PathName = "No such street";
        rt.Frames(10); // no path: it just stands
        Assert.False(lost.HasMove);
        Assert.Null(lost.Path);
    }

    [Fact]
    public void FixedStepMoversAdvanceOncePerPhysicsStep()
    {
        using var rt = NewRuntime();
        var mover = Walker(Street(), 1f);
        mover.UseFixedUpdate = true;
        mover.StartMove();
        // 0.15 / 0.02 is 7.5, and only whole steps move the object, so the distance is 7 * 0.02 =
        // 0.14 at speed 1.
        rt.Frames(3, 0.05); // 0.15 s of game time at the 0.02 s step: seven steps
        Assert.Equal(7 * 0.02f, mover.Distance, 4);
    }
}
