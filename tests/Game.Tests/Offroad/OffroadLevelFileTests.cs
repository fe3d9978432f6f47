/*
 * Checks level files from both sides: the shipped ones must load and build ground that fits their
 * own limits, and damaged ones must be refused with a message that says where the trouble is. The
 * first test loads each index, builds an OffroadTerrain from it and measures the track, the ground
 * under it and the water pits. The BadFiles cases start from the first level's text; Set makes one
 * change in the parsed JSON, which is turned back into text and parsed as a level, so the error
 * can be put down to that change.
 */
using System.Text.Json.Nodes;
using Game.Modes.Offroad;

namespace Game.Tests.Offroad;

/// <summary>The ten level files and the checks every level file gets on load.</summary>
public class OffroadLevelFileTests
{
    private static string Shipped(int index) => File.ReadAllText(OffroadLevelFile.PathOf(index));

    [Fact]
    public void TheTenShippedLevelsLoadAsDistinctLandscapesWithRideableTracks()
    {
        var names = new HashSet<string>();
        // Starts at zero, so the first level needs just a positive length; after that each level
        // must beat the one before, and equal lengths fail.
        float lastLength = 0f;
        for (int i = 0; i < OffroadLevelFile.LevelCount; i++)
        {
            var level = OffroadLevelFile.Load(i);
            Assert.Equal(i, level.Index);
            Assert.True(names.Add(level.Name), $"level {i + 1} repeats the name {level.Name}");
            var ground = new OffroadTerrain(level);

            // the ladder gets longer
            Assert.True(ground.Track.Length > lastLength, $"level {i + 1} is not longer than the one before");
            lastLength = ground.Track.Length;

            // the start gate stands at height 0 where the bicycle's own full restart puts it
            Assert.Equal(0f, ground.ProfileAt(0), 3);
            Assert.Equal(OffroadLevelData.StartPoint, ground.Track.Point(0));

            // no climb or drop steeper than the level allows, and the ground under the centre line is the track
            for (int s = 1; s < ground.Track.Count; s++)
            {
                // Grade is rise over run between neighbouring samples, up or down alike: 0.2 m of
                // height over a 2 m step gives 0.1. The small allowance in the check absorbs float
                // rounding.
                float grade = MathF.Abs(ground.ProfileAt(s) - ground.ProfileAt(s - 1)) / ground.Track.Step;
                Assert.True(grade <= level.Track.MaxGrade + 1e-3f, $"level {i + 1}: grade {grade:0.000} at {ground.Track.DistanceOf(s):0} m");
                var p = ground.Track.Point(s);
                // Over a pit the profile carries on at track level while the ground drops to hold
                // the water, so the two can't agree there. The margin of two terrain cells also
                // leaves out the banks, where heights are blended between samples.
                if (ground.Pits.Any(pit => pit.Contains(p, 2f * level.Terrain.Cell))) continue;
                Assert.True(MathF.Abs(ground.HeightAt(p) - ground.ProfileAt(s)) < 0.15f, $"level {i + 1}: ground off the track at {ground.Track.DistanceOf(s):0} m");
            }

            // every water pit lies under the track's level with its surface below the deck and a checkpoint before it
            foreach (var pit in ground.Pits)
            {
                // Floor, surface and deck must stand in that order, with more than half a metre of
                // air between the water and the deck.
                Assert.True(pit.Floor < pit.Surface && pit.Surface < pit.Deck - 0.5f);
                Assert.True(ground.HeightAt(pit.Centre) < pit.Surface, $"level {i + 1}: the pit at {pit.Data.At:0} m holds no water");
                // The checkpoint must come before the pit's near edge, not just its middle: a pit
                // centred at 200 m and 10 m long needs one before 195 m.
                Assert.Contains(level.Checkpoints, c => c.At < pit.Data.At - pit.Length / 2f);
            }
        }
    }

