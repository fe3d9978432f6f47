using System.Text.RegularExpressions;

namespace Game.Tests.Architecture;

/// <summary>In the folders that follow it, a source file holds one top-level type and is named after it.</summary>
public partial class OneTypePerFileTests
{
    /// <summary>The folders (under src/Game, "" for its root) that hold one type per file; the rest are to follow.</summary>
    private static readonly string[] Folders =
    {
        "shell", "ads", "platform", "content", "controls", "testgrounds", "modes/puzzle", "modes/puzzle/model", "modes/toonish",
        "modes/parking_jam", "modes/parking_jam/model", "modes/parking_jam/template",
        "modes/deadly", "modes/deadly/model", "modes/open_world", "modes/open_world/challenges", "modes/open_world/model",
        "modes/offroad", "modes/offroad/model", "modes/open_world/art", "shared", "shared/ladder", "bicycle", "bicycle/effects", "scenes", "",
    };

    /// <summary>
    /// Files in those folders that still hold several types, each with the reason it was left. This list may
    /// only shrink: an entry whose file now holds one type, or is gone, fails the test until it is removed.
    /// </summary>
    private static readonly Dictionary<string, string> NotYetSplit = new(StringComparer.Ordinal)
    {
    };

    [GeneratedRegex(@"^(?:public |internal |)(?:(?:sealed|static|abstract|readonly|partial|file|unsafe|ref) )*(?:class|struct|record struct|record|enum|interface|delegate\s+\S+)\s+([A-Za-z0-9_]+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    private static string? SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BikeGame.slnx"))) return Path.Combine(d.FullName, "src", "Game");
        return null;
    }

    [Fact]
    public void EveryFileHoldsOneTypeNamedAfterIt()
    {
        var root = SourceRoot();
        Assert.True(root is not null, "the source tree is not beside the test build");
        var faults = new List<string>();
        var stale = new HashSet<string>(NotYetSplit.Keys, StringComparer.Ordinal);
        foreach (var folder in Folders)
        {
            var dir = Path.Combine(root!, folder);
            Assert.True(Directory.Exists(dir), $"src/Game/{folder} is missing");
            foreach (var file in Directory.GetFiles(dir, "*.cs").Order(StringComparer.Ordinal))
            {
                // the project's global usings hold no type
                if (Path.GetFileName(file) == "GlobalUsings.cs") continue;
                var types = TopLevelType().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToList();
                // partial classes split by subject keep the type's name before the first dot (AdmobAdsManager.Banners.cs)
                string name = Path.GetFileNameWithoutExtension(file).Split('.')[0];
                string relative = folder.Length == 0 ? Path.GetFileName(file) : $"{folder}/{Path.GetFileName(file)}";
                bool broken = types.Count != 1 || types[0] != name;
                if (NotYetSplit.ContainsKey(relative))
                {
                    if (broken) stale.Remove(relative);
                    continue;
                }
                if (broken)
                    faults.Add($"src/Game/{relative}: {(types.Count == 0 ? "no type" : string.Join(", ", types))}");
            }
        }
        foreach (var file in stale.Order(StringComparer.Ordinal))
            faults.Add($"src/Game/{file}: listed as not yet split but it holds one type or is gone; take it off the list");
        Assert.True(faults.Count == 0, "files that break one type per file:\n" + string.Join("\n", faults));
    }
}
