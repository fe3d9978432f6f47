namespace Engine;

/// <summary>How a 3D source's volume falls with distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>
    /// Inverse distance (halving at each doubling past the minimum distance, as sound does in the open),
    /// eased so it reaches silence exactly at the maximum distance.
    /// </summary>
    Logarithmic,
    /// <summary>Straight down from full at the minimum distance to silence at the maximum.</summary>
    Linear,
}

/// <summary>Where the ear is for one mix pass: taken once, used for every voice.</summary>
public readonly struct AudioEar
{
    public AudioEar(Vector3 position, Quaternion rotation)
    {
        Position = position;
        InverseRotation = Quaternion.Inverse(rotation);
        Present = true;
    }

    public Vector3 Position { get; }
    public Quaternion InverseRotation { get; }

    /// <summary>False when there is no listener or camera: 3D sources then play as if at the ear.</summary>
    public bool Present { get; }

    /// <summary>The ear of the running engine now (see <see cref="AudioListener.TryGetEar(out Vector3, out Quaternion)"/>).</summary>
    public static AudioEar Current => Of(Runtime.CurrentOrNull);

    internal static AudioEar Of(Runtime? rt)
        => AudioListener.TryGetEar(rt, out var p, out var r) ? new AudioEar(p, r) : default;
}

/// <summary>
/// The 3D part of the mix: the distance attenuation and the pan of a source as heard from an ear.
/// Pure arithmetic on the source's settings and the two poses, so every backend hears the same.
/// </summary>
public static class AudioSpatial
{
    /// <summary>Gain 0..1 of a fully 3D source <paramref name="distance"/> away from the ear.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        if (float.IsNaN(distance)) return 0f;
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance) return 0f;
        if (mode == AudioRolloffMode.Linear) return 1f - (distance - minDistance) / (maxDistance - minDistance);
        float inverse = minDistance / distance, atMax = minDistance / maxDistance;
        return (inverse - atMax) / (1f - atMax);
    }

    /// <summary>
    /// The constant-power pan law: the gains of the left and right channels for a pan of −1 (left)
    /// to 1 (right); a centred sound goes to both at √½, so its power stays that of the mono gain.
    /// </summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        float angle = (Math.Clamp(float.IsNaN(pan) ? 0f : pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        return (MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>Attenuation and pan of <paramref name="source"/> heard from the running engine's ear now.</summary>
    public static float Evaluate(AudioSource source, out float pan) => Evaluate(source, AudioEar.Current, out pan);

    /// <summary>
    /// The gain factor 0..1 distance gives <paramref name="source"/> at <paramref name="ear"/> and its
    /// pan −1..1 (left to right of the ear's view); 1 and 0 for a flat source or without an ear.
    /// </summary>
    public static float Evaluate(AudioSource source, in AudioEar ear, out float pan)
    {
        pan = 0f;
        float blend = source.SpatialBlend;
        if (blend <= 0f || !ear.Present || source.GameObject is null) return 1f;
        var offset = Vector3.Transform(source.Transform.Position - ear.Position, ear.InverseRotation);
        float distance = offset.Length();
        float min = source.MinDistance;
        float gain = Attenuation(distance, min, source.MaxDistance, source.RolloffMode);
        // sideways share of the direction; inside half the minimum distance it eases to the centre,
        // so a car driving through the ear swaps sides smoothly instead of flipping
        float side = offset.X / MathF.Max(distance, 0.5f * min);
        pan = blend * Math.Clamp(float.IsNaN(side) ? 0f : side, -1f, 1f);
        return 1f - blend + blend * gain;
    }
}
