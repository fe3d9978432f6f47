/*
 * Checks reading and writing of level files, starting from one small valid text. The round trip
 * parses it, writes it and parses it again, then compares the two results. The failure cases each
 * make one change to that text and expect a PuzzleLevelException whose message starts with the
 * file name and names the field at fault.
 */
using Game.Modes.Puzzle;

namespace Game.Tests.Puzzle;

public class PuzzleLevelFileTests
{
    /// <summary>
    /// BadFiles finds its places in this text by exact match, so changing the spacing or order here
    /// means changing the entries there too.
    /// </summary>
    private const string Good = """
    {
      "format": "puzzle-level", "version": 1, "index": 7, "columns": 3, "rows": 2,
      "tileSize": 128, "pixelsToUnits": 100, "par": 1,
      "tiles": [
        { "kind": "start", "cell": [0, 0], "rotation": 90, "fixed": true },
        { "kind": "goal", "cell": [2, 0], "rotation": 270, "fixed": true },
        { "kind": "straight", "cell": [1, 1], "rotation": 90, "star": true },
        { "kind": "solid", "cell": [0, 1], "fixed": true }
      ],
      "solution": [ { "slide": [1, 1], "to": [1, 0] } ],
      "hint": [[0, 0], [1, 0], [2, 0]]
    }
    """;

    [Fact]
    public void A_level_survives_a_write_and_read()
    {
        var level = PuzzleLevelFile.Parse(Good, "level_07.json", 7);
        Assert.Equal(4, level.Tiles.Count);
        // Rotation is in degrees in the file and in quarter turns in the model, so 90 becomes 1.
        Assert.Equal(1, level.Tiles[0].Turns);
        Assert.True(level.Tiles[2].Star);
        Assert.Equal(PuzzleMove.Slide(new Cell(1, 1), new Cell(1, 0)), level.Solution[0]);

        var again = PuzzleLevelFile.Parse(PuzzleLevelFile.Write(level), "level_07.json", 7);
        Assert.Equal(level.Tiles, again.Tiles);
        Assert.Equal(level.Solution, again.Solution);
        Assert.Equal(level.Hint, again.Hint);
        Assert.Equal((level.Columns, level.Rows, level.Par, level.TileSize, level.PixelsToUnits), (again.Columns, again.Rows, again.Par, again.TileSize, again.PixelsToUnits));
    }

    /// <summary>
    /// Fields in lists are named by position from 0, so tiles[2] is the straight. Its rotation is
    /// matched together with "star" because the start also has 90, and Replace changes every match.
    /// Cell [5, 1] lies outside three columns, while [0, 0] is already taken by the start. The
    /// shortened hints fail at the first wrong entry: [2, 0] does not touch [0, 0], and [1, 0] is
    /// not the start.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        // what is changed in the good file → the field named → a word of the message
        { "\"version\": 1", "\"version\": 2", "version" },
        { "\"format\": \"puzzle-level\"", "\"format\": \"parking\"", "format" },
        { "\"index\": 7", "\"index\": 8", "index" },
        { "\"columns\": 3", "\"columns\": 12", "columns" },
        { "\"rows\": 2", "\"rows\": \"two\"", "rows" },
        { "\"par\": 1", "\"par\": 0", "par" },
        { "\"rotation\": 90, \"star\"", "\"rotation\": 45, \"star\"", "tiles[2].rotation" },
        { "\"kind\": \"straight\"", "\"kind\": \"bridge\"", "tiles[2].kind" },
        { "\"cell\": [1, 1], \"rotation\": 90", "\"cell\": [5, 1], \"rotation\": 90", "tiles[2].cell" },
        { "\"cell\": [1, 1], \"rotation\": 90", "\"cell\": [0, 0], \"rotation\": 90", "tiles[2].cell" },
        { "\"star\": true", "\"star\": \"yes\"", "tiles[2].star" },
        { "\"rotation\": 90, \"fixed\": true }", "\"rotation\": 90, \"fixed\": true, \"star\": true }", "tiles[0].star" },
        { "\"kind\": \"goal\"", "\"kind\": \"start\"", "tiles" },
        { "\"fixed\": true }\n  ]", "\"fixed\": true, \"colour\": 3 }\n  ]", "tiles[3].colour" },
        { "\"to\": [1, 0]", "\"to\": [2, 0]", "solution[0].to" },
        { "{ \"slide\": [1, 1], \"to\": [1, 0] }", "{ \"jump\": [1, 1] }", "solution[0]" },
        { "[[0, 0], [1, 0], [2, 0]]", "[[0, 0], [2, 0]]", "hint[1]" },
        { "[[0, 0], [1, 0], [2, 0]]", "[[1, 0], [2, 0]]", "hint[0]" },
        { "\"hint\": [[0, 0], [1, 0], [2, 0]]", "\"hints\": []", "hints" },
        { "\"par\": 1,", "\"par\": 1", "JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_naming_the_file_and_the_field(string from, string to, string field)
    {
        // The literal takes its line endings from the source file, and one entry matches across a
        // line break, so they are made uniform first.
        var text = Good.Replace("\r\n", "\n");
        // Without this check, an entry that no longer matches would leave the text valid, and the
        // test would fail without showing why.
        Assert.Contains(from, text);
        var e = Assert.Throws<PuzzleLevelException>(() => PuzzleLevelFile.Parse(text.Replace(from, to), "level_07.json", 7));
        Assert.StartsWith("level_07.json: ", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void A_missing_file_names_the_file()
    {
        // The random folder name means the folder is missing too, and that must be reported in the
        // same way as a missing file.
        var path = Path.Combine(Path.GetTempPath(), $"no-such-dir-{Guid.NewGuid():N}", "level_03.json");
        var e = Assert.Throws<PuzzleLevelException>(() => PuzzleLevelFile.Load(path, 3));
        // The message begins with the bare file name, not with the path that was passed in.
        Assert.StartsWith("level_03.json: the file is missing", e.Message);
    }
}
