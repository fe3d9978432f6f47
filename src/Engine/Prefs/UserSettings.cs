namespace Engine;

public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>When the on-screen riding controls show: while the pointer rides, always, or never.</summary>
public enum TouchControlsMode { Automatic, Always, Never }

/// <summary>
/// The player's settings, kept in the preference store under "settings." keys of their own (the game's
/// keys never start with it): the window, sound volumes, touch controls and the pause on focus loss.
/// Out-of-range or mistyped stored values read as the default.
/// </summary>
public sealed class UserSettings
{
    public const string WindowModeKey = "settings.display.mode";
    public const string WidthKey = "settings.display.width";
    public const string HeightKey = "settings.display.height";
    public const string VSyncKey = "settings.display.vsync";
    public const string FrameCapKey = "settings.display.framecap";
    public const string MasterKey = "settings.audio.master";
    public const string MusicKey = "settings.audio.music";
    public const string EffectsKey = "settings.audio.effects";
    public const string TouchKey = "settings.touch";
    public const string PauseOnFocusKey = "settings.pauseonfocusloss";

    /// <summary>Frame caps offered, 0 meaning none.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    /// <summary>Window sizes offered (landscape; portrait turns them).</summary>
    public static readonly (int W, int H)[] Resolutions = { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) };

    private readonly PreferenceStore store;

    public UserSettings(PreferenceStore store) => this.store = store;

    public static UserSettings Of(Runtime rt) => new(rt.Prefs);

    public WindowMode WindowMode
    {
        get => Enum.TryParse<WindowMode>(store.GetString(WindowModeKey, ""), true, out var m) && Enum.IsDefined(m) ? m : WindowMode.Windowed;
        set => store.SetString(WindowModeKey, value.ToString().ToLowerInvariant());
    }

    /// <summary>The chosen window size, or null for "as the window was left".</summary>
    public (int W, int H)? Resolution
    {
        get
        {
            int w = store.GetInt(WidthKey, 0), h = store.GetInt(HeightKey, 0);
            return w >= 320 && h >= 240 && w <= 16384 && h <= 16384 ? (w, h) : null;
        }
        set
        {
            if (value is { } r) { store.SetInt(WidthKey, r.W); store.SetInt(HeightKey, r.H); }
            else { store.DeleteKey(WidthKey); store.DeleteKey(HeightKey); }
        }
    }

    public bool VSync { get => store.GetInt(VSyncKey, 0) != 0; set => store.SetInt(VSyncKey, value ? 1 : 0); }

    /// <summary>Frames per second to hold; 0 = no cap. Defaults to 60.</summary>
    public int FrameCap
    {
        get { int v = store.GetInt(FrameCapKey, 60); return Array.IndexOf(FrameCaps, v) >= 0 ? v : 60; }
        set => store.SetInt(FrameCapKey, Array.IndexOf(FrameCaps, value) >= 0 ? value : 60);
    }

    public float MasterVolume { get => Volume(MasterKey); set => store.SetFloat(MasterKey, Clamp01(value)); }
    public float MusicVolume { get => Volume(MusicKey); set => store.SetFloat(MusicKey, Clamp01(value)); }
    public float EffectsVolume { get => Volume(EffectsKey); set => store.SetFloat(EffectsKey, Clamp01(value)); }

    public TouchControlsMode TouchControls
    {
        get => Enum.TryParse<TouchControlsMode>(store.GetString(TouchKey, ""), true, out var m) && Enum.IsDefined(m) ? m : TouchControlsMode.Automatic;
        set => store.SetString(TouchKey, value.ToString().ToLowerInvariant());
    }

    /// <summary>Pause the ride and hold the sound when the window loses focus (on by default).</summary>
    public bool PauseOnFocusLoss { get => store.GetInt(PauseOnFocusKey, 1) != 0; set => store.SetInt(PauseOnFocusKey, value ? 1 : 0); }

    /// <summary>Hands the volumes to the running engine's audio (the master on top of the screens' own volume sliders).</summary>
    public void ApplyVolumes()
    {
        AudioListener.SetSettingsVolume(MasterVolume);
        AudioListener.SetGroupVolume(AudioGroup.Music, MusicVolume);
        AudioListener.SetGroupVolume(AudioGroup.Effects, EffectsVolume);
        // the backend pushes every playing voice's gain again when told its pause state
        var audio = Runtime.Current.Audio;
        audio.SetPaused(audio.IsPaused);
    }

    private float Volume(string key)
    {
        float v = store.GetFloat(key, 1f);
        return float.IsFinite(v) ? Clamp01(v) : 1f;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
