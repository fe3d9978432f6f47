/*
 * Checks that the ten shipped levels load in order and gain roads, that a fault put into level 1
 * is reported with its file and field, and that the running scene copes with a broken file. Mutate
 * makes the faults by editing a fresh copy of the shipped level 1, so the cases lean on that
 * file's content, such as its second lane and second prop. BrokenFiles pairs the text with the
 * field expected from ToonishLevelFile.Parse, while the scene tests hand bad text to ToonishRig by
 * level index.
 */
using System.Text.Json.Nodes;
using Game;
using Game.Modes.Toonish;

namespace Game.Tests.Toonish;

/// <summary>The level files: the shipped ten, and what a broken file reports and does to the scene.</summary>
[Collection(ToonishCollection.Name)]
public sealed class LevelFileTests
{
    [Fact]
    public void TheTenShippedLevelsLoadAndGetHarder()
    {
        // Load takes an index from 0 while the Level inside the file counts from 1, so the
        // comparison with 1 to 10 also fixes LevelCount at ten and the order of the files.
        var levels = Enumerable.Range(0, ToonishLevelFile.LevelCount).Select(ToonishLevelFile.Load).ToList();
        Assert.Equal(Enumerable.Range(1, 10), levels.Select(l => l.Level));
        Assert.Equal(10, levels.Select(l => l.Title).Distinct().Count());
        Assert.True(levels.Select(l => l.Theme).Distinct().Count() >= 4, "the levels should not all look alike");
        // more roads to cross further up the ladder
        for (int i = 1; i < levels.Count; i++) Assert.True(levels[i].Lanes.Count >= levels[i - 1].Lanes.Count, $"level {i + 1} has fewer lanes than level {i}");
        // Equal counts all the way up would pass the loop, so the last level must have strictly
        // more lanes than the first.
        Assert.True(levels[^1].Lanes.Count > levels[0].Lanes.Count);
        Assert.All(levels, l => Assert.True(l.StopAt < l.SafeCross && l.SafeCross < l.End));
    }

    private static string Level1 => File.ReadAllText(ToonishLevelFile.PathOf(0));

