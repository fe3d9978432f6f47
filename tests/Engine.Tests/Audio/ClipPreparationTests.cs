/*
 * Guards the building and caching of clips: a music bed built in parallel must equal the one built
 * serially, and the cache must build a clip once, make others wait for it, and recover from a
 * failed build. The cache is static and outlives a test, so the cache tests use tones and keys of
 * their own.
 */
using System.Security.Cryptography;

namespace Engine.Tests.Audio;

public class ClipPreparationTests
{
    // fingerprints of the music beds as they sounded when they were built on one core, one chord at a time
    [Theory]
    [InlineData(0, "A326F1F0AB7DBF6C")]
    [InlineData(3, "5FA575B1EADC8B1D")]
    [InlineData(7, "0A1609D93FB85398")]
    [InlineData(500, "EB9EF1B7A3AE2299")]
    [InlineData(999, "0B390F6F4389231D")]
    public void MusicBedOnEveryCoreKeepsTheSamplesOfOneCore(int mood, string fingerprint)
    {
        var spread = ClipRecipes.MusicBed(mood, parallel: true);
        var single = ClipRecipes.MusicBed(mood, parallel: false);

        // Compared exactly, with no tolerance: float sums depend on their order, so the slices
        // must be combined in a way that leaves every bit the same.
        Assert.True(spread.Samples.SequenceEqual(single.Samples), "the slices do not add up to the one-core bed");
        // Hashes the raw bytes of the samples and keeps 16 hex digits, so the smallest change to
        // the sound needs new fingerprints above.
        string hash = Convert.ToHexString(SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(spread.Samples)))[..16];
        Assert.Equal(fingerprint, hash);
    }

    [Fact]
    public async Task PreparedClipIsBuiltOffTheCallingThreadAndHandedOutFromTheCache()
    {
        // a tone nobody else asks for, so this test owns its cache entry
        const float hz = 431.25f, seconds = 0.75f;
        int caller = Environment.CurrentManagedThreadId;
        // Starts as the caller's id, so the test also fails if the build never runs.
        int builtOn = caller;
        AudioClip? prepared = null;
        var task = ClipSynth.Prepare(() =>
        {
            builtOn = Environment.CurrentManagedThreadId;
            return prepared = ClipSynth.Tone(hz, seconds);
        });
        await task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotEqual(caller, builtOn);
        Assert.Same(prepared, ClipSynth.Tone(hz, seconds));
        Assert.True(prepared!.Samples.SequenceEqual(ClipRecipes.Tone(hz, seconds).Samples));
    }

    [Fact]
    public async Task AskingForAClipBeingBuiltWaitsForThatBuild()
    {
        const string key = "test(waits)";
        var started = new ManualResetEventSlim(false);
        var release = new ManualResetEventSlim(false);
        int builds = 0;
        AudioClip Make(bool hold)
        {
            Interlocked.Increment(ref builds);
            started.Set();
            // Holds the first build open until the test releases it; the time limit keeps a failed
            // test from hanging.
            if (hold) release.Wait(TimeSpan.FromSeconds(10));
            return ClipRecipes.Tone(300f, 0.1f);
        }
        var task = ClipSynth.Prepare(() => ClipSynth.Cached(key, () => Make(hold: true)));
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        var asking = Task.Run(() => ClipSynth.Cached(key, () => Make(hold: false)));
        // Time enough for a second build, which would not be held, to finish if the cache let it
        // start.
        await Task.Delay(150);
        Assert.False(asking.IsCompleted, "the second ask did not wait for the build under way");
        Assert.False(ClipSynth.IsReady(key));
        release.Set();
        await task.WaitAsync(TimeSpan.FromSeconds(10));
        var got = await asking.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, builds);
        Assert.True(ClipSynth.IsReady(key));
        Assert.Same(got, ClipSynth.Cached(key, () => Make(hold: false)));
    }

    [Fact]
    public async Task AFailedPreparationLeavesTheClipToBeBuiltOnDemand()
    {
        const string key = "test(fails once)";
        var task = ClipSynth.Prepare(() => ClipSynth.Cached(key, () => throw new InvalidOperationException("no")));
        await Assert.ThrowsAsync<AggregateException>(() => task.WaitAsync(TimeSpan.FromSeconds(10)));
        // The build's exception arrives wrapped in more than one AggregateException, hence the
        // Flatten.
        Assert.IsType<InvalidOperationException>(task.Exception!.Flatten().InnerExceptions.Single());
        Assert.False(ClipSynth.IsReady(key));
        // The failure must not stay in the cache: the same key now takes a working build.
        var clip = ClipSynth.Cached(key, () => ClipRecipes.Tone(300f, 0.1f));
        Assert.True(clip.Samples.SequenceEqual(ClipRecipes.Tone(300f, 0.1f).Samples));
    }
}
