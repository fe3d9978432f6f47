/*
 * Draws one complete window frame while a scene load is in progress and keeps the host's per-frame
 * bookkeeping going. RenderLoading picks up a window resize, has FillLoadingView rebuild a reused
 * command list from the load progress and the animation clock, and hands that list to the same UI
 * renderer and GPU cache the host holds. It then serves a pending screenshot, presents the frame,
 * fills in Stats and notes a close request. FillLoadingView touches only the list it is given, so
 * its layout depends on its arguments alone.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Engine.RaylibBackend;

public sealed partial class RaylibHost
{
    private readonly UiDrawList loadingView = new();
    private readonly Stopwatch loadingClock = new();

    /// <summary>
    /// The window while a scene change is spread over frames: a dark screen with "LOADING", a spinning
    /// ring and a bar showing how far the load has got, so the player sees progress instead of a
    /// frozen picture. The half-built scene is never drawn.
    /// </summary>
    private void RenderLoading()
    {
        // each load's view starts its animation afresh
        if (!loadingClock.IsRunning || runtime.Scenes.LoadSlices <= 2) loadingClock.Restart();
        double start = clock.Elapsed.TotalMilliseconds;
        if (Raylib.IsWindowResized()) runtime.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        int w = runtime.Screen.Width, h = runtime.Screen.Height;
        FillLoadingView(loadingView, w, h, runtime.Scenes.LoadProgress, loadingClock.Elapsed.TotalSeconds);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(11, 21, 38, 255));
        // The switch belongs to the shared UI renderer, so its value is saved and put back after
        // this one draw.
        bool cached = ui.PanelCache;
        ui.PanelCache = false;
        ui.Draw(loadingView, w, h, scene.Cache, frame);
        ui.PanelCache = cached;
        // Raylib batches draw calls; flushing here puts the whole view in the framebuffer before
        // Capture runs and counts its cost as submit time.
        Rlgl.DrawRenderBatchActive();
        if (pendingShot is not null)
        {
            pendingShotOk = Capture(pendingShot);
            if (pendingShotOk) runtime.Log.Write(LogLevel.Info, $"Screenshot saved to {pendingShot}");
            pendingShot = null;
        }
        // EndDrawing swaps buffers and sits out the frame cap, so the time after this point is
        // reported as waiting, not as work.
        double beforeSwap = clock.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        double end = clock.Elapsed.TotalMilliseconds;
        Stats.LastRenderMs = end - start;
        Stats.LastSubmitMs = beforeSwap - start;
        Stats.LastGpuWaitMs = end - beforeSwap;
        Stats.DrawCalls = ui.DrawCalls;
        Stats.Triangles = 0;
        Stats.GpuMeshes = scene.Cache.MeshCount;
        Stats.GpuTextures = scene.Cache.TextureCount;
        Stats.MeshUploads = scene.Cache.MeshUploads;
        LoadingFramesDrawn++;
        if (Raylib.WindowShouldClose()) closeRequested = true;
    }

    /// <summary>Frames the loading view has been drawn in so far.</summary>
    public int LoadingFramesDrawn { get; private set; }

    /// <summary>The loading view's commands for a window of <paramref name="w"/>×<paramref name="h"/> at <paramref name="progress"/> (0..1).</summary>
    internal static void FillLoadingView(UiDrawList list, int w, int h, float progress, double seconds)
    {
        list.Clear();
        list.BeginLayer(list);
        // Sizes scale with the shorter side: 1920×1080 gives unit 1.5 and a bar of min(1152, 960)
        // = 960, while 720×1280 gives unit 1 and min(432, 640) = 432.
        float unit = Math.Min(w, h) / 720f;
        float barW = MathF.Min(w * 0.6f, 640f * unit), barH = 18f * unit;
        float cx = w / 2f, barY = h * 0.6f;
        var ink = new Engine.Color(0.043f, 0.082f, 0.149f, 1f);
        var track = new Engine.Color(0.157f, 0.275f, 0.435f, 1f);
        var accent = new Engine.Color(1f, 0.624f, 0.11f, 1f);
        var text = new Engine.Color(0.95f, 0.96f, 0.98f, 1f);
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, X = 0, Y = 0, Width = w, Height = h, Color = ink });
        float ring = 64f * unit;
        list.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Sprite, Sprite = SpriteShape.Ring, X = cx - ring / 2, Y = h * 0.4f - ring / 2, Width = ring, Height = ring, Color = track,
        });
        // The accent arc lies over the track ring and turns 300 degrees a second, one round in 1.2
        // s.
        list.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Sprite, Sprite = SpriteShape.Ring, X = cx - ring / 2, Y = h * 0.4f - ring / 2, Width = ring, Height = ring,
            Color = accent, Rotation = (float)(seconds * 300 % 360), RadialFill = 0.3f,
        });
        // Cycles through 1, 2 and 3 dots, a third of a second each: 0.5 s gives 1 + 1 % 3 = 2.
        int dots = 1 + (int)(seconds * 3) % 3;
        list.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Text = "LOADING" + new string('.', dots), Bold = true, FontSize = 40f * unit, Color = text,
            X = cx - barW / 2, Y = barY - 70f * unit, Width = barW, Height = 50f * unit, Align = TextAnchor.MiddleCenter,
        });
        list.Add(new UiDrawCommand { Kind = UiDrawKind.RoundedRect, X = cx - barW / 2, Y = barY, Width = barW, Height = barH, Radius = barH / 2, Color = track });
        float p = Math.Clamp(progress, 0f, 1f);
        // The fill is at least as wide as it is high, so its rounded ends keep their shape; zero
        // progress draws none.
        if (p > 0) list.Add(new UiDrawCommand { Kind = UiDrawKind.RoundedRect, X = cx - barW / 2, Y = barY, Width = MathF.Max(barH, barW * p), Height = barH, Radius = barH / 2, Color = accent });
    }
}
