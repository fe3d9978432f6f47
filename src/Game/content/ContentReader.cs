using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.Content;

/// <summary>
/// A problem in a content file, with where it is: "deadly/level_03.json:12:5: hazards[2].period: must be > 0".
/// Line and column are 1-based; 0 when the problem has no place in the text (a missing file).
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string field, string problem, int line = 0, int column = 0)
        : base(Format(file, field, problem, line, column))
    {
        File = file;
        Field = field;
        Problem = problem;
        Line = line;
        Column = column;
    }

    public string File { get; }
    /// <summary>The path of the field in the document ("hazards[2].period"); empty for the file as a whole.</summary>
    public string Field { get; }
    public string Problem { get; }
    public int Line { get; }
    public int Column { get; }

    /// <summary>Every problem the reader found in the file (this one first).</summary>
    public IReadOnlyList<ContentException> All { get; internal set; } = Array.Empty<ContentException>();

    private static string Format(string file, string field, string problem, int line, int column)
    {
        var sb = new StringBuilder(file);
        if (line > 0) sb.Append(':').Append(line).Append(':').Append(column);
        sb.Append(": ");
        if (field.Length > 0) sb.Append(field).Append(": ");
        sb.Append(problem);
        return sb.ToString();
    }
}

/// <summary>A JSON value with the place it starts at in its file.</summary>
public abstract class ContentNode
{
    internal ContentNode(ContentReader reader, string path, int line, int column)
    {
        Reader = reader;
        Path = path;
        Line = line;
        Column = column;
    }

    public ContentReader Reader { get; }
    public string Path { get; }
    public int Line { get; }
    public int Column { get; }

    /// <summary>Records a problem with this value (reading goes on, so that every problem is reported).</summary>
    public void Problem(string problem) => Reader.Report(Path, problem, Line, Column);

    internal abstract string KindName { get; }
}

public sealed class ContentValue : ContentNode
{
    internal ContentValue(ContentReader r, string path, int line, int column, JsonTokenType kind, string raw) : base(r, path, line, column)
    {
        Kind = kind;
        Raw = raw;
    }

    public JsonTokenType Kind { get; }
    /// <summary>The string's text, the number as written, "true", "false" or "null".</summary>
    public string Raw { get; }

    internal override string KindName => Kind switch
    {
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        _ => "null",
    };
}

public sealed class ContentArray : ContentNode
{
    internal ContentArray(ContentReader r, string path, int line, int column) : base(r, path, line, column) { }
    public List<ContentNode> Items { get; } = new();
    internal override string KindName => "an array";
}

/// <summary>
/// A JSON object read field by field. Each reader method records a problem and hands back a stand-in
/// value when the field is missing, of the wrong kind or out of range, so that one pass over a file
/// finds all its problems; <see cref="ContentReader.ThrowIfProblems"/> then raises them.
/// </summary>
public sealed class ContentObject : ContentNode
{
    private readonly HashSet<string> read = new(StringComparer.Ordinal);

    internal ContentObject(ContentReader r, string path, int line, int column) : base(r, path, line, column) { }

    public List<(string name, ContentNode value)> Fields { get; } = new();
    /// <summary>Where each field's name stands (line, column).</summary>
    internal Dictionary<string, (int line, int column)> NameAt { get; } = new(StringComparer.Ordinal);
    internal override string KindName => "an object";

    public bool Has(string name) => Fields.Any(f => f.name == name);

    private string Sub(string name) => Path.Length == 0 ? name : Path + "." + name;

    private ContentNode? Get(string name, bool required)
    {
        read.Add(name);
        foreach (var (n, v) in Fields) if (n == name) return v;
        if (required) Reader.Report(Sub(name), "is missing", Line, Column);
        return null;
    }

    // ---- numbers -------------------------------------------------------------------------------

    public double Number(string name, double? min = null, double? max = null, bool minExclusive = false)
        => NumberOf(Get(name, true), 0, min, max, minExclusive);

    public double OptionalNumber(string name, double fallback, double? min = null, double? max = null, bool minExclusive = false)
    {
        var node = Get(name, false);
        return node is null ? fallback : NumberOf(node, fallback, min, max, minExclusive);
    }

    public float Float(string name, float? min = null, float? max = null, bool minExclusive = false)
        => (float)Number(name, min, max, minExclusive);

    public float OptionalFloat(string name, float fallback, float? min = null, float? max = null, bool minExclusive = false)
        => (float)OptionalNumber(name, fallback, min, max, minExclusive);

    public int Int(string name, int? min = null, int? max = null) => IntOf(Get(name, true), 0, min, max);

    public int OptionalInt(string name, int fallback, int? min = null, int? max = null)
    {
        var node = Get(name, false);
        return node is null ? fallback : IntOf(node, fallback, min, max);
    }

