using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The volume group a source plays in; each group has its own volume under the master.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>
/// The ear of the running engine: master volume and a pause for all sound (the static members), and,
/// as a component, where 3D sound is heard from. Spatial sources are attenuated and panned by their
/// position relative to the most recently enabled listener; with none, the main camera hears them.
/// </summary>
public sealed class AudioListener : Component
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

    // ---- the ear in the world --------------------------------------------------------------------

    private static readonly ConditionalWeakTable<Runtime, List<AudioListener>> live = new();

    protected internal override void OnEnable()
        => live.GetValue(Runtime.Current, _ => new List<AudioListener>()).Add(this);

    protected internal override void OnDisable()
    {
        if (Runtime.CurrentOrNull is { } rt && live.TryGetValue(rt, out var list)) list.Remove(this);
    }

    protected internal override void OnDestroy() => OnDisable();

    /// <summary>The listener 3D sound is heard from in the running engine, if one is enabled.</summary>
    public static AudioListener? Active => ActiveIn(Runtime.CurrentOrNull);

    internal static AudioListener? ActiveIn(Runtime? rt)
    {
        if (rt is null || !live.TryGetValue(rt, out var list)) return null;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].IsActiveAndEnabled) return list[i];
        return null;
    }

    /// <summary>
    /// Where sound is heard from now: the active listener's transform, else the main camera's.
    /// False when there is neither (spatial sources then play as if at the ear).
    /// </summary>
    public static bool TryGetEar(out Vector3 position, out Quaternion rotation) => TryGetEar(Runtime.CurrentOrNull, out position, out rotation);

    internal static bool TryGetEar(Runtime? rt, out Vector3 position, out Quaternion rotation)
    {
        Transform? t = ActiveIn(rt)?.Transform;
        if (t is null && rt?.GetSystem<RenderWorld>()?.MainCamera is { } cam) t = cam.Transform;
        if (t is null)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return false;
        }
        position = t.Position;
        rotation = t.Rotation;
        return true;
    }
}
