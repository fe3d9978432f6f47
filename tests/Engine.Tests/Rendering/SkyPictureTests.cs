/*
 * Opens a window on a scene with sky cameras and checks, byte for byte, that a sky shown from a
 * kept picture equals one drawn afresh. Both tests build a scene in the base class's runtime, put
 * a host on it, run frames and save screenshots to the temporary folder, which Differing then
 * compares. Switching host.SkyPictures picks the path under test, and host.SkyPictureCounts shows
 * which path was really taken. Pictures appear only after the cameras have been still for a while,
 * so StillFrames + 2 frames run before they are expected.
 */
using Engine.RaylibBackend;

namespace Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these windows are never open
/// beside those of other classes in it.
/// </summary>
[Collection("Window")]
public sealed class SkyPictureTests : WindowTest
{
    public SkyPictureTests() : base("skies", 480, 270) { }

    /// <summary>
    /// Counts bytes, not pixels: one changed pixel can add up to four. The loop follows the length
    /// of a, so both screenshots must have the same size.
    /// </summary>
    private static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) n++;
        return n;
    }

    [DisplayFact]
    public void AStillCamerasSkyComesFromAPictureThatLooksExactlyAsTheDrawnSky()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.SetPositionAndRotation(new Vector3(0, 2, -8), Quat.Euler(-5, 20, 0));
        var cam = camGo.AddComponent<Camera>();
        // a second camera in a corner: each keeps its own picture, placed in its own viewport
        var cornerGo = new GameObject("Corner Camera");
        cornerGo.Transform.SetPositionAndRotation(new Vector3(0, 30, 0), Quat.Euler(10, 120, 0));
        var corner = cornerGo.AddComponent<Camera>();
        corner.Rect = new ViewRect(0.65f, 0.6f, 0.3f, 0.35f);
        corner.Depth = 5;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(20, 30, 0);
        var settings = RenderSettings.Active;
        settings.Skybox = new SkyMaterial { SunSize = 4f };
        settings.Fog = true;
        settings.FogColor = new Color(0.8f, 0.6f, 0.5f);
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Meshes.Cube();
        ground.SharedMaterial = new Material(new Color(0.3f, 0.5f, 0.3f));
        ground.Transform.LocalScale = new Vector3(40, 1, 40);
        ground.Transform.Position = new Vector3(0, -1, 10);

        // Declared with using, so the host closes before the base class disposes the runtime it
        // draws.
        using var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 480, Height = 270, TargetFps = 0, ScreenshotKey = null });
        host.SkyPictures = false;
        runtime.Frame(1 / 60.0);
        var drawn = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, "drawn.png")));
        Assert.Equal(0, host.SkyPictureCounts.Shown);

        host.SkyPictures = true;
        for (int i = 0; i < SceneRenderer.StillFrames + 2; i++) runtime.Frame(1 / 60.0);
        var pictured = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, "pictured.png")));
        // Without this check the comparison below could pass with both skies still being drawn
        // directly.
        Assert.Equal((2, 2), host.SkyPictureCounts);
        Assert.Equal(0, Differing(drawn, pictured));

        // the camera turns: its sky is drawn again at once, the still corner keeps its picture
        camGo.Transform.Rotation = Quat.Euler(-8, 40, 0);
        runtime.Frame(1 / 60.0);
        var turned = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, "turned.png")));
        // Only the corner camera still shows a picture, one frame after the turn.
        Assert.Equal(1, host.SkyPictureCounts.Shown);
        host.SkyPictures = false;
        // No frame runs between the two screenshots, so the scene is the same in both and only the
        // switch differs.
        var turnedDrawn = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, "turned-drawn.png")));
        Assert.Equal(0, Differing(turned, turnedDrawn));
        // Guards the equality above: it would prove little if the turn had not reached the screen.
        // 1000 is small beside the 480 * 270 * 4 = 518400 bytes compared.
        Assert.True(Differing(drawn, turned) > 1000, "the turned view shows another part of the sky");

        // a changed colour is a changed sky too
        host.SkyPictures = true;
        // The main camera has just turned, so it must rest again before both cameras show
        // pictures.
        for (int i = 0; i < SceneRenderer.StillFrames + 2; i++) runtime.Frame(1 / 60.0);
        Assert.Equal(2, host.SkyPictureCounts.Shown);
        // Both cameras use this one sky material, so a single frame takes the count from 2 to 0.
        settings.Skybox.TopColor = new Color(0.1f, 0.2f, 0.6f);
        runtime.Frame(1 / 60.0);
        Assert.Equal(0, host.SkyPictureCounts.Shown);
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASkyCameraLeavesNothingOfTheLastFrameBehindThoughItsColourIsNotCleared(bool pictures)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.SetPositionAndRotation(new Vector3(0, 2, -8), Quat.Euler(5, 0, 0));
        camGo.AddComponent<Camera>();
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(40, 30, 0);
        RenderSettings.Active.Skybox = new SkyMaterial();
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Meshes.Cube();
        ground.SharedMaterial = new Material(new Color(0.3f, 0.5f, 0.3f));
        ground.Transform.LocalScale = new Vector3(40, 1, 40);
        ground.Transform.Position = new Vector3(0, -1, 10);
        var block = new GameObject("Block").AddComponent<MeshRenderer>();
        block.Mesh = Meshes.Cube();
        block.SharedMaterial = new Material(new Color(1f, 0f, 0f)) { Unlit = true };
        block.Transform.LocalScale = new Vector3(6, 6, 1);
        block.Transform.Position = new Vector3(0, 2, -3);
        // Off from the start, so the first screenshot holds only sky and ground.
        block.GameObject.SetActive(false);

        using var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 480, Height = 270, TargetFps = 0, ScreenshotKey = null });
        host.SkyPictures = pictures;
        for (int i = 0; i < SceneRenderer.StillFrames + 2; i++) runtime.Frame(1 / 60.0);
        var before = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, "before.png")));
        // a frame with a red block over sky and ground, then without it again
        block.GameObject.SetActive(true);
        runtime.Frame(1 / 60.0);
        var covered = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, "covered.png")));
        // Proves the red block really was on screen; otherwise the last comparison would pass with
        // nothing to wipe away.
        Assert.True(Differing(before, covered) > 10000, "the block covers much of the view");
        block.GameObject.SetActive(false);
        // One frame must be enough to paint over every red pixel.
        runtime.Frame(1 / 60.0);
        var after = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, "after.png")));
        Assert.Equal(0, Differing(before, after));
    }
}