    private static string Mutate(Action<JsonObject> change)
    {
        // JsonNode.Parse rejects comments by default, hence the Skip. A call parses a new tree, so
        // one case's edit cannot leak into another.
        var root = JsonNode.Parse(Level1, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    private static JsonArray P(float x, float z) => new(x, z);

    /// <summary>
    /// The third value is the path of the field to blame, with indexes from 0: rocket is the second
    /// vehicle of the second lane, so lanes[1].vehicles[1]. It is empty when the text is not JSON
    /// and there is no field to name.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "missing stop", Mutate(r => r.Remove("stop")), "stop" },
        { "future version", Mutate(r => r["version"] = 7), "version" },
        { "wrong format", Mutate(r => r["format"] = "puzzle-level"), "format" },
        { "number of another file", Mutate(r => r["level"] = 3), "level" },
        { "unknown theme", Mutate(r => r["theme"] = "moon"), "theme" },
        { "misspelt field", Mutate(r => r["tittle"] = "x"), "tittle" },
        { "interval too short", Mutate(r => r["lanes"]![0]!["interval"] = 0.1), "lanes[0].interval" },
        { "interval as text", Mutate(r => r["lanes"]![0]!["interval"] = "4"), "lanes[0].interval" },
        { "unknown vehicle", Mutate(r => r["lanes"]![1]!["vehicles"] = new JsonArray("car", "rocket")), "lanes[1].vehicles[1]" },
        { "select out of range", Mutate(r => r["lanes"]![0]!["select"] = 5), "lanes[0].select" },
        { "lane at the stop", Mutate(r => r["lanes"]![0]!["at"] = 23), "lanes[0].at" },
        { "tunnel on the path", Mutate(r =>
            {
                // the path turns back alongside itself; a long first lane reaches over to it
                r["path"] = new JsonArray(P(0, 0), P(0, 60), P(8, 76), P(20, 84), P(32, 76), P(40, 60), P(40, 0));
                // The lane reaches 35 to either side of its crossing, which from the leg at x = 0
                // comes within 5 of the leg returning at x = 40. The blame falls on the length, so
                // the path itself has to pass.
                r["lanes"]![0]!["length"] = 70;
            }), "lanes[0].length" },
        { "slow zone too short", Mutate(r => r["stay"]![0]!["to"] = 49), "stay[0].to" },
        { "slow zone on a bend", Mutate(r => r["stay"]![0] = new JsonObject { ["from"] = 22, ["to"] = 40 }), "stay[0]" },
        { "end before the stop", Mutate(r => r["end"] = 15), "end" },
        { "safe crossing after the end", Mutate(r => r["safeCross"] = 105), "safeCross" },
        { "points on top of each other", Mutate(r => r["path"]![1] = new JsonArray(0, 1)), "path[1]" },
        { "hairpin", Mutate(r => r["path"] = new JsonArray(new JsonArray(0, 0), new JsonArray(0, 60), new JsonArray(10, 0), new JsonArray(20, 60))), "path[2]" },
        { "unknown look", Mutate(r => r["passenger"]!["look"] = "alien"), "passenger.look" },
        { "colour by name", Mutate(r => r["passenger"]!["shirt"] = "red"), "passenger.shirt" },
        { "balloon going nowhere", Mutate(r => r["props"]![1]!.AsObject().Remove("to")), "props[1].to" },
        { "windmill on a road", Mutate(r => r["props"]![0]!["at"] = new JsonArray(-20, 44.5)), "props[0].at" },
        { "no lanes", Mutate(r => r["lanes"] = new JsonArray()), "lanes" },
        { "not JSON", "{ \"format\": \"toonish-level\", ", "" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileNamesTheFileAndTheField(string what, string json, string field)
    {
        // Assert.Throws wants this exact type, so the JSON reader's own exception must not get
        // through in the "not JSON" case.
        var e = Assert.Throws<ToonishLevelException>(() => ToonishLevelFile.Parse(json, "level_01.json", 1));
        Assert.Equal(field, e.Field);
        // The message opens like "level_01.json: lanes[0].interval: " and drops the second part
        // when the field is empty.
        Assert.StartsWith("level_01.json: " + (field.Length > 0 ? field + ": " : ""), e.Message);
        Assert.False(string.IsNullOrWhiteSpace(e.Problem), what);
    }

    [Fact]
    public void AMissingFileIsReportedByName()
    {
        var e = Assert.Throws<ToonishLevelException>(() => ToonishLevelFile.Load(Path.Combine(Path.GetTempPath(), "no-such-folder", "level_03.json"), 3));
        Assert.Equal("level_03.json", e.LevelFile);
        Assert.Contains("missing", e.Message);
    }

    [Fact]
    public void TheSceneExplainsABrokenLevelAndStaysUsable()
    {
        using var rig = new ToonishRig(levels: new Dictionary<int, string> { [0] = "{ \"format\": \"toonish-level\"" });
        Assert.True(rig.PanelShown("ErrorPanel"));
        Assert.False(rig.PanelShown("FirstPanel"));
        Assert.False(rig.Player.ActiveSelf);
        Assert.Contains("level_01.json", rig.Text("ErrorTxt"));
        Assert.Contains(rig.Log, l => l.Contains("level_01.json", StringComparison.Ordinal) && l.Contains("not valid JSON", StringComparison.Ordinal));
        rig.Frames(30);
        rig.Click("ErrorPanel/Card/OnTapHome");
        rig.Seconds(5.2);
        Assert.Equal("MainMenu", rig.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void OtherLevelsStillPlayWhenOneFileIsBroken()
    {
        // One completed level makes the scene open index 1, so the bad file at index 0 is not the
        // one played. The text [] is valid JSON but not an object.
        using var rig = new ToonishRig(p => p.SetInt("lvlcompleted", 1), levels: new Dictionary<int, string> { [0] = "[]" });
        Assert.False(rig.PanelShown("ErrorPanel"));
        Assert.True(rig.PanelShown("FirstPanel"));
        Assert.True(rig.Player.ActiveSelf);
        Assert.Equal(1, rig.Manager.LevelNo);
    }
}
