/*
 * Opens PreferenceStore on real files in a temporary directory and checks what is left on disk, in
 * the warnings and in Notices. Most tests prepare one awkward state (missing file, wrong type,
 * device, fifo, read-only mode, held lock), then construct a store on it, change a value and save.
 * The result is judged by reopening the file with a fresh store or comparing its text. xUnit
 * builds a new instance for each test, so the directory and the warnings list start empty. Stores
 * given warnings.Add report into that list during construction and later calls.
 */
using System.Diagnostics;

namespace Engine.Tests.Prefs;

/// <summary>Progress is never lost or overwritten: backups, other types, odd paths, read-only files, a second copy.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SaveSafetyTests : IDisposable
{
    private readonly string dir;
    private readonly string path;
    private readonly List<string> warnings = new();

    public SaveSafetyTests()
    {
        // The GUID gives each test instance its own directory, so tests cannot meet each other's
        // backups or locks.
        dir = Path.Combine(Path.GetTempPath(), "save-safety-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        path = Path.Combine(dir, "prefs.json");
    }

    public void Dispose()
    {
        try
        {
            // The read-only test leaves its file without write permission; owner access is put
            // back before the tree is deleted.
            if (File.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Wraps entries in a version 1 document. The text goes in unescaped, so callers must pass
    /// valid JSON members without the outer braces.
    /// </summary>
    private static string FileWith(string entries) => "{\"version\":1,\"entries\":{" + entries + "}}";

    [Fact]
    public void AMissingMainFileWithAGoodBackupStartsFromItAndWritesItBack()
    {
        // Only the backup is written, so the store finds nothing at path itself.
        File.WriteAllText(path + ".bak", FileWith("""  "playercurrency":{"type":"int","value":4200}  """));

        var store = new PreferenceStore(path, warnings.Add);

        Assert.Equal(4200, store.GetInt("playercurrency"));
        Assert.Contains(warnings, w => w.Contains("is missing") && w.Contains("starting from the backup"));
        Assert.Contains(store.Notices, n => n.Contains("restored from the backup"));
        // Restoring counts as already saved: the data was written to path during construction, so
        // no change is pending.
        Assert.False(store.IsDirty);
        // the main file is back, so the next save keeps the backup's data in the new backup
        Assert.Equal(4200, new PreferenceStore(path).GetInt("playercurrency"));
        store.SetInt("playercurrency", 4300);
        // Saving moves the previous main content, 4200, into the backup and puts 4300 in the main
        // file.
        store.Save();
        Assert.Equal(4200, new PreferenceStore(path + ".bak").GetInt("playercurrency"));
        Assert.Equal(4300, new PreferenceStore(path).GetInt("playercurrency"));
    }

    [Theory]
    [InlineData("""{"type":"text","value":"12345"}""", "int", "12345")]
    [InlineData("""{"type":"text","value":"-7"}""", "int", "-7")]
    [InlineData("""{"type":"text","value":"12.5"}""", "int", "default")]
    [InlineData("""{"type":"text","value":"lots"}""", "int", "default")]
    [InlineData("""{"type":"text","value":"99999999999"}""", "int", "default")]
    [InlineData("""{"type":"float","value":3.0}""", "int", "3")]
    [InlineData("""{"type":"float","value":3.5}""", "int", "default")]
    [InlineData("""{"type":"float","value":3e12}""", "int", "default")]
    [InlineData("""{"type":"int","value":7}""", "float", "7")]
    [InlineData("""{"type":"int","value":16777217}""", "float", "default")]
    [InlineData("""{"type":"text","value":"0.25"}""", "float", "0.25")]
    [InlineData("""{"type":"text","value":"1e40"}""", "float", "default")]
    [InlineData("""{"type":"int","value":12}""", "text", "12")]
    public void AnEntryOfAnotherTypeConvertsOnlyWhenExact(string stored, string readAs, string expected)
    {
        File.WriteAllText(path, FileWith($"\"k\":{stored}"));
        var store = new PreferenceStore(path, warnings.Add);
        // No case stores -999, so getting that fallback back means the conversion was refused,
        // shown as "default". For example 3.0 reads as int 3, but 3e12 is beyond int, 1e40 is
        // beyond float, and 16777217 is 2^24 + 1, which a float cannot hold exactly. The invariant
        // culture keeps 0.25 from being printed with a comma.
        string got = readAs switch
        {
            "int" => store.GetInt("k", -999) is var i && i == -999 ? "default" : i.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "float" => store.GetFloat("k", -999f) is var f && f == -999f ? "default" : f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            _ => store.GetString("k", "default"),
        };
        Assert.Equal(expected, got);
        // A refused read is silent. Nothing is lost until the entry is overwritten, which the next
        // test covers.
        Assert.Empty(warnings);
    }

    [Fact]
    public void CoinsStoredAsTextAreReadAndKeptAndAnUnreadableValueIsKeptAsideNotDropped()
    {
        File.WriteAllText(path, FileWith("""
            "playercurrency":{"type":"text","value":"12345"},
            "best":{"type":"text","value":"lots"}
            """));
        var store = new PreferenceStore(path, warnings.Add);

        // The text converts exactly, 12345 + 500 = 12845, so replacing it with an int loses
        // nothing and needs neither a warning nor a copy.
        store.SetInt("playercurrency", store.GetInt("playercurrency") + 500);
        Assert.Equal(12845, store.GetInt("playercurrency"));
        Assert.Empty(warnings);
        // File.Exists returns false for null too, so this holds whether or not a path has been
        // chosen yet.
        Assert.False(File.Exists(store.KeptAsidePath));

        // The read falls back to 0 and leaves "lots" in place; it is the SetInt that follows which
        // would destroy it.
        Assert.Equal(0, store.GetInt("best"));
        store.SetInt("best", 10);
        store.Save();

        string warning = Assert.Single(warnings);
        Assert.Contains("\"best\" held the text \"lots\"", warning);
        Assert.Contains(store.KeptAsidePath!, warning);
        // The kept-aside file uses the same format and key, so an ordinary store can open it to
        // recover the value.
        Assert.Equal("lots", new PreferenceStore(store.KeptAsidePath).GetString("best"));
        var reread = new PreferenceStore(path);
        Assert.Equal(12845, reread.GetInt("playercurrency"));
        Assert.Equal(PrefKind.Int, reread.KindOf("playercurrency"));
    }

    [Theory]
    [InlineData("/dev/null")]
    [InlineData("/dev/zero")]
    public void ADeviceIsNeverReadRenamedOrReplaced(string device)
    {
        if (!File.Exists(device)) return;
        // /dev/zero never reaches its end, so reading it whole would never finish. The store has
        // to look at the kind of file before its content.
        var store = new PreferenceStore(device, warnings.Add);
        store.SetInt("x", 1);
        store.Save();

        // Saving is switched off, yet SetInt still works in memory, as the last assertion shows.
        Assert.False(store.SavingEnabled);
        Assert.Contains("not a regular file", Assert.Single(warnings));
        Assert.Contains(store.Notices, n => n.Contains("not being saved"));
        Assert.False(File.Exists(device + ".bak"));
        Assert.False(File.Exists(device + ".tmp"));
        Assert.Equal(1, store.GetInt("x"));
    }

    [Fact]
    public async Task AFifoDoesNotHangStartUp()
    {
        string fifo = Path.Combine(dir, "pipe.json");
        // If mkfifo fails or takes over five seconds, the test returns without checking anything.
        using (var mk = Process.Start(new ProcessStartInfo("mkfifo", fifo) { UseShellExecute = false })!)
            if (!mk.WaitForExit(5000) || mk.ExitCode != 0) return;

        // Opening a fifo for reading normally blocks until a writer appears, and none does here.
        // Running the constructor in a task lets a hang be noticed.
        var open = Task.Run(() => new PreferenceStore(fifo, warnings.Add));
        // WhenAny returns whichever task ends first, so a blocked constructor fails here after ten
        // seconds instead of stalling the run.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.False((await open).SavingEnabled);
        // The fifo must be the only entry: no lock, backup or temporary file may appear beside it.
        Assert.Equal(["pipe.json"], Directory.GetFiles(dir).Select(f => Path.GetFileName(f)).ToArray());
    }

    [Fact]
    public void AReadOnlySaveIsLeftAsItIsAndTheGameSaysItCannotSave()
    {
        string content = FileWith("""  "playercurrency":{"type":"int","value":10}  """);
        File.WriteAllText(path, content);
        // The mode is set after writing the content, since the file needs write permission until
        // then.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead);

        var store = new PreferenceStore(path, warnings.Add);
        store.SetInt("playercurrency", 20);
        store.Save();

        // The raw text is compared, odd spacing included, so a rewrite that kept the values but
        // changed the layout would fail as well.
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead, File.GetUnixFileMode(path));
        Assert.False(File.Exists(path + ".bak"));
        Assert.Contains(warnings, w => w.Contains("read-only"));
        Assert.Contains(store.Notices, n => n.Contains("read-only"));
        Assert.Equal(20, store.GetInt("playercurrency")); // the session goes on in memory
    }

    [Fact]
    public void ASaveHeldByAnotherCopyIsReadButNeverWritten()
    {
        string content = FileWith("""  "playercurrency":{"type":"int","value":900}  """);
        File.WriteAllText(path, content);
        // what another running copy holds
        using var other = new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        var store = new PreferenceStore(path, warnings.Add);
        Assert.Equal(900, store.GetInt("playercurrency"));
        store.SetInt("playercurrency", 1);
        store.Save();
        // Close is called with a change still unsaved, to show that it does not write it either.
        store.Close();

        Assert.Equal(content, File.ReadAllText(path));
        Assert.Contains(warnings, w => w.Contains("another copy of the game"));
        Assert.Contains(store.Notices, n => n.Contains("does not save"));
    }

    [Fact]
    public void AFreshInstallTakesTheLockWithItsFirstSave()
    {
        // The cfg directory does not exist yet, so the first save has to create it before it can
        // place the file and its lock.
        string nested = Path.Combine(dir, "cfg", "prefs.json");
        var first = new PreferenceStore(nested, warnings.Add);
        first.SetInt("a", 1);
        first.Save();
        Assert.True(File.Exists(nested + ".lock"));
        Assert.Empty(warnings);

        // the lock is this process's: a second store here shares it, a second process would not get it
        Assert.ThrowsAny<IOException>(() => new FileStream(nested + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None));
        // Close must release the lock; the exclusive open that follows would throw if it were
        // still held.
        first.Close();
        using (new FileStream(nested + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
    }
}
