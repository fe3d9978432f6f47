namespace Engine.RaylibBackend;

/// <summary>The GLSL 330 programs the window backend draws with.</summary>
internal static class Shaders
{
    // ---- lit surfaces --------------------------------------------------------------------------
    //
    // One source, compiled per set of features a material and the scene's fog need (see LitFeatures):
    // the software renderer runs every line of a program for every pixel, taken branches or not, so a
    // plain material must not pay for texture sampling, highlights, grey and fog it does not have.
    // With every feature defined and FOG 4 (mode read from uFog.w) it is the program that draws
    // anything. Each feature left out computes exactly what the full program computes for a material
    // without it (a blend of 0, a glossiness of 0, a grey of 0, fog off), so the picture is the same.

    /// <summary>The lit surface's vertex stage; with INSTANCED its pose and tint come per instance instead of as uniforms.</summary>
    public const string LitVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceNormal0;
        layout(location = 13) in vec4 instanceNormal1;
        layout(location = 14) in vec4 instanceNormal2;
        layout(location = 15) in vec4 instanceTint;
        #define MODEL instanceModel
        #define NORMAL_MATRIX mat3(instanceNormal0.xyz, instanceNormal1.xyz, instanceNormal2.xyz)
        #define TINT instanceTint
        #else
        uniform mat4 uModel;
        uniform mat4 uNormal;
        uniform vec4 uTint;          // material colour × swappable colour
        #define MODEL uModel
        #define NORMAL_MATRIX mat3(uNormal)
        #define TINT uTint
        #endif
        uniform mat4 uViewProj;
        uniform vec4 uUvTransform;   // xy scale, zw offset
        #ifdef WORLD
        out vec3 vWorld;
        #endif
        #ifdef LIT
        out vec3 vNormal;
        #endif
        #ifdef TEXTURED
        out vec2 vUv;
        #endif
        out vec4 vColor;
        flat out vec4 vTint;
        void main()
        {
            vec4 world = MODEL * vec4(vertexPosition, 1.0);
        #ifdef WORLD
            vWorld = world.xyz;
        #endif
        #ifdef LIT
            vNormal = NORMAL_MATRIX * vertexNormal;
        #endif
        #ifdef TEXTURED
            vUv = vertexTexCoord * uUvTransform.xy + uUvTransform.zw;
        #endif
            vColor = vertexColor;
            vTint = TINT;
            gl_Position = uViewProj * world;
        }
        """;

    /// <summary>
    /// The lit surface drawn many times in one call: each instance brings its model matrix, its normal
    /// matrix (three columns) and its tint in per-instance attributes at fixed locations above raylib's
    /// own (0..7). Shares <see cref="LitFragment"/>.
    /// </summary>
    public const string LitInstancedVertex = "#define INSTANCED\n" + LitVertex;

    /// <summary>First attribute location of the per-instance data (model matrix, normal matrix, tint: eight vec4s).</summary>
    public const int InstanceAttributeBase = 8;
    public const int InstanceVec4s = 8;

    public const string LitFragment = """
        #ifdef WORLD
        in vec3 vWorld;
        #endif
        #ifdef LIT
        in vec3 vNormal;
        #endif
        #ifdef TEXTURED
        in vec2 vUv;
        #endif
        in vec4 vColor;
        flat in vec4 vTint;          // material colour × swappable colour
        uniform sampler2D texture0;
        uniform vec4 uAdd;           // flash and emission, added after lighting
        uniform vec4 uParams;        // x grayscale, y texture blend, z unlit, w glossiness
        uniform vec4 uFace;          // x 1 when the transform mirrors (front faces then wind the other way)
        uniform vec3 uLightDir;      // the way the light travels
        uniform vec3 uLightColor;
        uniform vec3 uAmbientSky;
        uniform vec3 uAmbientGround;
        uniform vec3 uEye;
        uniform vec3 uFogColor;
        uniform vec4 uFog;           // x start, y end, z density, w mode: 0 off, 1 linear, 2 exp, 3 exp2
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 tex = texture(texture0, vUv);
            vec4 base = vTint * vColor * mix(vec4(1.0), tex, uParams.y);
        #else
            vec4 base = vTint * vColor;
        #endif
            vec3 c = base.rgb;
        #ifdef LIT
        #ifdef ANY_LIGHTING
            if (uParams.z < 0.5)
        #endif
            {
                vec3 n = normalize(vNormal);
                // our front faces run clockwise on screen, which GL calls back-facing
                bool front = gl_FrontFacing == (uFace.x > 0.5);
                if (!front) n = -n;
                vec3 l = -normalize(uLightDir);
                float wrap = 0.15;
                float ndl = max((dot(n, l) + wrap) / (1.0 + wrap), 0.0);
                vec3 ambient = mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5);
        #ifdef SPECULAR
                vec3 v = normalize(uEye - vWorld);
                vec3 h = normalize(l + v);
                float gloss = clamp(uParams.w, 0.0, 1.0);
                float spec = pow(max(dot(n, h), 0.0), 8.0 + 90.0 * gloss) * gloss * 0.6 * step(0.0, dot(n, l));
                c = c * (ambient + uLightColor * ndl) + uLightColor * spec;
        #else
                c = c * (ambient + uLightColor * ndl);
        #endif
            }
        #endif
            c += uAdd.rgb;
        #ifdef GRAY
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(c, vec3(grey), clamp(uParams.x, 0.0, 1.0));
        #endif
        #if FOG == 4
            if (uFog.w > 0.5)
            {
                float d = length(vWorld - uEye);
                float f;
                if (uFog.w < 1.5) f = clamp((d - uFog.x) / max(uFog.y - uFog.x, 0.0001), 0.0, 1.0);
                else if (uFog.w < 2.5) f = 1.0 - exp(-uFog.z * d);
                else { float k = uFog.z * d; f = 1.0 - exp(-k * k); }
                c = mix(c, uFogColor, f);
            }
        #elif FOG > 0
            float d = length(vWorld - uEye);
        #if FOG == 1
            float f = clamp((d - uFog.x) / max(uFog.y - uFog.x, 0.0001), 0.0, 1.0);
        #elif FOG == 2
            float f = 1.0 - exp(-uFog.z * d);
        #else
            float k = uFog.z * d;
            float f = 1.0 - exp(-k * k);
        #endif
            c = mix(c, uFogColor, f);
        #endif
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>
    /// <paramref name="source"/> (a lit stage) with the defines of <paramref name="features"/> after
    /// the version line.
    /// </summary>
    public static string Lit(string source, LitFeatures features)
    {
        var sb = new System.Text.StringBuilder("#version 330\n");
        bool lit = (features & (LitFeatures.Lighting | LitFeatures.Specular | LitFeatures.AnyLighting)) != 0;
        if ((features & LitFeatures.Textured) != 0) sb.Append("#define TEXTURED\n");
        if (lit) sb.Append("#define LIT\n");
        if ((features & LitFeatures.AnyLighting) != 0) sb.Append("#define ANY_LIGHTING\n");
        if ((features & LitFeatures.Specular) != 0) sb.Append("#define SPECULAR\n");
        if ((features & LitFeatures.Gray) != 0) sb.Append("#define GRAY\n");
        int fog = (int)(features & LitFeatures.FogMask) >> 5;
        sb.Append("#define FOG ").Append(fog).Append('\n');
        if ((features & LitFeatures.Specular) != 0 || fog > 0) sb.Append("#define WORLD\n");
        return sb.Append(source).ToString();
    }

    // ---- sky -----------------------------------------------------------------------------------

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0); }   // at the far plane: drawn only where nothing else is
        """;

    public const string SkyFragment = """
        #version 330
        uniform mat4 uInvViewProj;
        uniform vec4 uViewport;      // framebuffer pixels: x, y (bottom-left), width, height
        uniform vec3 uTop;
        uniform vec3 uHorizon;
        uniform vec3 uBottom;
        uniform float uExponent;
        uniform vec4 uSun;           // xyz towards the sun, w cosine of its radius (below -1: no sun)
        uniform vec3 uSunColor;
        uniform vec4 uFogColor;      // rgb, a how much the horizon melts into the fog
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - uViewport.xy) / uViewport.zw * 2.0 - 1.0;
            vec4 a = uInvViewProj * vec4(ndc, -1.0, 1.0);
            vec4 b = uInvViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
            float h = dir.y;
            vec3 c = h >= 0.0 ? mix(uHorizon, uTop, pow(h, uExponent)) : mix(uHorizon, uBottom, pow(-h, uExponent));
            if (uSun.w > -1.5)
            {
                float d = dot(dir, uSun.xyz);
                float edge = (1.0 - uSun.w) * 0.08 + 0.00002;
                float disc = smoothstep(uSun.w - edge, uSun.w + edge, d);
                float glow = pow(max(d, 0.0), 300.0) * 0.6 + pow(max(d, 0.0), 16.0) * 0.18;
                c += uSunColor * (disc + glow) * smoothstep(-0.05, 0.02, h);
            }
            if (uFogColor.a > 0.0)
            {
                float f = 1.0 - smoothstep(0.0, 0.22, h);
                c = mix(c, uFogColor.rgb, f * uFogColor.a);
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>The sky as drawn before, read back from its picture pixel for pixel (<see cref="SkyVertex"/> places it).</summary>
    public const string SkyPictureFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec4 uViewport;      // framebuffer pixels: x, y (bottom-left), width, height
        out vec4 finalColor;
        void main() { finalColor = texelFetch(texture0, ivec2(gl_FragCoord.xy - uViewport.xy), 0); }
        """;

    // ---- interface -----------------------------------------------------------------------------

    public const string UiVertex = """
        #version 330
        in vec2 vertexPosition;      // window pixels, origin top-left
        in vec2 vertexTexCoord;      // pixels from the shape's centre, unrotated, y down
        in vec2 vertexTexCoord2;     // half size in pixels
        in vec3 vertexNormal;        // kind, corner radius, outline thickness
        in vec4 vertexTangent;       // texture coordinates; z radial fill (0 none)
        in vec4 vertexColor;
        uniform vec2 uScreen;        // size of the target in window pixels
        uniform vec2 uOrigin;        // window pixel at the target's top-left corner (0, 0 for the window)
        out vec2 vLocal;
        flat out vec2 vHalf;
        flat out vec3 vShape;
        out vec2 vUv;
        flat out float vFill;
        out vec4 vColor;
        void main()
        {
            vLocal = vertexTexCoord;
            vHalf = vertexTexCoord2;
            vShape = vertexNormal;
            vUv = vertexTangent.xy;
            vFill = vertexTangent.z;
            vColor = vertexColor;
            vec2 p = vertexPosition - uOrigin;
            gl_Position = vec4(p.x / uScreen.x * 2.0 - 1.0, 1.0 - p.y / uScreen.y * 2.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Shapes are signed distance fields, so edges come out smooth at any size without multisampling:
    /// rectangles, rounded rectangles and lines are computed here, the sprite shapes are read from a
    /// baked distance atlas (red: distance in sprite units, green: shade of inner details). Compiled
    /// once per kind of quad (see <see cref="Ui"/>): the software renderer runs a program's whole body
    /// for every pixel, so a panel drawn by the program that also samples fonts, images and sprites
    /// would pay for all of them.
    /// </summary>
    public const string UiFragment = """
        in vec2 vLocal;
        flat in vec2 vHalf;
        flat in vec3 vShape;
        in vec2 vUv;
        flat in float vFill;
        in vec4 vColor;
        uniform sampler2D uTexture;
        uniform sampler2D uFont;
        uniform sampler2D uFontBold;
        uniform sampler2D uSprites;
        out vec4 finalColor;
        const float EXTENT = 1.08;
        const float COLUMNS = 5.0;
        const float HALF_TEXEL = 0.5 / 96.0;

        float sdBox(vec2 p, vec2 b) { vec2 d = abs(p) - b; return length(max(d, 0.0)) + min(max(d.x, d.y), 0.0); }

        void main()
        {
        #if defined(ANY_KIND)
            int kind = int(vShape.x + 0.5);
            if (kind == 0) { finalColor = texture(uTexture, vUv) * vColor; return; }
            if (kind == 1) { finalColor = vec4(vColor.rgb, vColor.a * texture(uFont, vUv).a); return; }
            if (kind == 5) { finalColor = vec4(vColor.rgb, vColor.a * texture(uFontBold, vUv).a); return; }
        #elif defined(KIND_IMAGE)
            finalColor = texture(uTexture, vUv) * vColor;
        #elif defined(KIND_GLYPH)
            finalColor = vec4(vColor.rgb, vColor.a * texture(uFont, vUv).a);
        #elif defined(KIND_GLYPH_BOLD)
            finalColor = vec4(vColor.rgb, vColor.a * texture(uFontBold, vUv).a);
        #endif
        #if defined(ANY_KIND) || defined(KIND_SHAPE) || defined(KIND_SPRITE)
            float d;
            float shade = 1.0;
        #if defined(ANY_KIND)
            if (kind < 5)
        #endif
        #if defined(ANY_KIND) || defined(KIND_SHAPE)
            {
                float r = min(vShape.y, min(vHalf.x, vHalf.y));
                d = sdBox(vLocal, vHalf - vec2(r)) - r;
            }
        #endif
        #if defined(ANY_KIND)
            else
        #endif
        #if defined(ANY_KIND) || defined(KIND_SPRITE)
            {
        #if !defined(ANY_KIND)
                int kind = int(vShape.x + 0.5);
        #endif
                float s = max(min(vHalf.x, vHalf.y), 0.5);
                vec2 p = vec2(vLocal.x, -vLocal.y) / s;
                int k = kind - 11;
                vec2 cell = vec2(float(k % 5), float(k / 5));
                vec2 inCell = clamp(p / EXTENT * 0.5 + 0.5, HALF_TEXEL, 1.0 - HALF_TEXEL);
                vec4 f = texture(uSprites, (cell + inCell) / COLUMNS);
                d = f.r * s;
                shade = f.g;
            }
        #endif
            float thick = vShape.z;
            if (thick > 0.0) d = abs(d + thick * 0.5) - thick * 0.5;
            float alpha = clamp(0.5 - d, 0.0, 1.0);
        #if defined(ANY_KIND) || defined(RADIAL)
            if (vFill > 0.0)
            {
                // radial fill: clockwise from the top, the part past the fill amount is cut away
                float a = atan(vLocal.x, -vLocal.y);
                if (a < 0.0) a += 6.2831853;
                float edge = (a - vFill * 6.2831853) * length(vLocal);
                alpha *= clamp(0.5 - edge, 0.0, 1.0);
            }
        #endif
            finalColor = vec4(vColor.rgb * shade, vColor.a * alpha);
        #endif
        }
        """;

    /// <summary>What one interface program draws: one kind of quad, or (<see cref="UiProgram.Any"/>) all of them.</summary>
    public static string Ui(UiProgram program)
    {
        string define = program switch
        {
            UiProgram.Image => "#define KIND_IMAGE\n",
            UiProgram.Glyph => "#define KIND_GLYPH\n",
            UiProgram.GlyphBold => "#define KIND_GLYPH_BOLD\n",
            UiProgram.Shape => "#define KIND_SHAPE\n",
            UiProgram.ShapeRadial => "#define KIND_SHAPE\n#define RADIAL\n",
            UiProgram.Sprite => "#define KIND_SPRITE\n",
            UiProgram.SpriteRadial => "#define KIND_SPRITE\n#define RADIAL\n",
            _ => "#define ANY_KIND\n",
        };
        return "#version 330\n" + define + UiFragment;
    }


}
