/*
 * Covers input from stored settings to the values a game reads. BindingsTests rebinds actions,
 * reloads them through a PreferenceStore and checks that clashes are refused, then reads actions
 * and axes from a live Runtime. GamepadMappingTests parses and prints controller mapping lines,
 * and PadScriptTests parses timed pad events and plays them into a Runtime. Bad input is tested as
 * closely as good input, down to the text of the messages.
 */
using Engine;
using Game.Tests.Testing;

namespace Engine.Tests.Input;

public class BindingsTests
{
    /// <summary>
    /// The random folder name keeps runs from reading each other's preferences.
    /// </summary>
    private static string TempPrefs() => Path.Combine(Path.GetTempPath(), "bind-" + Guid.NewGuid().ToString("N"), "prefs.json");

    [Fact]
    public void DefaultsHaveNoClashAndRebindsSurviveAReloadFromDisk()
    {
        var path = TempPrefs();
        var store = new PreferenceStore(path, _ => { });
        var b = new InputBindings(store);
        Assert.Null(b.FindClash());
        Assert.Equal("Space | B", b.Describe("ride.brake"));

        Assert.True(b.TryBindKey("ride.rearbrake", 0, KeyCode.Z).Ok);
        Assert.True(b.TryBindKey("ride.brake", 0, KeyCode.X).Ok);   // X was freed above
        Assert.True(b.TryBindPad("ride.sprint", PadButton.RightTrigger).Ok);
        Assert.True(b.TryBindPad("ride.reverse", PadButton.None).Ok);
        // Both key slots are stored, separated by a space: X replaced slot 0, and the empty slot 1
        // is written as None.
        Assert.Equal("X None", store.GetString("settings.bind.ride.brake"));
        Assert.False(store.HasKey("settings.bind.ride.left"));       // unchanged actions store nothing
        Assert.All(store.Entries, e => Assert.StartsWith(InputBindings.PrefPrefix, e.Key));
        store.Save();

        // A new store on the same path shares nothing with the first but the file, so what it
        // returns was really saved.
        var again = new InputBindings(new PreferenceStore(path, _ => { }));
        Assert.Equal(new[] { KeyCode.X, KeyCode.None }, again.KeysOf("ride.brake"));
        Assert.Equal(KeyCode.Z, again.KeysOf("ride.rearbrake")[0]);
        Assert.Equal(PadButton.RightTrigger, again.PadOf("ride.sprint"));
        // A button unbound on purpose has to come back as None and not as the default.
        Assert.Equal(PadButton.None, again.PadOf("ride.reverse"));

        again.ResetToDefaults();
        Assert.Equal(KeyCode.Space, again.KeysOf("ride.brake")[0]);
        Assert.Equal(PadButton.A, again.PadOf("ride.sprint"));
    }

    /// <summary>
    /// One case for each ground of refusal: a key of another action in the same mode, a key already
    /// in the action's other slot, a general action's key, a key reserved for menus, and a code
    /// that is no keyboard key.
    /// </summary>
    [Theory]
    [InlineData("ride.brake", 0, KeyCode.X, "X is already bound to Rear brake; change that first")]
    [InlineData("ride.brake", 1, KeyCode.Space, "Space is already a key for Brake")]
    [InlineData("ride.restart", 0, KeyCode.Escape, "Esc is already bound to Pause; change that first")]   // general actions clash everywhere
    [InlineData("ride.brake", 0, KeyCode.Return, "Enter is kept for the menus")]
    [InlineData("ride.brake", 0, KeyCode.JoystickButton0, "JoystickButton0 is not a keyboard key")]
    public void AClashingKeyIsRefusedWithAMessageAndChangesNothing(string id, int slot, KeyCode key, string message)
    {
        var store = new PreferenceStore(null);
        var b = new InputBindings(store);
        // Copied, so the later comparison still holds the old keys even if the list is changed in
        // place.
        var before = b.KeysOf(id).ToArray();
        var r = b.TryBindKey(id, slot, key);
        Assert.False(r.Ok);
        Assert.Equal(message, r.Message);
        Assert.Equal(before, b.KeysOf(id));
        Assert.Empty(store.Entries);
    }

