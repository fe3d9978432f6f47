/*
 * Checks that a replay survives being written to JSON and read back, that held inputs pack small,
 * and that a file which is damaged, altered or meant for something else is refused with a message.
 * The tests start from one sample run, edit its JSON text or ask for it under another level, mode
 * or version, and look at the replay or the problem that comes back. The store test does the same
 * through real files. xUnit builds a new instance for each test case, so each case has its own
 * temporary folder, deleted when the case ends.
 */
using System.Text.RegularExpressions;
using Game.Ladder;

namespace Game.Tests.Ladder;

/// <summary>Replay files: what they keep, where they go, and every way a file that should not be played is refused.</summary>
public class ReplayFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("ladder-replays-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Three stretches of 200 steps at the default length: one held input, then steering that
    /// changes at each step with two flags set, then the restart flag. At 0.02 s a step the finish
    /// is steps * 20 ms, so 600 steps give 12000. A null version means the running game's, which
    /// the version check accepts.
    /// </summary>
    private static Replay Sample(int level = 2, string? version = null, int steps = 600)
    {
        var inputs = new RideInput[steps];
        for (int i = 0; i < steps; i++)
            inputs[i] = i < 200 ? new RideInput(1f, 0f, 0f, 0f, 0)
                : i < 400 ? new RideInput(0.8991f, MathF.Sin(i * 0.05f), 0.1f, -0.3f, RideInput.RearBrake | RideInput.Reversing)
                : new RideInput(-0.88f, 0f, 0f, 0f, RideInput.Restart);
        return new Replay
        {
            Mode = "offroad", Level = level, GameVersion = version ?? Replay.CurrentGameVersion, Seed = 7, StepSeconds = 0.02f,
            Inputs = inputs, FinishMillis = steps * 20, SplitMillis = new[] { 4000, 9000 }, End = new Vector3(1.25f, -3.5f, 410.0625f),
            Start = Replay.StartRestart, Phase = 0.013333,
        };
    }

    [Fact]
    public void AReplayKeepsEveryInputBitForBitAndHeldInputsTakeAlmostNoRoom()
    {
        var r = Sample();
        var back = Replay.Parse(r.ToJson(), "offroad", 2);
        Assert.Null(back.Problem);
        Assert.Equal(r.Inputs, back.Replay!.Inputs);
        Assert.Equal(r.SplitMillis, back.Replay.SplitMillis);
        Assert.Equal((r.FinishMillis, r.End, r.Start, r.Phase, r.Seed), (back.Replay.FinishMillis, back.Replay.End, back.Replay.Start, back.Replay.Phase, back.Replay.Seed));

        // a minute of one held key packs into a few bytes, not one entry per step
        var held = new Replay { Mode = "deadly", Level = 0, GameVersion = "x", Seed = 1, StepSeconds = 0.02f, Inputs = Enumerable.Repeat(new RideInput(1f, 0f, 0f, 0f, 0), 3000).ToArray(),
            FinishMillis = 60000, SplitMillis = Array.Empty<int>(), End = Vector3.Zero, Start = Replay.StartLoad };
        // 3000 steps of 0.02 s make the minute; at one entry per step the length could not stay
        // within 40.
        Assert.InRange(RideInput.Pack(held.Inputs).Length, 1, 40);
    }

    /// <summary>
    /// Each row holds a label for the failure text, an edit of the saved JSON and a part of the
    /// expected message. The edits match the exact spacing that ToJson writes, so a change of
    /// layout there would leave the text unedited and the row failing. The inputs row swaps the
    /// first character between A and B, so the text differs whatever it began with.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Refusals() => new()
    {
        { "time edited", j => Regex.Replace(j, "\"finishMs\": \\d+", "\"finishMs\": 1000"), "changed after the game saved it" },
        { "inputs edited", j => Regex.Replace(j, "\"inputs\": \"(.)", m => "\"inputs\": \"" + (m.Groups[1].Value == "A" ? "B" : "A")), "changed after the game saved it" },
        { "checksum removed", j => Regex.Replace(j, "\"checksum\": \"[0-9a-f]+\"", "\"checksum\": \"\""), "changed after the game saved it" },
        { "not JSON", j => j[..(j.Length / 2)], "not a replay the game can read" },
        { "a field missing", j => j.Replace("\"seed\"", "\"sead\""), "not a replay the game can read" },
        { "another format", j => j.Replace("\"format\": 1", "\"format\": 9"), "format 9" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AFileThatWasTamperedWithOrIsNotAReplayIsRefusedWithAMessage(string what, Func<string, string> edit, string message)
    {
        var load = Replay.Parse(edit(Sample().ToJson()), "offroad", 2);
        Assert.Null(load.Replay);
        Assert.True(load.Problem?.Contains(message) == true, $"{what}: {load.Problem}");
        Assert.EndsWith("not played.", load.Problem);
    }

    [Fact]
    public void AReplayOfAnotherLevelOrAnotherVersionOfTheGameIsRefused()
    {
        // Levels count from 0 in code and from 1 in messages: the sample's level 2 reads as 3, and
        // the requested 3 as 4.
        Assert.Equal("This replay is of offroad level 3, not of offroad level 4, so it is not played here.", Replay.Parse(Sample().ToJson(), "offroad", 3).Problem);
        Assert.Contains("not of deadly level 3", Replay.Parse(Sample().ToJson(), "deadly", 2).Problem);
        var old = Replay.Parse(Sample(version: "0.9.0+old").ToJson(), "offroad", 2).Problem;
        Assert.Equal($"This replay was recorded with game version 0.9.0+old; this is version {Replay.CurrentGameVersion}, which may ride it differently, so it is not played.", old);
    }

    [Fact]
    public void TheStoreWritesBesideTheSaveAtomicallyAndRefusesAFileEditedByHandOrTooLarge()
    {
        using var rt = new Runtime(new RuntimeOptions { PrefsPath = Path.Combine(dir, "prefs.json"), LogToStdout = false });
        var store = ReplayStore.For(rt);
        Assert.Equal(Path.Combine(dir, "replays"), store.Folder);
        store.Save(Sample(), "best");
        string path = Path.Combine(dir, "replays", "offroad-03-best.replay");
        Assert.True(File.Exists(path));
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "replays"), "*.tmp"));
        Assert.Equal(Sample().Inputs, store.Load("offroad", 2, "best").Replay!.Inputs);
        // A level with no saved file gives neither a replay nor a problem, which keeps "nothing
        // saved" apart from "refused".
        Assert.Equal(new ReplayLoad(null, null), store.Load("offroad", 5, "best"));

        // The edited text is still valid JSON with each field present, so only the checksum can
        // give it away.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"seed\": 7", "\"seed\": 8"));
        Assert.Contains("changed after the game saved it", store.Load("offroad", 2, "best").Problem);

        // One byte over the limit, and the content is no replay either, so this message shows that
        // size is judged before the content.
        File.WriteAllBytes(path, new byte[Replay.MaxFileBytes + 1]);
        Assert.Contains("too large", store.Load("offroad", 2, "best").Problem);
    }
}
