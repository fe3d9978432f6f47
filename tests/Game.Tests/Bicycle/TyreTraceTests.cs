using Game;

namespace Game.Tests.Bicycle;

/// <summary>Skid marks and dust by surface, on a headless ride: what is laid, how it looks, and that it fades, goes and stays within its pool.</summary>
[Collection(RideCollection.Name)]
public class TyreTraceTests
{
    /// <summary>A ride on flat ground of <paramref name="material"/> (optionally under water) with the marks and dust the riding scenes carry.</summary>
    private static RideRig Ground(string material, bool flooded = false)
    {
        var rig = new RideRig(extra: r =>
        {
            if (flooded)
            {
                // a shallow ford over the whole riding area, a trigger as the levels' water is
                var water = new GameObject("Water") { Tag = "Water" };
                water.Transform.Position = new Vector3(0f, 0.2f, 0f);
                var box = water.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(600f, 0.4f, 600f);
            }
            r.Parts.Bike.AddComponent<skidMarks>().skidMarkDecal = null;
        });
        GameObject.Find("ground")!.GetComponent<BoxCollider>()!.SharedMaterial = new PhysicsMaterial(material);
        return rig;
    }

    /// <summary>Full throttle for <paramref name="run"/> seconds, then the brake held hard for <paramref name="brake"/> seconds.</summary>
    private static void RunAndBrake(RideRig rig, double run = 6, double brake = 1.2)
    {
        rig.Seconds(0.5);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(run);
        rig.Key(KeyCode.UpArrow, false);
        rig.Key(KeyCode.DownArrow, true);
        rig.Seconds(brake);
        rig.Key(KeyCode.DownArrow, false);
    }

    private static skidMarks Marks(RideRig rig) => rig.Parts.Bike.GetComponent<skidMarks>()!;

    private static WheelDust Dust(RideRig rig) => rig.Parts.Bike.GetComponent<WheelDust>()!;