    [Fact]
    public void KeysOfSeparateModesMayBeSharedButPadButtonsOfOneModeMayNot()
    {
        var b = new InputBindings();
        Assert.True(b.TryBindKey("puzzle.hint", 0, KeyCode.X).Ok);            // X rides the rear brake, never in a puzzle
        // A is the default button of ride.sprint, which is in the same mode, so the bind is
        // refused.
        var r = b.TryBindPad("ride.rearbrake", PadButton.A);
        Assert.False(r.Ok);
        Assert.Equal("A is already bound to Full pedal; change that first", r.Message);
    }

    /// <summary>
    /// The first three values cannot be read: three keys for two slots, an unknown key name and an
    /// unknown button. The last reads well, but X belongs to the rear brake by default, so it is
    /// caught only by the clash check.
    /// </summary>
    [Theory]
    [InlineData("settings.bind.ride.brake", "Space Space Space", "is not a list of keys")]
    [InlineData("settings.bind.ride.brake", "Banana", "is not a list of keys")]
    [InlineData("settings.bind.ride.brake.pad", "Q", "is not a pad button")]
    [InlineData("settings.bind.ride.brake", "X", "clash")]
    public void BadOrClashingStoredBindingsFallBackToDefaultsWithAWarning(string key, string value, string warning)
    {
        var store = new PreferenceStore(null);
        // The value must be in the store before InputBindings is constructed, since the warnings
        // are expected right after construction.
        store.SetString(key, value);
        var warnings = new List<string>();
        var b = new InputBindings(store, warnings.Add);
        Assert.Contains(warnings, w => w.Contains(warning));
        Assert.Equal(KeyCode.Space, b.KeysOf("ride.brake")[0]);
        Assert.Equal(PadButton.B, b.PadOf("ride.brake"));
        Assert.Null(b.FindClash());
    }

    [Fact]
    public void ActionsReadTheirBoundKeysAndTheSteeringAxisFollowsARebind()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false });
        var input = rt.Input;
        Assert.True(input.Bindings.TryBindKey("ride.left", 1, KeyCode.J).Ok);
        input.SetKey(KeyCode.J, true);
        // Thirty frames give an axis that moves gradually time to reach its end at -1.
        rt.Frames(30);
        Assert.Equal(-1f, input.GetAxis("Horizontal"));
        input.SetKey(KeyCode.J, false);

        input.SetPadButton(PadButton.B, true);
        rt.Frame(1 / 60.0);
        Assert.True(input.GetActionDown("ride.brake"));
        Assert.Equal(InputDevice.Pad, input.LastDevice);
        // The key goes down and the button comes up before the same frame, so the action passes
        // from one to the other without a gap. It counts as released only when its last source
        // lets go.
        input.SetKey(KeyCode.Space, true);
        input.SetPadButton(PadButton.B, false);
        rt.Frame(1 / 60.0);
        Assert.False(input.GetActionUp("ride.brake"));   // Space still holds it
        input.SetKey(KeyCode.Space, false);
        rt.Frame(1 / 60.0);
        Assert.True(input.GetActionUp("ride.brake"));
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
    }
}

public class GamepadMappingTests
{
    /// <summary>
    /// Holds each kind of source the tests rely on: buttons (b), axes (a) and hats (h), plus a
    /// target with a leading + and a source with a trailing ~. The trailing comma belongs to the
    /// line too.
    /// </summary>
    private const string Line = "030000005e0400008e02000014010000,Test Pad,a:b0,b:b1,x:b2,y:b3,leftshoulder:b4,rightshoulder:b5,back:b6,start:b7,"
        + "leftx:a0,lefty:a1,lefttrigger:a2,righttrigger:a5,dpup:h0.1,dpleft:h0.8,+rightx:a3,righty:a4~,platform:Linux,";

