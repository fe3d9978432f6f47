namespace Game;

/// <summary>The music bed of a riding mode: a looping backing track on the music volume group, its tune picked by the mode's name.</summary>
public static class RideMusic
{
    public const string ObjectName = "ride_music";

    /// <summary>Starts the bed for <paramref name="mode"/> from a new child of <paramref name="host"/>.</summary>
    public static AudioSource Start(GameObject host, string mode, float volume = 0.3f)
    {
        var go = new GameObject(ObjectName, host.Transform);
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Group = AudioGroup.Music;
        s.Loop = true;
        s.Volume = volume;
        s.Clip = Bed(mode);
        s.Play();
        return s;
    }

    /// <summary>The backing track of <paramref name="mode"/> (built on first use, then cached).</summary>
    public static AudioClip Bed(string mode) => ClipSynth.MusicBed((int)(NameHash(mode) % 1000));

    /// <summary>Starts building the backing track of <paramref name="mode"/> on another core, for a scene about to start it.</summary>
    public static Task Prepare(string mode) => ClipSynth.Prepare(() => Bed(mode));

    private static uint NameHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }
}
