using System.Diagnostics;
using Game;
using Game.Modes.OpenWorld;
using Game.Tests.Bicycle;

namespace Game.Tests.OpenWorld;

/// <summary>
/// The same ride twice must give the same simulation bit for bit. Each ride runs on a thread of its
/// own whose stack is first filled with other garbage, as another process (or a pool thread with
/// another past) would leave it, and the solver's ids start elsewhere: nothing that reaches the
/// physics may depend on either.
/// </summary>
[Collection(RideCollection.Name)]
public class OpenWorldDeterminismTests
{
    private readonly record struct Ride(ulong Fingerprint, int Frames, Vector3 End);

    /// <summary>Stunt course 3 with the autopilot: its jointed bicycle rides the deck over the gap ramp, past the point runs used to split.</summary>
    private static Ride RideStuntCourse()
    {
        using var rig = new OpenWorldRig(p => p.SetInt("StuntCP", 3));
        var m = rig.Manager;
        rig.Seconds(5.2);
        var zone = GameObject.FindWithTag("stunt")!;
        rig.Bike.Transform.Position = zone.Transform.Position + new Vector3(0f, -1f, 0f);
        Assert.True(rig.RunUntil(() => OpenWorldRig.Active(m.ChallangeStartPanel), 1));
        rig.Click("StartChallange");
        new GameObject("StuntAutopilot").AddComponent<StuntAutopilot>();

        // FNV-1a over the raw bits of every body's pose and velocities, frame after frame
        ulong hash = 14695981039346656037UL;
        void Mix(float f)
        {
            hash ^= (uint)BitConverter.SingleToInt32Bits(f);
            hash *= 1099511628211UL;
        }
        int frames = 0;
        for (; frames < 60 * 16; frames++)
        {
            rig.Frames(1);
            foreach (var b in EngineObject.FindObjectsOfType<Rigidbody>(includeInactive: true))
            {
                var p = b.Position; var q = b.Rotation; var v = b.Velocity; var w = b.AngularVelocity;
                Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
                Mix(v.X); Mix(v.Y); Mix(v.Z); Mix(w.X); Mix(w.Y); Mix(w.Z);
            }
        }
        return new Ride(hash, frames, rig.Body.Position);
    }

    /// <summary>Leaves <paramref name="seed"/>'s garbage in the stack the ride is about to use.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void SoilStack(int seed)
    {
        Span<byte> junk = stackalloc byte[1 << 20];
        new Random(seed).NextBytes(junk);
        GC.KeepAlive(junk[seed & 0xffff]);
    }

    private static Ride OnOwnThread(Func<Ride> ride, int seed)
    {
        Ride result = default;
        Exception? error = null;
        var t = new Thread(() =>
        {
            try { SoilStack(seed); result = ride(); }
            catch (Exception e) { error = e; }
        }, 32 << 20);
        t.Start();
        t.Join();
        if (error is not null) throw new Exception("the ride failed", error);
        return result;
    }

    /// <summary>Set in a child test process: the file the ride's fingerprint goes to.</summary>
    private const string FingerprintFile = "BIKEGAME_RIDE_FINGERPRINT";

    [Fact]
    public void TwoRidesOfTheStuntCourseAreBitIdentical()
    {
        var first = OnOwnThread(RideStuntCourse, 1);
        var second = OnOwnThread(RideStuntCourse, 2);
        Assert.Equal(first.Frames, second.Frames);
        Assert.True(first.Fingerprint == second.Fingerprint,
            $"the rides split apart: bicycle at {first.End} and at {second.End}");
        if (Environment.GetEnvironmentVariable(FingerprintFile) is { Length: > 0 } file)
            File.WriteAllText(file, $"{first.Fingerprint:x16} {first.End.X:R} {first.End.Y:R} {first.End.Z:R}");
    }

    /// <summary>
    /// The ride above in two more test processes at once: a process brings its own hash codes, thread
    /// pool, memory and timing, which one process alone never varies (runs used to split here).
    /// </summary>
    [Fact]
    public async Task TheStuntCourseRidesTheSameInTwoProcesses()
    {
        if (Environment.GetEnvironmentVariable(FingerprintFile) is { Length: > 0 }) return;
        var dir = Directory.CreateTempSubdirectory("bikegame-det-").FullName;
        try
        {
            var runs = Enumerable.Range(0, 2).Select(i => Task.Run(() => RideInChildProcess(Path.Combine(dir, $"ride{i}.txt")))).ToArray();
            var rides = await Task.WhenAll(runs);
            Assert.Equal(rides[0], rides[1]);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string RideInChildProcess(string output)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "test", typeof(OpenWorldDeterminismTests).Assembly.Location, "--filter",
                     $"FullyQualifiedName={typeof(OpenWorldDeterminismTests).FullName}.{nameof(TwoRidesOfTheStuntCourseAreBitIdentical)}" })
            start.ArgumentList.Add(a);
        start.Environment[FingerprintFile] = output;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the test process");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the child test process timed out");
        }
        Assert.True(process.ExitCode == 0, $"the child test process failed ({process.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        Assert.True(File.Exists(output), $"the child test process wrote no fingerprint:\n{stdout.Result}");
        return File.ReadAllText(output);
    }
}
