/*
 * Checks how Camera maps points between world and screen, and how RenderWorld.Cull picks and
 * orders what a camera draws. The runtime has a 1280 by 720 screen, so the centre is (640, 360).
 * MakeCamera and MakeBox place objects in the scene; Cull then fills the caller's opaque and
 * transparent lists and returns a count of those it rejected. The last test covers which camera
 * counts as the main one and the order in which cameras draw.
 */
namespace Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { LogToStdout = false, ScreenWidth = 1280, ScreenHeight = 720 }) { RethrowComponentErrors = true };

    public void Dispose() => runtime.Dispose();

    private static Camera MakeCamera(Vector3 position, Quaternion rotation, string tag = "Untagged")
    {
        var go = new GameObject("Camera") { Tag = tag };
        go.Transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>();
    }

    private static MeshRenderer MakeBox(string name, Vector3 position, Material? material = null, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Cube();
        // Without a given material each box gets its own, so boxes share one only when the test
        // asks for it.
        r.SharedMaterial = material ?? new Material();
        return r;
    }

    [Fact]
    public void PlusXIsRightOfCentreAndPlusYAboveWhenLookingAlongPlusZ()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // The z of a screen point is the distance along the view direction in world units, not a 0
        // to 1 depth.
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(right.X > 700);
        Assert.True(up.Y > 420);                  // screen y grows upwards
        // A point behind the camera shows up as a negative z.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -10)).Z < 0);
    }

    [Fact]
    public void PositiveHeadingTurnsTheViewTowardsPlusX()
    {
        // The camera starts out looking along +z, so a 90 degree heading should bring +x to the
        // centre of the view.
        var cam = MakeCamera(Vector3.Zero, Quat.Euler(0, 90, 0));
        var p = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        Assert.Equal(640f, p.X, 2);
        Assert.Equal(10f, p.Z, 3);
        // looking along +x, +z lies on the left
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, 3)).X < 600);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(true, 0f, 0f, 1f, 1f)]
    [InlineData(false, 0.5f, 0.25f, 0.5f, 0.5f)]
    [InlineData(true, 0.1f, 0.6f, 0.3f, 0.4f)]
    public void ScreenAndWorldPointsRoundTrip(bool ortho, float x, float y, float w, float h)
    {
        // An off-origin position and three different angles make a wrong sign or rotation order
        // show up.
        var cam = MakeCamera(new Vector3(3, 5, -8), Quat.Euler(20, 35, 5));
        cam.Orthographic = ortho;
        cam.OrthographicSize = 7;
        cam.FieldOfView = 50;
        // The rectangle is in fractions of the screen: 0.5, 0.25, 0.5, 0.5 covers x from 640 to
        // 1280 and y from 180 to 540.
        cam.Rect = new ViewRect(x, y, w, h);
        var world = new Vector3(4.5f, 2f, 3f);
        var screen = cam.WorldToScreenPoint(world);
        // The z from the first call is passed back in, since x and y alone only fix a line through
        // the scene.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
        var r = cam.PixelRect;
        Assert.True(r.Contains(new Vector2(screen.X, screen.Y)), $"{screen} outside {r}");

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = world - ray.Origin;
        // Projects the point onto the ray, which assumes a direction of unit length.
        // GetPoint(along) is then the nearest point on the line, and its distance to the target is
        // the miss.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, "the ray misses the point it was cast through");
        // The distance along may be negative, so a ray pointing backwards would pass the check
        // above; this one catches it.
        Assert.True(Vector3.Dot(ray.Direction, cam.Transform.Forward) > 0);
    }

    [Fact]
    public void RayThroughTheCentreRunsAlongForwardFromTheNearPlane()
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), Quat.Euler(10, -40, 0));
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(ray.Direction, cam.Transform.Forward) < 1e-4f);
        // Rays start on the near plane, not at the camera's position.
        Assert.True(Vector3.Distance(ray.Origin, cam.Transform.Position + cam.Transform.Forward * cam.NearClipPlane) < 1e-4f);
    }

    [Fact]
    public void ProjectionMapsNearAndFarToTheEndsOfClipDepth()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 100f;
        foreach (bool ortho in new[] { false, true })
        {
            // The same camera is switched between projections, so a matrix kept from the previous
            // mode would fail.
            cam.Orthographic = ortho;
            var vp = cam.ViewProjectionMatrix;
            var n = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), vp);
            var f = Vector4.Transform(new Vector4(0, 0, 100f, 1), vp);
            // After dividing by w, depth runs from -1 at the near plane to 1 at the far plane, in
            // both projections.
            Assert.Equal(-1f, n.Z / n.W, 4);
            Assert.Equal(1f, f.Z / f.W, 4);
        }
    }

    [Fact]
    public void CullingKeepsWhatIsInViewAndInTheMaskSortedForDrawing()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // Every layer except 5 is drawn.
        cam.CullingMask = ~(1 << 5);
        var near = MakeBox("near", new Vector3(0, 0, 5));
        var far = MakeBox("far", new Vector3(1, 0, 20));
        MakeBox("behind", new Vector3(0, 0, -5));
        MakeBox("beside", new Vector3(200, 0, 5));
        MakeBox("masked", new Vector3(0, 0, 8), layer: 5);
        // Relies on the default far plane being nearer than this box.
        MakeBox("beyond far plane", new Vector3(0, 0, 2000));
        var glassNear = MakeBox("glass near", new Vector3(0, 1, 6), new Material(new Color(1, 1, 1, 0.5f)));
        var glassFar = MakeBox("glass far", new Vector3(0, 1, 30), new Material(new Color(1, 1, 1, 0.5f)));
        var noMesh = MakeBox("no mesh", new Vector3(0, 0, 7));
        noMesh.Mesh = null;

        var opaque = new List<MeshRenderer>();
        var transparent = new List<MeshRenderer>();
        int culled = RenderWorld.Of(runtime).Cull(cam, opaque, transparent);

        Assert.Equal(new[] { near, far }, opaque);
        // Transparent boxes come farthest first, since blending needs whatever lies behind to be
        // drawn already.
        Assert.Equal(new[] { glassFar, glassNear }, transparent);
        // The three are the boxes behind, beside and beyond the far plane. The masked box and the
        // one without a mesh are left out too, but not counted.
        Assert.Equal(3, culled);
    }

    [Fact]
    public void FarRenderersDrawTheirCoarserLevelsOrNothingBeyondTheirDrawDistance()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // Puts the far plane well past the box at 400, so here distance only selects a detail
        // level.
        cam.FarClipPlane = 2000f;
        // Both are plain cubes but separate objects, so the checks below go by reference.
        Mesh half = Meshes.Cube(), quarter = Meshes.Cube();
        var rs = new[] { 10f, 200f, 400f }.Select(z =>
        {
            var r = MakeBox($"at {z}", new Vector3(0, 0, z));
            // The first level takes over from 150 and the second from 350, so boxes at 10, 200 and
            // 400 get the full, half and quarter mesh.
            r.SetDetailLevels(new[] { half, quarter }, new[] { 150f, 350f });
            return r;
        }).ToArray();
        var prop = MakeBox("prop", new Vector3(0, 0, 120));
        // At 120 the prop is past its own limit of 100, and it is the one renderer counted as
        // culled.
        prop.MaxDrawDistance = 100f;
        var opaque = new List<MeshRenderer>();
        int culled = RenderWorld.Of(runtime).Cull(cam, opaque, new List<MeshRenderer>());

        Assert.Equal(1, culled);
        Assert.DoesNotContain(prop, opaque);
        // Cull is what sets drawMesh, so these checks must come after it.
        Assert.Same(rs[0].Mesh, rs[0].drawMesh);
        Assert.Same(half, rs[1].drawMesh);
        Assert.Same(quarter, rs[2].drawMesh);
        // distance is to the bounds, not the pivot: standing on a big chunk draws it in full
        Assert.Same(rs[2].Mesh, rs[2].MeshAtDistance(0f));
        // Switch distances must increase, and there must be exactly one for each level.
        Assert.Throws<ArgumentOutOfRangeException>(() => rs[0].SetDetailLevels(new[] { half, quarter }, new[] { 300f, 100f }));
        Assert.Throws<ArgumentException>(() => rs[0].SetDetailLevels(new[] { half }, new[] { 1f, 2f }));
    }

    [Fact]
    public void OpaqueDrawsGoNearToFarAndByMaterialAtEqualDistance()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Material red = new("red"), blue = new("blue");
        var blueFar = MakeBox("blue 30", new Vector3(0, 0, 30), blue);
        var redNear = MakeBox("red 5", new Vector3(0, 0, 5), red);
        // This box and the next mirror each other about the view axis, so their distances are
        // equal and the material decides. Red comes first in the result although the blue one was
        // created earlier.
        var blueLeft = MakeBox("blue left 10", new Vector3(-2, 0, 10), blue);
        var redRight = MakeBox("red right 10", new Vector3(2, 0, 10), red);
        var opaque = new List<MeshRenderer>();
        RenderWorld.Of(runtime).Cull(cam, opaque, new List<MeshRenderer>());
        Assert.Equal(new[] { redNear, redRight, blueLeft, blueFar }, opaque);
    }

    [Fact]
    public void MainCameraPrefersTheTagAndSkipsDisabledOnes()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var tagged = MakeCamera(Vector3.One, Quaternion.Identity, "MainCamera");
        // The tagged camera wins although it was created second.
        Assert.Same(tagged, Camera.Main);
        // With the tagged one disabled, the search falls back to an enabled camera without the
        // tag.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        // Deactivating the whole object excludes its camera just as disabling the component does.
        first.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        tagged.Enabled = true;
        var world = RenderWorld.Of(runtime);
        var late = MakeCamera(Vector3.Zero, Quaternion.Identity);
        late.Depth = -1;
        tagged.Depth = 2;
        // Lower depth draws first, so late at -1 precedes tagged at 2 despite being created last.
        // The first camera is missing because its object is still inactive.
        Assert.Equal(new[] { late, tagged }, world.CamerasInDrawOrder());
    }
}
