using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.RaylibBackend;

/// <summary>
/// Lit programs by feature. Every material is drawn with a program compiled for just what it needs
/// (<see cref="FeaturesOf"/>): on the software renderer a program's whole body runs for every pixel,
/// so the one program that can draw anything spends most of a plain surface's time on texture
/// sampling, highlight and fog code whose result it then throws away. Programs are compiled the first
/// time a material needs one (the load's warm-up draws every material, so that is inside the load) and
/// each takes the camera's light, fog and matrices when it is first bound for that camera.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>A lit program and its uniform locations (the instanced one has no per-draw matrices or tint: those are -1).</summary>
    private sealed class LitProgram
    {
        public RlShader Shader;
        public LitFeatures Features;
        public bool Instanced;
        /// <summary>The camera's uniforms it holds (see <see cref="frameStamp"/>).</summary>
        public int FrameStamp = -1;
        public int ViewProj, Model, Normal, UvTransform, Tint, Add, Params, Face;
        public int LightDir, LightColor, AmbientSky, AmbientGround, Eye, FogColor, Fog, Texture;

        public uint Id => Shader.Id;

        public static LitProgram Of(RlShader s, LitFeatures features, bool instanced) => new()
        {
            Shader = s,
            Features = features,
            Instanced = instanced,
            ViewProj = Loc(s, "uViewProj"), Model = Loc(s, "uModel"), Normal = Loc(s, "uNormal"),
            UvTransform = Loc(s, "uUvTransform"), Tint = Loc(s, "uTint"), Add = Loc(s, "uAdd"),
            Params = Loc(s, "uParams"), Face = Loc(s, "uFace"), LightDir = Loc(s, "uLightDir"),
            LightColor = Loc(s, "uLightColor"), AmbientSky = Loc(s, "uAmbientSky"), AmbientGround = Loc(s, "uAmbientGround"),
            Eye = Loc(s, "uEye"), FogColor = Loc(s, "uFogColor"), Fog = Loc(s, "uFog"), Texture = Loc(s, "texture0"),
        };
    }

    private readonly Dictionary<int, LitProgram> variants = new();

    // the camera's frame uniforms, for programs bound after they were sent
    private RenderSettings? frameSettings;
    private Light? frameLight;
    private Matrix4x4 frameViewProj;
    private Vector3 frameEye;
    private int frameStamp;

    /// <summary>
    /// Materials are drawn with programs made for their features (the default); off, every material
    /// goes through the one program that can draw anything. The picture is the same either way.
    /// </summary>
    public bool FeaturePrograms { get; set; } = true;

    /// <summary>Lit programs compiled so far besides the two full ones.</summary>
    public int ProgramVariants => variants.Count;

    /// <summary>
    /// What the full program would compute for <paramref name="mat"/> under <paramref name="settings"/>:
    /// a texture only when it is blended in, light unless unlit, a highlight only with some gloss, grey
    /// only when asked, fog in the scene's mode.
    /// </summary>
    internal static LitFeatures FeaturesOf(Material mat, RenderSettings settings)
    {
        var f = LitFeatures.None;
        if (mat.MainTexture is not null && mat.BlendCoef != 0f) f |= LitFeatures.Textured;
        if (!mat.Unlit)
        {
            f |= LitFeatures.Lighting;
            if (mat.Glossiness > 0f) f |= LitFeatures.Specular;
        }
        if (mat.Grayscale > 0f) f |= LitFeatures.Gray;
        if (settings.Fog)
            f |= settings.FogMode switch
            {
                FogMode.Linear => LitFeatures.FogLinear,
                FogMode.Exponential => LitFeatures.FogExponential,
                _ => LitFeatures.FogExponentialSquared,
            };
        return f;
    }

    /// <summary>The program of the bound family (plain or instanced) that draws <paramref name="mat"/>.</summary>
    private LitProgram ProgramFor(Material mat, bool instanced)
    {
        var full = instanced ? litInstanced : lit;
        if (!FeaturePrograms || frameSettings is null) return full;
        var features = FeaturesOf(mat, frameSettings);
        int key = (int)features | (instanced ? 1 << 16 : 0);
        if (variants.TryGetValue(key, out var p)) return p;
        var vertex = instanced ? Shaders.LitInstancedVertex : Shaders.LitVertex;
        var shader = Raylib.LoadShaderFromMemory(Shaders.Lit(vertex, features), Shaders.Lit(Shaders.LitFragment, features));
        if (Compiled(shader)) p = LitProgram.Of(shader, features, instanced);
        else
        {
            // the full program draws it as well, only slower
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
            p = full;
        }
        variants[key] = p;
        return p;
    }

    /// <summary>Switches to the <paramref name="family"/>'s side (plain or instanced) unless already there; the material then picks the program.</summary>
    private void Use(LitProgram family)
    {
        if (current.Instanced == family.Instanced) return;
        Bind(family);
    }

    /// <summary>Binds <paramref name="program"/>; its material state starts afresh and it gets the camera's uniforms if it lacks them.</summary>
    private void Bind(LitProgram program)
    {
        current = program;
        Rlgl.EnableShader(program.Id);
        boundMaterial = null;
        boundMirror = -1;
        if (program.FrameStamp != frameStamp && frameSettings is not null) ApplyFrameUniforms(program);
    }

    private void DisposeVariants()
    {
        foreach (var p in variants.Values)
            if (!ReferenceEquals(p, lit) && !ReferenceEquals(p, litInstanced)) Raylib.UnloadShader(p.Shader);
        variants.Clear();
    }
}