    [Fact]
    public void AMappingLineParsesAndPrintsBackTheSame()
    {
        var m = GamepadMapping.Parse(Line);
        Assert.Equal("Test Pad", m.Name);
        Assert.Equal("b3", m.SourceOf("y"));
        Assert.Equal("h0.8", m.SourceOf("dpleft"));
        Assert.Equal("Linux", m.SourceOf("platform"));
        // Text equality also covers the order of entries, the + and ~ marks and the final comma.
        Assert.Equal(Line, m.ToString());
        Assert.Equal(Line, GamepadMapping.Parse(m.ToString()).ToString());
    }

    /// <summary>
    /// Each line breaks one rule and is otherwise well formed. The last shows that platform does
    /// not count as a mapping, so a line with nothing else is refused.
    /// </summary>
    [Theory]
    [InlineData("0300,Pad,a:b0", "not a 32-digit hex GUID")]
    [InlineData("030000005e0400008e02000014010000,,a:b0", "no name")]
    [InlineData("030000005e0400008e02000014010000,Pad,jump:b0", "unknown target 'jump'")]
    [InlineData("030000005e0400008e02000014010000,Pad,a:q0", "'q0' is not a button")]
    [InlineData("030000005e0400008e02000014010000,Pad,dpup:h0.3", "'h0.3' is not")]
    [InlineData("030000005e0400008e02000014010000,Pad,a:b0,a:b1", "'a' is mapped twice")]
    [InlineData("030000005e0400008e02000014010000,Pad,platform:Linux", "maps nothing")]
    public void BadMappingLinesSayWhatIsWrong(string line, string error)
    {
        Assert.False(GamepadMapping.TryParse(line, out _, out var e));
        Assert.Contains(error, e);
    }

    [Fact]
    public void ABlockKeepsTheGoodLinesAndNamesTheBadOnes()
    {
        var errors = new List<string>();
        var list = GamepadMapping.ParseAll("# pads\n" + Line + "\n\nnot a mapping\n", errors);
        Assert.Single(list);
        Assert.Equal(new[] { "line 4: expected GUID,name,target:source,..." }, errors);
    }
}

public class PadScriptTests
{
    /// <summary>
    /// Every line starts with its time in seconds. Button names are accepted as a capital letter or
    /// in lower case.
    /// </summary>
    [Theory]
    [InlineData("0 pad button down Y", InputScript.Verb.PadDown)]
    [InlineData("0 pad button up leftshoulder", InputScript.Verb.PadUp)]
    [InlineData("0 pad axis LEFTX 0.5", InputScript.Verb.PadAxis)]
    public void PadVerbsParse(string line, InputScript.Verb verb) => Assert.Equal(verb, InputScript.Parse(line).Events[0].Verb);

    [Theory]
    [InlineData("0 pad button down Z", "unknown pad button 'Z'")]
    [InlineData("0 pad axis RIGHTX 0.5", "unknown pad axis")]
    [InlineData("0 pad axis LEFTX 2", "from -1 to 1")]
    [InlineData("0 pad wiggle", "expected 'pad button")]
    public void BadPadLinesNameTheLine(string line, string error)
    {
        // The second argument only names the script for the message; no file is read.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(line, "s.txt"));
        Assert.Contains("s.txt line 1", e.Message);
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void AScriptedStickDrivesTheAxesAndLetsGo()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false });
        // Sets both stick axes at 0 seconds and returns them to rest at 0.5.
        var script = InputScript.Parse("0 pad axis LEFTX 0.5\n0 pad axis LEFTY -1\n0.5 pad axis LEFTX 0\n0.5 pad axis LEFTY 0");
        // Applies the events that are due before input is polled, so they count in the same frame.
        rt.Input.BeforePoll = i => script.Apply(i, rt.Screen, rt.Time.UnscaledTimeExact);
        rt.Frame(1 / 60.0);
        Assert.Equal(0.5f, rt.Input.GetAxis("Horizontal"));
        Assert.Equal(1f, rt.Input.GetAxis("Vertical"));   // stick pushed away: y up
        Assert.Equal(InputDevice.Pad, rt.Input.LastDevice);
        // Forty frames at 60 a second last about 0.67 seconds, well past the release at 0.5.
        rt.Frames(40);
        Assert.Equal(0f, rt.Input.GetAxis("Horizontal"));
        Assert.Equal(Vector2.Zero, rt.Input.Stick);
    }
}
