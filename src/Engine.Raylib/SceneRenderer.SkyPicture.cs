using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.RaylibBackend;

/// <summary>
/// The sky of a camera that stands still is worked out once into a picture and then copied pixel for
/// pixel: its program (two matrix products, a gradient power, the sun's disc and glow, the horizon
/// fog) is one of the dearest per pixel on the software renderer, and a menu or a paused view shows
/// the same sky frame after frame. A camera's sky is pictured once its inputs have stayed the same for
/// <see cref="StillFrames"/> frames; any change (the camera turning, the window resized, a colour or
/// the sun moved) drops the picture and draws the sky directly again. The picture is read back into a
/// plain texture: the software renderer stalls whenever it samples a former render target.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Frames a camera's sky must stay the same before it is pictured.</summary>
    public const int StillFrames = 3;

    private sealed class SkyPicture
    {
        public SkyUniforms Key;
        public int Still;
        public Raylib_cs.Texture2D Texture;
        public long LastUsed;
    }

    private readonly Dictionary<Camera, SkyPicture> skyPictures = new();
    private readonly List<Camera> staleSkies = new();
    private RlShader skyPicture;
    private int spViewport;
    private long skyFrame;

    /// <summary>Still skies are drawn from a picture (the default); off, the sky program runs every frame.</summary>
    public bool SkyPictures { get; set; } = true;

    /// <summary>Skies shown from a picture in the last frame.</summary>
    public int SkiesFromPictures { get; private set; }

    /// <summary>Sky pictures made so far.</summary>
    public int SkyPicturesMade { get; private set; }

    private void LoadSkyPicture()
    {
        skyPicture = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyPictureFragment);
        if (!Compiled(skyPicture)) { skyPicture = default; return; }
        spViewport = Loc(skyPicture, "uViewport");
    }

    /// <summary>The camera's sky: from its picture when it has stood still, else drawn.</summary>
    private void DrawSky(Camera cam, SkyMaterial s, RenderSettings settings, Light? light, Matrix4x4 viewProj, int x, int y, int w, int h)
    {
        if (SkyValues(s, settings, light, viewProj, x, y, w, h) is not { } u) return;
        if (!SkyPictures || skyPicture.Id == 0)
        {
            DrawSky(s, settings, light, viewProj, x, y, w, h);
            return;
        }
        if (!skyPictures.TryGetValue(cam, out var p)) skyPictures[cam] = p = new SkyPicture { Key = u };
        p.LastUsed = skyFrame;
        if (p.Key != u)
        {
            p.Key = u;
            p.Still = 0;
            DropPicture(p);
        }
        else if (p.Still < StillFrames) p.Still++;

        if (p.Texture.Id == 0 && p.Still >= StillFrames) MakePicture(p, u, x, y, w, h);
        if (p.Texture.Id == 0)
        {
            DrawSky(s, settings, light, viewProj, x, y, w, h);
            return;
        }
        Raylib.SetShaderValue(skyPicture, spViewport, u.Viewport, ShaderUniformDataType.Vec4);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        FarQuad(skyPicture, p.Texture.Id);
        Rlgl.EnableDepthMask();
        Counters.DrawCalls++;
        SkiesFromPictures++;
    }

    private void MakePicture(SkyPicture p, in SkyUniforms u, int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        var target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0) return;
        Raylib.BeginTextureMode(target);
        Rlgl.DisableDepthTest();
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // the same program with the picture's own pixels: fragment (i, j) there is (x + i, y + j) here
        ApplySky(u, new Vector4(0, 0, w, h));
        FarQuad(sky, 0);
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        p.Texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(p.Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(p.Texture, TextureWrap.Clamp);
        SkyPicturesMade++;
        // back to the camera's viewport in the window (leaving the picture reset the whole window's)
        Rlgl.Viewport(x, y, w, h);
    }

    private static void DropPicture(SkyPicture p)
    {
        if (p.Texture.Id != 0) Raylib.UnloadTexture(p.Texture);
        p.Texture = default;
    }

    /// <summary>Starts a frame's sky bookkeeping; pictures of cameras the last frame did not draw are freed.</summary>
    private void BeginSkies()
    {
        SkiesFromPictures = 0;
        if (skyPictures.Count == 0) { skyFrame++; return; }
        staleSkies.Clear();
        foreach (var (cam, p) in skyPictures) if (p.LastUsed != skyFrame) staleSkies.Add(cam);
        foreach (var cam in staleSkies)
        {
            DropPicture(skyPictures[cam]);
            skyPictures.Remove(cam);
        }
        skyFrame++;
    }

    private void DisposeSkyPictures()
    {
        foreach (var p in skyPictures.Values) DropPicture(p);
        skyPictures.Clear();
        if (skyPicture.Id != 0) Raylib.UnloadShader(skyPicture);
    }
}
