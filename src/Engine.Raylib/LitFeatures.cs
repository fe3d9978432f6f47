namespace Engine.RaylibBackend;

/// <summary>
/// What a lit program computes per pixel (see <see cref="Shaders.Lit"/>). The fog mode sits in bits
/// 5..7: none, linear, exponential, exponential squared, or read from a uniform.
/// </summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    /// <summary>Samples the material's texture and blends it in by the material's blend.</summary>
    Textured = 1,
    /// <summary>Ambient and sun light.</summary>
    Lighting = 2,
    /// <summary>The sun's highlight (needs <see cref="Lighting"/>).</summary>
    Specular = 4,
    /// <summary>Fades the colour towards grey.</summary>
    Gray = 8,
    /// <summary>Lights the surface unless the material says unlit (a uniform): the full program's choice.</summary>
    AnyLighting = 16,
    FogLinear = 1 << 5,
    FogExponential = 2 << 5,
    FogExponentialSquared = 3 << 5,
    FogByUniform = 4 << 5,
    FogMask = 7 << 5,

    /// <summary>Everything, decided by uniforms: draws any material.</summary>
    Full = Textured | AnyLighting | Specular | Gray | FogByUniform,
}
