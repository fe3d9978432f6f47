/*
 * Runs traffic spawners, a gliding prop and the passenger component in a headless engine and
 * checks what they did after a counted number of frames. Most tests build a tiny scene through
 * Engine, whose single frame only loads it, so the components start in the first frame the test
 * runs itself. Run then advances game time, and the assertions read live objects, stored
 * preferences or recorded audio events. The lane-end test instead rides the real level through
 * ToonishRig. Expected times and positions follow from the 1/60 s frame, so changing a speed,
 * interval or distance means reworking the numbers around it.
 */
using Game;
using Game.Modes.Toonish;
using Game.Tests.Testing;

namespace Game.Tests.Toonish;

/// <summary>The spawners' draws and timing, the lanes' ends, the older passenger component and the small movers.</summary>
[Collection(ToonishCollection.Name)]
public sealed class TrafficAndPropsTests
{
    /// <summary>
    /// The builder runs when the scene loads, at the end of the one frame stepped here, so objects
    /// it assigns to captured variables exist on return but have not started. Component exceptions
    /// are rethrown, so a failing script fails the test rather than only being logged.
    /// </summary>
    private static Runtime Engine(Action<Scene> build)
    {
        var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        rt.Scenes.Register("Fixture", s => build(s));
        rt.Scenes.LoadScene("Fixture");
        rt.Frame(1 / 60.0);
        return rt;
    }

    private static void Run(Runtime rt, double seconds)
    {
        // A fractional product rounds up to a whole frame: 0.1 s gives 6 frames, 1.95 s gives 117.
        for (int i = 0; i < seconds * 60; i++) rt.Frame(1 / 60.0);
    }

    /// <summary>A lane "LaneX" with a spawner of <paramref name="templates"/> plain templates named T0, T1, ...</summary>
    private static TrafficSpwaner Lane(int templates, bool selected, int no, float time)
    {
        var holder = new GameObject("Templates");
        // Templates sit under an inactive parent, so they neither drive nor appear in Spawned,
        // which searches active objects only.
        holder.SetActive(false);
        var list = new GameObject[templates];
        for (int i = 0; i < templates; i++)
        {
            list[i] = new GameObject("T" + i, holder.Transform);
            list[i].AddComponent<SplineMover>().PlayOnStart = true;
        }
        // Path and spawner are separate objects sharing one name; spawned movers are expected to
        // carry that name as their PathName.
        new GameObject("LaneX").AddComponent<SplinePath>().Points = new List<Vector3> { Vector3.Zero, new(0, 0, 500) };
        var spawner = new GameObject("LaneX").AddComponent<TrafficSpwaner>();
        spawner.trafic = list;
        spawner.selectedtype = selected;
        spawner.no = no;
        spawner.time = time;
        return spawner;
    }

    private static List<GameObject> Spawned() => EngineObject.FindObjectsOfType<SplineMover>().Select(m => m.GameObject).ToList();

    [Theory]
    [InlineData(1, false, 0, new[] { 0 })]          // one template: the empty draw gives its lower bound
    [InlineData(4, false, 0, new[] { 0, 1, 2 })]    // the last template is never drawn at random
    [InlineData(3, true, 2, new[] { 2 })]           // a selected template always comes
    public void SpawnersDrawTheirTemplates(int templates, bool selected, int no, int[] drawn)
    {
        using var rt = Engine(_ => Lane(templates, selected, no, 0.1f));
        // Six seconds at a 0.1 s interval allow about 60 vehicles. The check for more than 40
        // leaves room for frame rounding while giving enough draws for every drawable template to
        // turn up.
        Run(rt, 6);
        var names = Spawned().Select(g => g.Name).ToList();
        Assert.True(names.Count > 40);
        // Both sides are sorted and duplicates dropped, so only the set of drawn templates
        // matters, not their order or frequency.
        Assert.Equal(drawn.Select(i => "T" + i + "(Clone)").OrderBy(n => n), names.Distinct().OrderBy(n => n));
        Assert.All(Spawned(), g => Assert.Equal("LaneX", g.GetComponent<SplineMover>()!.PathName));
    }

    [Fact]
    public void TheFirstVehicleComesAtOnceThenOneEveryIntervalUntilTheFlagDrops()
    {
        TrafficSpwaner? spawner = null;
        using var rt = Engine(_ => spawner = Lane(1, false, 0, 2f));
        // enabled in the load: "Load" was written 0, the first vehicle comes in the next frame
        Assert.Equal(0, rt.Prefs.GetInt("Load"));
        Assert.Empty(Spawned());
        rt.Frame(1 / 60.0);
        Assert.Single(Spawned());
        Assert.Equal(1, rt.Prefs.GetInt("Load"));
        var first = Spawned()[0];
        rt.Frame(1 / 60.0);
        Assert.True(first.GetComponent<SplineMover>()!.IsPlaying);
        // With the frame just run, this makes 118 frames since the first vehicle, about 1.97 s and
        // still short of the 2 s interval; the 6 frames after the next check carry it past.
        Run(rt, 1.95);
        Assert.Single(Spawned());
        Run(rt, 0.1);
        Assert.Equal(2, Spawned().Count);

        // with the flag cleared the vehicle already waited for still comes, then the lane stops
        TrafficSpwaner.collisionflag = false;
        Run(rt, 6);
        Assert.Equal(3, Spawned().Count);
        // Raising the flag again does not revive a lane that has stopped, so the count stays at
        // three. The flag is static, so this also leaves it raised for whatever runs next.
        TrafficSpwaner.collisionflag = true;
        Run(rt, 3);
        Assert.Equal(3, Spawned().Count);
        Assert.NotNull(spawner);
    }

