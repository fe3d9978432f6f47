using System.Runtime.InteropServices;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the UI draw list over the 3D view in list order. Every shape, sprite and glyph becomes one
/// quad in a single vertex buffer drawn by one shader that evaluates the shapes as distance fields, so
/// a whole screen of panels, icons and text is usually one draw call; the buffer is flushed only when
/// the clip rectangle or an image texture changes.
/// </summary>
internal sealed unsafe partial class UiRenderer : IDisposable
{
    private const int MaxQuads = 8192;
    private const float KindTexture = 0, KindGlyph = 1, KindRect = 2, KindRounded = 3, KindLine = 4, KindGlyphBold = 5, KindSpriteBase = 10;

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct Vertex
    {
        public Vector2 Pos;
        public Vector2 Local;
        public Vector2 Half;
        public Vector3 Shape;   // kind, radius, thickness
        public Vector4 Uv;      // u, v, radial fill, unused
        public uint Color;
    }

    private readonly Vertex[] vertices = new Vertex[MaxQuads * 4];
    private int quads;
    /// <summary>
    /// Where the next batch starts in the vertex buffer. Batches follow each other through the buffer
    /// and wrap round only when it is full: writing over vertices a queued draw still reads would make
    /// the software renderer finish that draw first, on this thread.
    /// </summary>
    private int batchBase;
    private readonly uint vao, vbo, ebo;
    private RlShader shader;
    /// <summary>One program per kind of quad (<see cref="UiProgram"/>), the last one draws every kind.</summary>
    private readonly RlShader[] programs = new RlShader[(int)UiProgram.Any + 1];
    private readonly int[] uScreen = new int[(int)UiProgram.Any + 1], uOrigin = new int[(int)UiProgram.Any + 1];
    private readonly int[] uTexture = new int[(int)UiProgram.Any + 1], uFont = new int[(int)UiProgram.Any + 1];
    private readonly int[] uFontBold = new int[(int)UiProgram.Any + 1], uSprites = new int[(int)UiProgram.Any + 1];
    /// <summary>The program the quads gathered so far are drawn with.</summary>
    private UiProgram batchProgram = UiProgram.Any;
    private readonly uint spriteAtlas;
    private readonly UiFonts fonts;
    private readonly List<(int start, int length)> lines = new();

    private uint imageTexture;
    private bool pendingImage;
    private bool clipOn;
    private (int x, int y, int w, int h) clip;
    private float screenW, screenH, scaleX, scaleY;
    private int fbH;
    // the target being drawn into: the window, or a cached panel's texture (window pixels, framebuffer rows)
    private Vector2 targetOrigin, targetSize;
    private int targetTop, targetRows;

    /// <summary>
    /// Each run of quads of one kind is drawn by a program for just that kind (the default); off, the
    /// whole list goes in as few calls as possible through the program that draws every kind. The
    /// picture is the same either way.
    /// </summary>
    public bool KindPrograms { get; set; } = true;

    public int DrawCalls { get; private set; }
    public int Quads { get; private set; }

