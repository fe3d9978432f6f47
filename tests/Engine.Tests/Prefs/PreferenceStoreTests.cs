/*
 * Tests PreferenceStore from the outside, largely against real files in a temporary directory:
 * typed round trips, delayed saving, the backup file, unreadable files and saves that fail or stop
 * halfway. A typical test prepares the file at path, opens a store through Open, acts on it, then
 * judges the outcome from the disk, the shared warnings list or a second store opened on the same
 * path. PreferenceStoreIo is the seam for faults: its delegates replace the clock, the opening of
 * the temp file and the move, and OnSaveStep reports progress, while FailingStream and
 * SnapshottingStream wrap the temp file. Time reaches the store as numbers passed to Tick, so the
 * timing tests never sleep. The class at the end redirects the process-wide Console.Error and
 * therefore runs in a collection without parallelism.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Tests.Prefs;

/// <summary>
/// xUnit builds a new instance for each test case, so the directory and the warnings list start
/// empty every time, and Dispose runs after each case.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Stamp below is this instant written as yyyyMMdd-HHmmss, so the two must change together or
    /// the checks on moved-aside names fail.
    /// </summary>
    private static readonly DateTime FixedNow = new(2026, 12, 23, 12, 34, 56, DateTimeKind.Utc);
    private const string Stamp = "20261223-123456";

    private readonly string dir;
    private readonly string path;
    private readonly List<string> warnings = new();

    /// <summary>
    /// The GUID gives each test case its own directory, so cases and concurrent runs cannot see
    /// each other's files.
    /// </summary>
    public PreferenceStoreTests()
    {
        dir = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        path = Path.Combine(dir, "prefs.json");
    }

    public void Dispose()
    {
        // Clean-up is best effort: an I/O or permission error here is swallowed, so a leftover
        // directory cannot turn a passing test into a failure.
        try
        {
            // A directory without write permission refuses the deletion of its contents, so owner
            // rights are put back first. Unix modes are skipped on Windows, where setting them is
            // not supported.
            foreach (string d in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories))
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Stores opened here share one warnings list, so a count asserted after a reopen covers both
    /// stores. Passing io replaces the whole default, fixed clock included; a test that checks a
    /// timestamped name must then set UtcNow itself.
    /// </summary>
    private PreferenceStore Open(PreferenceStoreIo? io = null, string? at = null)
        => new(at ?? path, warnings.Add, io ?? new PreferenceStoreIo { UtcNow = () => FixedNow });

    /// <summary>
    /// Comparing bits tells -0f from 0f, which == treats as equal, and exposes an error in the last
    /// digit that a tolerance would hide.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>A valid file holding playercurrency = 500 (int) and vol = 0.25 (float).</summary>
    private const string GoodFile = """
        {
          "version": 1,
          "entries": {
            "playercurrency": { "type": "int", "value": 500 },
            "vol": { "type": "float", "value": 0.25 }
          }
        }
        """;

    /// <summary>
    /// The currency is 123 here and 500 in GoodFile, and name exists only here, so a test can tell
    /// which of the two files was loaded.
    /// </summary>
    private const string BackupFile = """
        {"version":1,"entries":{"playercurrency":{"type":"int","value":123},"name":{"type":"text","value":"from backup"}}}
        """;

    // the lock beside the save is held for as long as a store is open and says nothing about the data
    private string[] FilesInDir() => Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => !n!.EndsWith(".lock", StringComparison.Ordinal)).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    // ------------------------------------------------------------------ round trip and semantics

    [Fact]
    public void RoundTripThreeTypesThroughANewInstanceBitExactFloatsAndUnicodeText()
    {
        // Covers values that are easily lost in decimal text: both zeros, the smallest and largest
        // magnitudes, a subnormal, and 1/3, which has no finite decimal form. 16777217f is already
        // rounded to 16777216 by the compiler, because a float has 24 significant bits.
        float[] floats =
        [
            0.1f, 1f / 3f, -0f, 0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
            BitConverter.Int32BitsToSingle(0x00400001), // a subnormal
            123456.789f, 1e-30f, 16777217f, 3.4e38f,
        ];
        // The samples include characters that JSON must escape, a NUL inside the text, a surrogate
        // pair given both literally and as escapes, and a text of 10,000 characters.
        string[] texts =
        [
            "", "plain", "Grüße, 日本語, Ελληνικά, עברית", "emoji 😀🚲 and a pair \ud83d\ude00",
            "quotes \" backslash \\ slash / tab \t newline \n cr \r nul \0 bell \u0007",
            "<script>&amp;</script>", new string('x', 10_000),
        ];
        int[] ints = [0, 1, -1, 500, int.MaxValue, int.MinValue];

        var store = Open();
        for (int i = 0; i < floats.Length; i++) store.SetFloat($"f{i}", floats[i]);
        for (int i = 0; i < texts.Length; i++) store.SetString($"t{i}", texts[i]);
        for (int i = 0; i < ints.Length; i++) store.SetInt($"i{i}", ints[i]);
        store.SetInt("ключ 🔑", 7); // a unicode key
        store.Save();
        Assert.False(store.IsDirty);

        // The first store is still open, so this also requires that a second store on the same
        // path loads without a warning.
        var reloaded = Open();
        Assert.Empty(warnings);
        for (int i = 0; i < floats.Length; i++)
        {
            Assert.Equal(PrefKind.Float, reloaded.KindOf($"f{i}"));
            // The defaults 99f, "missing" and 42 occur in none of the sample arrays, so a lost key
            // cannot pass by returning its default.
            Assert.Equal(Bits(floats[i]), Bits(reloaded.GetFloat($"f{i}", 99f)));
        }
        for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], reloaded.GetString($"t{i}", "missing"));
        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], reloaded.GetInt($"i{i}", 42));
        Assert.Equal(7, reloaded.GetInt("ключ 🔑"));
        // Equal counts show that the reload neither dropped an entry nor added one beyond those
        // compared above.
        Assert.Equal(store.Entries.Count, reloaded.Entries.Count);
        Assert.False(reloaded.IsDirty);
    }

    [Fact]
    public void FileIsIndentedReadableJsonWithTypedEntries()
    {
        var store = Open();
        store.SetInt("playercurrency", 500);
        store.SetFloat("vol", 0.5f);
        store.SetString("name", "Zoë");
        store.Save();

        string text = File.ReadAllText(path, Encoding.UTF8);
        Assert.Contains("\n  \"version\": 1", text);           // indented, one property a line
        Assert.Contains("Zoë", text);                          // accents are not \u-escaped
        Assert.EndsWith("\n", text);

        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        var e = root.GetProperty("entries");
        Assert.Equal("int", e.GetProperty("playercurrency").GetProperty("type").GetString());
        Assert.Equal(500, e.GetProperty("playercurrency").GetProperty("value").GetInt32());
        Assert.Equal("float", e.GetProperty("vol").GetProperty("type").GetString());
        // GetRawText checks the digits as they stand in the file. Parsing the number first would
        // also accept a longer form such as 0.50.
        Assert.Equal("0.5", e.GetProperty("vol").GetProperty("value").GetRawText());
        Assert.Equal("text", e.GetProperty("name").GetProperty("type").GetString());
        Assert.Equal("Zoë", e.GetProperty("name").GetProperty("value").GetString());
        // Sorted by key, so the file diffs well.
        Assert.Equal(["name", "playercurrency", "vol"], e.EnumerateObject().Select(p => p.Name).ToArray());
    }

    [Fact]
    public void OtherTypeReadConvertsWhenExactElseGivesTheDefaultAndSettingAnotherTypeReplacesIt()
    {
        // A null path keeps the store in memory, so only the conversion rules are under test.
        var store = new PreferenceStore(null, warnings.Add);
        store.SetInt("a", 5);
        store.SetFloat("b", 2.5f);
        store.SetString("c", "x");

        // Int 5 is exactly representable as a float and as text, so both reads return it and
        // ignore their defaults.
        Assert.Equal(5f, store.GetFloat("a", -1f));
        Assert.Equal("5", store.GetString("a", "dflt"));
        // 2.5 has no exact int, so the read falls back to the default, here the implicit 0,
        // instead of truncating to 2.
        Assert.Equal(0, store.GetInt("b"));
        Assert.Equal(9, store.GetInt("c", 9));
        Assert.Equal(0f, store.GetFloat("c"));
        Assert.Equal("2.5", store.GetString("b"));
        Assert.Equal(3, store.GetInt("missing", 3));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Null(store.KindOf("missing"));

        // The key changes kind instead of holding two values: the old 5 is gone, and reading 1.5
        // as an int gives the caller's 77.
        store.SetFloat("a", 1.5f);
        Assert.Equal(PrefKind.Float, store.KindOf("a"));
        Assert.Equal(1.5f, store.GetFloat("a"));
        Assert.Equal(77, store.GetInt("a", 77));
        Assert.Empty(warnings);
    }

    [Fact]
    public void WritesAreVisibleAtOnceAndKeysCanBeDeleted()
    {
        var store = Open();
        Assert.False(store.IsDirty);
        store.SetInt("k", 1);
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("k"));
        store.SetInt("k", 2);
        Assert.Equal(2, store.GetInt("k"));
        Assert.True(store.HasKey("k"));
        Assert.Equal(PrefKind.Int, store.KindOf("k"));

        store.SetString("b", "bee");
        store.SetFloat("a", 1f);
        // Inserted in the order k, b, a but listed by key.
        Assert.Equal(["a", "b", "k"], store.Entries.Select(e => e.Key).ToArray());
        Assert.Equal([1f, "bee", 2], store.Entries.Select(e => e.Value).ToArray());
        // Value is exposed as an object, so the exact boxed type matters to callers: a float stays
        // a float and an int stays an int.
        Assert.IsType<float>(store.Entries[0].Value);
        Assert.IsType<int>(store.Entries[2].Value);

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Equal(0, store.GetInt("k"));
        store.DeleteKey("never there"); // no-op

        // Saving first makes the store clean, which the next checks need: deleting an absent key
        // on a dirty store would prove nothing about IsDirty.
        store.Save();
        store.DeleteKey("nothing");
        Assert.False(store.IsDirty);
        store.SetString("b", "bee"); // same value: nothing to write
        Assert.False(store.IsDirty);

        // Clearing is itself an unsaved change. The reopen below shows that the empty set really
        // replaced the old file.
        store.DeleteAll();
        Assert.True(store.IsDirty);
        Assert.Empty(store.Entries);
        store.Save();
        Assert.Empty(Open().Entries);
    }

    [Fact]
    public void EntriesAreSortedOrdinally()
    {
        var store = new PreferenceStore(null);
        foreach (string k in new[] { "b", "B", "a", "_", "ä", "A1", "a0" }) store.SetInt(k, 1);
        // Ordinal order follows code units: A is 0x41, B 0x42, _ 0x5F, a 0x61, b 0x62 and ä 0xE4.
        // On a tie the shorter key comes first, so "a" precedes "a0". A culture-aware sort would
        // mix the cases and put ä next to a.
        string[] expected = ["A1", "B", "_", "a", "a0", "b", "ä"];
        Assert.Equal(expected, store.Entries.Select(e => e.Key).ToArray());
    }

    [Fact]
    public void NullPathIsInMemoryAndNeverTouchesTheDisk()
    {
        // Both delegates throw, so an attempt to open a temp file or move a file shows up as an
        // exception, a warning or a store that stays dirty.
        var io = new PreferenceStoreIo
        {
            OpenTempFile = _ => throw new InvalidOperationException("in-memory store opened a file"),
            MoveFile = (_, _) => throw new InvalidOperationException("in-memory store moved a file"),
        };
        var store = new PreferenceStore(null, warnings.Add, io);
        Assert.Null(store.FilePath);
        store.SetInt("x", 1);
        store.Tick(0);
        // Ten seconds is far beyond the half-second wait, so the timed path runs here as well as
        // the explicit Save below.
        store.Tick(10);
        store.SetInt("x", 2);
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(2, store.GetInt("x"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void MissingFileIsAFreshInstallWithoutWarning()
    {
        // Not even the parent directories exist. Opening must leave it that way, since only a save
        // may create them.
        var store = Open(at: Path.Combine(dir, "not", "yet", "there", "prefs.json"));
        Assert.Empty(store.Entries);
        Assert.Empty(warnings);
        Assert.False(Directory.Exists(Path.Combine(dir, "not")));

        store.SetInt("x", 1);
        store.Save(); // creates the directories
        // FilePath gives back the path the store was opened with, so the reload reads the file
        // just written.
        Assert.Equal(1, Open(at: store.FilePath).GetInt("x"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void DefaultPathFollowsXdgConfigHomeElseHomeDotConfig()
    {
        // Stands in for the process environment, so the result does not depend on the machine.
        // Names other than the two listed read as unset.
        string Env(string name, string? xdg, string? home) => name switch
        {
            "XDG_CONFIG_HOME" => xdg!,
            "HOME" => home!,
            _ => null!,
        };
        // The second argument is the home directory to fall back on. "/ignored" would appear in
        // the result if it were used while HOME or a valid XDG_CONFIG_HOME is present.
        Assert.Equal("/cfg/bikegame/prefs.json", PreferenceStore.DefaultPath(n => Env(n, "/cfg", "/home/u"), "/ignored"));
        Assert.Equal("/home/u/.config/bikegame/prefs.json", PreferenceStore.DefaultPath(n => Env(n, null, "/home/u"), "/ignored"));
        Assert.Equal("/home/u/.config/bikegame/prefs.json", PreferenceStore.DefaultPath(n => Env(n, "", "/home/u"), "/ignored"));
        // A relative XDG_CONFIG_HOME is to be ignored (XDG base directory rules).
        Assert.Equal("/home/u/.config/bikegame/prefs.json", PreferenceStore.DefaultPath(n => Env(n, "rel/cfg", "/home/u"), "/ignored"));
        // With both variables unset, the fallback home is used and .config is still appended to
        // it.
        Assert.Equal("/profile/.config/bikegame/prefs.json", PreferenceStore.DefaultPath(n => Env(n, null, null), "/profile"));

        // Without arguments the real environment decides, so only the ending and the fact that the
        // path is absolute can be checked.
        string real = PreferenceStore.DefaultPath();
        Assert.EndsWith(Path.Combine("bikegame", "prefs.json"), real);
        Assert.True(Path.IsPathFullyQualified(real));
    }

    // ------------------------------------------------------------------ debounce

    [Fact]
    public void TickWritesOnlyOnceHalfASecondHasPassedSinceTheFirstUnsavedChange()
    {
        // Committed is reported for a save that went through, so this counts finished saves and
        // not attempts.
        int writes = 0;
        var io = new PreferenceStoreIo { OnSaveStep = s => { if (s == SaveStep.Committed) writes++; } };
        var store = Open(io);

        // This Tick sets the store's notion of now. The change that follows is timed from 10.0 and
        // is due at 10.5; had the change at 10.1 restarted the wait, the deadline would be 10.6
        // and the check at 10.5 would fail.
        store.Tick(10.0);
        store.SetInt("a", 1);
        store.Tick(10.1);
        store.SetInt("a", 2); // a later change does not push the deadline back
        store.Tick(10.3);
        store.Tick(10.49);
        Assert.False(File.Exists(path));
        Assert.Equal(0, writes);
        Assert.True(store.IsDirty);

        store.Tick(10.5);
        Assert.True(File.Exists(path));
        Assert.Equal(1, writes);
        Assert.False(store.IsDirty);
        // The single write carries the later value 2, so both changes went out together.
        Assert.Equal(2, new PreferenceStore(path).GetInt("a"));

        // Clean: ticking writes nothing.
        store.Tick(20);
        Assert.Equal(1, writes);

        // A new change waits its own half second, timed from the last Tick.
        store.SetInt("a", 3);
        // The last Tick was at 20, so the change is due at 20.5, and 0.4 s is still too early.
        store.Tick(20.4);
        Assert.Equal(1, writes);
        store.Tick(20.5);
        Assert.Equal(2, writes);
    }

    [Fact]
    public void TickAChangeBeforeTheFirstTickIsTimedByThatTickAndFloatingPointDoesNotCostAFrame()
    {
        // No Tick has run when the value is set, so the store has no time for the change yet. The
        // first Tick supplies it: 100.1, which makes 100.5 too early and 100.6 due.
        var store = Open();
        store.SetInt("a", 1);
        store.Tick(100.1);   // the first Tick sees the change
        store.Tick(100.5);
        Assert.False(File.Exists(path));
        store.Tick(100.6);   // 100.6 - 100.1 is 0.4999999999999 in doubles; still due
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void TickClockGoingBackwardsRestartsTheWait()
    {
        // The change is first timed from 50. Without a restart, a clock that drops to 1 would hold
        // the save back until 50.5; with one, the wait runs from 1, so 1.49 is early and 1.5 is
        // due.
        var store = Open();
        store.Tick(50);
        store.SetInt("a", 1);
        store.Tick(1);       // timer restarted
        Assert.False(File.Exists(path));
        store.Tick(1.49);
        Assert.False(File.Exists(path));
        store.Tick(1.5);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void SaveWritesNowAndIsANoOpWhenClean()
    {
        // Counts how often a temp file is opened, which exposes a needless rewrite even when the
        // content would come out the same.
        int opens = 0;
        var io = new PreferenceStoreIo
        {
            OpenTempFile = p => { opens++; return new FileStream(p, FileMode.Create, FileAccess.Write); },
        };
        var store = Open(io);
        store.Save();
        Assert.Equal(0, opens);
        Assert.False(File.Exists(path));

        store.SetFloat("v", 0.75f);
        store.Save();
        Assert.Equal(1, opens);
        Assert.Equal(0.75f, Open().GetFloat("v"));
        // Nothing changed since the last save, so the count must stay at 1.
        store.Save();
        Assert.Equal(1, opens);
    }

    // ------------------------------------------------------------------ backup

    [Fact]
    public void SaveKeepsThePreviousFileAsBackup()
    {
        var store = Open();
        store.SetInt("gen", 1);
        store.Save();
        Assert.False(File.Exists(path + ".bak")); // nothing to back up yet
        // Kept as raw text, because the backup must be the earlier file itself and not a fresh
        // serialisation of the same data.
        string first = File.ReadAllText(path);

        store.SetInt("gen", 2);
        store.Save();
        Assert.Equal(first, File.ReadAllText(path + ".bak"));

        store.SetInt("gen", 3);
        store.Save();
        // The backup is an ordinary preferences file, so a store can be opened on it directly.
        // Generation 1 is gone by now: each save replaces the one backup with the file it is about
        // to supersede.
        Assert.Equal(2, new PreferenceStore(path + ".bak").GetInt("gen")); // one backup, the previous good file
        Assert.Equal(3, Open().GetInt("gen"));
        // The exact listing also proves that no temp file is left behind.
        Assert.Equal(["prefs.json", "prefs.json.bak"], FilesInDir());
    }

    // ------------------------------------------------------------------ bad files

    public static TheoryData<string, string, string> BadFiles => new()
    {
        // name, content, a piece of the reason the warning must give
        { "garbage", "this is not json at all", "not valid JSON" },
        { "binary", "\u0001\u0002\u00ff\u00fe", "not valid JSON" },
        { "truncated", GoodFile[..(GoodFile.Length / 2)], "truncated" },
        { "empty", "", "empty" },
        { "root is an array", "[1, 2, 3]", "not an object" },
        { "root is a number", "42", "not an object" },
        { "int holding a string", """{"version":1,"entries":{"playercurrency":{"type":"int","value":"500"}}}""", "type \"int\" but its value is the text \"500\"" },
        { "int holding a fraction", """{"version":1,"entries":{"n":{"type":"int","value":1.5}}}""", "whole number" },
        { "int out of range", """{"version":1,"entries":{"n":{"type":"int","value":2147483648}}}""", "whole number" },
        { "float holding a string", """{"version":1,"entries":{"vol":{"type":"float","value":"0.5"}}}""", "type \"float\"" },
        { "float overflowing", """{"version":1,"entries":{"vol":{"type":"float","value":1e39}}}""", "finite" },
        { "text holding a number", """{"version":1,"entries":{"name":{"type":"text","value":5}}}""", "type \"text\"" },
        { "value is null", """{"version":1,"entries":{"name":{"type":"text","value":null}}}""", "null" },
        { "unknown type", """{"version":1,"entries":{"x":{"type":"double","value":1}}}""", "unknown type \"double\"" },
        { "missing value", """{"version":1,"entries":{"x":{"type":"int"}}}""", "no \"value\"" },
        { "missing type", """{"version":1,"entries":{"x":{"value":1}}}""", "no \"type\"" },
        { "entry not an object", """{"version":1,"entries":{"x":5}}""", "not an object" },
        { "entries an array", """{"version":1,"entries":[]}""", "\"entries\" is an array" },
        { "no entries", """{"version":1}""", "\"entries\" is missing" },
        { "no version", """{"entries":{}}""", "\"version\" is missing" },
        { "newer version", """{"version":2,"entries":{}}""", "version 1 only" },
        { "duplicate key", """{"version":1,"entries":{"x":{"type":"int","value":1},"x":{"type":"int","value":2}}}""", "appears twice" },
        { "unknown property", """{"version":1,"entries":{},"extra":true}""", "unexpected property \"extra\"" },
        { "unknown entry property", """{"version":1,"entries":{"x":{"type":"int","value":1,"note":"hi"}}}""", "unexpected property \"note\"" },
        { "trailing garbage", """{"version":1,"entries":{}} trailing""", "not valid JSON" },
        { "comment", """{"version":1,/* no */"entries":{}}""", "not valid JSON" },
        { "unpaired surrogate escape", """{"version":1,"entries":{"x":{"type":"text","value":"\ud800"}}}""", "not valid text" },
    };

    /// <summary>
    /// Each row of BadFiles runs as a separate case with its own directory. The third value need
    /// only be a part of the warning, so the wording around it may change.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileIsMovedAsideWithAWarningAndTheStoreStartsFresh(string name, string content, string reason)
    {
        // The binary row ignores its content string. Encoding it as UTF-8 would turn ÿ into two
        // valid bytes, while the raw 0xFF and 0xFE here can never occur in UTF-8.
        byte[] original = name == "binary" ? [1, 2, 0xff, 0xfe, (byte)'{'] : Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(path, original);

        var store = Open();

        Assert.Empty(store.Entries);
        // The suffix is predictable only because Open injects FixedNow as the clock.
        string moved = Path.Combine(dir, "prefs.json.corrupt-" + Stamp);
        Assert.Equal(original, File.ReadAllBytes(moved));       // preserved byte for byte
        Assert.False(File.Exists(path));
        // One bad file gives exactly one warning, holding the path, the reason, the new location
        // and what the store starts from.
        string warning = Assert.Single(warnings);
        Assert.StartsWith($"Warning: preferences file {path} is unreadable (", warning);
        Assert.Contains(reason, warning);
        Assert.Contains($"moved it to {moved}", warning);
        Assert.Contains("starting fresh (there is no backup)", warning);

        // The store works and saves normally afterwards, without touching the moved file.
        store.SetInt("after", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("after"));
        // Compared again after a save, since a later write must not reuse or alter the file that
        // was put aside.
        Assert.Equal(original, File.ReadAllBytes(moved));
    }

    [Fact]
    public void TruncatedFileWarningNamesTheLine()
    {
        File.WriteAllText(path, "{\n  \"version\": 1,\n  \"entries\": {\n    \"a\": { \"type\": \"int\", \"value\": 1");
        Open();
        string warning = Assert.Single(warnings);
        Assert.Contains("line 4", warning);
        Assert.Contains("truncated", warning);
    }

    [Fact]
    public void WronglyTypedFileWarningNamesTheLineOfTheValue()
    {
        File.WriteAllText(path, """
            {
              "version": 1,
              "entries": {
                "playercurrency": {
                  "type": "int",
                  "value": "lots"
                }
              }
            }
            """);
        Open();
        Assert.Contains("(line 6: entry \"playercurrency\" has type \"int\" but its value is the text \"lots\"", Assert.Single(warnings));
    }

    [Fact]
    public void BadFileWithAValidBackupStartsFromTheBackupAndRestoresTheMainFile()
    {
        // Forty characters end before the first entry is complete, so nothing in the main file can
        // be used and the values below must come from the backup.
        string truncated = GoodFile[..40];
        File.WriteAllText(path, truncated);
        File.WriteAllText(path + ".bak", BackupFile);

        var store = Open();

        Assert.Equal(123, store.GetInt("playercurrency"));
        Assert.Equal("from backup", store.GetString("name"));
        string warning = Assert.Single(warnings);
        Assert.Contains($"preferences file {path} is unreadable", warning);
        Assert.Contains($"starting from the backup {path}.bak", warning);
        Assert.Equal(truncated, File.ReadAllText(Path.Combine(dir, "prefs.json.corrupt-" + Stamp)));

        // The main file is written again at once, so a restart without any change still finds the data.
        Assert.False(store.IsDirty);
        var again = new PreferenceStore(path, warnings.Add);
        Assert.Equal(123, again.GetInt("playercurrency"));
        // Still only the warning from the first open, so the rewritten main file loaded without
        // complaint.
        Assert.Single(warnings);
        // The recovery write must leave the backup alone. At that moment it is the one good copy
        // from before the damage.
        Assert.Equal(BackupFile, File.ReadAllText(path + ".bak"));
    }

    [Fact]
    public void BadFileWithABadBackupMovesBothAsideAndStartsFresh()
    {
        File.WriteAllText(path, "garbage");
        // Valid JSON with a wrongly typed value, so the backup has to pass the same entry checks
        // as the main file.
        File.WriteAllText(path + ".bak", """{"version":1,"entries":{"x":{"type":"int","value":"one"}}}""");

        var store = Open();

        Assert.Empty(store.Entries);
        // Both failures are reported in a single warning that names both new locations.
        string warning = Assert.Single(warnings);
        Assert.Contains($"moved it to {path}.corrupt-{Stamp}", warning);
        Assert.Contains($"starting fresh, because the backup {path}.bak is unreadable too", warning);
        Assert.Contains($"was moved to {path}.bak.corrupt-{Stamp}", warning);
        Assert.Equal("garbage", File.ReadAllText($"{path}.corrupt-{Stamp}"));
        Assert.Contains("\"one\"", File.ReadAllText($"{path}.bak.corrupt-{Stamp}"));
        // Neither original name is left, and starting fresh writes no new file until something is
        // saved.
        Assert.Equal(["prefs.json.bak.corrupt-" + Stamp, "prefs.json.corrupt-" + Stamp], FilesInDir());
    }

    [Fact]
    public void MovedAsideNameGetsACounterWhenTheTimestampedNameIsTaken()
    {
        // The plain name and the one ending in -1 are both taken, so the counter must reach -2.
        // Overwriting either would lose an earlier bad file.
        string taken = $"{path}.corrupt-{Stamp}";
        File.WriteAllText(taken, "an older bad file");
        File.WriteAllText($"{taken}-1", "another one");
        File.WriteAllText(path, "new garbage");

        Open();

        Assert.Equal("an older bad file", File.ReadAllText(taken));
        Assert.Equal("another one", File.ReadAllText($"{taken}-1"));
        Assert.Equal("new garbage", File.ReadAllText($"{taken}-2"));
        // The semicolon pins the end of the name, so a longer suffix such as -20 would not match.
        Assert.Contains($"moved it to {taken}-2;", Assert.Single(warnings));
    }

    [Fact]
    public void BadFileThatCannotBeMovedAsideIsNeverOverwritten()
    {
        File.WriteAllText(path, "garbage");
        // Only the move fails. The other file operations stay real, so a save that did go ahead
        // would truly overwrite the file and be noticed.
        var io = new PreferenceStoreIo
        {
            UtcNow = () => FixedNow,
            MoveFile = (_, _) => throw new UnauthorizedAccessException("read-only file system"),
        };

        var store = Open(io);
        string warning = Assert.Single(warnings);
        Assert.Contains("could not be moved aside (read-only file system)", warning);
        Assert.Contains("will not be saved this session", warning);

        // Both ways to save are tried, the timed one after five seconds and the explicit one.
        // Values still work in memory, but the unreadable file is the user's only copy and must
        // stay as it is.
        store.SetInt("x", 1);
        store.Tick(0);
        store.Tick(5);
        store.Save();
        Assert.Equal(1, store.GetInt("x"));
        Assert.Equal("garbage", File.ReadAllText(path));
        // The listing also rules out a temp file or backup from a save that was started and given
        // up.
        Assert.Equal(["prefs.json"], FilesInDir());
    }

    [Fact]
    public void PathThatIsADirectoryWarnsAndKeepsPreferencesInMemory()
    {
        // The path exists but cannot be read or replaced as a file, so the store has to fall back
        // to memory and leave the directory in place.
        Directory.CreateDirectory(path);
        var store = Open();
        Assert.Contains("is a directory", Assert.Single(warnings));
        store.SetInt("x", 1);
        store.Save();
        Assert.Equal(1, store.GetInt("x"));
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void FileWithByteOrderMarkIsAccepted()
    {
        // EF BB BF is the UTF-8 byte order mark, which some editors put at the start of a file. A
        // JSON parser fed the raw bytes would reject it.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(GoodFile)]);
        var store = Open();
        Assert.Empty(warnings);
        Assert.Equal(500, store.GetInt("playercurrency"));
        Assert.Equal(0.25f, store.GetFloat("vol"));
    }

    // ------------------------------------------------------------------ crashes and I/O failures

    [Fact]
    public void StrayHalfWrittenTempFileFromAKilledProcessLeavesAReadableStore()
    {
        File.WriteAllText(path, GoodFile);
        File.WriteAllText(path + ".tmp", GoodFile[..25]); // the save that was interrupted

        var store = Open();

        Assert.Empty(warnings);
        Assert.Equal(500, store.GetInt("playercurrency"));
        // Checked before any save, so it is the opening of the store that removes the stray file.
        Assert.False(File.Exists(path + ".tmp"));
        store.SetInt("playercurrency", 600);
        store.Save();
        Assert.Equal(600, Open().GetInt("playercurrency"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void FailureAfterTheTempFileIsPartlyWrittenLeavesTheOldFileIntactAndReadable()
    {
        File.WriteAllText(path, GoodFile);
        byte[] before = File.ReadAllBytes(path);
        // The delegate below captures this variable, so setting it to false later repairs the disk
        // for the same store.
        bool fail = true;
        var io = new PreferenceStoreIo
        {
            OpenTempFile = p =>
            {
                var file = new FileStream(p, FileMode.Create, FileAccess.Write);
                // Twenty bytes end well inside the JSON, so the temp file is left cut off when the
                // write throws.
                return fail ? new FailingStream(file, failAfterBytes: 20) : file;
            },
        };

        var store = Open(io);
        store.SetInt("playercurrency", 999);
        store.SetString("name", "new");
        // The first Tick times the changes at 0, so the one at 1 is past the deadline and starts
        // the save.
        store.Tick(0);
        store.Tick(1); // due: the write fails midway

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
        // A failed save leaves the store dirty, and that is what makes the later Ticks try again.
        Assert.True(store.IsDirty);
        Assert.Equal(999, store.GetInt("playercurrency")); // still in memory
        string warning = Assert.Single(warnings);
        Assert.StartsWith($"Warning: could not save preferences to {path} (disk on fire)", warning);

        var reader = new PreferenceStore(path, warnings.Add);
        Assert.Equal(500, reader.GetInt("playercurrency"));
        Assert.Single(warnings);

        // The failure repeats silently (reported once) and is retried on later Ticks, half a second apart.
        store.Tick(1.2);
        store.Tick(1.6);
        Assert.Single(warnings);
        fail = false;
        store.Tick(1.9);
        Assert.True(store.IsDirty);  // 0.5 s after the last failure at 1.6
        store.Tick(2.1);
        Assert.False(store.IsDirty);
        Assert.Equal(999, Open().GetInt("playercurrency"));
        // The failed attempts left the backup chain intact: the first save that succeeds turns the
        // untouched old file into the backup.
        Assert.Equal(before, File.ReadAllBytes(path + ".bak"));
    }

    [Fact]
    public void FailureAfterTheTempFileIsCompleteButBeforeTheRenameLeavesTheOldFile()
    {
        File.WriteAllText(path, GoodFile);
        byte[] before = File.ReadAllBytes(path);
        var io = new PreferenceStoreIo
        {
            OnSaveStep = s => { if (s == SaveStep.TempWritten) throw new IOException("power cut"); },
        };
        var store = Open(io);
        store.SetInt("playercurrency", 1);
        store.Save();

        Assert.Equal(before, File.ReadAllBytes(path));
        // With no backup present, the step that creates it must come after TempWritten.
        Assert.False(File.Exists(path + ".bak"));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.True(store.IsDirty);
        Assert.Contains("power cut", Assert.Single(warnings));
    }

    /// <summary>
    /// Simulates a kill at every point of a save: the directory is copied as it is at that moment (a killed
    /// process does no clean-up), and a new store opened on each copy must find either the old or the new data.
    /// </summary>
    [Fact]
    public void KillAtAnyPointOfASaveLeavesTheOldOrTheNewData()
    {
        var snapshots = new List<(string Label, string Dir)>();
        // Copies only the files at the top level, so earlier snapshot directories are not nested
        // in later ones. Lock files are left out because they belong to the stores still open
        // here.
        void Snapshot(string label)
        {
            string copy = Path.Combine(dir, "snap-" + snapshots.Count);
            Directory.CreateDirectory(copy);
            foreach (string f in Directory.GetFiles(dir))
                if (!f.EndsWith(".lock", StringComparison.Ordinal)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            snapshots.Add((label, copy));
        }

        // Leaves generation 2 in the main file and generation 1 in the backup, so the save under
        // test has both a file to replace and a backup to replace.
        var first = Open();
        first.SetInt("gen", 1);
        first.SetString("name", "old");
        first.Save();
        first.SetInt("gen", 2); // make a backup exist too
        first.Save();

        var io = new PreferenceStoreIo
        {
            OpenTempFile = p => new SnapshottingStream(new FileStream(p, FileMode.Create, FileAccess.Write), () => Snapshot("temp partly written")),
            OnSaveStep = s => Snapshot(s.ToString()),
        };
        var store = Open(io);
        store.SetInt("gen", 3);
        // More than 5000 bytes in pieces of at most 1024 take at least five writes, each of which
        // gives a snapshot of a partly written temp file.
        store.SetString("name", new string('n', 5000)); // several chunks, so there are several partial states
        Snapshot("before save");
        store.Save();
        Assert.False(store.IsDirty);

        // Guards against an empty proof: if the stream wrapper were bypassed, the loop below would
        // pass without having seen a partial write.
        Assert.Contains(snapshots, s => s.Label == "temp partly written");
        Assert.True(snapshots.Count >= 5);
        foreach (var (label, snap) in snapshots)
        {
            // A separate list for each snapshot lets a failure message name the step at which the
            // directory was copied.
            var local = new List<string>();
            var reopened = new PreferenceStore(Path.Combine(snap, "prefs.json"), local.Add);
            Assert.True(local.Count == 0, $"{label}: {string.Join(" | ", local)}");
            int gen = reopened.GetInt("gen");
            Assert.True(gen is 2 or 3, $"{label}: gen = {gen}");
            // Name must match gen: 5000 characters with generation 3, or the three of "old" with
            // generation 2. A mix of old and new entries fails.
            Assert.Equal(gen == 3 ? 5000 : 3, reopened.GetString("name").Length);
            Assert.False(File.Exists(Path.Combine(snap, "prefs.json.tmp")), $"{label}: stray temp file kept");
        }
        // Single also requires that Committed is reported exactly once. By then the new data is in
        // the main file and the data it replaced is in the backup.
        string committed = snapshots.Single(s => s.Label == "Committed").Dir;
        Assert.Equal(3, new PreferenceStore(Path.Combine(committed, "prefs.json")).GetInt("gen"));
        Assert.Equal(2, new PreferenceStore(Path.Combine(committed, "prefs.json.bak")).GetInt("gen"));
    }

    [Fact]
    public void UnwritableDirectoryGivesAWarningAndNoException()
    {
        // A regular file where the directory should be: fails even for root, unlike permission bits.
        string blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "I am a file");
        string inside = Path.Combine(blocker, "bikegame", "prefs.json");

        var store = Open(at: inside);
        Assert.Empty(warnings); // nothing there: a fresh install
        store.SetInt("x", 1);
        // Several attempts are provoked: the timed one at 0.6, the explicit Save and a retry at 2.
        // All fail on the same obstacle, yet only one warning may result.
        store.Tick(0);
        store.Tick(0.6);
        store.Save();
        store.Tick(2);

        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("x"));
        string warning = Assert.Single(warnings); // reported once, not every retry
        Assert.StartsWith($"Warning: could not save preferences to {inside} (", warning);
        Assert.Equal("I am a file", File.ReadAllText(blocker));
    }

    [Fact]
    public void ReadOnlyDirectoryGivesAWarningAndNoException()
    {
        // Unix mode bits cannot be set on Windows, so the test ends there as passed without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        string ro = Path.Combine(dir, "ro");
        Directory.CreateDirectory(ro);
        string file = Path.Combine(ro, "prefs.json");
        File.WriteAllText(file, GoodFile);
        // Read and execute still allow the file to be found and loaded, while the missing write
        // bit stops new files and renames in the directory.
        File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Root ignores permission bits: then there is nothing to test here.
            try { File.WriteAllText(Path.Combine(ro, "probe"), ""); return; }
            catch (UnauthorizedAccessException) { }

            var store = Open(at: file);
            Assert.Equal(500, store.GetInt("playercurrency"));
            store.SetInt("playercurrency", 1);
            store.Save();
            Assert.True(store.IsDirty);
            Assert.StartsWith($"Warning: could not save preferences to {file} (", Assert.Single(warnings));
            Assert.Equal(GoodFile, File.ReadAllText(file));
        }
        finally
        {
            // Runs on the early return too, so the directory can be deleted afterwards.
            File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void NonFiniteFloatIsWrittenAsZeroWithAWarning()
    {
        // JSON has no notation for NaN or infinity, so a value has to be substituted when the file
        // is written, while memory keeps what the caller set.
        var store = Open();
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.PositiveInfinity);
        store.SetFloat("ok", 2f);
        Assert.True(float.IsNaN(store.GetFloat("nan"))); // in memory, as set
        store.Save();

        // One warning for each bad entry, none for "ok".
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"nan\" is NaN") && w.Contains("saved as 0"));
        Assert.Contains(warnings, w => w.Contains("\"inf\" is Infinity") && w.Contains("saved as 0"));
        var reloaded = Open();
        // The default of 5 shows that 0 was really stored; a dropped entry would give 5.
        Assert.Equal(0f, reloaded.GetFloat("nan", 5f));
        Assert.Equal(0f, reloaded.GetFloat("inf", 5f));
        Assert.Equal(2f, reloaded.GetFloat("ok"));
        Assert.Equal(PrefKind.Float, reloaded.KindOf("nan"));
        // The reload adds no warning, because the file now holds ordinary zeros.
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void TextWithAnUnpairedSurrogateIsSavedReadablyWithAWarning()
    {
        var store = Open();
        // U+D800 is the first half of a surrogate pair and is followed by a plain letter, so the
        // string has no valid UTF-8 form. Only that one unit becomes U+FFFD; the letters around it
        // survive.
        store.SetString("t", "a\ud800b");
        store.Save();
        Assert.Contains("not valid Unicode", Assert.Single(warnings));
        Assert.Equal("a\uFFFDb", Open().GetString("t"));
        Assert.Single(warnings);
    }

    [Fact]
    public void AThrowingWarnCallbackDoesNotReachTheGame()
    {
        File.WriteAllText(path, "garbage");
        // The constructor is the one that warns here, so an exception let through from the
        // callback would stop the store from being created at all.
        var store = new PreferenceStore(path, _ => throw new InvalidOperationException("bad sink"));
        Assert.Empty(store.Entries);
        // Matched by pattern, since this store runs on the real clock. The file must be put aside
        // even though reporting it failed.
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        store.SetInt("x", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(path).GetInt("x"));
    }

    [Fact]
    public void NullKeysAndValuesAreProgrammingErrors()
    {
        var store = new PreferenceStore(null);
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        // An empty path is an error, unlike null, which selects the in-memory store. Assert.Throws
        // demands the exact type, so a derived exception such as ArgumentNullException would fail
        // this line.
        Assert.Throws<ArgumentException>(() => new PreferenceStore(""));
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Passes writes through until <c>failAfterBytes</c>, writes part of the block that crosses it, then throws.</summary>
    private sealed class FailingStream(Stream inner, int failAfterBytes) : Stream
    {
        /// <summary>
        /// Counts the bytes of blocks that went through whole; the part written just before the
        /// exception is not added.
        /// </summary>
        private int written;

        /// <summary>
        /// Both overloads are overridden and meet in the span version, so the limit holds whichever
        /// one a writer calls. The span method inherited from Stream calls the array one, so
        /// without the override below the two would call each other endlessly.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a limit of 20, blocks of 15 and 10 bytes run like this: the first passes and
            // leaves room for 5, then the second exceeds it, so 5 of its bytes are written and the
            // exception follows. A block that exactly fills the room still passes.
            int room = failAfterBytes - written;
            if (buffer.Length > room)
            {
                inner.Write(buffer[..Math.Max(0, room)]);
                // Pushes the partial block out of the buffer, so a truncated file really exists
                // when the caller sees the error.
                inner.Flush();
                throw new IOException("disk on fire");
            }
            inner.Write(buffer);
            written += buffer.Length;
        }

        public override void Flush() => inner.Flush();
        /// <summary>
        /// The wrapper owns the inner stream. Closing it releases the temp file, which Windows
        /// would otherwise refuse to delete.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>Writes in 1 KiB pieces, taking a snapshot of the directory after each one.</summary>
    private sealed class SnapshottingStream(FileStream inner, Action snapshot) : Stream
    {
        /// <summary>
        /// Sends the array overload through the span version too, so no write escapes the
        /// splitting.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A block of 2500 bytes goes out as 1024, 1024 and 452, giving three snapshots. An
            // empty block writes nothing and takes none.
            while (!buffer.IsEmpty)
            {
                int n = Math.Min(1024, buffer.Length);
                inner.Write(buffer[..n]);
                // The bytes must leave the FileStream buffer before the snapshot, or the copied
                // file would lack them. Handing them to the operating system is enough for that,
                // so no slow flush to the device is needed here.
                inner.Flush(flushToDisk: false);
                snapshot();
                buffer = buffer[n..];
            }
        }

        /// <summary>
        /// An explicit flush by the writer does go through to the device, unlike the one after each
        /// piece.
        /// </summary>
        public override void Flush() => inner.Flush(flushToDisk: true);
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

/// <summary>The default warning sink writes to standard error; Console is process-wide, so this runs alone.</summary>
[CollectionDefinition(nameof(ConsoleErrorCollection), DisableParallelization = true)]
public sealed class ConsoleErrorCollection;

/// <summary>
/// The collection applies to the whole class, so a test added here gives up running in parallel as
/// well.
/// </summary>
[Collection(nameof(ConsoleErrorCollection))]
public sealed class PreferenceStoreDefaultWarnTests
{
    [Fact]
    public void DefaultWarnWritesTheLineToStandardError()
    {
        string dir = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Kept so that the finally block can give the process its real error stream back, even if
        // opening the store throws.
        TextWriter original = Console.Error;
        var captured = new StringWriter();
        try
        {
            string path = Path.Combine(dir, "prefs.json");
            File.WriteAllText(path, "{ not json");
            Console.SetError(captured);
            // No callback is passed, so the warning about the broken file goes to the default
            // sink. Console.Error has to be redirected before this line, because the constructor
            // already reports.
            _ = new PreferenceStore(path);
        }
        finally
        {
            // Restored before the deletion, which may itself throw and would otherwise leave later
            // tests writing into the captured text.
            Console.SetError(original);
            Directory.Delete(dir, recursive: true);
        }
        // Only fixed parts of the message are compared, because the path differs on each run.
        Assert.Contains("Warning: preferences file ", captured.ToString());
        Assert.Contains("is unreadable", captured.ToString());
    }
}
