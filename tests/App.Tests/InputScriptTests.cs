/*
 * Feeds small input scripts to InputScript and checks both its error messages and its effect on a
 * Runtime. Parse reads the text, then the test hooks Apply into BeforePoll, so each call to Frame
 * plays the events that have come due on the unscaled clock. The tests must install that hook
 * before the first frame, and they read the outcome from the runtime's input state or its log.
 */
namespace App.Tests;

public class InputScriptTests
{
    [Theory]
    [InlineData("abc key down W", "not a time")]
    [InlineData("1 jump", "unknown verb")]
    [InlineData("1 key sideways W", "key down NAME")]
    [InlineData("1 key down NoSuchKey", "unknown key")]
    [InlineData("1 press 10", "press X Y")]
    [InlineData("1 axis Horizontal lots", "not a number")]
    [InlineData("1 release now", "no arguments")]
    public void BadLinesNameTheLine(string line, string fragment)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# header\n\n" + line, "s.txt"));
        Assert.Contains("s.txt line 3", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void EventsApplyInTimeOrderThroughTheInputState()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false });
        // The key's release is written before its press on purpose: events must play by time, 0.1
        // before 0.5, and not in the order of the lines.
        var script = InputScript.Parse("""
            0.5 key up W
            0.1 key down W   # comments are fine
            0.2 axis Mouse X 0.25
            0.3 press 640 360
            """);
        rt.Input.BeforePoll = input => script.Apply(input, rt.Screen, rt.Time.UnscaledTimeExact);
        bool sawDown = false, sawUp = false, pressed = false;
        // Sixty frames of 1/60 s cover one second, well past the last event at 0.5 s.
        for (int i = 0; i < 60; i++)
        {
            rt.Frame(1.0 / 60);
            // The down and up edges are polled after every frame and accumulated, because each
            // shows only in the frame where it happens.
            sawDown |= rt.Input.GetKeyDown(KeyCode.W);
            sawUp |= rt.Input.GetKeyUp(KeyCode.W);
            if (rt.Input.GetMouseButtonDown(0))
            {
                pressed = true;
                Assert.Equal(new Vector2(640, 360), rt.Input.MousePosition); // centre, origin bottom-left
            }
        }
        Assert.True(sawDown && sawUp && pressed);
        // The axis was set once at 0.2 s and must still hold its value at the end.
        Assert.Equal(0.25f, rt.Input.GetAxis("Mouse X"));
        Assert.True(script.Finished);
    }

    [Fact]
    public void ClickWithNoMatchIsAnErrorLineNotACrash()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false });
        var script = InputScript.Parse("0 click NoSuchButton");
        // Returning false tells the script that nothing matched the name.
        script.ClickHandler = _ => false;
        rt.Input.BeforePoll = input => script.Apply(input, rt.Screen, rt.Time.UnscaledTimeExact);
        rt.Frame(1.0 / 60);
        Assert.Contains(rt.Log.Lines, l => l.Contains("click 'NoSuchButton' found no active interactable UI element"));
    }
}
