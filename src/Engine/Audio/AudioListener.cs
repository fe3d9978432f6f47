using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The volume group a source plays in; each group has its own volume under the master.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>The ear of the running engine: master volume and a pause for all sound.</summary>
public static class AudioListener
{
    /// <summary>Master volume 0..1 of the running engine's audio (values outside are clamped).</summary>
    public static float Volume
    {
        get => Runtime.Current.Audio.MasterVolume;
        set => Runtime.Current.Audio.SetMasterVolume(value);
    }

    /// <summary>Holds every playing clip (and the ones started meanwhile) until set back to false.</summary>
    public static bool Pause
    {
        get => Runtime.Current.Audio.IsPaused;
        set => Runtime.Current.Audio.SetPaused(value);
    }

    // per engine: effects, music, and the player's own master (on top of Volume, which game screens set)
    private static readonly ConditionalWeakTable<Runtime, float[]> groups = new();

    /// <summary>Volume 0..1 of one group in the running engine (values outside are clamped).</summary>
    public static float GroupVolume(AudioGroup g) => GroupVolume(Runtime.CurrentOrNull, g);

    public static void SetGroupVolume(AudioGroup g, float volume) => Set((int)g, volume);

    /// <summary>The player's master volume from the settings, applied on top of <see cref="Volume"/>.</summary>
    public static float SettingsVolume => SettingsVolumeOf(Runtime.CurrentOrNull);

    public static void SetSettingsVolume(float volume) => Set(SettingsSlot, volume);

    private const int SettingsSlot = 2;

    internal static float SettingsVolumeOf(Runtime? rt)
        => rt is not null && groups.TryGetValue(rt, out var v) ? v[SettingsSlot] : 1f;

    private static void Set(int slot, float volume)
        => groups.GetValue(Runtime.Current, _ => new[] { 1f, 1f, 1f })[slot] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    internal static float GroupVolume(Runtime? rt, AudioGroup g)
        => rt is not null && groups.TryGetValue(rt, out var v) ? v[(int)g] : 1f;
}
