/*
 * Feeds damaged content to the loader and checks that the exception names the file, the field and
 * the problem, then checks the grid arithmetic that turns cells into world positions. Broken
 * levels are written as the second level of a small fixture, while broken settings and kinds are
 * made by editing one string in a full copy of the game's content. Loading takes the folder as an
 * argument, so these tests leave the static content folder alone and need no scene.
 */
using Game.Modes.ParkingJam;
using static Game.Tests.ParkingJam.ContentFixture;

namespace Game.Tests.ParkingJam;

/// <summary>A broken content file is refused with its file and the field at fault.</summary>
public sealed class ContentValidationTests
{
    /// <summary>
    /// Each row holds the level text, the field to be blamed and a part of the message. A car at
    /// angle 0 covers its anchor row and the next, so one at row 4 sticks out of a 5-row lot, and
    /// cars at rows 0 and 1 collide in row 1. The later car is blamed for that, and a car is blamed
    /// rather than an obstacle. The level without cars also gets par 0 from the helper, yet the
    /// missing car is what must be reported. Text that is not JSON has no field, hence the empty
    /// name.
    /// </summary>
    public static IEnumerable<object[]> BrokenLevels() => new[]
    {
        new object[] { Level(5, 5, Car(0, 0, 45)), "movableObjects[0].angle", "expected 0, 90" },
        new object[] { Level(5, 5, Car(0, 4, 0)), "movableObjects[0].position", "outside the 5×5 lot" },
        new object[] { Level(5, 5, Car(0, 0, 0) + "," + Car(0, 1, 0)), "movableObjects[1].position", "already taken by movableObjects[0]" },
        new object[] { Level(5, 5, Car(0, 0, 0), Obstacle("cone", 0, 1)), "movableObjects[0].position", "already taken by obstacles[0]" },
        new object[] { Level(5, 5, Car(0, 0, 0, "bus")), "movableObjects[0].kind", "no car kind \"bus\"" },
        new object[] { Level(4, 5, Car(0, 0, 0)), "size", "5 to 15" },
        new object[] { Level(5, 5, Car(0, 0, 0), par: 0), "par", "par is 1 to 1000" },
        new object[] { Level(5, 5, ""), "movableObjects", "at least one car" },
        new object[] { Level(5, 5, Car(0, 0, 0), tutorial: "{ \"car\": 0, \"direction\": \"Left\" }"), "tutorial[0].direction", "cannot be swiped Left" },
        new object[] { Level(5, 5, Car(0, 0, 0), tutorial: "{ \"car\": 3, \"direction\": \"Top\" }"), "tutorial[0].car", "cars 0 to 0" },
        new object[] { Level(5, 5, Car(0, 0, 0)).Replace("\"version\": 1", "\"version\": 7"), "version", "not supported" },
        new object[] { Level(5, 5, Car(0, 0, 0)).Replace("\"par\"", "\"parr\""), "parr", "unknown field" },
        new object[] { "{ \"format\": \"parkingjam-level\", ", "", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void ABrokenLevelNamesItsFileAndField(string json, string field, string problem)
    {
        // A sound level comes first, so the broken one is test_01. A loader that blamed the first
        // file regardless would fail here.
        using var content = new ContentFixture(Level(5, 5, Car(0, 0, 0)), json);
        var e = Assert.Throws<ParkingJamContentException>(() => content.Load());
        Assert.Equal("levels/test_01.json", e.ContentFile);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith("levels/test_01.json: ", e.Message);
    }

    [Theory]
    [InlineData("configuration.json", "\"#E63946\"", "\"red\"", "bodyColors[0]")]
    [InlineData("configuration.json", "\"ease\": 14", "\"ease\": 31", "collisionData[0].ease")]
    [InlineData("database.json", "\"levels/level_07.json\"", "\"../level_07.json\"", "levels[6]")]
    [InlineData("database.json", "\"size\": [1, 3]", "\"size\": [2, 3]", "movableObjects[1].size")]
    public void BrokenKindsAndSettingsNameTheirField(string file, string from, string to, string field)
    {
        using var content = ContentFixture.CopyOfGame();
        var text = content.Read(file);
        // Without this check, a change to the game's content could turn the replacement into a
        // no-op, and the test would fail with a misleading message.
        Assert.Contains(from, text);
        content.Write(file, text.Replace(from, to));
        var e = Assert.Throws<ParkingJamContentException>(() => content.Load());
        Assert.Equal(file, e.ContentFile);
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void AMissingLevelFileIsNamed()
    {
        using var content = ContentFixture.CopyOfGame();
        // The database still lists the level, so the gap is between the list and the folder.
        File.Delete(Path.Combine(content.Folder, "levels", "level_12.json"));
        var e = Assert.Throws<ParkingJamContentException>(() => content.Load());
        Assert.Equal("levels/level_12.json", e.ContentFile);
        Assert.Contains("missing", e.Message);
    }

    [Fact]
    public void GridToWorldPutsAShortCarAtTheFarCorner()
    {
        // With 15 rows, row 0 ends at z = 15. The car spans x 0 to 1 and z 13 to 15, which puts
        // its centre at (0.5, 14). The offset is that centre measured from the cell's far left
        // corner (0, 15).
        var (position, _, offset) = LevelGrid.Place(new Vector2Int(1, 2), new Vector2Int(0, 0), 0, 15);
        Assert.Equal(new Vector3(0.5f, 0f, 14f), position);
        Assert.Equal(new Vector3(0.5f, 0f, -1f), offset);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    [InlineData(-90)]
    [InlineData(-180)]
    [InlineData(-270)]
    public void TheWorldPoseCoversExactlyTheFootprintCells(int angle)
    {
        // a van anchored mid-lot: its world box, turned back into cells, is the footprint the solver uses
        const int rows = 9;
        var size = new Vector2Int(1, 3);
        var anchor = new Vector2Int(4, 4);
        var (position, rotation, _) = LevelGrid.Place(size, anchor, angle, rows);
        // Turning the size vector swaps its sides at quarter turns and may make them negative, so
        // the absolute values are used below. At 90 degrees, 1 by 3 becomes 3 by 1, with half
        // sizes 1.5 and 0.5.
        var half = Vector3.Transform(new Vector3(size.x, 0f, size.y), rotation) * 0.5f;
        float x0 = position.X - MathF.Abs(half.X), z1 = position.Z + MathF.Abs(half.Z);
        var (c, r, cols, rowsCovered) = LevelGrid.Footprint(size, anchor, angle);
        // The turned values carry small floating-point errors, and a bare cast would cut 2.9999
        // down to 2, so they are rounded first.
        Assert.Equal(c, (int)MathF.Round(x0));
        // Rows count down from the far edge while z counts up. At angle 0 the van's far edge is at
        // z = 5, which gives row 9 - 5 = 4, the anchor row.
        Assert.Equal(r, rows - (int)MathF.Round(z1));
        Assert.Equal(cols, (int)MathF.Round(2 * MathF.Abs(half.X)));
        Assert.Equal(rowsCovered, (int)MathF.Round(2 * MathF.Abs(half.Z)));
        // the anchor cell is always one of the cells the object covers
        Assert.InRange(anchor.x, c, c + cols - 1);
        Assert.InRange(anchor.y, r, r + rowsCovered - 1);
    }
}
