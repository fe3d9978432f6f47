/*
 * Plays tiny parking lots in the real scene with a simulated pointer and checks where cars stop,
 * wait, knock and leave. Most tests describe a level with the fixture's helpers and hand it to
 * Lot, which writes it to a temporary folder, points the static content folder at it and starts
 * play. They then swipe a car and step frames until a condition holds or time runs out. That
 * folder and the game's win flag are static, so the tests share a collection and do not run side
 * by side. Row 0 is the far, high-z edge of a lot.
 */
using Game.Modes.ParkingJam;
using static Game.Tests.ParkingJam.ContentFixture;

namespace Game.Tests.ParkingJam;

/// <summary>Cars on small lots of the tests' own, driven by the real pointer.</summary>
[Collection(ParkingJamSceneCollection.Name)]
public sealed class CarTests
{
    /// <summary>A scene playing the first of <paramref name="levels"/>.</summary>
    private static (ParkingJamRig rig, ContentFixture content) Lot(params string[] levels)
    {
        // On success the caller owns both results. Callers nest the rig inside the content, so the
        // scene is disposed before its folder is deleted.
        var content = new ContentFixture(levels);
        // The folder is static and has to be set before the rig is built, or the scene would start
        // on whatever content was selected before.
        ParkingJamContent.Folder = content.Folder;
        try
        {
            var rig = new ParkingJamRig();
            rig.Play();
            return (rig, content);
        }
        catch
        {
            // After a failed start the caller gets nothing to dispose, so the static folder is
            // reset and the temporary one deleted here. Otherwise later tests would read this lot.
            ParkingJamContent.ResetFolder();
            content.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Counts the one-shot sounds recorded so far whose source ends with the given name. The count
    /// runs from the start of the rig, so tests take a baseline and compare against it.
    /// </summary>
    private static int AudioCount(ParkingJamRig rig, string source)
        => ((NullAudioBackend)rig.R.Audio).Events.Count(e => e.Source.EndsWith(source, StringComparison.Ordinal) && e.Kind == AudioEventKind.OneShot);

    [Fact]
    public void ASwipeAcrossACarsAxisDrivesItAlongThePositiveAxis()
    {
        // a car facing down the lot, swiped exactly sideways: no component along its axis
        var (rig, content) = Lot(Level(7, 7, Car(3, 3, 180)));
        using (content)
        using (rig)
        {
            var car = rig.Car(0);
            var start = rig.CarOnScreen(car);
            rig.Press(start);
            // The drag is 80 pixels along screen x with no vertical part, so the swipe gives the
            // car no sign to choose between forwards and backwards.
            rig.MoveTo(start + new Vector2(80f, 0f));
            rig.Release();
            Assert.True(car.isMoving);
            Assert.Equal(Vector3.UnitZ, car.movementDirection);
            // The car faces down the lot at 180 degrees while +z points up it, so driving along +z
            // means reversing.
            Assert.True(car.isMovingBackwards);
            rig.Until(() => car.IsFinishing, 2, "the car to reach the road");
            Assert.Equal(rig.Level.environment!.topRoad, car.Road);
        }
    }

    [Fact]
    public void ABumpParksTheCarNextToWhatItHitAndShakesTheOther()
    {
        // the mover faces down the lot and backs up into a parked car in the same column
        var (rig, content) = Lot(Level(5, 9, Car(2, 1, 0) + "," + Car(2, 7, 180)));
        using (content)
        using (rig)
        {
            // Car indices follow the order of the level's list: 0 is the car anchored in row 1,
            // which covers rows 1 and 2, and 1 is the one anchored in row 7.
            var parked = rig.Car(0);
            var mover = rig.Car(1);
            int horns = AudioCount(rig, "shortHornSound");
            rig.Swipe(mover, rig.ScreenDirection(mover, SwipeDirection.Top));
            Assert.True(mover.isMovingBackwards);
            rig.Until(() => mover.isCollisionMovement, 2, "the bump");
            Assert.True(parked.IsTilting);
            Assert.InRange(mover.ShownEmoji, 0, 3);
            Assert.Equal(horns + 1, AudioCount(rig, "shortHornSound"));
            Assert.True(mover.hitParticle!.Transform.LocalPosition.Z < 0f, "the dust flies from the car's back when it reverses");
            rig.Until(() => !mover.isCollisionMovement && !parked.IsTilting, 2, "the knock and the shake to end");
            // parked on the grid, its front row right behind the other car's back row (rows 3 and 4)
            var (expected, _, _) = LevelGrid.Place(new Vector2Int(1, 2), new Vector2Int(2, 4), 180, 9);
            Assert.Equal(expected, mover.Position);
            Assert.False(mover.isMoving);
            // The body's resting local rotation is a yaw of 90 degrees, so this shows that the
            // shake left no tilt behind.
            Assert.Equal(new Vector3(0f, 90f, 0f), MovableController.NormalizedEuler(parked.collidablePart!.LocalEulerAngles));
        }
    }

    [Fact]
    public void HittingACarThatStillShakesStopsButDoesNotShakeItAgain()
    {
        // Just one free row, row 3, separates the cars, so the bump comes while the first shake is
        // still running. The check on IsTilting after the bump confirms that timing.
        var (rig, content) = Lot(Level(5, 9, Car(2, 1, 0) + "," + Car(2, 4, 0)));
        using (content)
        using (rig)
        {
            var parked = rig.Car(0);
            var mover = rig.Car(1);
            // something else just knocked the parked car
            parked.Collide(Vector3.UnitX);
            // The expected end is taken right after the knock, before the swipe uses up any game
            // time.
            float shakeEnds = rig.R.Time.GameTime + 0.38f;
            rig.Swipe(mover, rig.ScreenDirection(mover, SwipeDirection.Top));
            rig.Until(() => mover.isCollisionMovement, 1, "the bump");
            Assert.True(parked.IsTilting);
            rig.Until(() => !mover.isMoving && !mover.isCollisionMovement, 1, "the mover to stop");
            // the first shake runs out on time: the bump did not start another
            rig.Until(() => rig.R.Time.GameTime > shakeEnds + 0.05f, 1, "the first shake's end");
            Assert.False(parked.IsTilting);
            var (expected, _, _) = LevelGrid.Place(new Vector2Int(1, 2), new Vector2Int(2, 3), 0, 9);
            Assert.Equal(expected, mover.Position);
        }
    }

    [Fact]
    public void ASecondCarLeavingByTheSameRoadWaitsAndHonks()
    {
        // two cars in the top row drive out onto the top road; traffic there runs right
        var (rig, content) = Lot(Level(7, 6, Car(1, 0, 0) + "," + Car(4, 0, 0)));
        using (content)
        using (rig)
        {
            var upstream = rig.Car(0);
            var downstream = rig.Car(1);
            rig.Swipe(upstream, rig.ScreenDirection(upstream, SwipeDirection.Top));
            // The baseline is taken after the first car's swipe, so a sound from that swipe cannot
            // pass for the waiting car's horn.
            int horns = AudioCount(rig, "shortHornSound");
            rig.Swipe(downstream, rig.ScreenDirection(downstream, SwipeDirection.Top));
            rig.Until(() => downstream.IsWaitingForOtherCarToPass, 2, "the second car to wait");
            Assert.False(upstream.IsWaitingForOtherCarToPass);
            var waitingAt = downstream.Position;
            // it inches forward and honks, and stays where it is
            var rest = downstream.collidablePart!.LocalPosition;
            bool nudged = false;
            // The nudge is a brief movement out and back, so it is sampled after every frame and
            // remembered, rather than looked for once at the end.
            for (int i = 0; i < 20; i++)
            {
                rig.Frames(1);
                nudged |= downstream.collidablePart.LocalPosition.Z > rest.Z + 0.1f;
            }
            Assert.True(nudged, "the waiting car did not nudge forward");
            rig.Until(() => AudioCount(rig, "shortHornSound") > horns, 1, "the waiting car's horn");
            Assert.Equal(waitingAt, downstream.Position);
            Assert.Equal(0, downstream.finishSnap.stage);
            // Stage 0 is held for as long as the car waits. Reaching stage 1 shows that it has
            // really begun its way out and has not merely dropped the waiting flag.
            rig.Until(() => !downstream.IsWaitingForOtherCarToPass && downstream.finishSnap.stage >= 1, 5, "the road to clear");
            rig.Until(() => GameController.WinStage, 8, "both cars to leave");
        }
    }

    [Fact]
    public void ACarWaitsAtAClosedGateDrivesThroughWhenItOpensAndTheGateNeverClosesOntoIt()
    {
        // a gate in the car's lane, the road beyond it
        var (rig, content) = Lot(Level(5, 6, Car(2, 3, 0), Obstacle("gate", 2, 1)));
        using (content)
        using (rig)
        {
            var car = rig.Car(0);
            // Single also checks the setup: it throws unless exactly one obstacle on the lot
            // moves.
            var gate = rig.Spawner.Obstacles.Single(o => o.isMoving);
            // The swipe has to come while the gate is shut, or the car could drive straight
            // through and the waiting would go untested.
            rig.Until(() => gate.IsBlocking, 6, "the gate to close");
            rig.Swipe(car, rig.ScreenDirection(car, SwipeDirection.Top));
            // The board settles the move at the moment of the swipe, while the visible car still
            // has to wait. The two are out of step until the car has left.
            Assert.True(rig.Level.Lot!.Board.IsGone(0), "the board lets the car through the gate");
            rig.Seconds(0.5);
            // it waits with its front at the gate's edge (its centre one cell short of z = 4), engine running
            Assert.True(gate.IsBlocking);
            Assert.True(car.isMoving && !car.IsFinishing);
            // The gate in row 1 of 6 fills z from 4 to 5. A two-cell car with its front at 4 has
            // its centre at 3, and the range leaves a little slack around that.
            Assert.InRange(car.Position.Z, 2.9f, 3.06f);
            Assert.False(LevelController_Pg.Overlap(gate.GroundRect(), car.GroundRect(car.Position)));
            bool closedOnIt = false;
            // Watches for at most 8 × 60 frames and ends early once the car is on its way out or
            // gone. An overlap might last a single frame, so it is checked after each one.
            for (int i = 0; i < 8 * 60 && car.GameObject.ActiveSelf && !car.IsFinishing; i++)
            {
                rig.Frames(1);
                closedOnIt |= gate.IsBlocking && LevelController_Pg.Overlap(gate.GroundRect(), car.GroundRect(car.Position));
            }
            Assert.True(car.IsFinishing || !car.GameObject.ActiveSelf, "the car did not get through the gate");
            Assert.False(closedOnIt, "the gate closed onto the car");
            rig.Until(() => GameController.WinStage, 8, "the car to leave");
        }
    }

    [Fact]
    public void TwoCarsCrossingOnTheirWayOutNeverDriveThroughEachOther()
    {
        // car 0 leaves right along row 3; car 1, just below row 3 in column 5, leaves up across it
        var (rig, content) = Lot(Level(7, 7, Car(1, 3, 90) + "," + Car(5, 4, 0)));
        using (content)
        using (rig)
        {
            var across = rig.Car(0);
            var up = rig.Car(1);
            rig.Swipe(across, rig.ScreenDirection(across, SwipeDirection.Right));
            rig.Swipe(up, rig.ScreenDirection(up, SwipeDirection.Top));
            // Both cars are already off the board although neither has left the screen, so keeping
            // them apart from here on is up to their driving.
            Assert.True(rig.Level.Lot!.IsClear);
            bool waited = false;
            for (int i = 0; i < 120; i++)
            {
                rig.Frames(1);
                // A car that has been switched off has left, and its last rectangle no longer
                // means anything.
                if (!across.GameObject.ActiveSelf || !up.GameObject.ActiveSelf) break;
                Assert.False(LevelController_Pg.Overlap(across.GroundRect(across.Position), up.GroundRect(up.Position)), $"frame {i}: the cars overlap at {across.Position} and {up.Position}");
                // Standing at speed 0 while still under way is the sign of giving way. Without
                // this check the test would also pass if the cars simply missed each other.
                waited |= across.isMoving && !across.IsFinishing && across.speed == 0f;
            }
            Assert.True(waited, "the first car never had to wait for the second");
            rig.Until(() => GameController.WinStage, 10, "both cars to leave");
        }
    }

    [Fact]
    public void ASwipeThatWouldParkACarInAGateDoesNothingButKnock()
    {
        // a cone just past the gate: the car would stop with its front in the gate
        var (rig, content) = Lot(Level(5, 6, Car(2, 3, 0) + "," + Car(0, 0, 0), Obstacle("gate", 2, 1) + "," + Obstacle("cone", 2, 0)));
        using (content)
        using (rig)
        {
            // The car's front is in row 3, the gate in row 1 and the cone in row 0, so the drive
            // would end with the front in row 1.
            var car = rig.Car(0);
            var start = car.Position;
            rig.Swipe(car, rig.ScreenDirection(car, SwipeDirection.Top));
            rig.Until(() => car.isCollisionMovement, 1, "the knock");
            rig.Until(() => !car.isMoving && !car.isCollisionMovement, 2, "the car to stand");
            Assert.Equal(start, car.Position);
            // A refused move costs no swipe and leaves nothing to undo, so it cannot spoil the
            // par.
            Assert.Equal(0, GameController.SwipesThisLevel);
            Assert.False(rig.Level.Lot!.CanUndo);
        }
    }

    [Theory]
    [InlineData(90f, -1f)]
    [InlineData(89.9f, 1f)]
    public void OnlyAnExactQuarterTurnCountsAsSidewaysForTheShake(float yaw, float tiltSign)
    {
        // hit from behind along z: a car turned exactly 90 degrees pitches one way, one at 89.9 the other
        var (rig, content) = Lot(Level(5, 5, Car(2, 2, 90)));
        using (content)
        using (rig)
        {
            var car = rig.Car(0);
            // The level file accepts quarter turns only, so the odd yaw is set on the spawned car
            // directly.
            car.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
            car.Collide(Vector3.UnitZ);
            rig.Frames(4);
            var tilt = MovableController.NormalizedEuler(car.collidablePart!.LocalEulerAngles);
            Assert.Equal(tiltSign, MathF.Sign(tilt.X));
            // MathF.Sign would also answer for a tiny rounding error, so the tilt must exceed one
            // degree before its sign means anything.
            Assert.True(MathF.Abs(tilt.X) > 1f);
            rig.Until(() => !car.IsTilting, 1, "the shake to end");
            Assert.Equal(new Vector3(0f, 90f, 0f), MovableController.NormalizedEuler(car.collidablePart.LocalEulerAngles));
        }
    }

    [Fact]
    public void ARouteSignTappedTwiceWithinTwoSecondsChangesOnce()
    {
        using var rig = new ParkingJamRig();
        var sign = GameObject.FindObjectOfType<RouteSign>()!;
        rig.Seconds(2.1);
        sign.Tap();
        Assert.False(sign.is66);
        rig.Seconds(1);
        sign.Tap();
        Assert.False(sign.is66);
        // The taps fall at 2.1, 3.1 and 4.2 seconds. The third is 2.1 seconds after the first but
        // just 1.1 after the second, so an ignored tap does not restart the two-second wait.
        rig.Seconds(1.1);
        sign.Tap();
        Assert.True(sign.is66);
    }
}