    internal static double NumberOf(ContentNode? node, double fallback, double? min, double? max, bool minExclusive)
    {
        if (node is null) return fallback;
        if (node is not ContentValue { Kind: JsonTokenType.Number } v)
        {
            node.Problem($"must be a number, not {node.KindName}");
            return fallback;
        }
        double x = double.Parse(v.Raw, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!double.IsFinite(x)) { node.Problem("must be a finite number"); return fallback; }
        if (min is { } lo && (minExclusive ? x <= lo : x < lo)) { node.Problem($"must be {(minExclusive ? ">" : ">=")} {N(lo)}"); return fallback; }
        if (max is { } hi && x > hi) { node.Problem($"must be <= {N(hi)}"); return fallback; }
        return x;
    }

    internal static int IntOf(ContentNode? node, int fallback, int? min, int? max)
    {
        if (node is null) return fallback;
        if (node is not ContentValue { Kind: JsonTokenType.Number } v || !int.TryParse(v.Raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x))
        {
            node.Problem($"must be a whole number, not {(node is ContentValue { Kind: JsonTokenType.Number } n ? n.Raw : node.KindName)}");
            return fallback;
        }
        if (min is { } lo && x < lo) { node.Problem($"must be >= {lo}"); return fallback; }
        if (max is { } hi && x > hi) { node.Problem($"must be <= {hi}"); return fallback; }
        return x;
    }

    private static string N(double x) => x.ToString("0.###", CultureInfo.InvariantCulture);

    // ---- strings and flags ---------------------------------------------------------------------

    public string String(string name, params string[] oneOf) => StringOf(Get(name, true), "", oneOf);

    public string OptionalString(string name, string fallback, params string[] oneOf)
    {
        var node = Get(name, false);
        return node is null ? fallback : StringOf(node, fallback, oneOf);
    }

    private static string StringOf(ContentNode? node, string fallback, string[] oneOf)
    {
        if (node is null) return fallback;
        if (node is not ContentValue { Kind: JsonTokenType.String } v)
        {
            node.Problem($"must be a string, not {node.KindName}");
            return fallback;
        }
        if (oneOf.Length > 0 && Array.IndexOf(oneOf, v.Raw) < 0)
        {
            node.Problem($"must be one of {string.Join(", ", oneOf.Select(o => "\"" + o + "\""))}, not \"{v.Raw}\"");
            return fallback;
        }
        return v.Raw;
    }

    public bool Bool(string name, bool fallback)
    {
        var node = Get(name, false);
        if (node is null) return fallback;
        if (node is ContentValue { Kind: JsonTokenType.True }) return true;
        if (node is ContentValue { Kind: JsonTokenType.False }) return false;
        node.Problem($"must be true or false, not {node.KindName}");
        return fallback;
    }

    // ---- nested --------------------------------------------------------------------------------

    /// <summary>The objects of an array field (missing: a problem when <paramref name="required"/>, else empty).</summary>
    public List<ContentObject> Objects(string name, bool required = false, int minCount = 0)
    {
        var list = new List<ContentObject>();
        var arr = ArrayOf(name, required, minCount);
        if (arr is null) return list;
        foreach (var item in arr.Items)
        {
            if (item is ContentObject o) list.Add(o);
            else item.Problem($"must be an object, not {item.KindName}");
        }
        return list;
    }

    /// <summary>The numbers of an array field.</summary>
    public List<float> Floats(string name, bool required = false, float? min = null, float? max = null, int minCount = 0)
    {
        var list = new List<float>();
        var arr = ArrayOf(name, required, minCount);
        if (arr is null) return list;
        foreach (var item in arr.Items) list.Add((float)NumberOf(item, 0, min, max, false));
        return list;
    }

    private ContentArray? ArrayOf(string name, bool required, int minCount)
    {
        var node = Get(name, required);
        if (node is null) return null;
        if (node is not ContentArray arr)
        {
            node.Problem($"must be an array, not {node.KindName}");
            return null;
        }
        if (arr.Items.Count < minCount) arr.Problem($"needs at least {minCount} item{(minCount == 1 ? "" : "s")}");
        return arr;
    }

    public ContentObject? Object(string name, bool required = true)
    {
        var node = Get(name, required);
        if (node is null) return null;
        if (node is ContentObject o) return o;
        node.Problem($"must be an object, not {node.KindName}");
        return null;
    }

    /// <summary>Checks the file's "version" field against the versions this game reads.</summary>
    public int Version(params int[] supported)
    {
        var node = Get("version", true);
        if (node is null) return 0;
        int v = IntOf(node, 0, null, null);
        if (v != 0 && Array.IndexOf(supported, v) < 0)
        {
            node.Problem($"version {v} is not supported (this game reads {string.Join(", ", supported)})");
            return 0;
        }
        return v;
    }

    /// <summary>Reports every field that no reader method asked for (a misspelt name would otherwise pass unseen).</summary>
    public void NoOtherFields()
    {
        foreach (var (n, v) in Fields)
            if (!read.Contains(n))
            {
                var (line, column) = NameAt.TryGetValue(n, out var at) ? at : (v.Line, v.Column);
                Reader.Report(Sub(n), "is not a known field", line, column);
            }
    }
}

