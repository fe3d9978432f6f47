using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Panels that stand still are drawn once into a texture and then shown as one quad. The draw list
/// tracks when each command last changed (<see cref="UiDrawList.Track"/>); a run of at least
/// <see cref="MinPanelCommands"/> commands of one layer that has not changed for
/// <see cref="StableFrames"/> frames becomes a panel: its commands go into a texture the size of their
/// extent, with premultiplied alpha, and the texture is blended over the scene where they would have
/// been drawn. A panel is drawn again only when one of its commands changes, the window is resized, or
/// it was not shown in a frame (then its texture is freed). Moving, fading or hovered parts stay direct
/// draws between the panels, so the stacking order is the list's order as before.
/// </summary>
internal sealed unsafe partial class UiRenderer
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Draw unchanging runs of commands from cached textures (on by default).</summary>
    public bool PanelCache { get; set; } = true;

    /// <summary>Frames a command must stay unchanged before it may join a panel.</summary>
    public int StableFrames { get; set; } = 3;

    /// <summary>Shorter runs are drawn directly (a panel's texture costs a draw call and memory of its own).</summary>
    public int MinPanelCommands { get; set; } = 6;

    /// <summary>Panels shown (from a texture) in the last frame, and how many of them were drawn afresh.</summary>
    public int PanelsShown { get; private set; }
    public int PanelsRedrawn { get; private set; }
    /// <summary>Commands the last frame showed from panel textures instead of drawing them.</summary>
    public int CommandsFromPanels { get; private set; }

    private sealed class Panel
    {
        /// <summary>The panel's picture: a plain texture (the software renderer finishes all pending work before it samples a texture that was a render target).</summary>
        public Raylib_cs.Texture2D Picture;
        public int Count;
        public long Built = -1;
        public long LastShown;
        public int X, Y, W, H;          // framebuffer pixels, origin top-left
        public float ScreenW, ScreenH;  // window size it was drawn for
        public bool Empty;
        /// <summary>Drawing the run directly shades too few pixels twice for a picture to pay: it is drawn as it is.</summary>
        public bool Direct;
        /// <summary>The tiles of the picture that hold anything (framebuffer pixels inside it): only these are blended.</summary>
        public readonly List<(int X, int Y, int W, int H)> Tiles = new();
    }

    /// <summary>Side of the tiles a panel's picture is shown in; fully transparent tiles are skipped.</summary>
    private const int TileSize = 32;

    private sealed class PanelKeyComparer : IEqualityComparer<(object? Layer, int Offset)>
    {
        public static readonly PanelKeyComparer Instance = new();
        public bool Equals((object? Layer, int Offset) a, (object? Layer, int Offset) b) => ReferenceEquals(a.Layer, b.Layer) && a.Offset == b.Offset;
        public int GetHashCode((object? Layer, int Offset) k) => HashCode.Combine(k.Layer is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Layer), k.Offset);
    }

    private readonly Dictionary<(object? Layer, int Offset), Panel> panels = new(PanelKeyComparer.Instance);
    private readonly List<(object? Layer, int Offset)> stalePanels = new();
    private bool measuring;
    private (Vector2 Min, Vector2 Max) measured;
    private float measuredArea;

    /// <summary>
    /// A run becomes a picture only if drawing it directly shades at least this many times the pixels
    /// the picture covers: on the software renderer a textured pixel costs about as much as a shape's
    /// pixel, so a picture pays only where shapes pile up.
    /// </summary>
    public float MinOverdraw { get; set; } = 2f;

    private static (Vector2, Vector2) Extend((Vector2 Min, Vector2 Max) box, Vector2 min, Vector2 max) => (Vector2.Min(box.Min, min), Vector2.Max(box.Max, max));

    private void DrawWithPanels(UiDrawList list, GpuCache cache, long frame)
    {
        PanelsShown = PanelsRedrawn = CommandsFromPanels = 0;
        list.Track(frame);
        long stableUpTo = frame - StableFrames;
        var layers = list.Layers;
        for (int li = 0; li < layers.Count; li++)
        {
            var layer = layers[li];
            int end = list.LayerEnd(li);
            int i = layer.Start;
            while (i < end)
            {
                bool still = list.ChangedFrame(i) <= stableUpTo;
                int j = i + 1;
                while (j < end && (list.ChangedFrame(j) <= stableUpTo) == still) j++;
                if (still && j - i >= MinPanelCommands) ShowPanel(list, layer.Key, layer.Start, i, j, cache, frame);
                else DrawCommands(list, i, j, cache, frame);
                i = j;
            }
        }
    }

    private void ShowPanel(UiDrawList list, object? layerKey, int layerStart, int from, int to, GpuCache cache, long frame)
    {
        var key = (layerKey, from - layerStart);
        if (!panels.TryGetValue(key, out var p)) panels[key] = p = new Panel();
        p.LastShown = frame;
        bool valid = p.Built >= 0 && p.Count == to - from && p.ScreenW == screenW && p.ScreenH == screenH;
        for (int i = from; valid && i < to; i++) if (list.ChangedFrame(i) > p.Built) valid = false;
        if (!valid) Build(p, list, from, to, cache, frame);
        if (p.Direct)
        {
            DrawCommands(list, from, to, cache, frame);
            return;
        }
        CommandsFromPanels += to - from;
        if (p.Empty) return;
        PanelsShown++;
        Blit(p);
    }

    /// <summary>Draws commands [from, to) into the panel's texture, sized to what they cover.</summary>
    private void Build(Panel p, UiDrawList list, int from, int to, GpuCache cache, long frame)
    {
        Flush();
        PanelsRedrawn++;
        p.Count = to - from;
        p.Built = frame;
        p.ScreenW = screenW;
        p.ScreenH = screenH;

        measuring = true;
        measuredArea = 0f;
        p.Direct = false;
        measured = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        DrawCommands(list, from, to, cache, frame);
        measuring = false;
        int fbw = (int)MathF.Round(screenW * scaleX);
        // a pixel to spare round the soft edges; whole framebuffer pixels keep the copy exact
        int x0 = Math.Max(0, (int)MathF.Floor(measured.Min.X * scaleX) - 1), y0 = Math.Max(0, (int)MathF.Floor(measured.Min.Y * scaleY) - 1);
        int x1 = Math.Min(fbw, (int)MathF.Ceiling(measured.Max.X * scaleX) + 1), y1 = Math.Min(fbH, (int)MathF.Ceiling(measured.Max.Y * scaleY) + 1);
        p.Empty = measured.Min.X > measured.Max.X || x1 <= x0 || y1 <= y0;
        if (p.Empty) return;
        int w = x1 - x0, h = y1 - y0;
        p.X = x0; p.Y = y0; p.W = w; p.H = h;
        var target = Raylib.LoadRenderTexture(w, h);

        if (clipOn) { Rlgl.DisableScissorTest(); clipOn = false; }
        Raylib.BeginTextureMode(target);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // colour blends as on screen, coverage adds up: the texture holds premultiplied colour
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        targetOrigin = new Vector2(x0 / scaleX, y0 / scaleY);
        targetSize = new Vector2(w / scaleX, h / scaleY);
        targetTop = y0;
        targetRows = h;
        uint image = imageTexture;
        DrawCommands(list, from, to, cache, frame);
        Flush();
        if (clipOn) Rlgl.DisableScissorTest();
        clipOn = false;
        imageTexture = image;
        pendingImage = false;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        Rlgl.DisableDepthTest();
        // read back into a plain texture, sampled from then on without waiting for anything
        var img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        FindTiles(p, img);
        long covered = 0;
        foreach (var t in p.Tiles) covered += (long)t.W * t.H;
        float overdraw = covered > 0 ? measuredArea * scaleX * scaleY / covered : 0f;
        if (!p.Empty && overdraw < MinOverdraw) p.Direct = true;
        if (p.Picture.Id != 0) Raylib.UnloadTexture(p.Picture);
        p.Picture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(p.Picture, TextureFilter.Point);
        Raylib.SetTextureWrap(p.Picture, TextureWrap.Clamp);
        ResetTarget();   // the next direct command sets its own clip again
    }

    /// <summary>Notes which tiles of the picture have any coverage (image rows run bottom to top).</summary>
    private static void FindTiles(Panel p, Raylib_cs.Image img)
    {
        p.Tiles.Clear();
        var px = (byte*)img.Data;
        for (int ty = 0; ty < p.H; ty += TileSize)
        {
            int th = Math.Min(TileSize, p.H - ty);
            for (int tx = 0; tx < p.W; tx += TileSize)
            {
                int tw = Math.Min(TileSize, p.W - tx);
                bool any = false;
                for (int y = 0; y < th && !any; y++)
                {
                    int row = p.H - 1 - (ty + y);
                    byte* line = px + ((long)row * p.W + tx) * 4 + 3;
                    for (int x = 0; x < tw; x++) if (line[x * 4] != 0) { any = true; break; }
                }
                if (any) p.Tiles.Add((tx, ty, tw, th));
            }
        }
        if (p.Tiles.Count == 0) p.Empty = true;
    }

    /// <summary>The panel's texture tile by tile (empty tiles left out), blended as premultiplied colour.</summary>
    private void Blit(Panel p)
    {
        Flush();
        if (clipOn) { Rlgl.DisableScissorTest(); clipOn = false; }
        uint image = imageTexture;
        imageTexture = p.Picture.Id;
        Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcAlpha, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
        float iw = 1f / p.W, ih = 1f / p.H;
        foreach (var (tx, ty, tw, th) in p.Tiles)
        {
            var half = new Vector2(tw / scaleX * 0.5f, th / scaleY * 0.5f);
            var centre = new Vector2((p.X + tx) / scaleX, (p.Y + ty) / scaleY) + half;
            // texture rows run bottom to top: the tile's top edge is at v = 1 - ty / H
            Quad(centre, half, 0f, new Vector3(KindTexture, 0, 0), new Vector4(tx * iw, 1f - ty * ih, 0, 0), new Vector4((tx + tw) * iw, 1f - (ty + th) * ih, 0, 0), 0xFFFFFFFFu, 0f);
        }
        Flush();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        imageTexture = image;
        pendingImage = false;
    }

    /// <summary>Frees the textures of panels the last frame did not show.</summary>
    private void EvictPanels(long frame)
    {
        if (panels.Count == 0) return;
        stalePanels.Clear();
        foreach (var (k, p) in panels) if (p.LastShown != frame) stalePanels.Add(k);
        foreach (var k in stalePanels)
        {
            var p = panels[k];
            if (p.Picture.Id != 0) Raylib.UnloadTexture(p.Picture);
            panels.Remove(k);
        }
    }

    private void DisposePanels()
    {
        foreach (var p in panels.Values) if (p.Picture.Id != 0) Raylib.UnloadTexture(p.Picture);
        panels.Clear();
    }
}
