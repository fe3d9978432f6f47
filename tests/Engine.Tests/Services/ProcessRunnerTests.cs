/*
 * Runs real helper programs through ProcessRunner.Run and checks its time limit, its output cap
 * and how it passes arguments. The tests that need sh or printf return early on Windows, where
 * they pass without checking anything.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests.Services;

public class ProcessRunnerTests
{
    [Fact]
    public void AHelperThatHangsIsKilledWhenTheTimeIsUp()
    {
        if (OperatingSystem.IsWindows()) return;
        var clock = Stopwatch.StartNew();
        // prints a line, then never ends: the limit must fire even while output is being read
        var r = ProcessRunner.Run("sh", new[] { "-c", "echo started; exec sleep 30" }, TimeSpan.FromMilliseconds(300));
        Assert.True(r.Started);
        Assert.True(r.TimedOut);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
    }

    [Fact]
    public void OutputIsCollectedUpToTheCapAndAFloodOnEitherStreamCannotBlock()
    {
        if (OperatingSystem.IsWindows()) return;
        // The error stream gets 2,000,000 characters before standard output gets any, so a runner
        // that read only standard output would hang on a full pipe.
        var r = ProcessRunner.Run("sh", new[] { "-c", "head -c 2000000 /dev/zero | tr '\\0' 'a' >&2; echo 'x; rm -rf /' ; head -c 2000000 /dev/zero | tr '\\0' 'b'" },
            TimeSpan.FromSeconds(20), maxOutputChars: 100);
        Assert.False(r.TimedOut);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(100, r.Output.Length);
        Assert.StartsWith("x; rm -rf /\nbbbb", r.Output);
    }

    [Fact]
    public void ArgumentsReachTheProgramAsTheyAreWithoutAShell()
    {
        if (OperatingSystem.IsWindows()) return;
        var r = ProcessRunner.Run("printf", new[] { "%s|", "a b", "$(echo no)", ";ls" }, TimeSpan.FromSeconds(10));
        // printf repeats its format for each argument, so the bars show where each one ended.
        Assert.Equal("a b|$(echo no)|;ls|", r.Output);
        Assert.False(ProcessRunner.Run("no-such-program-here", Array.Empty<string>(), TimeSpan.FromSeconds(1)).Started);
    }
}