/// <summary>
/// Reads one content file: parses the JSON with the line and column of every value, and gathers the
/// problems the schema code finds while it walks the document.
/// </summary>
public sealed class ContentReader
{
    private readonly List<ContentException> problems = new();

    private ContentReader(string file) => File = file;

    /// <summary>The file's name as messages show it ("deadly/level_03.json").</summary>
    public string File { get; }

    /// <summary>The document's top value: an object, or null when the text is not a JSON object.</summary>
    public ContentObject? Root { get; private set; }

    public IReadOnlyList<ContentException> Problems => problems;

    public void Report(string field, string problem, int line, int column)
        => problems.Add(new ContentException(File, field, problem, line, column));

    /// <summary>Raises the first problem found (carrying all of them), if any.</summary>
    public void ThrowIfProblems()
    {
        if (problems.Count == 0) return;
        var first = problems[0];
        first.All = problems.ToArray();
        throw first;
    }

    /// <summary>Parses <paramref name="text"/>; a syntax error or a top value that is not an object is recorded as a problem.</summary>
    public static ContentReader Parse(string text, string file)
    {
        var reader = new ContentReader(file);
        if (string.IsNullOrWhiteSpace(text))
        {
            reader.Report("", "the file is empty", 0, 0);
            return reader;
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        var lines = LineStarts(bytes);
        var json = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!json.Read())
            {
                reader.Report("", "the file is empty", 0, 0);
                return reader;
            }
            var top = reader.ReadValue(ref json, "", bytes, lines);
            if (top is ContentObject o) reader.Root = o;
            else top.Problem($"the file must hold a JSON object, not {top.KindName}");
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1, col = (int)(e.BytePositionInLine ?? 0) + 1;
            string why = e.Message;
            int cut = why.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) why = why[..cut].TrimEnd(' ', '.');
            reader.Report("", "not valid JSON: " + why, line, col);
            reader.Root = null;
        }
        return reader;
    }

    /// <summary>Reads a file from disk; a missing or unreadable file is recorded as a problem.</summary>
    public static ContentReader Load(string path, string file)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var r = new ContentReader(file);
            r.Report("", e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : "the file cannot be read: " + e.Message, 0, 0);
            return r;
        }
        return Parse(text, file);
    }

    private static List<int> LineStarts(byte[] bytes)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == (byte)'\n') starts.Add(i + 1);
        return starts;
    }

    private static (int line, int column) Where(long offset, byte[] bytes, List<int> lines)
    {
        int idx = lines.BinarySearch((int)offset);
        if (idx < 0) idx = ~idx - 1;
        int start = lines[idx];
        // columns count characters, not bytes (a UTF-8 continuation byte is 10xxxxxx)
        int col = 1;
        for (int i = start; i < offset; i++) if ((bytes[i] & 0xC0) != 0x80) col++;
        return (idx + 1, col);
    }

    private ContentNode ReadValue(ref Utf8JsonReader json, string path, byte[] bytes, List<int> lines)
    {
        var (line, col) = Where(json.TokenStartIndex, bytes, lines);
        switch (json.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var obj = new ContentObject(this, path, line, col);
                while (json.Read() && json.TokenType != JsonTokenType.EndObject)
                {
                    string name = json.GetString()!;
                    var (nl, nc) = Where(json.TokenStartIndex, bytes, lines);
                    json.Read();
                    string sub = path.Length == 0 ? name : path + "." + name;
                    if (obj.Has(name)) Report(sub, "appears twice", nl, nc);
                    else obj.NameAt[name] = (nl, nc);
                    obj.Fields.Add((name, ReadValue(ref json, sub, bytes, lines)));
                }
                return obj;
            }
            case JsonTokenType.StartArray:
            {
                var arr = new ContentArray(this, path, line, col);
                while (json.Read() && json.TokenType != JsonTokenType.EndArray)
                    arr.Items.Add(ReadValue(ref json, $"{path}[{arr.Items.Count}]", bytes, lines));
                return arr;
            }
            case JsonTokenType.String:
                return new ContentValue(this, path, line, col, JsonTokenType.String, json.GetString()!);
            case JsonTokenType.Number:
                return new ContentValue(this, path, line, col, JsonTokenType.Number, Encoding.UTF8.GetString(json.ValueSpan));
            default:
                return new ContentValue(this, path, line, col, json.TokenType, json.TokenType switch
                {
                    JsonTokenType.True => "true",
                    JsonTokenType.False => "false",
                    _ => "null",
                });
        }
    }
}
