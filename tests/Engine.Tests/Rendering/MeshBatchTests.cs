/*
 * Checks that parts added to a MeshBatch come out of Build as one mesh with sound geometry and
 * colours. The geometry test places a single cube under awkward scales and rotations and examines
 * the built arrays corner by corner. The colour test mixes coloured, painted and plain parts and
 * relies on vertices being laid out in the order of the Add calls.
 */
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>The one mesh batch: placed parts keep normals square to their faces and their faces outwards.</summary>
public class MeshBatchTests
{
    /// <summary>
    /// One negative factor mirrors the part: the cube face at x = 0.5 lands at x = -0.15 before
    /// rotation, so its normal has to turn with it to stay outward.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Placements => new()
    {
        // what, scale, rotation (pitch, heading, roll in degrees)
        { "stretched plank", new Vector3(6f, 0.2f, 0.5f), new Vector3(0f, 30f, 0f) },
        { "tilted slab", new Vector3(4f, 0.1f, 2f), new Vector3(35f, 20f, 10f) },
        { "mirrored post", new Vector3(-0.3f, 2f, 0.3f), new Vector3(0f, 45f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void NormalsStaySquareToTheFacesAndFacesPointOutwardsUnderAnyScale(string what, Vector3 scale, Vector3 euler)
    {
        var rotation = Quat.Euler(euler.X, euler.Y, euler.Z);
        var centre = new Vector3(3f, 1f, -2f);
        var batch = new MeshBatch();
        batch.Add(Meshes.Cube(1f), centre, rotation, scale, Color.White);
        var mesh = batch.Build(what);

        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        // Six faces of two triangles each; a mirrored scale must not drop or add any.
        Assert.Equal(12, t.Length / 3);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var faceCentre = (a + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            for (int k = 0; k < 3; k++)
            {
                var normal = n[t[i + k]];
                // Unit length makes the dot products below cosines, so 1e-3 is a bound on the lean
                // whatever the part's scale.
                Assert.Equal(1f, normal.Length(), 3);
                // square to both edges of the face
                Assert.True(MathF.Abs(Vector3.Dot(normal, Vector3.Normalize(v[t[i + 1]] - a))) < 1e-3f, $"{what}: normal leans along the face");
                Assert.True(MathF.Abs(Vector3.Dot(normal, Vector3.Normalize(v[t[i + 2]] - a))) < 1e-3f, $"{what}: normal leans along the face");
                // and pointing away from the box's centre
                Assert.True(Vector3.Dot(normal, faceCentre - centre) > 0f, $"{what}: normal points inwards");
            }
        }
    }

    [Fact]
    public void PartsKeepTheirOwnColoursUnlessPaintedAndColourlessBatchesHaveNone()
    {
        var plain = new MeshBatch();
        plain.Add(Meshes.Cube(1f), Matrix4x4.Identity);
        // No part brought or was given a colour, so the array is left out altogether.
        Assert.Null(plain.Build("plain").Colors);

        var coloured = Meshes.Cube(1f);
        coloured.Colors = Enumerable.Repeat(Color.Red, coloured.VertexCount).ToArray();
        var mixed = new MeshBatch();
        mixed.Add(coloured, Matrix4x4.Identity);
        mixed.Add(Meshes.Cube(1f), Matrix4x4.CreateTranslation(5f, 0f, 0f), Color.Blue);
        mixed.Add(Meshes.Cube(1f), Matrix4x4.CreateTranslation(9f, 0f, 0f));
        var colors = mixed.Build("mixed").Colors!;
        // All three parts are cubes with the same vertex count, so part k owns the colours from k
        // * per up to (k + 1) * per. The last one has no colour of its own and is filled with
        // white because its neighbours need the array.
        int per = coloured.VertexCount;
        Assert.All(colors.Take(per), c => Assert.Equal(Color.Red, c));
        Assert.All(colors.Skip(per).Take(per), c => Assert.Equal(Color.Blue, c));
        Assert.All(colors.Skip(2 * per), c => Assert.Equal(Color.White, c));
    }
}
