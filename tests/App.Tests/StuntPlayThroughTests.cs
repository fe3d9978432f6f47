/*
 * Drives one long session of the open city through a coroutine that Player advances. The
 * conditions given to Until do double duty: each time one is polled it reads the bicycle's body,
 * presses or releases arrow keys through Keys, and then says whether the stage is reached. Stages
 * build on each other, since the best time and coin balance read after the finished run are what
 * the replay and the ghost run are compared with. Replays and preferences are kept in a temporary
 * directory.
 */
using System.Collections;
using App.Tests.PlayThrough;
using Game;
using Game.Ladder;
using Game.Modes.OpenWorld;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// A stunt course on the clock through the app's own wiring, played with keys and taps only: ride up the
/// street to the stunt zone, tap START, ride the course with the arrow keys, restart from mid-course
/// with the restart key, ride to the end, tap WATCH REPLAY, and set off again beside the best run's ghost.
/// </summary>
[Collection("AppRuns")]
public class StuntPlayThroughTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-stunt-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The arrow keys a rider holds to keep the bicycle on a line of constant x, at full pedal or braking.</summary>
    private sealed class Keys(Player p)
    {
        private readonly Dictionary<string, bool> held = new();

        /// <summary>
        /// Sends a line only when the key's state changes, so it can be called on every poll
        /// without flooding the input. A key not seen before counts as changed, so its first call
        /// sends even an "up".
        /// </summary>
        public void Hold(string key, bool on)
        {
            if (held.TryGetValue(key, out bool was) && was == on) return;
            held[key] = on;
            p.Send($"key {(on ? "down" : "up")} {key}");
        }

        /// <summary>
        /// Steers by heading, not position: the sideways error sets a wanted heading of 4 degrees
        /// per unit, at most 8 either way, where 0 faces +Z. At 1 unit too far along +X, wanted is
        /// -4; a heading of 0 differs by 4, over the 1.5 dead band, so LeftArrow is held. Inside
        /// the band neither key is held.
        /// </summary>
        public void Steer(Rigidbody body, float lineX)
        {
            var f = Vector3.Transform(Vector3.UnitZ, body.Rotation);
            float heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            float wanted = Math.Clamp(-(body.Position.X - lineX) * 4f, -8f, 8f);
            Hold("LeftArrow", heading - wanted > 1.5f);
            Hold("RightArrow", wanted - heading > 1.5f);
        }

        public void LetGo()
        {
            // Hold writes to the dictionary, so the loop goes over a copy of its keys.
            foreach (var k in held.Keys.ToList()) Hold(k, false);
        }
    }

    [Fact]
    public void RideToTheStuntZoneStartRestartMidCourseFinishWatchTheReplayAndRideBesideTheGhost()
    {
        var plan = OpenModeScene.Plan;
        var zoneAt = plan.Zones.First(z => z.tag == "stunt").at;
        IEnumerator Scenario(Player p)
        {
            yield return p.Until(() => GameManager.InScene?.CycleController is { ActiveInHierarchy: true }, 15, "the riding controls after the countdown");
            var manager = GameManager.InScene!;
            var body = manager.Player!.GetComponent<Rigidbody>()!;
            var keys = new Keys(p);
            // up the street to the stunt zone, then brake in it
            yield return p.Until(() =>
            {
                var at = body.Position;
                // The zone's place is a flat point whose Y is the world's Z. Pedalling gives way
                // to braking 9 units before it.
                bool near = at.Z > zoneAt.Y - 9f;
                keys.Hold("UpArrow", !near);
                // The brake is let go once forward speed falls to 0.3, below the 0.5 that the
                // stage's end condition asks for.
                keys.Hold("DownArrow", near && Vector3.Dot(body.Velocity, Vector3.UnitZ) > 0.3f);
                keys.Steer(body, zoneAt.X);
                return manager.ChallangeStartPanel is { ActiveInHierarchy: true } && body.Velocity.Length() < 0.5f;
            }, 60, "the stunt zone's start panel", () => $"bicycle at {body.Position}, zone at {zoneAt}");
            keys.LetGo();
            yield return p.Tap("StartChallange");
            var run = StuntRun.InScene!;
            yield return p.Until(() => run.State == StuntRun.RunState.Running, 6, "the run to begin as the fade lifts");
            Assert.Equal("NO BEST YET", p.TextOf("BestTime"));
            // Kept from before the ride, as the place the restart has to bring the rider back to.
            var gate = manager.StuntCourse!.GetComponent<LevelHandler>()!.startingPosition!.Position;

            // the course by the keys, and back to the start from its middle
            float line = StuntCourses.Origin.X;
            yield return p.Until(() => { keys.Hold("UpArrow", true); keys.Steer(body, line); return run.Splits.Count >= 1; }, 30, "the first split");
            Assert.StartsWith("CHECKPOINT 1   ", p.TextOf("SplitText"));
            keys.LetGo();
            double pressed = p.R.Time.GameTimeExact;
            yield return p.HoldKey("Backspace", 0.05);
            yield return p.Until(() => Vector3.Distance(body.Position, gate) < 0.3f, 1, "the rider on the course's start");
            // Measured in game time from just before the key press, so the hold itself counts
            // towards the one second allowed.
            Assert.InRange(p.R.Time.GameTimeExact - pressed, 0, 1);
            Assert.Equal(OpenModeScene.SceneName, p.R.Scenes.ActiveScene.Name);
            // The same manager object in the same scene shows that the restart reset the run in
            // place and did not load the scene again.
            Assert.Same(manager, GameManager.InScene);
            Assert.Equal("0:00.00", p.TextOf("RunTime"));
            yield return p.Until(() => { keys.Hold("UpArrow", true); keys.Steer(body, line); return run.State == StuntRun.RunState.Finished; }, 60, "the end of the course",
                () => $"bicycle at {body.Position}");
            keys.LetGo();
            yield return p.Until(() => manager.CompletePanel is { ActiveInHierarchy: true }, 10, "the complete panel");
            // The best time is stored in milliseconds, so the range below accepts runs of 8 to 60
            // seconds.
            int best = p.R.Prefs.GetInt("best.stunt.0");
            Assert.InRange(best, 8_000, 60_000);
            Assert.Equal("TIME " + RunTimes.Clock(best) + "   NEW BEST", p.TextOf("RunTimeResult"));
            Assert.True(File.Exists(Path.Combine(dir, "replays", "stunt-01-best.replay")));
            // Read after the finished run, so that a replay which paid out again would show as a
            // difference further down.
            int coins = p.R.Prefs.GetInt("playercurrency");

            yield return p.Tap("OnTapWatchReplay");
            yield return p.Until(() => run.Playing is not null, 5, "the replay to start");
            yield return p.Until(() => run.State == StuntRun.RunState.Finished, 60, "the replay to finish");
            output.WriteLine($"replay ended {run.ReplayEndError * 1000f:0.###} mm from the run");
            // The error is in metres, so the replay has to end within 1 cm of where the live run
            // ended.
            Assert.True(run.ReplayEndError < 0.01f, $"the replay ended {run.ReplayEndError:0.###} m from the run");
            Assert.Equal(best, run.Millis);
            yield return p.Until(() => manager.CompletePanel is { ActiveInHierarchy: true }, 10, "the complete panel after the replay");
            Assert.Equal(coins, p.R.Prefs.GetInt("playercurrency"));

            // again from the complete panel: the best run's ghost rides beside
            yield return p.HoldKey("Backspace", 0.05);
            Assert.False(manager.CompletePanel!.ActiveInHierarchy);
            Assert.Equal("BEST " + RunTimes.Clock(best), p.TextOf("BestTime"));
            // More than 100 steps are asked for as well, so the ghost must be active with the new
            // run under way and not just at its start.
            yield return p.Until(() => { keys.Hold("UpArrow", true); keys.Steer(body, line); return run.Ghost!.GameObject.ActiveSelf && run.Steps > 100; }, 5, "the ghost beside the rider");
            keys.LetGo();
            yield return p.Tap("OnTapPause");
            yield return p.Tap("OnTapHome", 10);
            yield return p.Until(() => p.R.Scenes.ActiveScene.Name == "MainMenu", 10, "the main menu");
        }
        var args = new[] { "--seed", "7", "--prefs", Path.Combine(dir, "prefs.json"), "--scene", OpenModeScene.SceneName };
        var played = Player.Play(args, Scenario, 300);
        output.WriteLine($"played {played.R.Time.UnscaledTime:0.0} s of game time; {played.Sent.Count} input lines");
    }
}