    public UiRenderer(UiFonts fonts)
    {
        this.fonts = fonts;
        for (int k = 0; k < programs.Length; k++)
        {
            var program = Raylib.LoadShaderFromMemory(Shaders.UiVertex, Shaders.Ui((UiProgram)k));
            if (program.Id == 0 || program.Id == Rlgl.GetShaderIdDefault())
            {
                if ((UiProgram)k == UiProgram.Any) throw new InvalidOperationException("the interface shader did not compile (see the log above)");
                program = default;   // that kind goes through the program for every kind
            }
            programs[k] = program;
            uScreen[k] = Raylib.GetShaderLocation(program, "uScreen");
            uOrigin[k] = Raylib.GetShaderLocation(program, "uOrigin");
            uTexture[k] = Raylib.GetShaderLocation(program, "uTexture");
            uFont[k] = Raylib.GetShaderLocation(program, "uFont");
            uFontBold[k] = Raylib.GetShaderLocation(program, "uFontBold");
            uSprites[k] = Raylib.GetShaderLocation(program, "uSprites");
        }
        // raylib binds the vertex inputs to fixed locations, so the vertex array below serves every program
        shader = programs[(int)UiProgram.Any];
        var field = SpriteField.BakeAtlas(out int aw, out int ah);
        fixed (float* f = field) spriteAtlas = Rlgl.LoadTexture(f, aw, ah, PixelFormat.UncompressedR32G32B32A32, 1);
        Rlgl.TextureParameters(spriteAtlas, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(spriteAtlas, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(spriteAtlas, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(spriteAtlas, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);

        int stride = sizeof(Vertex);
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, vertices.Length * stride, true);
        Attribute("vertexPosition", 2, Native.GlFloat, false, stride, 0);
        Attribute("vertexTexCoord", 2, Native.GlFloat, false, stride, 8);
        Attribute("vertexTexCoord2", 2, Native.GlFloat, false, stride, 16);
        Attribute("vertexNormal", 3, Native.GlFloat, false, stride, 24);
        Attribute("vertexTangent", 4, Native.GlFloat, false, stride, 36);
        Attribute("vertexColor", 4, Native.GlUnsignedByte, true, stride, 52);
        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        WarmUp();
    }

    private void Attribute(string name, int size, int type, bool normalized, int stride, int offset)
    {
        int loc = Raylib.GetShaderLocationAttrib(shader, name);
        if (loc < 0) throw new InvalidOperationException($"the interface shader lost its attribute '{name}'");
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    /// <summary>
    /// Draws one quad with every interface program into the window's bottom-left pixel and clears it
    /// again: the software renderer compiles a program's code on its first draw, so a kind of quad
    /// that shows up only later (a radial timer, a picture) would otherwise stall that frame.
    /// </summary>
    public void WarmUp()
    {
        int fbw = Raylib.GetRenderWidth();
        fbH = Raylib.GetRenderHeight();
        if (fbw <= 0 || fbH <= 0) return;
        screenW = Raylib.GetScreenWidth();
        screenH = Raylib.GetScreenHeight();
        scaleX = fbw / Math.Max(1f, screenW);
        scaleY = fbH / Math.Max(1f, screenH);
        ResetTarget();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        imageTexture = Rlgl.GetTextureIdDefault();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        // the bottom-left window pixel, in window units from the top
        var centre = new Vector2(0.5f / scaleX, screenH - 0.5f / scaleY);
        var half = new Vector2(4f, 4f);
        float[] kinds = { KindTexture, KindGlyph, KindGlyphBold, KindRect, KindRect, KindSpriteBase + 1, KindSpriteBase + 1, KindRounded };
        float[] fills = { 0, 0, 0, 0, 0.5f, 0, 0.5f, 0 };
        bool kindPrograms = KindPrograms;
        for (int k = 0; k < kinds.Length; k++)
        {
            // the last one through the program for every kind
            KindPrograms = k < kinds.Length - 1 && kindPrograms;
            Quad(centre, half, 0f, new Vector3(kinds[k], 2f, 0f), new Vector4(0, 0, fills[k], 0), new Vector4(1, 1, 0, 0), 0xFFFFFFFFu, 0f);
            Flush();
        }
        KindPrograms = kindPrograms;
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        DrawCalls = 0;
        Quads = 0;
    }

    /// <summary>Draws the list; sizes in window pixels, origin top-left.</summary>
    public void Draw(UiDrawList list, int windowW, int windowH, GpuCache cache, long frame)
    {
        DrawCalls = 0;
        Quads = 0;
        if (list.Count == 0) { EvictPanels(frame); return; }
        screenW = windowW;
        screenH = windowH;
        int fbw = Raylib.GetRenderWidth();
        fbH = Raylib.GetRenderHeight();
        scaleX = fbw / (float)Math.Max(1, windowW);
        scaleY = fbH / (float)Math.Max(1, windowH);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        imageTexture = Rlgl.GetTextureIdDefault();
        pendingImage = false;
        clipOn = false;
        ResetTarget();

        if (PanelCache) DrawWithPanels(list, cache, frame);
        else DrawCommands(list, 0, list.Count, cache, frame);
        Flush();
        if (clipOn) Rlgl.DisableScissorTest();
        clipOn = false;
        EvictPanels(frame);
    }

    private void ResetTarget()
    {
        targetOrigin = Vector2.Zero;
        targetSize = new Vector2(screenW, screenH);
        targetTop = 0;
        targetRows = fbH;
    }

    /// <summary>Draws commands [<paramref name="from"/>, <paramref name="to"/>) of the list into the current target.</summary>
    private void DrawCommands(UiDrawList list, int from, int to, GpuCache cache, long frame)
    {
        for (int i = from; i < to; i++)
        {
            ref readonly var c = ref list[i];
            SetClip(c);
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    Shape(c, KindRect, 0f);
                    break;
                case UiDrawKind.RoundedRect:
                    Shape(c, KindRounded, c.Radius);
                    break;
                case UiDrawKind.Sprite:
                    Shape(c, c.Sprite == SpriteShape.None ? KindRect : KindSpriteBase + (int)c.Sprite, 0f);
                    break;
                case UiDrawKind.Line:
                    Line(c);
                    break;
                case UiDrawKind.Text:
                    Text(c);
                    break;
                case UiDrawKind.Texture:
                    if (c.Texture is Engine.Texture2D tex) Image(c, cache.TextureId(tex, frame));
                    break;
            }
        }
    }

    // ---- commands ------------------------------------------------------------------------------

    private void Shape(in UiDrawCommand c, float kind, float radius)
    {
        float thick = c.Outline && c.Thickness > 0 ? c.Thickness : 0f;
        var half = new Vector2(MathF.Abs(c.Width) * 0.5f, MathF.Abs(c.Height) * 0.5f);
        var centre = new Vector2(c.X + c.Width * 0.5f, c.Y + c.Height * 0.5f);
        float fill = c.RadialFill > 0 && c.RadialFill < 1 ? c.RadialFill : 0f;
        Quad(centre, half, c.Rotation * Quat.Deg2Rad, new Vector3(kind, radius, thick), new Vector4(0, 0, fill, 0), Vector4.Zero, Pack(c.Color), 1.5f);
    }

    /// <summary>A line from (X, Y) to (X + Width, Y + Height), <see cref="UiDrawCommand.Thickness"/> wide (Radius when no thickness), with round ends.</summary>
    private void Line(in UiDrawCommand c)
    {
        var a = new Vector2(c.X, c.Y);
        var d = new Vector2(c.Width, c.Height);
        float t = c.Thickness > 0 ? c.Thickness : c.Radius > 0 ? c.Radius : 1f;
        float len = d.Length();
        float angle = MathF.Atan2(d.Y, d.X);
        var half = new Vector2(len * 0.5f + t * 0.5f, t * 0.5f);
        Quad(a + d * 0.5f, half, angle, new Vector3(KindLine, t * 0.5f, 0f), Vector4.Zero, Vector4.Zero, Pack(c.Color), 1.5f);
    }

    private void Image(in UiDrawCommand c, uint textureId)
    {
        if (!measuring)
        {
            if (textureId != imageTexture)
            {
                if (pendingImage) Flush();
                imageTexture = textureId;
            }
            pendingImage = true;
        }
        var half = new Vector2(c.Width * 0.5f, c.Height * 0.5f);
        var centre = new Vector2(c.X, c.Y) + half;
        // texture rows run bottom to top, so the top edge of the rectangle samples v = 1
        Quad(centre, half, c.Rotation * Quat.Deg2Rad, new Vector3(KindTexture, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(1, 0, 0, 0), Pack(c.Color), 0f);
    }

    private void Text(in UiDrawCommand c)
    {
        string? text = c.Text;
        float size = c.FontSize;
        if (string.IsNullOrEmpty(text) || size <= 0.5f || c.Color.A <= 0) return;
        var font = fonts.Face(c.Bold);
        float glyphKind = c.Bold ? KindGlyphBold : KindGlyph;
        TextLines.Break(fonts, text, size, c.Bold, c.Wrap, c.Width, lines);
        float lineH = font.LineHeight(size);
        float total = lines.Count * lineH;
        int row = (int)c.Align / 3, col = (int)c.Align % 3;
        float top = row switch { 0 => c.Y, 1 => c.Y + (c.Height - total) * 0.5f, _ => c.Y + c.Height - total };
        float scale = size / font.BaseSize;
        float pad = font.Padding;
        float iw = 1f / Math.Max(1, font.TextureWidth), ih = 1f / Math.Max(1, font.TextureHeight);
        uint color = Pack(c.Color);
        var rectCentre = new Vector2(c.X + c.Width * 0.5f, c.Y + c.Height * 0.5f);
        float angle = c.Rotation * Quat.Deg2Rad;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        bool rotated = MathF.Abs(angle) > 1e-5f;

        for (int li = 0; li < lines.Count; li++)
        {
            var (start, length) = lines[li];
            var span = text.AsSpan(start, length);
            float w = font.LineWidth(span, size, c.Bold);
            float x = col switch { 0 => c.X, 1 => c.X + (c.Width - w) * 0.5f, _ => c.X + c.Width - w };
            float y = top + li * lineH + (lineH - size) * 0.5f;
            if (!rotated)
            {
                // whole pixels keep small text crisp
                x = MathF.Round(x * scaleX) / scaleX;
                y = MathF.Round(y * scaleY) / scaleY;
            }
            for (int i = 0; i < span.Length; i++)
            {
                int cp = span[i];
                if (char.IsHighSurrogate(span[i]) && i + 1 < span.Length) { cp = char.ConvertToUtf32(span[i], span[i + 1]); i++; }
                var g = font.Get(cp);
                if (cp != ' ' && g.W > 0)
                {
                    float gx = x + (g.OffsetX - pad) * scale, gy = y + (g.OffsetY - pad) * scale;
                    float gw = (g.W + 2 * pad) * scale, gh = (g.H + 2 * pad) * scale;
                    var half = new Vector2(gw * 0.5f, gh * 0.5f);
                    var centre = new Vector2(gx, gy) + half;
                    if (rotated)
                    {
                        var rel = centre - rectCentre;
                        centre = rectCentre + new Vector2(rel.X * cos - rel.Y * sin, rel.X * sin + rel.Y * cos);
                    }
                    var uv0 = new Vector4((g.X - pad) * iw, (g.Y - pad) * ih, 0, 0);
                    var uv1 = new Vector4((g.X + g.W + pad) * iw, (g.Y + g.H + pad) * ih, 0, 0);
                    Quad(centre, half, angle, new Vector3(glyphKind, 0, 0), uv0, uv1, color, 0f);
                }
                x += g.Advance * scale;
            }
        }
    }

    // ---- the batch -----------------------------------------------------------------------------

    /// <summary>
    /// One quad around <paramref name="centre"/> turned by <paramref name="angle"/> (clockwise on
    /// screen). <paramref name="margin"/> pixels of room around the shape leave space for its soft edge.
    /// uv0 is the top-left texture coordinate, uv1 the bottom-right.
    /// </summary>
    private void Quad(Vector2 centre, Vector2 half, float angle, Vector3 shape, Vector4 uv0, Vector4 uv1, uint color, float margin)
    {
        if (!measuring)
        {
            var program = ProgramOf(shape.X, uv0.Z);
            if (program != batchProgram)
            {
                Flush();
                batchProgram = program;
            }
        }
        if (batchBase + quads == MaxQuads)
        {
            Flush();
            batchBase = 0;
        }
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        var ext = half + new Vector2(margin);
        if (measuring)
        {
            // only the extent: the rotated quad's corners
            float ex = MathF.Abs(ext.X * cos) + MathF.Abs(ext.Y * sin), ey = MathF.Abs(ext.X * sin) + MathF.Abs(ext.Y * cos);
            measured = Extend(measured, centre - new Vector2(ex, ey), centre + new Vector2(ex, ey));
            measuredArea += 4f * ext.X * ext.Y;
            return;
        }
        int v = (batchBase + quads) * 4;
        for (int k = 0; k < 4; k++)
        {
            float sx = k == 0 || k == 3 ? -1f : 1f;
            float sy = k < 2 ? -1f : 1f;
            var local = new Vector2(sx * ext.X, sy * ext.Y);
            ref var vert = ref vertices[v + k];
            vert.Pos = centre + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
            vert.Local = local;
            vert.Half = half;
            vert.Shape = shape;
            float tu = sx < 0 ? uv0.X : uv1.X, tv = sy < 0 ? uv0.Y : uv1.Y;
            vert.Uv = new Vector4(tu, tv, shape.X >= KindRect && shape.X != KindGlyphBold ? uv0.Z : 0f, 0f);
            vert.Color = color;
        }
        quads++;
    }

    /// <summary>The program for a quad of <paramref name="kind"/> (radial fill <paramref name="fill"/>), or the one for every kind.</summary>
    private UiProgram ProgramOf(float kind, float fill)
    {
        if (!KindPrograms) return UiProgram.Any;
        var program = kind switch
        {
            KindTexture => UiProgram.Image,
            KindGlyph => UiProgram.Glyph,
            KindGlyphBold => UiProgram.GlyphBold,
            >= KindSpriteBase => fill > 0f ? UiProgram.SpriteRadial : UiProgram.Sprite,
            _ => fill > 0f ? UiProgram.ShapeRadial : UiProgram.Shape,
        };
        return programs[(int)program].Id != 0 ? program : UiProgram.Any;
    }

    private void Flush()
    {
        if (quads == 0 || measuring) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        int k = (int)batchProgram;
        Rlgl.EnableShader(programs[k].Id);
        var screen = targetSize;
        var origin = targetOrigin;
        Rlgl.SetUniform(uScreen[k], &screen, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(uOrigin[k], &origin, (int)ShaderUniformDataType.Vec2, 1);
        int unit0 = 0, unit1 = 1, unit2 = 2, unit3 = 3;
        Rlgl.SetUniform(uTexture[k], &unit0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(uFont[k], &unit1, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(uSprites[k], &unit2, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(uFontBold[k], &unit3, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(3);
        Rlgl.EnableTexture(fonts.Bold.TextureId);
        Rlgl.ActiveTextureSlot(2);
        Rlgl.EnableTexture(spriteAtlas);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(fonts.Regular.TextureId);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(imageTexture);
        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* p = vertices) Rlgl.UpdateVertexBuffer(vbo, p + batchBase * 4, quads * 4 * sizeof(Vertex), batchBase * 4 * sizeof(Vertex));
        Native.DrawVertexArrayElements(batchBase * 6, quads * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(3);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(2);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableBackfaceCulling();
        Quads += quads;
        DrawCalls++;
        batchBase += quads;
        quads = 0;
        pendingImage = false;
    }

    private void SetClip(in UiDrawCommand c)
    {
        if (measuring) return;
        bool want = c.ClipW > 0 && c.ClipH > 0;
        (int, int, int, int) r = default;
        if (want)
        {
            int x0 = (int)MathF.Floor(c.ClipX * scaleX), y0 = (int)MathF.Floor(c.ClipY * scaleY);
            int x1 = (int)MathF.Ceiling((c.ClipX + c.ClipW) * scaleX), y1 = (int)MathF.Ceiling((c.ClipY + c.ClipH) * scaleY);
            // GL counts scissor rows from the bottom of the target
            int left = (int)MathF.Round(targetOrigin.X * scaleX);
            r = (x0 - left, targetRows - (y1 - targetTop), Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        if (want == clipOn && (!want || r == clip)) return;
        Flush();
        if (want)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.Item1, r.Item2, r.Item3, r.Item4);
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
        clipOn = want;
        clip = r;
    }

    private static uint Pack(Engine.Color c)
        => SceneRenderer.B(c.R) | (uint)SceneRenderer.B(c.G) << 8 | (uint)SceneRenderer.B(c.B) << 16 | (uint)SceneRenderer.B(c.A) << 24;

    public void Dispose()
    {
        DisposePanels();
        Native.UnloadVertexArray(vao);
        Native.UnloadVertexBuffer(vbo);
        Native.UnloadVertexBuffer(ebo);
        Rlgl.UnloadTexture(spriteAtlas);
        foreach (var program in programs) if (program.Id != 0) Raylib.UnloadShader(program);
    }
}
