using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.Content;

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

    /// <summary>
    /// Records a problem with this value and hands it back to be thrown: the check that found it stops,
    /// and <see cref="ContentReader.Check"/> around it carries on with the next item.
    /// </summary>
    public ContentException Fail(string problem) => Reader.Fail(Path, problem, Line, Column);

    // ---- strict reads: a value that does not fit stops the check it is part of ---------------

    public double AsNumber(double? min = null, double? max = null, bool minExclusive = false)
        => Strict(() => ContentObject.NumberOf(this, 0, min, max, minExclusive));

    public float AsFloat(float? min = null, float? max = null, bool minExclusive = false)
        => (float)AsNumber(min, max, minExclusive);

    public int AsInt(int? min = null, int? max = null) => Strict(() => ContentObject.IntOf(this, 0, min, max));

    public string AsString(params string[] oneOf) => Strict(() => ContentObject.StringOf(this, "", oneOf));

    public bool AsBool()
    {
        if (this is ContentValue { Kind: JsonTokenType.True }) return true;
        if (this is ContentValue { Kind: JsonTokenType.False }) return false;
        throw Fail($"must be true or false, not {KindName}");
    }

    /// <summary>This value as an object; with <paramref name="fields"/>, every other field is reported.</summary>
    public ContentObject AsObject(params string[] fields)
    {
        if (this is not ContentObject o) throw Fail($"must be an object, not {KindName}");
        if (fields.Length > 0) o.OnlyFields(fields);
        return o;
    }

    public ContentArray AsArray()
        => this as ContentArray ?? throw Fail($"must be an array, not {KindName}");

    /// <summary>An array of exactly <paramref name="count"/> numbers ("[x, z]" and the like).</summary>
    public float[] AsFloats(int count, string shape, double? min = null, double? max = null)
    {
        if (this is not ContentArray a || a.Items.Count != count)
            throw Fail($"must be {shape}, not {(this is ContentArray b ? $"{b.Items.Count} numbers" : KindName)}");
        var values = new float[count];
        for (int i = 0; i < count; i++) values[i] = a.Items[i].AsFloat((float?)min, (float?)max);
        return values;
    }

    /// <summary>An array of exactly two whole numbers.</summary>
    public (int a, int b) AsIntPair(string shape, int? min = null, int? max = null)
    {
        if (this is not ContentArray a || a.Items.Count != 2)
            throw Fail($"must be {shape}, not {(this is ContentArray b ? $"{b.Items.Count} numbers" : KindName)}");
        return (a.Items[0].AsInt(min, max), a.Items[1].AsInt(min, max));
    }

    /// <summary>A colour written "#RRGGBB".</summary>
    public Color AsColor()
    {
        string s = this is ContentValue { Kind: JsonTokenType.String } v ? v.Raw : "";
        if (s.Length != 7 || s[0] != '#' || !s.Skip(1).All(char.IsAsciiHexDigit))
            throw Fail($"must be a colour like \"#4F8F3A\", not {Shown}");
        return Color.FromHex(s);
    }

    /// <summary>An enum value written with its name's first letter in lower case ("iceCream", "left").</summary>
    public T AsEnum<T>() where T : struct, Enum
    {
        string text = AsString();
        foreach (var value in Enum.GetValues<T>())
            if (string.Equals(FileName(value), text, StringComparison.Ordinal)) return value;
        throw Fail($"must be one of {string.Join(", ", Enum.GetValues<T>().Select(x => "\"" + FileName(x) + "\""))}, not \"{text}\"");
    }

    private static string FileName<T>(T value) where T : struct, Enum
    {
        string s = value.ToString();
        return s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];
    }

    /// <summary>How a message shows this value: a string in quotes, a number as written, else its kind.</summary>
    internal string Shown => this switch
    {
        ContentValue { Kind: JsonTokenType.String } v => "\"" + (v.Raw.Length > 40 ? v.Raw[..37] + "..." : v.Raw) + "\"",
        ContentValue { Kind: JsonTokenType.Number } v => v.Raw,
        _ => KindName,
    };

    private T Strict<T>(Func<T> read)
    {
        int before = Reader.Problems.Count;
        var value = read();
        if (Reader.Problems.Count > before) throw Reader.Problems[^1];
        return value;
    }

    internal abstract string KindName { get; }
}
