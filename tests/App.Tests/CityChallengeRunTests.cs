using System.Collections;
using App.Tests.PlayThrough;
using Game;
using Game.Modes.OpenWorld;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The city's challenges ridden by the app's autopilot through the real wiring: from the start street to
/// the nearest start zone, through the job to the complete panel, then NEXT tapped as a player taps it.
/// </summary>
[Collection("AppRuns")]
public class CityChallengeRunTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bikegame-jobs-").FullName;

    public void Dispose()
    {
        CityAutopilot.Engaged = false;
        CityAutopilot.ChallengeTag = null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("delivery", true)]
    [InlineData("Taxi", true)]
    [InlineData("stunt", false)]
    public void TheAutopilotRidesTheChallengeToTheCompletePanelAndNextPaysAndReloads(string challenge, bool savesPosition)
    {
        Vector3 parked = default;
        int loadedFrames = 0, routeFrames = 0;
        IEnumerator Scenario(Player p)
        {
            yield return p.Until(() =>
            {
                // every frame of the ride with the parcel or the passenger aboard: is the route on the minimap?
                if (Riding(GameManager.InScene))
                {
                    loadedFrames++;
                    if (RouteOnTheMinimap(GameManager.InScene!)) routeFrames++;
                }
                return GameManager.InScene?.CompletePanel is { ActiveInHierarchy: true };
            }, 200, $"the {challenge} complete panel",
                () => $"bicycle at {Gameplay.instance?.Bike_InGame?.Transform.Position}, challenge '{GameManager.InScene?.challangeName}'");
            if (challenge != "stunt")
            {
                Assert.True(loadedFrames > 600, $"only {loadedFrames} frames rode with the {challenge} aboard");
                Assert.True(routeFrames > loadedFrames * 0.95, $"the route showed on the minimap in {routeFrames} of {loadedFrames} frames of the ride");
            }
            var manager = GameManager.InScene!;
            Assert.Equal(challenge, manager.challangeName);
            Assert.Equal(savesPosition ? 1 : 0, p.R.Prefs.GetInt("LastPos"));
            parked = manager.Player!.Transform.Position;
            if (savesPosition)
                Assert.Equal(parked.X, p.R.Prefs.GetFloat("PlayerPosX"), 2);
            int before = p.R.Prefs.GetInt("playercurrency");
            yield return p.Tap("OnTapNext");
            Assert.Equal(before + GameManager.ChallengeReward, p.R.Prefs.GetInt("playercurrency"));
            yield return p.Until(() => GameManager.InScene is { } m && m != manager, 10, "the reloaded city");
            yield return p.Frames(2);
            var start = OpenModeScene.Plan.PlayerStart;
            var at = GameManager.InScene!.Player!.Transform.Position;
            if (savesPosition) Assert.True(Vector3.Distance(at, parked) < 0.5f, $"the rider restarted at {at}, not where the job ended ({parked})");
            else Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), start) < 1f, $"the rider restarted at {at}");
        }
        var args = new[] { "--seed", "3", "--prefs", Path.Combine(dir, "prefs.json"), "--scene", OpenModeScene.SceneName, "--autopilot", "--challenge", challenge };
        var p = Player.Play(args, Scenario, 260);
        output.WriteLine($"{challenge}: {p.R.Time.UnscaledTime:0.0} s of game time; parked at {parked}; route on the minimap in {routeFrames} of {loadedFrames} frames ridden with the job aboard");
    }

    /// <summary>Under way with the job aboard: the parcel or the seated passenger on the bicycle, which is ridden again.</summary>
    private static bool Riding(GameManager? manager)
    {
        var carried = BikeTriggerController.instance?.CarryObj;
        if (manager is null || carried is null || carried.IsDestroyed || manager.Player?.GetComponent<Rigidbody>() is not { IsKinematic: false }) return false;
        if (carried.GetComponent<PassengerPickManager>() is { Enabled: true }) return false;   // still walking over
        return manager.CycleController is { ActiveInHierarchy: true };
    }

    /// <summary>
    /// What the window draws of the route: its line among the live lines, with points, seen by the live
    /// minimap camera (on a layer it draws, in its view from the near to the far plane).
    /// </summary>
    private static bool RouteOnTheMinimap(GameManager manager)
    {
        var world = RenderWorld.Of(Runtime.Current);
        var line = manager.MiniMapsRoute?.GetComponent<LineRenderer>();
        var cam = manager.MiniMapRenderer?.GetComponent<MiniMapView>()?.CameraToShow;
        if (line is null || cam is null || !world.LineRenderers.Contains(line) || !world.Cameras.Contains(cam) || line.PositionCount < 2) return false;
        if ((cam.CullingMask & (1 << line.GameObject.Layer)) == 0) return false;
        var points = new List<Vector3>();
        line.GetWorldPositions(points);
        return points.Any(pt =>
        {
            var v = cam.WorldToViewportPoint(pt);
            return v.X is > 0f and < 1f && v.Y is > 0f and < 1f && v.Z > cam.NearClipPlane && v.Z < cam.FarClipPlane;
        });
    }

    [Theory]
    [InlineData("--autopilot", "--challenge", "taxi")]
    [InlineData("--autopilot", "--challenge", "")]
    [InlineData("--challenge", "delivery")]
    public void ABadChallengeExitsWithTheUsageCode(params string[] args)
    {
        Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Equal(2, Program.Main(args.Concat(new[] { "--headless", "--frames", "1", "--prefs", Path.Combine(dir, "p.json") }).ToArray()));
    }
}
