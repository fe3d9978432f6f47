/*
 * Checks where screenshots are saved, how stored settings are read back and how volume settings
 * combine. The folder test passes the environment, the directory lookup and the home path in as
 * arguments, so the cases do not depend on the machine. The other tests write raw keys to a
 * PreferenceStore and read them through UserSettings, or apply volumes to a Runtime and read its
 * audio sources.
 */
using Engine;
using Engine.RaylibBackend;

namespace Engine.Tests.Input;

public class WindowSettingsTests
{
    [Theory]
    [InlineData("/pics", null, "/pics/Bicycle Rider")]               // the environment wins
    [InlineData(null, "/home/u/Bilder", "/home/u/Bilder/Bicycle Rider")]   // then xdg-user-dir
    [InlineData(null, "/home/u", "/home/u/Pictures/Bicycle Rider")]   // it answers home when none is set up
    [InlineData(null, null, "/home/u/Pictures/Bicycle Rider")]
    [InlineData("relative/dir", null, "/home/u/Pictures/Bicycle Rider")]
    public void ScreenshotsGoToThePicturesFolder(string? env, string? xdg, string expected)
    {
        // A relative value such as relative/dir is passed over, and the result falls back to
        // Pictures under the home folder.
        var dir = ScreenshotFolder.Resolve(name => name == "XDG_PICTURES_DIR" ? env : null, () => xdg, "/home/u");
        Assert.Equal(expected, dir);
    }

    [Fact]
    public void SettingsReadDefaultsFromNothingAndFromNonsense()
    {
        var store = new PreferenceStore(null);
        var s = new UserSettings(store);
        Assert.Equal((WindowMode.Windowed, (ValueTuple<int, int>?)null, false, 60, 1f, TouchControlsMode.Automatic, true),
            (s.WindowMode, s.Resolution, s.VSync, s.FrameCap, s.MasterVolume, s.TouchControls, s.PauseOnFocusLoss));

        // The same s sees values written after it was built. Out-of-range numbers, NaN and text
        // under a numeric key read as the default, and a 5 by 99999 size reads as null.
        // Enum.TryParse accepts digits, so "42" checks that an undefined enum number is refused
        // too.
        store.SetString(UserSettings.WindowModeKey, "sideways");
        store.SetInt(UserSettings.WidthKey, 5);
        store.SetInt(UserSettings.HeightKey, 99999);
        store.SetInt(UserSettings.FrameCapKey, 7);
        store.SetFloat(UserSettings.MusicKey, float.NaN);
        store.SetString(UserSettings.MasterKey, "loud");
        store.SetString(UserSettings.TouchKey, "42");
        Assert.Equal((WindowMode.Windowed, (ValueTuple<int, int>?)null, 60, 1f, 1f, TouchControlsMode.Automatic),
            (s.WindowMode, s.Resolution, s.FrameCap, s.MusicVolume, s.MasterVolume, s.TouchControls));

        // The setter clamps: 3 becomes 1.
        s.EffectsVolume = 3f;
        Assert.Equal(1f, s.EffectsVolume);
        s.WindowMode = WindowMode.Borderless;
        Assert.Equal("borderless", store.GetString(UserSettings.WindowModeKey));
    }

    [Fact]
    public void MusicAndEffectsHaveTheirOwnVolumes()
    {
        using var rt = new Runtime(new RuntimeOptions { LogToStdout = false });
        var go = new GameObject("band");
        var music = go.AddComponent<AudioSource>();
        music.Group = AudioGroup.Music;
        music.Volume = 0.5f;
        var bell = go.AddComponent<AudioSource>();
        bell.Volume = 0.5f;
        var s = UserSettings.Of(rt);
        s.MusicVolume = 0.4f;
        s.EffectsVolume = 1f;
        s.MasterVolume = 0.5f;
        s.ApplyVolumes();
        AudioListener.Volume = 1f;                  // a screen's own slider does not undo the setting
        // Source, group and master volumes multiply: 0.5 * 0.4 * 0.5 = 0.1 for the music and 0.5 *
        // 1 * 0.5 = 0.25 for the bell.
        Assert.Equal(0.1f, music.EffectiveVolume, 4);
        Assert.Equal(0.25f, bell.EffectiveVolume, 4);
        using var other = new Runtime(new RuntimeOptions { LogToStdout = false });
        Assert.Equal(1f, AudioListener.GroupVolume(AudioGroup.Music));   // another engine keeps its own
    }
}
