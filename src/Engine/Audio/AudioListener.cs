namespace Engine;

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
}