    /// <summary>One change to the first level's file, and the field its error must name.</summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "format", """{"path":"format","value":"puzzle-level"}""", "level_01.json: format: expected \"offroad-level\"" },
        { "future version", """{"path":"version","value":2}""", "level_01.json: version: version 2 is not supported" },
        { "unknown field", """{"path":"terrain.colour","value":"#FFFFFF"}""", "level_01.json: terrain.colour: unknown field" },
        { "start elsewhere", """{"path":"route[0].at","value":[5,-11]}""", "level_01.json: route[0].at: every track starts at the start gate" },
        { "bad colour", """{"path":"terrain.colors.low","value":"green"}""", "level_01.json: terrain.colors.low: expected a colour" },
        { "feature past the finish", """{"path":"boosts[0].at","value":5000}""", "level_01.json: boosts[0].at: must lie on the track" },
        { "pit on a bend", """{"path":"water[0].at","value":320}""", "level_01.json: water[0].at: the track must run straight" },
        { "ramp on the bridge", """{"path":"ramps[0].at","value":194}""", "level_01.json: ramps[0].at: overlaps water[0]" },
        { "pit without checkpoint", """{"path":"checkpoints","value":[]}""", "level_01.json: water[0]: needs a checkpoint" },
        { "wrong type", """{"path":"track.width","value":"wide"}""", "level_01.json: track.width: expected a number" },
        { "too narrow", """{"path":"track.width","value":1}""", "level_01.json: track.width: must be 3 to 14, found 1" },
        { "tree kind", """{"path":"trees[0].kind","value":"oak"}""", "level_01.json: trees[0].kind: expected one of" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithTheFileAndTheField(string what, string change, string expected)
    {
        // Each case parses the text afresh, so one case's change can't leak into the next.
        var root = JsonNode.Parse(Shipped(0))!;
        var edit = JsonNode.Parse(change)!;
        // A JsonNode can have one parent, and this value already belongs to the edit, so putting
        // it into the level without a clone would throw.
        Set(root, (string)edit["path"]!, edit["value"]?.DeepClone());

        var e = Assert.Throws<OffroadLevelException>(() => OffroadLevelFile.Parse(root.ToJsonString(), "level_01.json", 0));
        // Compares the beginning alone, so a message may go on with details such as the value
        // found. The name in "what" serves just to label a failure.
        Assert.True(e.Message.StartsWith(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void BrokenOrMissingFilesSayWhatIsWrong()
    {
        // Two hundred characters end in the middle of the JSON, so the parser fails before any
        // field is checked. The range itself would throw if the shipped file were shorter than
        // that.
        var truncated = Shipped(0)[..200];
        var e = Assert.Throws<OffroadLevelException>(() => OffroadLevelFile.Parse(truncated, "level_01.json", 0));
        Assert.StartsWith("level_01.json: not valid JSON (line ", e.Message);

        // The text is valid; what clashes is the slot. Indexes count from 0 and file names from 1,
        // so level_05 expects 4 while the first level's text says 0.
        var wrongSlot = Assert.Throws<OffroadLevelException>(() => OffroadLevelFile.Parse(Shipped(0), "level_05.json", 4));
        Assert.Equal("level_05.json: index: expected 4 for this file, found 0", wrongSlot.Message);

        // The directory doesn't exist either, and the message must still open with the bare file
        // name, not the whole path.
        var missing = Assert.Throws<OffroadLevelException>(() => OffroadLevelFile.Load(Path.Combine(Path.GetTempPath(), "no-such-dir", "level_03.json"), 2));
        Assert.StartsWith("level_03.json: the file is missing", missing.Message);
    }

    /// <summary>Sets a value at a path like "route[0].at" or "terrain.colors.low".</summary>
    private static void Set(JsonNode root, string path, JsonNode? value)
    {
        // Walks one part at a time and writes at the last: "route[0].at" steps into element 0 of
        // route, then sets its "at". Each part before the last must already exist, or the walk
        // fails on a null node.
        var parts = path.Split('.');
        JsonNode node = root;
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i];
            int? index = null;
            int bracket = part.IndexOf('[');
            if (bracket >= 0)
            {
                // Takes the digits between the brackets: for "route[0]" the bracket is at 5, so
                // the slice is "0" and the name left is "route". One index per part is understood.
                index = int.Parse(part[(bracket + 1)..^1]);
                part = part[..bracket];
            }
            bool last = i == parts.Length - 1;
            // An indexed part must point at an existing element, since the array is not grown. A
            // plain last part is added when missing, which is how the "unknown field" case gets
            // its terrain.colour.
            if (index is { } k)
            {
                var array = node[part]!.AsArray();
                if (last) array[k] = value;
                else node = array[k]!;
            }
            else if (last) node.AsObject()[part] = value;
            else node = node[part]!;
        }
    }
}
