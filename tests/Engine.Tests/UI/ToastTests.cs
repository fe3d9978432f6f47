/*
 * Checks that notices are shown one after another and take their drawing away again, and that a
 * notice raised during loading is still shown. The tests step a bare runtime by hand at 60 frames
 * a second, so display times turn into frame counts. Results are read from the toast system and
 * the shared draw list.
 */
namespace Engine.Tests.UI;

public class ToastTests
{
    [Fact]
    public void NoticesShowOneAtATimeForAFewSecondsAndRepeatsAreDropped()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false });
        Toasts.Show(rt, "first");
        Toasts.Show(rt, "second");
        Toasts.Show(rt, "first"); // showing already
        var toasts = rt.GetSystem<Toasts>()!;

        rt.Frame(1 / 60.0);
        Assert.Equal("first", toasts.Current);
        // no UI system clears the draw list here: the toast takes back its own commands every frame
        int drawn = rt.UiDraw.Count;
        Assert.True(drawn >= 2);
        Assert.Contains(rt.UiDraw.AsSpan().ToArray(), c => c.Text == "first");
        for (int i = 0; i < 60; i++) rt.Frame(1 / 60.0);
        Assert.Equal(drawn, rt.UiDraw.Count);

        // A second has already passed, so this run ends about one second into the next notice.
        for (int i = 0; i < (int)(Toasts.ShowSeconds * 60); i++) rt.Frame(1 / 60.0);
        Assert.Equal("second", toasts.Current);
        for (int i = 0; i < (int)(Toasts.ShowSeconds * 60) + 2; i++) rt.Frame(1 / 60.0);
        Assert.Null(toasts.Current);
        Assert.Equal(0, rt.UiDraw.Count);
        Assert.Equal(["first", "second"], toasts.History);
    }

    [Fact]
    public void ASaveNoticeRaisedWhileLoadingReachesTheScreen()
    {
        string dir = Directory.CreateTempSubdirectory("toast-").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.json");
            File.WriteAllText(path, "{ not json");
            // Declared inside the try, the runtime is disposed before the finally block deletes
            // its folder.
            using var rt = new Runtime(new RuntimeOptions { LogToStdout = false, PrefsPath = path });
            rt.Frame(1 / 60.0);
            Assert.Contains("damaged", rt.GetSystem<Toasts>()!.Current);
        }
        finally { Directory.Delete(dir, true); }
    }
}
