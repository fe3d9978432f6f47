using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.Content;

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

    /// <summary>Records a problem and hands it back to be thrown (see <see cref="Check"/>).</summary>
    public ContentException Fail(string field, string problem, int line, int column)
    {
        Report(field, problem, line, column);
        return problems[^1];
    }

    /// <summary>
    /// Runs one self-contained check (an item of a list, a section of the file). A problem it
    /// <see cref="Fail"/>s with ends only that check, so one pass still finds the problems of every other.
    /// False when the check was stopped.
    /// </summary>
    public bool Check(Action check)
    {
        try { check(); return true; }
        catch (ContentException e) when (problems.Contains(e)) { return false; }
    }

    /// <summary>Ends the running <see cref="Check"/> when anything is wrong so far (the checks after it need those values).</summary>
    public void StopIfProblems()
    {
        if (problems.Count > 0) throw problems[^1];
    }

    /// <summary>Runs a check that yields a value; default when it was stopped.</summary>
    public T? Check<T>(Func<T> check)
    {
        try { return check(); }
        catch (ContentException e) when (problems.Contains(e)) { return default; }
    }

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

    /// <summary>
    /// Reads the file at <paramref name="path"/>, walks it with <paramref name="read"/> (a schema's reader) and
    /// raises every problem found; hands back what <paramref name="read"/> made when there were none.
    /// </summary>
    public static T LoadAs<T>(string path, string file, Func<ContentReader, T?> read) where T : class
        => Finish(Load(path, file), read);

    /// <summary>The same as <see cref="LoadAs"/> for text already in memory.</summary>
    public static T ParseAs<T>(string text, string file, Func<ContentReader, T?> read) where T : class
        => Finish(Parse(text, file), read);

    private static T Finish<T>(ContentReader reader, Func<ContentReader, T?> read) where T : class
    {
        var value = read(reader);
        reader.ThrowIfProblems();
        return value ?? throw new InvalidOperationException($"{reader.File}: the reader made nothing but reported no problem");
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
