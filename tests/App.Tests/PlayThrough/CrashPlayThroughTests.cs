/*
 * Rides a bike into a building in the ride test scene, checks the three texts of the crash notice,
 * respawns with a tap and checks that five more seconds of riding lead away from the wall. The
 * scenario is an iterator that Player.Play steps before each frame. It fills crashAt and away,
 * locals of the test, which the summary line prints once the play has ended.
 */
using Xunit.Abstractions;
using System.Collections;
using Game;

namespace App.Tests.PlayThrough;

/// <summary>A crash played through the real app: ridden into the test ground's building with keys, respawned with a tap.</summary>
[Collection("AppRuns")]
public class CrashPlayThroughTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-crash-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void RidingIntoTheBuildingTellsTheCrashAndTheRespawnRidesAway()
    {
        Vector3 crashAt = default, away = default;
        IEnumerator Scenario(Player p)
        {
            yield return p.Until(() => CycleCrashEffect.InScene is not null && Gameplay.instance?.Bike_InGame is not null, 20, "the test ground");
            // The key stays down through the crash and the respawn until the scenario's last step,
            // so the bike needs no new input to ride off.
            p.Send("key down UpArrow");
            yield return p.Wait(1.0);
            yield return p.HoldKey("RightArrow", 0.4);
            yield return p.Until(() => CycleCrashEffect.ShowingCrash, 30, "the crash into the building");
            var effect = CycleCrashEffect.InScene!;
            crashAt = effect.Report!.Value.Position;
            away = effect.Report.Value.AwayFromObstacle;
            Assert.Equal(CrashNotice.Title, p.TextOf("Title"));
            Assert.StartsWith("You hit a building at", p.TextOf("Reason"));
            Assert.Equal("Press R | Y to respawn", p.TextOf("KeyHint"));
            yield return p.Tap("OnRespawnPlayer");
            Assert.False(CycleCrashEffect.ShowingCrash);
            var bike = Gameplay.instance!.Bike_InGame!.Transform;
            var from = bike.Position;
            yield return p.Wait(5);
            var moved = bike.Position - from;
            // Height is dropped so that a fall or a hop cannot count as distance ridden.
            moved.Y = 0f;
            Assert.True(moved.Length() > 4f, $"rode on after the respawn ({moved.Length():0.0} m)");
            // The dot product keeps only the part of the way that leads off the wall: 5 m straight
            // away counts as 5, while 5 m along the wall counts as 0 and fails.
            Assert.True(Vector3.Dot(bike.Position - crashAt, Vector3.Normalize(away)) > 3f, "away from the building");
            Assert.False(CycleCrashEffect.ShowingCrash, "no second crash");
            p.Send("key up UpArrow");
        }
        var player = Player.Play(new[] { "--seed", "7", "--prefs", Path.Combine(dir, "prefs.json"), "--scene", RideTestScene.SceneName }, Scenario, 120);
        output.WriteLine($"crash at {crashAt}, away {away}; {player.Sent.Count} input lines");
    }
}
