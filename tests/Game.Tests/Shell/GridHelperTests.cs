/*
 * Tests three small scene scripts outside the menu: numbered level buttons, a light switched by a
 * stored value, and an object shown for six seconds. Scene builds a bare Runtime from a delegate,
 * and the delegate hands the created components back through captured locals, which is why those
 * locals start as null and are read after Scene returns. Stored values have to be in place before
 * the scene loads, so the scripts find them when they start.
 */
using Game;

namespace Game.Tests.Shell;

[Collection(ShellCollection.Name)]
public sealed class GridHelperTests
{
    /// <summary>A scene built by <paramref name="build"/> in a bare engine (no menu).</summary>
    private static Runtime Scene(Action build, Action<PreferenceStore>? prefs = null)
    {
        var rt = new Runtime(new RuntimeOptions { LogToStdout = false }) { RethrowComponentErrors = true };
        // Preferences are filled in before LoadScene, because the scripts read them while the
        // scene starts up.
        prefs?.Invoke(rt.Prefs);
        rt.Scenes.Register("Fixture", _ => build());
        rt.Scenes.LoadScene("Fixture");
        rt.Frame(1 / 60.0);
        rt.Frame(1 / 60.0);
        return rt;
    }

    [Fact]
    public void LevelButtonScript2FindsItsNumberFromItsPlace()
    {
        var buttons = new List<LevelButtonScript2>();
        GameObject? next = null;
        using var rt = Scene(() =>
        {
            var canvas = Theme.Canvas("Canvas");
            // Created before the buttons on purpose: it takes sibling place 0, so the buttons'
            // places, and with them their levelID values, run from 1 to 4.
            next = new GameObject("Next", canvas.Transform);
            next.SetActive(false);
            for (int n = 0; n < 4; n++)
            {
                var b = Theme.Button(canvas.Transform, "Level" + n, "", () => { });
                var script = b.GameObject.AddComponent<LevelButtonScript2>();
                script.LevelButton = b;
                script.LevelText = Theme.Label(b.Transform, "Text", "", 20f, Theme.TextLight);
                script.lockButton = new GameObject("Lock", b.Transform);
                script.nextButton = next;
                buttons.Add(script);
            }
        }, p => p.SetInt("level", 2));

        // the "Next" object is sibling 0, so the buttons are 1..4
        Assert.Equal(new[] { 1, 2, 3, 4 }, buttons.Select(b => b.levelID));
        Assert.Equal("Level 3", buttons[2].LevelText!.Value);
        // With "level" stored as 2, IDs 1 and 2 are open and the lock shows on 3 and 4.
        Assert.Equal(new[] { false, false, true, true }, buttons.Select(b => b.lockButton!.ActiveSelf));
        Assert.True(UiSystem.Install(rt).Click("Level2"));
        Assert.True(next!.ActiveSelf);
        Assert.Equal(1, rt.Prefs.GetInt("selectplevel"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void TheLightShowsOnlyForLevelsTwo(int? levels, bool shown)
    {
        lighton_off? script = null;
        using var rt = Scene(() =>
        {
            var light = new GameObject("light");
            script = new GameObject("Switch").AddComponent<lighton_off>();
            script.light = light;
        }, p => { if (levels is { } v) p.SetInt("levels", v); });
        // A null case leaves "levels" out of the store, so it covers a missing key, which must
        // hide the light just as 1 does.
        Assert.Equal(shown, script!.light!.ActiveSelf);
    }

    [Fact]
    public void LoadingShowsItsObjectForSixSecondsEachTimeItIsEnabled()
    {
        Loading? script = null;
        using var rt = Scene(() =>
        {
            var shown = new GameObject("loading");
            shown.SetActive(false);
            script = new GameObject("Loader").AddComponent<Loading>();
            script.loading = shown;
        });
        // Rounds up to whole frames of 1/60 s. Scene has already run two frames, so about 5.83 s
        // have passed after Step(5.8) and about 6.13 s after Step(0.3), one on each side of the
        // six seconds.
        void Step(double s) { for (int i = 0; i < (int)Math.Ceiling(s * 60); i++) rt.Frame(1 / 60.0); }
        Assert.True(script!.loading!.ActiveSelf);
        Step(5.8);
        Assert.True(script.loading.ActiveSelf);
        Step(0.3);
        Assert.False(script.loading.ActiveSelf);
        // Switching the owner off and on must show the object again at once, with no frame in
        // between, and start a full new six seconds.
        script.GameObject.SetActive(false);
        script.GameObject.SetActive(true);
        Assert.True(script.loading.ActiveSelf);
        Step(6.1);
        Assert.False(script.loading.ActiveSelf);
    }
}
