/*
 * Looks up the fields of one JSON object by name, converts them to numbers, strings, flags or
 * nested nodes, and reports misfits to the shared Reader. Typed readers such as Number and Objects
 * go on after a problem, while Need throws and FailField hands back an exception, which stops the
 * caller's check. Get, Need and Find note the name they look up, and NoOtherFields compares those
 * names with the fields present, so it belongs after the last read. The static NumberOf, IntOf and
 * StringOf hold the conversion rules and also serve ContentNode's strict reads, which throw when a
 * new problem was recorded.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.Content;

/// <summary>
/// A JSON object read field by field. Each reader method records a problem and hands back a stand-in
/// value when the field is missing, of the wrong kind or out of range, so that one pass over a file
/// finds all its problems; <see cref="ContentReader.ThrowIfProblems"/> then raises them.
/// </summary>
public sealed class ContentObject : ContentNode
{
    /// <summary>
    /// Names asked for so far, whether or not the field was there. The comparison is ordinal, so
    /// "Period" does not cover "period".
    /// </summary>
    private readonly HashSet<string> read = new(StringComparer.Ordinal);

    internal ContentObject(ContentReader r, string path, int line, int column) : base(r, path, line, column) { }

    /// <summary>
    /// Being a list, it can hold the same name twice; the lookups take the first match.
    /// </summary>
    public List<(string name, ContentNode value)> Fields { get; } = new();
    /// <summary>Where each field's name stands (line, column).</summary>
    internal Dictionary<string, (int line, int column)> NameAt { get; } = new(StringComparer.Ordinal);
    internal override string KindName => "an object";

    /// <summary>
    /// Does not note the name as read, so a field that is only tested here is still reported by
    /// NoOtherFields. A JSON null counts as present.
    /// </summary>
    public bool Has(string name) => Fields.Any(f => f.name == name);

    /// <summary>
    /// At the root, where Path is empty, the name stands alone; below "hazards[2]", "period"
    /// becomes "hazards[2].period".
    /// </summary>
    private string Sub(string name) => Path.Length == 0 ? name : Path + "." + name;

    /// <summary>
    /// Unlike Find, this hands back a JSON null as a node, so the typed readers report it as the
    /// wrong kind instead of quietly using the fallback. A missing field has no place of its own,
    /// so it is reported at the object's start.
    /// </summary>
    private ContentNode? Get(string name, bool required)
    {
        read.Add(name);
        foreach (var (n, v) in Fields) if (n == name) return v;
        if (required) Reader.Report(Sub(name), "is missing", Line, Column);
        return null;
    }

    /// <summary>A field that must be there (a missing one stops the check it is part of).</summary>
    public ContentNode Need(string name)
    {
        read.Add(name);
        foreach (var (n, v) in Fields) if (n == name) return v;
        // Only an absent name gets here; a field holding JSON null was already returned as a node.
        throw Reader.Fail(Sub(name), "is missing", Line, Column);
    }

    /// <summary>Records a problem with field <paramref name="name"/> (which may be absent) and hands it back to be thrown.</summary>
    public ContentException FailField(string name, string problem)
    {
        // When no field matches, the default tuple has a null value, and the problem is then
        // placed at the object itself.
        var node = Fields.FirstOrDefault(f => f.name == name).value;
        return node is null ? Reader.Fail(Sub(name), problem, Line, Column) : node.Fail(problem);
    }

    /// <summary>A field that may be left out; a JSON null counts as left out.</summary>
    public ContentNode? Find(string name)
    {
        read.Add(name);
        foreach (var (n, v) in Fields) if (n == name) return v is ContentValue { Kind: JsonTokenType.Null } ? null : v;
        return null;
    }

    /// <summary>Reports every field not named in <paramref name="names"/> (reading goes on).</summary>
    public void OnlyFields(params string[] names)
    {
        // Goes by the given list alone and neither consults nor changes the names noted as read,
        // so it can run before any field is read.
        foreach (var (n, v) in Fields)
            if (Array.IndexOf(names, n) < 0)
            {
                // Points at the misspelt name rather than its value; the value's place serves when
                // the name's was not kept.
                var (line, column) = NameAt.TryGetValue(n, out var at) ? at : (v.Line, v.Column);
                Reader.Report(Sub(n), "is not a known field", line, column);
            }
    }

    // ---- numbers -------------------------------------------------------------------------------

    public double Number(string name, double? min = null, double? max = null, bool minExclusive = false)
        => NumberOf(Get(name, true), 0, min, max, minExclusive);

    /// <summary>
    /// The fallback serves twice: silently when the field is absent, and after a report when its
    /// value is bad. It is not itself checked against the limits.
    /// </summary>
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

    /// <summary>
    /// A null node gives the fallback without a report, because Get has already reported a missing
    /// required field. With min 0 and minExclusive, 0 is refused with "must be &gt; 0"; without it,
    /// 0 passes.
    /// </summary>
    internal static double NumberOf(ContentNode? node, double fallback, double? min, double? max, bool minExclusive)
    {
        if (node is null) return fallback;
        if (node is not ContentValue { Kind: JsonTokenType.Number } v)
        {
            node.Problem($"must be a number, not {node.KindName}");
            return fallback;
        }
        double x = double.Parse(v.Raw, NumberStyles.Float, CultureInfo.InvariantCulture);
        // A number too large for a double, such as 1e999, parses to infinity and is caught here.
        if (!double.IsFinite(x)) { node.Problem("must be a finite number"); return fallback; }
        if (min is { } lo && (minExclusive ? x <= lo : x < lo)) { node.Problem($"must be {(minExclusive ? ">" : ">=")} {N(lo)}"); return fallback; }
        if (max is { } hi && x > hi) { node.Problem($"must be <= {N(hi)}"); return fallback; }
        return x;
    }

    internal static int IntOf(ContentNode? node, int fallback, int? min, int? max)
    {
        if (node is null) return fallback;
        // Only an optional sign and digits are taken, so 1.0 and 1e3 are refused although they are
        // whole, as is anything beyond the int range. The message then shows the number as
        // written.
        if (node is not ContentValue { Kind: JsonTokenType.Number } v || !int.TryParse(v.Raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x))
        {
            node.Problem($"must be a whole number, not {(node is ContentValue { Kind: JsonTokenType.Number } n ? n.Raw : node.KindName)}");
            return fallback;
        }
        if (min is { } lo && x < lo) { node.Problem($"must be >= {lo}"); return fallback; }
        if (max is { } hi && x > hi) { node.Problem($"must be <= {hi}"); return fallback; }
        return x;
    }

    /// <summary>
    /// Limits appear in messages with a dot in every culture and at most three decimals: 0.25 stays
    /// "0.25" and 10 stays "10".
    /// </summary>
    private static string N(double x) => x.ToString("0.###", CultureInfo.InvariantCulture);

    // ---- strings and flags ---------------------------------------------------------------------

    public string String(string name, params string[] oneOf) => StringOf(Get(name, true), "", oneOf);

    public string OptionalString(string name, string fallback, params string[] oneOf)
    {
        var node = Get(name, false);
        return node is null ? fallback : StringOf(node, fallback, oneOf);
    }

    internal static string StringOf(ContentNode? node, string fallback, string[] oneOf)
    {
        if (node is null) return fallback;
        if (node is not ContentValue { Kind: JsonTokenType.String } v)
        {
            node.Problem($"must be a string, not {node.KindName}");
            return fallback;
        }
        // An empty list accepts any string; otherwise the match is exact, including case.
        if (oneOf.Length > 0 && Array.IndexOf(oneOf, v.Raw) < 0)
        {
            node.Problem($"must be one of {string.Join(", ", oneOf.Select(o => "\"" + o + "\""))}, not \"{v.Raw}\"");
            return fallback;
        }
        return v.Raw;
    }

    /// <summary>
    /// There is no required form: an absent flag quietly takes the fallback, while a JSON null is
    /// reported.
    /// </summary>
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
            // Items of the wrong kind are left out, so list positions can differ from the array's:
            // [{}, 5, {}] gives two objects and one problem.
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
        // A bad item leaves 0 in its place, so positions still match the array: [1, "x", 3] gives
        // 1, 0, 3 and one problem.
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
        // A short array is reported but still returned, so that its items are checked in the same
        // pass. An absent optional array never reaches this count.
        if (arr.Items.Count < minCount) arr.Problem($"needs at least {minCount} item{(minCount == 1 ? "" : "s")}");
        return arr;
    }

    /// <summary>
    /// Null means absent or of the wrong kind; turning off required silences only the first.
    /// </summary>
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
        // IntOf gives 0 after reporting a value that is not a whole number, so passing over 0
        // avoids a second problem for the same field.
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
        // Covers this object only; a nested object keeps its own set of read names and needs its
        // own call.
        foreach (var (n, v) in Fields)
            if (!read.Contains(n))
            {
                var (line, column) = NameAt.TryGetValue(n, out var at) ? at : (v.Line, v.Column);
                Reader.Report(Sub(n), "is not a known field", line, column);
            }
    }
}
