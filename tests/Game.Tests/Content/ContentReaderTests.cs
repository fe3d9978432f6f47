/*
 * Pins down the exact messages that ContentReader gives, using the deadly level format as its
 * example. Tests take a shipped level, spoil its text in memory and parse it, either through
 * DeadlyLevelFile.Parse, which throws a ContentException, or through a reader whose Problems are
 * looked at first. The expected lines and columns are those of the shipped level_01.json, so a
 * change to that file's layout means new numbers here.
 */
using Game.Content;
using Game.Modes.Deadly;

namespace Game.Tests.Content;

/// <summary>The shared content reader: where a problem is, what it says, and that one pass finds them all.</summary>
public class ContentReaderTests
{
    private static string Shipped(int index) => File.ReadAllText(DeadlyLevelFile.PathOf(index));

    /// <summary>
    /// The column is that of the value when the value is wrong, and of the key when the key is
    /// unknown. In the length row, two spaces and the ten characters of the key, colon and space
    /// put the value at column 13, while the misspelt key itself starts at column 3.
    /// </summary>
    public static TheoryData<string, string, string> BadLevels => new()
    {
        // what is changed, the text replaced, the message expected (file:line:column: field: problem)
        { "a zero period", "{\"type\": \"beam\", \"at\": 30, \"period\": 3, \"active\": 1}", "deadly/level_01.json:12:42: hazards[0].period: must be > 0" },
        { "an unknown trap", "\"type\": \"spikes\"", "deadly/level_01.json:13:14: hazards[1].type: must be one of \"beam\", \"spikes\", \"ball\", \"arrows\", \"fire\", not \"spears\"" },
        { "a text for a number", "\"length\": 130", "deadly/level_01.json:4:13: length: must be a number, not a string" },
        { "a later version", "\"version\": 1", "deadly/level_01.json:2:14: version: version 2 is not supported (this game reads 1)" },
        { "a misspelt field", "\"finish\": 120", "deadly/level_01.json:6:3: finsh: is not a known field" },
    };

    /// <summary>
    /// The label must match one in BadLevels. An unknown label returns the text unchanged, and the
    /// test then fails because nothing is thrown.
    /// </summary>
    private static string Change(string what, string text) => what switch
    {
        "a zero period" => text.Replace("{\"type\": \"beam\", \"at\": 30, \"period\": 3, \"active\": 1}", "{\"type\": \"beam\", \"at\": 30, \"period\": 0, \"active\": 1}"),
        "an unknown trap" => ReplaceFirst(text, "\"type\": \"spikes\"", "\"type\": \"spears\""),
        "a text for a number" => text.Replace("\"length\": 130", "\"length\": \"long\""),
        "a later version" => text.Replace("\"version\": 1", "\"version\": 2"),
        "a misspelt field" => text.Replace("\"finish\": 120", "\"finsh\": 120"),
        _ => text,
    };

    /// <summary>
    /// Needs a to be present in s, since IndexOf would otherwise give -1 and the slice would throw.
    /// The test checks this before it calls Change.
    /// </summary>
    private static string ReplaceFirst(string s, string a, string b)
    {
        int i = s.IndexOf(a, StringComparison.Ordinal);
        return s[..i] + b + s[(i + a.Length)..];
    }

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void ABadLevelIsRefusedWithTheFileTheLineTheColumnAndTheField(string what, string original, string expected)
    {
        string text = Shipped(0);
        Assert.Contains(original, text);
        var e = Assert.Throws<ContentException>(() => DeadlyLevelFile.Parse(Change(what, text), "level_01.json", 0));
        Assert.Contains(expected, e.All.Select(p => p.Message));
    }

    [Fact]
    public void OnePassReportsEveryProblemNotOnlyTheFirst()
    {
        // Two unrelated fields are spoiled so that a reader stopping at the first problem would
        // miss one of them.
        string text = Shipped(0).Replace("\"period\": 3,", "\"period\": -1,").Replace("\"width\": 4.5", "\"width\": 40");
        var reader = ContentReader.Parse(text, "deadly/level_01.json");
        DeadlyLevelFile.Read(reader, 0);
        Assert.Contains(reader.Problems, p => p.Field == "width" && p.Problem == "must be <= 10" && p.Line == 5);
        Assert.Contains(reader.Problems, p => p.Field == "hazards[0].period" && p.Problem == "must be > 0");
        // Reading only collects problems; this call turns them into an exception, which must carry
        // the full list.
        var e = Assert.Throws<ContentException>(reader.ThrowIfProblems);
        Assert.Equal(reader.Problems.Count, e.All.Count);
    }

    [Theory]
    [InlineData("{ \"version\": 1,\n  \"name\": \"x\"\n  \"length\": 4 }", "deadly/level_01.json:3:3: not valid JSON")]
    [InlineData("[1, 2]", "deadly/level_01.json:1:1: the file must hold a JSON object, not an array")]
    [InlineData("", "deadly/level_01.json: the file is empty")]
    public void BrokenFilesSayWhereTheyBreak(string text, string expected)
    {
        var e = Assert.Throws<ContentException>(() => DeadlyLevelFile.Parse(text, "level_01.json", 0));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void AMissingFileSaysSo()
    {
        // The new Guid makes a folder name that does not exist. Loading it must yield a problem
        // and not throw.
        var reader = ContentReader.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "level_01.json"), "deadly/level_01.json");
        Assert.Equal("deadly/level_01.json: the file is missing", Assert.Single(reader.Problems).Message);
    }
}
