using System.Text.RegularExpressions;

namespace Game.Tests.Architecture;

/// <summary>Test methods in every test project are named in PascalCase, without underscores.</summary>
public partial class TestNameStyleTests
{
    /// <summary>
    /// Files still holding test names with underscores (none now). The list only shrinks: a file renamed
    /// to the style must leave it.
    /// </summary>
    private static readonly string[] NotYetRenamed =
    {
    };

    // an attribute list opening with a fact or a theory (ours derive from them: [DisplayFact], [WindowFact] …;
    // strings in it may hold brackets), then further attribute lists or line comments, the modifiers and the
    // return type, then the method's name
    [GeneratedRegex(@"\[\s*\w*(?:Fact|Theory)\b(?:""(?:[^""\\]|\\.)*""|[^\]""])*\]\s*(?:(?:\[(?:""(?:[^""\\]|\\.)*""|[^\]""])*\]|//[^\n]*)\s*)*(?:(?:public|internal|private|protected|static|async|unsafe|virtual|override)\s+)*(?:void|Task)\s+(\w+)\s*\(")]
    private static partial Regex TestMethod();

    /// <summary>The names of the test methods in <paramref name="source"/> that hold an underscore.</summary>
    internal static List<string> UnderscoredTestNames(string source)
        => TestMethod().Matches(source).Select(m => m.Groups[1].Value).Where(n => n.Contains('_')).ToList();

    private static string? TestsRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BikeGame.slnx"))) return Path.Combine(d.FullName, "tests");
        return null;
    }

    [Theory]
    [InlineData("[Fact]\n    public void Rides_away() { }", "Rides_away")]
    [InlineData("[Fact]\n    [Trait(\"k\", \"v\")]\n    public unsafe void Hum_is_heard() { }", "Hum_is_heard")]
    [InlineData("[Theory, InlineData(\"a]\")]\n    public async Task Loads_a_file(string f) { }", "Loads_a_file")]
    [InlineData("[DisplayFact]\n    // needs a window\n    public void Opens_a_window() { }", "Opens_a_window")]
    [InlineData("[Fact]\n    public void RidesAway() { }", "")]
    [InlineData("private static void Frames_for(int n) { }", "")]
    public void TheScanFindsUnderscoredTestNamesOnly(string source, string expected)
        => Assert.Equal(expected, string.Join(",", UnderscoredTestNames(source)));

    [Fact]
    public void NoTestMethodNameHoldsAnUnderscore()
    {
        var root = TestsRoot();
        Assert.True(root is not null, "the test sources are not beside the test build");
        var faults = new List<string>();
        var stillUnderscored = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(root!, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root!, file).Replace('\\', '/');
            if (rel.Split('/').Any(part => part is "bin" or "obj")) continue;
            var source = File.ReadAllText(file);
            var names = UnderscoredTestNames(source);
            if (names.Count == 0) continue;
            if (NotYetRenamed.Contains(rel)) stillUnderscored.Add(rel);
            else faults.Add($"tests/{rel}: {string.Join(", ", names)}");
        }
        var own = File.ReadAllText(Path.Combine(root!, "Game.Tests", "Architecture", "TestNameStyleTests.cs"));
        Assert.Contains(nameof(NoTestMethodNameHoldsAnUnderscore), TestMethod().Matches(own).Select(m => m.Groups[1].Value));
        Assert.True(faults.Count == 0, "test names with underscores (write them in PascalCase):\n" + string.Join("\n", faults));
        var renamed = NotYetRenamed.Where(f => !stillUnderscored.Contains(f)).ToList();
        Assert.True(renamed.Count == 0, "these files follow the style now; take them off the list:\n" + string.Join("\n", renamed));
    }
}
