using Game;

namespace Game.Tests.Bicycle;

/// <summary>The jointed bicycle's tyres mark and dust the ground by its surface, as the wheel-collider bicycle's do.</summary>
[Collection(RideCollection.Name)]
public class JointedTyreTraceTests
{
    [Theory]
    [InlineData("Road", Surface.Asphalt, false)]
    [InlineData("Dirt", Surface.Dirt, true)]
    [InlineData("Sand", Surface.Sand, true)]
    public void RidingThrowsDustOffLooseGroundAndAHardStopMarksIt(string material, Surface surface, bool dusty)
    {
        using var rig = new OpenRig();
        GameObject.Find("ground")!.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(material);
        var marks = rig.BikeObject.GetComponent<skidMarks>()!;
        rig.Key(KeyCode.UpArrow, true);
        Assert.True(rig.RunUntil(() => rig.Speed >= 8f, 10));
        var puffs = marks.dust!.puffs!;
        Assert.Equal(surface, marks.dust.surfaceUnder);
        if (dusty) Assert.InRange(puffs.ParticleCount, 5, WheelDust.MaxPuffs);
        else Assert.Equal(0, puffs.ParticleCount);
        // rolling straight lays no marks
        Assert.Equal(0, marks.MarksOnGround);

        rig.Key(KeyCode.UpArrow, false);
        rig.Key(KeyCode.DownArrow, true);
        Assert.True(rig.RunUntil(() => rig.Speed < 1f, 6));
        rig.Key(KeyCode.DownArrow, false);
        var laid = marks.Pool.ToArray().Where(s => s.InUse && s.Edges > 1).ToList();
        Assert.NotEmpty(laid);
        Assert.All(laid, s => Assert.Equal(surface, s.Surface));
        // the marks lie on the ground the bicycle rode over
        var strip = laid[0];
        Assert.InRange(strip.LastLeft.Y, 0f, skidMarks.Lift + 0.02f);
    }
}
