using Game.Content;

namespace Game.Tests.Content;

/// <summary>Every content file of every registered kind reads without a single problem.</summary>
public class ContentLintTests
{
    /// <summary>Every kind of content file read through the shared reader, as its mode publishes it.</summary>
    private static readonly ContentSchema[] Schemas =
    {
        Game.Modes.Deadly.DeadlyLevelFile.Schema,
    };

    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void EveryRegisteredContentFileReadsWithoutProblems()
    {
        var problems = new List<string>();
        int files = 0;
        foreach (var schema in Schemas)
        {
            var folder = Path.Combine(ContentRoot, schema.Folder);
            Assert.True(Directory.Exists(folder), $"content/{schema.Folder} is missing");
            foreach (var path in Directory.GetFiles(folder, schema.Pattern).Order(StringComparer.Ordinal))
            {
                files++;
                string name = Path.GetFileName(path);
                var reader = ContentReader.Load(path, schema.Folder + "/" + name);
                schema.Check(reader, name);
                problems.AddRange(reader.Problems.Select(p => p.Message));
            }
        }
        Assert.True(files > 0, "no content files were found");
        Assert.True(problems.Count == 0, "content problems:\n" + string.Join("\n", problems));
    }
}