    [Fact]
    public void LaneEndsClearTheTrafficAway()
    {
        using var rig = new ToonishRig();
        var level = rig.Level;
        // The lane count scales the limits below: at least one vehicle per lane on average, at
        // most six.
        int lanes = level.GetComponentsInChildren<TrafficSpwaner>().Count;
        rig.Seconds(40);
        var cars = rig.Vehicles();
        // vehicles leave through the far tunnel: none waits at the end of its lane, and they do not pile up
        Assert.All(cars, v => Assert.False(v.GetComponent<SplineMover>()!.IsComplete, v.Name + " reached the end of its lane"));
        Assert.InRange(cars.Count, lanes, lanes * 6);
        Assert.True(rig.Log.Count(l => l.Contains("Error", StringComparison.Ordinal)) == 0, string.Join("\n", rig.Log));
    }

    [Fact]
    public void AGlidingPropGoesFromAToBAndHoldsWhenHit()
    {
        MovingScript? glide = null;
        using var rt = Engine(_ =>
        {
            var a = new GameObject("A").Transform;
            var b = new GameObject("B").Transform;
            b.Position = new Vector3(10, 0, 0);
            glide = new GameObject("Balloon").AddComponent<MovingScript>();
            // Placed far from both points to show that the glide begins at A: after one second at
            // speed 2, X is near 2, not near 50.
            glide.Transform.Position = new Vector3(50, 50, 50);
            glide.pointA = a;
            glide.pointB = b;
            glide.maxSpeed = 2f;
        });
        Run(rt, 1);
        Assert.InRange(glide!.Transform.Position.X, 1.8f, 2.1f);
        glide.Hit = true;
        var held = glide.Transform.Position;
        Run(rt, 1);
        Assert.Equal(held, glide.Transform.Position);
        glide.Hit = false;
        // About 8 units remain, 4 s at speed 2, so six seconds also show that the prop stops
        // exactly on B without overshooting.
        Run(rt, 6);
        Assert.Equal(new Vector3(10, 0, 0), glide.Transform.Position);
        Assert.Same(glide, MovingScript.instance);
    }

    [Fact]
    public void TheOlderPassengerComponentBoardsAndSetsDownItsPassenger()
    {
        PickUpScript? pick = null;
        using var rt = Engine(_ =>
        {
            new GameObject("Path").AddComponent<SplinePath>().Points = new List<Vector3> { Vector3.Zero, new(0, 0, 60) };
            // The tags select what each trigger does, and their order along the path sets the
            // sequence: call, boarding, drop.
            foreach (var (tag, z) in new[] { ("Voice", 5f), ("startpoint", 12f), ("endpoint", 30f) })
            {
                var t = new GameObject(tag) { Tag = tag };
                t.Transform.Position = new Vector3(0, 1, z);
                var box = t.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(3, 3, 1);
            }
            var passenger = ToonCharacters.Passenger(new GameObject("Stop").Transform, "lady", ToonArt.Coral);
            passenger.Transform.Position = new Vector3(2, 0.86f, 13);
            var bike = new GameObject("OldBike");
            var mover = bike.AddComponent<SplineMover>();
            mover.PathName = "Path";
            mover.Speed = 10f;
            mover.PlayOnStart = true;
            // Gravity is off so that only the mover carries the bicycle along the path.
            bike.AddComponent<Rigidbody>().UseGravity = false;
            bike.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 1.8f);
            pick = bike.AddComponent<PickUpScript>();
            pick.Passenger = passenger;
            pick.PassengerPos = ToonArt.Node(bike.Transform, "Seat", new Vector3(0, 0.9f, -0.7f));
            pick.DropPos = ToonArt.Node(new GameObject("Drop").Transform, "DropSpot", new Vector3(3, 0.86f, 33));
            var voice = new GameObject("Call").AddComponent<AudioSource>();
            voice.Clip = ClipSynth.Tone(440, 0.5f);
            // With automatic playback off, a Play event from "Call" has to come from the ride
            // reaching the voice trigger.
            voice.PlayOnAwake = false;
            pick.PassVoice = voice;
        });
        var audio = (NullAudioBackend)rt.Audio;
        var anim = pick!.Passenger!.GetComponent<Animator>()!;
        var mover = pick.GetComponent<SplineMover>()!;
        Assert.True(rt.RunUntil(() => audio.Events.Any(e => e.Source == "Call" && e.Kind == AudioEventKind.Play), 2));
        Run(rt, 0.2);
        Assert.Equal("Waving", ToonCharacters.StateOf(anim));

        Assert.True(rt.RunUntil(() => mover.IsPaused, 2));
        // Boarding takes time after the stop; by now the passenger must be a child of the bicycle
        // and within a millimetre of the seat.
        Run(rt, 0.9);
        Assert.Same(pick.Transform, pick.Passenger.Transform.Parent);
        Assert.True(Vector3.Distance(pick.PassengerPos!.Position, pick.Passenger.Transform.Position) < 1e-3f);
        // The test restarts the mover itself, because the ride has to go on from the pick-up to
        // reach the endpoint trigger.
        mover.Resume();
        // at the end the passenger is put at the drop point but stays on the bicycle
        Assert.True(rt.RunUntil(() => ToonCharacters.StateOf(anim) == "Stand", 4));
        Run(rt, 2.1);
        Assert.Same(pick.Transform, pick.Passenger.Transform.Parent);
        Assert.Equal("WavingEnd", ToonCharacters.StateOf(anim));
        // Confirms that the whole sequence ran without a game manager in the scene.
        Assert.Null(EngineObject.FindObjectOfType<ToonishGameManger>());
    }
}
