/*
 * Draws a scene of repeated props twice in one window, one call per object and then instanced, and
 * compares both the pixels and the draw statistics. The scene is built first, then the host is
 * opened and one frame is run; after that only the Instancing switch changes between the two
 * captures. Host statistics are read straight after each capture, since they describe the latest
 * drawing.
 */
using Engine.RaylibBackend;
using Raylib_cs;

namespace Engine.Tests.Rendering;

/// <summary>
/// Shares the "Window" collection with the other window tests, so xUnit does not run them at the
/// same time.
/// </summary>
[Collection("Window")]
public sealed class InstancedDrawingTests : WindowTest
{
    public InstancedDrawingTests() : base("instancing", 480, 270) { }

    private static void Part(Mesh mesh, Material mat, Vector3 at, Vector3 scale, float yaw)
    {
        var go = new GameObject("prop");
        go.Transform.SetPositionAndRotation(at, Quat.Euler(10f, yaw, 0f));
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
    }

    [DisplayFact]
    public void InstancedPropsLookExactlyAsWhenDrawnOneByOneInFewerCalls()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.SetPositionAndRotation(new Vector3(0, 6, -14), Quat.Euler(20, 0, 0));
        cam.AddComponent<Camera>();
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Quat.Euler(50, 30, 0);
        var settings = RenderSettings.Active;
        settings.Fog = true;
        settings.FogStartDistance = 5;
        settings.FogEndDistance = 60;

        Mesh tree = Meshes.Cone(), rock = Meshes.Sphere(0.5f, 10, 6);
        // Four materials that differ in colour alone, so trees of different shades can still share
        // an instanced draw.
        var leaves = Enumerable.Range(0, 4).Select(i => new Material(new Color(0.2f + i * 0.15f, 0.6f, 0.2f)) { }).ToArray();
        var stone = new Material(new Color(0.5f, 0.5f, 0.55f));
        stone.SetFloat("_Glossiness", 0.8f);
        var checker = new Material(Color.White) { MainTexture = Textures.Checker(16, 4) };
        var glass = new Material(new Color(0.3f, 0.6f, 1f, 0.5f));
        for (int i = 0; i < 40; i++)
        {
            float x = (i % 8 - 3.5f) * 2.2f, z = (i / 8) * 3f;
            Part(tree, leaves[i % 4], new Vector3(x, 0, z), new Vector3(1f, 1.5f + i % 3 * 0.3f, 1f), i * 17f);
            // every fifth rock mirrored: its faces wind the other way
            Part(rock, stone, new Vector3(x + 1f, -0.3f, z + 1f), new Vector3(i % 5 == 0 ? -0.8f : 0.8f, 0.6f, 0.9f), i * 31f);
        }
        Mesh box = Meshes.Cube(), pane = Meshes.Cube(1.5f);
        for (int i = 0; i < 6; i++) Part(box, checker, new Vector3(-6 + i * 2.4f, 2.5f, 3f), Vector3.One, i * 20f);
        // Transparent panes overlap on screen and must keep their back to front order, so they can
        // join only as neighbours in that order.
        for (int i = 0; i < 5; i++) Part(pane, glass, new Vector3(-4 + i * 2f, 1f, -4f + i * 0.5f), Vector3.One, 0f);

        using var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 480, Height = 270, TargetFps = 0, ScreenshotKey = null });
        // Checked first, because without instancing support the two captures below would not
        // compare two ways of drawing.
        Assert.True(host.InstancingAvailable, "llvmpipe's GL 4.5 runs the instanced program");
        runtime.Frame(1 / 60.0);

        host.Instancing = false;
        var single = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, "single.png")));
        // Kept in locals because the second capture changes what Stats reports.
        int singleCalls = host.Stats.DrawCalls, singleTriangles = host.Stats.Triangles;
        Assert.Equal(0, host.Stats.InstancedRenderers);

        host.Instancing = true;
        var instanced = Screenshots.Rgba(host.SaveScreenshot(Path.Combine(dir.FullName, "instanced.png")));
        // Instancing may merge calls but must not lose or repeat geometry, so the triangle count
        // stays equal.
        Assert.Equal(singleTriangles, host.Stats.Triangles);
        // The scene holds 40 trees, 40 rocks, 6 boxes and 5 panes, 91 objects in all, which leaves
        // ample room for a saving of more than 60 calls.
        Assert.True(host.Stats.DrawCalls < singleCalls - 60, $"{host.Stats.DrawCalls} draw calls instanced, {singleCalls} one by one");
        // No visible object may fall back to a draw of its own, which holds because each kind of
        // prop appears several times.
        Assert.Equal(host.Stats.VisibleRenderers, host.Stats.InstancedRenderers);

        int differing = 0, worst = 0;
        for (int i = 0; i < single.Length; i++)
        {
            int d = Math.Abs(single[i] - instanced[i]);
            if (d > 0) differing++;
            worst = Math.Max(worst, d);
        }
        Assert.True(differing == 0, $"{differing} channel values differ, by up to {worst}");
    }
}