    public static TheoryData<string, Surface, bool> Grounds => new()
    {
        // ground material, its surface, flooded
        { "Road", Surface.Asphalt, false },
        { "Track", Surface.Dirt, false },
        { "Hardpack", Surface.Hardpack, false },
        { "Sand", Surface.Sand, false },
        { "Grass", Surface.Grass, false },
        { "Road", Surface.Asphalt, true },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void AHardStopMarksTheGroundAsTheSurfaceShowsIt(string material, Surface surface, bool flooded)
    {
        using var rig = Ground(material, flooded);
        RunAndBrake(rig);
        var marks = Marks(rig);
        var laid = marks.Pool.ToArray().Where(s => s.InUse && s.Edges > 1).ToList();
        var expected = TyreTraces.MarkOn(surface, flooded);
        Console.WriteLine($"{material}{(flooded ? " under water" : "")}: {laid.Count} stretches, {laid.Sum(s => s.Edges - 1)} quads");
        if (expected is not { } look)
        {
            Assert.Empty(laid);
            return;
        }
        Assert.NotEmpty(laid);
        Assert.All(laid, s => Assert.Equal(surface, s.Surface));
        // the mark's colour is the surface's, faded a little since it went down
        var first = laid[0];
        Assert.Equal(look.Color.R, first.color.R, 3);
        Assert.InRange(first.color.A, 0.2f, look.Color.A);
        // the stretch lies where the bicycle braked: on the ground, behind or under the bicycle
        Assert.InRange(first.LastLeft.Y, 0f, 0.1f);
        Assert.True(Vector3.Distance(first.LastLeft, rig.Position) < 12f);
    }

    [Fact]
    public void RubberIsDarkRutsAreLighterAndSandIsPalest()
    {
        float Lightness(Surface s) => TyreTraces.MarkOn(s, false)!.Value.Color.R;
        Assert.True(Lightness(Surface.Asphalt) < 0.15f && Lightness(Surface.Hardpack) < 0.25f);
        Assert.True(Lightness(Surface.Dirt) > Lightness(Surface.Hardpack));
        Assert.True(Lightness(Surface.Sand) > Lightness(Surface.Dirt));
        Assert.True(TyreTraces.MarkOn(Surface.Sand, false)!.Value.Width > TyreTraces.MarkOn(Surface.Asphalt, false)!.Value.Width);
    }

    [Fact]
    public void RollingStraightLeavesNoMarksAndSlidingSidewaysMarksAndSqueals()
    {
        using var rig = Ground("Road");
        rig.Seconds(0.5);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(6);
        var squeal = rig.Parts.Bike.GetComponent<bike_sound>()!.skidSound!;
        Assert.Equal(0, Marks(rig).MarksOnGround);
        Assert.Equal(0f, squeal.Volume);

        // thrown sideways at speed: the tyres slide across the road, marking it, and squeal
        var body = rig.Body;
        body.Velocity += Vector3.Transform(Vector3.UnitX, body.Rotation) * 5f;
        float loudest = 0f;
        for (int f = 0; f < 18; f++)
        {
            rig.Frames(1);
            loudest = MathF.Max(loudest, squeal.Volume);
        }
        Assert.True(Marks(rig).MarksOnGround > 0);
        Assert.True(loudest > 0.2f, $"squeal at {loudest}");
    }

    [Fact]
    public void ABicyclePutBackMidSkidStartsANewMarkInsteadOfOneAcrossTheGround()
    {
        using var rig = Ground("Road");
        rig.Seconds(0.5);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(6);
        rig.Key(KeyCode.UpArrow, false);
        rig.Input.ForceAxis("Vertical", -1f);
        Assert.True(rig.RunUntil(() => Marks(rig).Pool.ToArray().Any(s => s.Laying && s.Edges > 2), 2), "skidding");
        // moved 40 m aside while the brake still skids, as a respawn puts it back
        rig.Body.Position += new Vector3(40f, 0f, 0f);
        rig.Seconds(0.3);
        var laid = Marks(rig).Pool.ToArray().Where(s => s.InUse && s.Edges > 1).ToList();
        Assert.Contains(laid, s => s.FirstLeft.X > 30f);   // marking goes on where it was put
        foreach (var strip in laid)
            Assert.True(Vector3.Distance(strip.FirstLeft, strip.LastLeft) < 8f, $"a mark {Vector3.Distance(strip.FirstLeft, strip.LastLeft):0.0} m long");
    }

    public static TheoryData<string, bool, float, float> DustGrounds => new()
    {
        // ground, flooded, colour red channel at least .. at most (0 and 0: no dust)
        { "Road", false, 0f, 0f },
        { "Grass", false, 0f, 0f },
        { "Track", false, 0.60f, 0.80f },   // brown
        { "Sand", false, 0.88f, 1.00f },    // pale
        { "Sand", true, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(DustGrounds))]
    public void TheRearTyreThrowsDustBySurface(string material, bool flooded, float minRed, float maxRed)
    {
        using var rig = Ground(material, flooded);
        rig.Seconds(0.5);
        rig.Key(KeyCode.UpArrow, true);
        rig.Seconds(7);
        var puffs = Dust(rig).puffs!;
        Console.WriteLine($"{material}{(flooded ? " under water" : "")} at {rig.Speed:0} km/h: {puffs.ParticleCount} puffs");
        if (maxRed == 0f)
        {
            Assert.Equal(0, puffs.ParticleCount);
            return;
        }
        Assert.InRange(puffs.ParticleCount, 5, WheelDust.MaxPuffs);
        foreach (ref readonly var p in puffs.Particles)
        {
            Assert.InRange(p.StartColor.R, minRed, maxRed);
            // thrown from the rear tyre and left behind: never ahead of the bicycle, at most a puff's life behind
            var back = p.Position - rig.Position;
            Assert.True(back.Length() < 10f, $"a puff {back.Length():0.0} m away");
            Assert.True(Vector3.Dot(back, rig.Body.Transform.Forward) < 0.2f, "a puff ahead of the bicycle");
        }
    }

    [Fact]
    public void DustThickensWithSpeed()
    {
        int PuffsAfter(double seconds)
        {
            using var rig = Ground("Sand");
            rig.Seconds(0.5);
            rig.Key(KeyCode.UpArrow, true);
            rig.Seconds(seconds);
            rig.Key(KeyCode.UpArrow, false);
            rig.Seconds(0.0);
            return Dust(rig).puffs!.ParticleCount;
        }
        int slow = PuffsAfter(2.5), fast = PuffsAfter(7);
        Assert.True(fast > slow, $"{slow} puffs at the start, {fast} at speed");
    }

    [Fact]
    public void MarksAndDustFadeGoAndNeverOutgrowTheirPools()
    {
        using var rig = Ground("Track");
        var marks = Marks(rig);
        rig.Seconds(0.1);
        var pool = marks.Pool.ToArray();
        int objects = EngineObject.FindObjectsOfType<skidMarksDestroy>().Count;

        // brake and go again, over and over: far more mark than the pool holds
        for (int i = 0; i < 8; i++) RunAndBrake(rig, run: 2.5, brake: 1.2);
        Assert.InRange(marks.MarksOnGround, 1, skidMarks.PoolSize);
        Assert.Equal(pool, marks.Pool.ToArray());
        Assert.Equal(objects, EngineObject.FindObjectsOfType<skidMarksDestroy>().Count);
        Assert.InRange(Dust(rig).puffs!.ParticleCount, 0, WheelDust.MaxPuffs);

        // the newest stretch is fainter a few seconds on, and everything is gone after the mark's lifetime
        var newest = marks.Pool.ToArray().Where(s => s.InUse).MinBy(s => s.Age)!;
        float alpha = newest.color.A;
        rig.Seconds(2);
        Assert.True(newest.color.A < alpha);
        rig.Seconds(newest.destoryThisTime);
        Assert.Equal(0, marks.MarksOnGround);
        Assert.Equal(0, Dust(rig).puffs!.ParticleCount);
    }

    [Fact]
    public void SkiddingAndDustAllocateNothingOnceWarm()
    {
        // the same ride with and without the marks and dust: whatever the effects allocate shows as the difference
        (long Bytes, int Marks, int Puffs) Run(bool effects)
        {
            using var rig = new RideRig(extra: r => { if (effects) r.Parts.Bike.AddComponent<skidMarks>(); });
            GameObject.Find("ground")!.GetComponent<BoxCollider>()!.SharedMaterial = new PhysicsMaterial("Sand");
            rig.Seconds(0.5);
            rig.Key(KeyCode.UpArrow, true);
            rig.Seconds(5);
            rig.Key(KeyCode.UpArrow, false);
            rig.Key(KeyCode.DownArrow, true);
            var marks = effects ? Marks(rig) : null;
            var puffs = effects ? Dust(rig).puffs : null;
            int mostMarks = 0, mostPuffs = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 180; f++)
            {
                if (f == 60)
                {
                    rig.Key(KeyCode.DownArrow, false);
                    rig.Key(KeyCode.UpArrow, true);
                }
                rig.Frames(1);
                mostMarks = Math.Max(mostMarks, marks?.MarksOnGround ?? 0);
                mostPuffs = Math.Max(mostPuffs, puffs?.ParticleCount ?? 0);
            }
            return (GC.GetAllocatedBytesForCurrentThread() - before, mostMarks, mostPuffs);
        }
        Run(true);
        var with = Run(true);
        var without = Run(false);
        Console.WriteLine($"3 s of skidding and dust on sand: {with.Bytes} bytes allocated with the effects, {without.Bytes} without; {with.Marks} stretches, {with.Puffs} puffs");
        Assert.True(with.Marks > 0 && with.Puffs > 0);
        // 180 frames: a single small allocation per frame would come to several kilobytes
        Assert.InRange(with.Bytes - without.Bytes, long.MinValue, 1024);
    }
}
