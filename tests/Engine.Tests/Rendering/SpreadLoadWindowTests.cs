using Engine.RaylibBackend;
using Raylib_cs;

namespace Engine.Tests.Rendering;

[Collection("Window")]
public sealed class SpreadLoadWindowTests : WindowTest
{
    public SpreadLoadWindowTests() : base("spreadload", 320, 180) { }

    private (byte R, byte G, byte B) Pixel(RaylibHost host, string name, int x, int y) =>
        Screenshots.Pixel(host.SaveScreenshot(Path.Combine(dir.FullName, name)), x, y);

    [DisplayFact]
    public void UploadsGoInSlicesBehindTheLoadingViewAndTheSceneShowsWhenAllAreUp()
    {
        using var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 180, TargetFps = 0, ScreenshotKey = null });
        runtime.Scenes.SpreadLoads = true;
        runtime.Scenes.LoadSliceMs = 0;   // one step a frame
        const int meshes = 12;
        runtime.Scenes.Register("Level", _ =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 0, -6);
            var c = cam.AddComponent<Camera>();
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Engine.Color(0f, 0f, 1f);
            for (int i = 0; i < meshes; i++)
            {
                var r = new GameObject("prop" + i).AddComponent<MeshRenderer>();
                r.Mesh = Meshes.Sphere(0.1f, 6 + i, 4);   // each its own mesh, so each is its own upload
                r.SharedMaterial = new Material(Engine.Color.Green);
                r.Transform.Position = new Vector3(i * 0.3f - 1.8f, 1.5f, 0);
            }
        });
        runtime.Scenes.LoadScene("Level");
        int uploadsBefore = host.Stats.MeshUploads;
        runtime.Frame(1 / 60.0);   // asks for it and builds it
        Assert.True(runtime.Scenes.IsLoading);

        var seen = new HashSet<int>();
        int frames = 0;
        bool shot = false;
        while (runtime.Scenes.IsLoading)
        {
            runtime.Frame(1 / 60.0);
            frames++;
            seen.Add(host.Stats.MeshUploads - uploadsBefore);
            if (!shot && runtime.Scenes.IsLoading && runtime.Scenes.LoadProgress > 0.8f)
            {
                // the loading view, not the half-made scene: the dark screen in a corner, the bar's fill at its left end
                shot = true;
                var corner = Pixel(host, "loading.png", 2, 2);
                Assert.True(corner.B < 80 && corner.R < 40, $"corner {corner}");
                var fill = Pixel(host, "loading-bar.png", 320 / 2 - 70, 110);   // the bar spans 80..240 at 108..112
                Assert.True(fill.R > 200 && fill.B < 90, $"bar {fill}");
            }
        }
        Assert.True(shot, "the load never showed its view");
        Assert.True(host.LoadingFramesDrawn >= meshes, $"{host.LoadingFramesDrawn} loading frames");
        Assert.Equal(meshes, host.Stats.MeshUploads - uploadsBefore);
        // uploads went up a few at a time, not all in one frame
        Assert.True(seen.Count >= meshes / 2, $"upload counts seen: {string.Join(", ", seen.Order())}");

        runtime.Frame(1 / 60.0);
        Assert.Equal(meshes, host.Stats.MeshUploads - uploadsBefore);   // nothing left for the first frame
        Assert.Equal((0, 0, 255), Pixel(host, "level.png", 2, 178));
    }
}
