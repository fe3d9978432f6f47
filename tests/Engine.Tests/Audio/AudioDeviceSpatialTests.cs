using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.RaylibBackend;
using Raylib_cs;

namespace Engine.Tests.Audio;

/// <summary>
/// A test that plays into a sound server: runs with BIKEGAME_AUDIO_DEVICE_TESTS=1 and a PulseAudio server
/// (a null sink will do, so nothing is heard), skipped otherwise, so a test run never hums at a desk.
/// </summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        string? runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        bool server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtimeDir) && File.Exists(Path.Combine(runtimeDir, "pulse", "native")));
        if (Environment.GetEnvironmentVariable("BIKEGAME_AUDIO_DEVICE_TESTS") != "1")
            Skip = "set BIKEGAME_AUDIO_DEVICE_TESTS=1 (with a PulseAudio null sink) to check the device backend";
        else if (!server) Skip = "no sound server: start a PulseAudio null sink to check the device backend";
    }
}

/// <summary>
/// The device backend plays 3D sources as the mix rules say: measured on raylib's own final mix (the
/// stereo frames that go to the device), a hum on the right of the ear comes out of the right channel,
/// one on the left out of the left, and one beyond its maximum distance is silent.
/// </summary>
public sealed class AudioDeviceSpatialTests : IDisposable
{
    private static readonly Lock gate = new();
    private static double sumLeft, sumRight;
    private static long frames;

    private readonly Runtime runtime = new(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
    private readonly RaylibAudioBackend backend;

    public AudioDeviceSpatialTests()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        backend = new RaylibAudioBackend();
        runtime.Audio = backend;
    }

    public void Dispose()
    {
        runtime.Dispose();
        backend.Dispose();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Tap(void* buffer, uint count)
    {
        var samples = (float*)buffer;
        double l = 0, r = 0;
        for (uint i = 0; i < count; i++)
        {
            l += samples[i * 2] * (double)samples[i * 2];
            r += samples[i * 2 + 1] * (double)samples[i * 2 + 1];
        }
        lock (gate)
        {
            sumLeft += l;
            sumRight += r;
            frames += count;
        }
    }

    /// <summary>RMS of each channel of what the device was sent over <paramref name="seconds"/> of ticking.</summary>
    private (double Left, double Right) Listen(double seconds)
    {
        // let the last change reach the device before measuring
        for (int i = 0; i < 10; i++) { runtime.Frame(1.0 / 60); Thread.Sleep(16); }
        lock (gate) { sumLeft = sumRight = 0; frames = 0; }
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            runtime.Frame(1.0 / 60);
            Thread.Sleep(16);
        }
        lock (gate)
            return frames == 0 ? (0, 0) : (Math.Sqrt(sumLeft / frames), Math.Sqrt(sumRight / frames));
    }

    [AudioDeviceFact]
    public unsafe void A3DHumComesOutOfTheSideItIsOnAndGoesSilentPastItsRange()
    {
        Assert.True(backend.IsReal, "a sound server answers, so the device must open");
        var ear = new GameObject("ear");
        ear.AddComponent<AudioListener>();
        var car = new GameObject("car");
        var hum = car.AddComponent<AudioSource>();
        hum.PlayOnAwake = false;
        hum.Clip = ClipSynth.Engine(30f);
        hum.Loop = true;
        hum.SpatialBlend = 1f;
        hum.MinDistance = 2f;
        hum.MaxDistance = 40f;

        Raylib.AttachAudioMixedProcessor(&Tap);
        try
        {
            car.Transform.Position = new Vector3(6f, 0f, 2f);   // right of the ear
            hum.Play();
            // a loaded machine may take a moment before the device plays anything at all
            var start = DateTime.UtcNow;
            while (Listen(0.2).Right < 0.01 && DateTime.UtcNow - start < TimeSpan.FromSeconds(5)) { }
            var right = Listen(0.6);
            car.Transform.Position = new Vector3(-6f, 0f, 2f);  // left
            var left = Listen(0.6);
            car.Transform.Position = new Vector3(0f, 0f, 60f);  // out of range
            var far = Listen(0.4);
            Console.WriteLine($"device mix RMS L/R: right {right.Left:0.0000}/{right.Right:0.0000}, left {left.Left:0.0000}/{left.Right:0.0000}, far {far.Left:0.0000}/{far.Right:0.0000}");

            Assert.True(hum.IsPlaying);
            Assert.True(right.Right > 0.01, "the hum is heard");
            Assert.True(right.Right > 2 * right.Left, "on the right, louder in the right channel");
            Assert.True(left.Left > 2 * left.Right, "on the left, louder in the left channel");
            Assert.True(far.Left < 1e-4 && far.Right < 1e-4, "beyond its maximum distance it is silent");
        }
        finally
        {
            Raylib.DetachAudioMixedProcessor(&Tap);
        }
    }
}
