/*
 * Runs the schemas that the modes publish over the JSON files in the content folder beside the
 * test build. FilesOf finds the files a schema claims, and Check puts one file, or altered text
 * under that file's name, through the schema and hands back the reader with its problems. The
 * first test covers the files as they stand, the other two break the text in memory, so nothing on
 * disk changes. BrokenFiles picks a schema by its index in Schemas, so reordering that array means
 * renumbering the rows.
 */
using Game.Content;
using Game.Modes.Deadly;
using Game.Modes.Offroad;
using Game.Modes.ParkingJam;
using Game.Modes.Puzzle;
using Game.Modes.Toonish;

namespace Game.Tests.Content;

/// <summary>Every content file of every kind reads without a single problem, and a broken one of each kind says where it breaks.</summary>
public class ContentLintTests
{
    /// <summary>Every kind of content file, as its mode publishes it.</summary>
    private static readonly ContentSchema[] Schemas =
    {
        DeadlyLevelFile.Schema,
        OffroadLevelFile.Schema,
        PuzzleLevelFile.Schema,
        ToonishLevelFile.Schema,
        ParkingJamContent.Schemas[0],
        ParkingJamContent.Schemas[1],
        ParkingJamContent.Schemas[2],
    };

    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Ordinal order keeps the problem list the same from machine to machine. A missing folder
    /// gives an empty sequence, which the caller turns into a reported problem instead of an
    /// exception.
    /// </summary>
    private static IEnumerable<string> FilesOf(ContentSchema schema)
    {
        var folder = Path.Combine(ContentRoot, schema.Folder);
        return Directory.Exists(folder) ? Directory.GetFiles(folder, schema.Pattern).Order(StringComparer.Ordinal) : Enumerable.Empty<string>();
    }

    /// <summary>
    /// With no text given the file itself is read, otherwise path only supplies the name. The shown
    /// name is joined with a forward slash, as in offroad/level_01.json, because the expected
    /// messages are compared with it.
    /// </summary>
    private static ContentReader Check(ContentSchema schema, string path, string? text = null)
    {
        string name = Path.GetFileName(path);
        string shown = schema.Folder + "/" + name;
        var reader = text is null ? ContentReader.Load(path, shown) : ContentReader.Parse(text, shown);
        schema.Check(reader, name);
        return reader;
    }

    [Fact]
    public void EveryContentFileIsOfAKnownKindAndReadsWithoutProblems()
    {
        var problems = new List<string>();
        var claimed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var schema in Schemas)
        {
            var files = FilesOf(schema).ToList();
            // Without this a wrong folder or pattern would pass, as there would be nothing to
            // check.
            if (files.Count == 0) problems.Add($"content/{schema.Folder}/{schema.Pattern}: no such files");
            foreach (var path in files)
            {
                claimed.Add(Path.GetFullPath(path));
                problems.AddRange(Check(schema, path).Problems.Select(p => p.Message));
            }
        }
        // The second sweep goes through subfolders too and catches a file that no schema's folder
        // and pattern reach, such as one with a misspelt name.
        foreach (var path in Directory.GetFiles(ContentRoot, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (!claimed.Contains(Path.GetFullPath(path)))
                problems.Add(Path.GetRelativePath(ContentRoot, path).Replace('\\', '/') + ": no kind of content reads this file");
        Assert.True(problems.Count == 0, "content problems:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// One shipped file of each kind with one line broken: the schema's index, the file, the text replaced
    /// (its first occurrence), the field that must be reported and the line it stands on.
    /// </summary>
    public static TheoryData<int, string, string, string, string, int> BrokenFiles => new()
    {
        { 0, "level_01.json", "\"width\": 4.5", "\"width\": 40", "width", 5 },
        { 1, "level_01.json", "\"name\": \"Green Meadow\"", "\"name\": 7", "name", 5 },
        { 2, "level_00.json", "\"columns\": 3", "\"columns\": 30", "columns", 5 },
        { 3, "level_01.json", "\"theme\": \"meadow\"", "\"theme\": \"moon\"", "theme", 6 },
        { 4, "configuration.json", "\"maxSpeed\": 18", "\"maxSpeed\": \"fast\"", "maxSpeed", 4 },
        { 5, "database.json", "\"size\": [1, 2]", "\"size\": [1]", "movableObjects[0].size", 5 },
        { 6, "level_01.json", "\"size\": [5, 5]", "\"size\": [50, 5]", "size", 4 },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileOfEachKindIsReportedWithFileFieldAndLine(int kind, string file, string from, string to, string field, int line)
    {
        var schema = Schemas[kind];
        var path = Path.Combine(ContentRoot, schema.Folder, file);
        var text = File.ReadAllText(path).Replace("\r\n", "\n");
        // The row's text must still be in the shipped file. If it was edited, the message below
        // says so before the slicing could fail on -1.
        int at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{schema.Folder}/{file} no longer holds {from}");
        // Cut and joined by hand so that only the first occurrence changes; string.Replace would
        // alter each one and could raise several problems.
        var reader = Check(schema, path, text[..at] + to + text[(at + from.Length)..]);
        // Single also proves that one fault does not drag further problems behind it.
        var problem = Assert.Single(reader.Problems);
        Assert.Equal((schema.Folder + "/" + file, field, line), (problem.File, problem.Field, problem.Line));
        Assert.StartsWith($"{schema.Folder}/{file}:{line}:", problem.Message);
    }

    [Fact]
    public void OneFileWithSeveralProblemsReportsThemAll()
    {
        var schema = OffroadLevelFile.Schema;
        var path = Path.Combine(ContentRoot, "offroad", "level_01.json");
        // Three faults in one text: a wrong type, a value out of range and an unknown field. A
        // Replace that finds nothing leaves the text alone, and the matching check below then
        // fails.
        var text = File.ReadAllText(path).Replace("\"name\": \"Green Meadow\"", "\"name\": 7").Replace("\"cell\": 2", "\"cell\": 9, \"colour\": 1");
        var fields = Check(schema, path, text).Problems.Select(p => p.Field).ToList();
        Assert.Contains("name", fields);
        Assert.Contains("terrain.cell", fields);
        Assert.Contains("terrain.colour", fields);
    }
}
