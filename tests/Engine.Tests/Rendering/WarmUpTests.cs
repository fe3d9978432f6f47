using Engine.RaylibBackend;
using Raylib_cs;

namespace Engine.Tests.Rendering;

[Collection("Window")]
public sealed class WarmUpTests : WindowTest
{
    public WarmUpTests() : base("warmup", 320, 180) { }

    [DisplayFact]
    public void ALoadingSceneReadiesItsHiddenPartsAndEveryStateWithoutLeavingATrace()
    {
        using var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 180, TargetFps = 0, ScreenshotKey = null });
        GameObject? hidden = null;
        runtime.Scenes.Register("Level", _ =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 0, -6);
            var c = cam.AddComponent<Camera>();
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Engine.Color(0f, 0f, 1f);
            var ground = new GameObject("ground").AddComponent<MeshRenderer>();
            ground.Mesh = Meshes.Cube();
            ground.SharedMaterial = new Material(Engine.Color.Green);
            // a pick-up shown later: switched off while the scene loads, with a mesh and texture of its own
            hidden = new GameObject("prize");
            var prize = hidden.AddComponent<MeshRenderer>();
            prize.Mesh = Meshes.Sphere(1f, 12, 8);
            prize.SharedMaterial = new Material(new Engine.Color(1f, 1f, 1f, 0.6f)) { MainTexture = Textures.Checker(16, 4), DoubleSided = true };
            hidden.SetActive(false);
        });
        runtime.Frame(1 / 60.0);
        runtime.Scenes.LoadScene("Level");
        runtime.Frame(1 / 60.0);                       // builds and activates it at the end
        Assert.Equal(2, host.Stats.LastPrewarmUploads);  // the hidden sphere too
        // both programs, plain and transparent-textured-double-sided, the sky, lines and particles
        Assert.True(host.Stats.LastWarmUpStates >= 4 + 1 + 3, $"{host.Stats.LastWarmUpStates} states warmed");
        runtime.Frame(1 / 60.0);

        int uploads = host.Stats.MeshUploads;
        hidden!.SetActive(true);
        runtime.Frame(1 / 60.0);
        Assert.Equal(uploads, host.Stats.MeshUploads);

        // the pixel the warm-up drew into shows the camera's clear colour like its neighbours
        string shot = host.SaveScreenshot(Path.Combine(dir.FullName, "level.png"));
        var corner = Screenshots.Pixel(shot, 0, 179);
        var beside = Screenshots.Pixel(shot, 3, 176);
        Assert.Equal(beside, corner);
        Assert.True(corner.B > 200 && corner.R < 40, $"corner {corner}");
    }
}
