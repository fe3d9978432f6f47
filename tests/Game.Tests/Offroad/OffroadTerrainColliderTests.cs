using Game.Modes.Offroad;
using Game.Tests.Bicycle;

namespace Game.Tests.Offroad;

/// <summary>
/// An offroad level's ground as physics sees it: a few broad-phase objects for the whole terrain,
/// and under every point the height the level's own terrain model gives, on the chunk that covers it.
/// </summary>
[Collection(RideCollection.Name)]
public class OffroadTerrainColliderTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void RaysDownMeetTheModelsHeightOnTheChunkBelowAndTheBroadPhaseStaysSmall(int level)
    {
        using var rig = new OffroadRig(p =>
        {
            p.SetInt("selectplevel", level);
            p.SetInt("Offroad_Level", level);
        });
        rig.Runtime.MakeCurrent();
        var chunks = rig.Level.GetComponentsInChildren<TerrainCollider>();
        Assert.NotEmpty(chunks);
        var model = chunks[0].GetComponent<OffroadGround>()!.terrain!;
        int triangles = 2 * (model.Columns - 1) * (model.Rows - 1);
        int objects = Physics.BroadPhaseProxyCount;
        // the whole level, bicycle and props included, in fewer objects than a tenth of the terrain's triangles
        Assert.True(objects < triangles / 10, $"{objects} broad-phase objects for {triangles} terrain triangles");

        var rand = new Random(level + 3);
        var lo = model.Origin;
        var hi = model.End;
        int checkedPoints = 0;
        for (int n = 0; n < 300; n++)
        {
            var p = new Vector2(lo.X + (float)rand.NextDouble() * (hi.X - lo.X), lo.Y + (float)rand.NextDouble() * (hi.Y - lo.Y));
            float expected = model.HeightAt(p);
            // props, bridges and water stand on the ground: look for the terrain's own hit among all
            var hits = Physics.RaycastAll(new Vector3(p.X, model.MaxHeight + 20f, p.Y), -Vector3.UnitY, model.MaxHeight - model.MinHeight + 40f);
            var ground = Array.Find(hits, h => h.Collider is TerrainCollider);
            Assert.True(ground.Collider is not null, $"level {level + 1}: no terrain under {p}");
            Assert.Equal(expected, ground.Point.Y, 0.001f);
            var b = ground.Collider.Bounds;
            Assert.InRange(p.X, b.Min.X, b.Max.X);
            Assert.InRange(p.Y, b.Min.Z, b.Max.Z);
            checkedPoints++;
        }
        Assert.Equal(300, checkedPoints);
    }
}
