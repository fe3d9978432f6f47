/*
 * Converts between a set of named int, float and string values and the bytes of a JSON document,
 * in memory only. Serialize checks and repairs strings before writing them, and reports each
 * change through the caller's warning list. Parse sets up one forward-only reader and passes it by
 * reference through ParseRoot and ParseEntries, so each helper continues where the last one
 * stopped. Problems of content are raised through Fail, which turns a byte offset into a line
 * number, while JSON syntax errors are caught in Parse and reworded by DescribeSyntaxError. Both
 * reach the caller as PreferenceFileException, and no partial result is returned. No static state
 * changes here, so calls don't affect one another.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>A preferences file that cannot be taken as it is; the message says what is wrong and where.</summary>
internal sealed class PreferenceFileException(string message) : Exception(message);

/// <summary>
/// The on-disk form of the preference store: one indented JSON object,
/// <c>{"version":1,"entries":{"key":{"type":"int"|"float"|"text","value":...}}}</c>.
/// Reading is strict: anything that could not be written back exactly (an unknown property, a duplicate
/// key, a value of the wrong JSON kind, a non-finite float) makes the whole file unreadable, so the store
/// moves it aside instead of silently dropping part of it on the next save.
/// </summary>
internal static class PreferenceFile
{
    /// <summary>
    /// Serialize writes this number and ParseRoot accepts no other, so raising it makes files saved
    /// with the earlier number unreadable unless ParseRoot learns to read them too.
    /// </summary>
    internal const int Version = 1;

    /// <summary>Anything bigger is not a preferences file this game wrote; reading it would only waste memory.</summary>
    internal const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>
    /// These three tags are part of the file format: Serialize writes them and ParseEntries matches
    /// them by exact, case-sensitive text. Renaming one makes existing files that use it fail to
    /// parse.
    /// </summary>
    internal const string IntType = "int";
    internal const string FloatType = "float";
    internal const string TextType = "text";

    // ---------------------------------------------------------------- writing

    /// <summary>
    /// Serialises the entries (in the order given) as indented UTF-8 JSON ending with a newline.
    /// Values JSON cannot hold are written in a readable substitute form and reported in <paramref name="warnings"/>:
    /// NaN and infinities as 0, unpaired UTF-16 surrogates (in keys or text) as U+FFFD.
    /// </summary>
    internal static byte[] Serialize(IEnumerable<KeyValuePair<string, object>> entries, List<string> warnings)
    {
        using var buffer = new MemoryStream();
        // The writer has its own scope because disposing it flushes its pending output into the
        // buffer, which must happen before the final newline is added and the bytes are copied.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
               {
                   Indented = true,
                   NewLine = "\n",
                   // The file is read by people and by this game, never embedded in HTML: keep accents and scripts readable.
                   Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
               }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteStartObject("entries");
            // Holds names as written, after repair, since two distinct keys can become the same
            // name.
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (key, value) in entries)
            {
                string name = key;
                if (!IsWellFormed(key))
                {
                    name = Repair(key);
                    warnings.Add($"Warning: the name of preference \"{name}\" is not valid Unicode (an unpaired surrogate); it was saved with U+FFFD in its place.");
                }
                if (!written.Add(name))
                {
                    warnings.Add($"Warning: preference \"{name}\" was not saved: after replacing invalid Unicode its name clashes with another preference.");
                    continue;
                }

                writer.WriteStartObject(name);
                switch (value)
                {
                    case int i:
                        writer.WriteString("type", IntType);
                        writer.WriteNumber("value", i);
                        break;
                    case float f:
                        writer.WriteString("type", FloatType);
                        writer.WritePropertyName("value");
                        // JSON has no literal for NaN or infinity, so the value must be replaced
                        // before the raw write below. The warning is built first because it quotes
                        // the value that is about to be overwritten.
                        if (!float.IsFinite(f))
                        {
                            warnings.Add($"Warning: preference \"{name}\" is {f.ToString(CultureInfo.InvariantCulture)}, which the preferences file cannot hold; it was saved as 0.");
                            f = 0f;
                        }
                        // "R" is the shortest text that parses back to the very same bits (-0, subnormals included).
                        writer.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        writer.WriteString("type", TextType);
                        if (!IsWellFormed(s))
                        {
                            warnings.Add($"Warning: preference \"{name}\" holds text that is not valid Unicode (an unpaired surrogate); it was saved with U+FFFD in its place.");
                            s = Repair(s);
                        }
                        writer.WriteString("value", s);
                        break;
                    // Another type, or null, aborts the whole save with an exception, so the
                    // caller gets no bytes rather than a file lacking this entry.
                    default:
                        throw new InvalidOperationException($"preference \"{name}\" holds a {value?.GetType().Name ?? "null"}");
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// A high surrogate directly followed by a low one counts as a pair and both are stepped over.
    /// A surrogate met in any other position is unpaired: a low one first, a high one at the end,
    /// or two high ones in a row.
    /// </summary>
    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    private static string Repair(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[++i]);
            }
            else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Parses a whole file. Throws <see cref="PreferenceFileException"/> with a readable reason.</summary>
    internal static Dictionary<string, object> Parse(ReadOnlySpan<byte> bytes)
    {
        // A byte order mark is what an editor such as Notepad adds; it is harmless.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        // Checked before the reader starts, because blank input would otherwise surface as a JSON
        // syntax error with a less helpful message.
        if (bytes.Trim(" \t\r\n"u8).IsEmpty) throw new PreferenceFileException("the file is empty");

        // The format itself needs three levels: root, "entries" and one entry. Deeper nesting can
        // only occur inside a wrong value that is being skipped, and going past the limit raises a
        // JsonException like other syntax errors.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            MaxDepth = 16,
        });
        try
        {
            return ParseRoot(ref reader, bytes);
        }
        catch (JsonException ex)
        {
            throw new PreferenceFileException(DescribeSyntaxError(ex, bytes));
        }
    }

    private static Dictionary<string, object> ParseRoot(ref Utf8JsonReader reader, ReadOnlySpan<byte> bytes)
    {
        // The result can be ignored: the input is not blank and is given to the reader as
        // complete, so this call either finds a token or throws.
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
            throw Fail(bytes, reader, $"the top level is {DescribeToken(ref reader)}, not an object with \"version\" and \"entries\"");

        // Null means "not seen yet", which serves both the duplicate checks and the
        // missing-property checks and lets the two properties come in either order.
        int? version = null;
        Dictionary<string, object>? entries = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = ReadName(ref reader, bytes);
            // Saved before the reader moves on to the value, so that errors about the property
            // itself point at the line of its name.
            long nameAt = reader.TokenStartIndex;
            reader.Read();
            switch (name)
            {
                case "version":
                    if (version is not null) throw Fail(bytes, nameAt, "\"version\" appears twice");
                    // TryGetInt32 wants plain integer digits, so 1.0 is refused here as well as
                    // "1" in quotes.
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v))
                        throw Fail(bytes, reader, $"\"version\" is {DescribeToken(ref reader)}, expected the whole number {Version}");
                    if (v != Version)
                        throw Fail(bytes, reader, $"\"version\" is {v}, but this game reads version {Version} only");
                    version = v;
                    break;
                case "entries":
                    if (entries is not null) throw Fail(bytes, nameAt, "\"entries\" appears twice");
                    if (reader.TokenType != JsonTokenType.StartObject)
                        throw Fail(bytes, reader, $"\"entries\" is {DescribeToken(ref reader)}, not an object");
                    // Returns with the reader on the closing brace of "entries", so the next Read
                    // of this loop yields the following root property or the end of the root.
                    entries = ParseEntries(ref reader, bytes);
                    break;
                default:
                    throw Fail(bytes, nameAt, $"unexpected property \"{name}\" at the top level, only \"version\" and \"entries\" belong there");
            }
        }

        // Anything but white space after the object makes the reader throw.
        if (reader.Read()) throw Fail(bytes, reader, "unexpected content after the top-level object");
        if (version is null) throw new PreferenceFileException("\"version\" is missing");
        if (entries is null) throw new PreferenceFileException("\"entries\" is missing");
        return entries;
    }

    private static Dictionary<string, object> ParseEntries(ref Utf8JsonReader reader, ReadOnlySpan<byte> bytes)
    {
        // Ordinal comparison keeps "Volume" and "volume" as two entries, matching the comparison
        // Serialize uses.
        var entries = new Dictionary<string, object>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string key = ReadName(ref reader, bytes);
            long keyAt = reader.TokenStartIndex;
            if (entries.ContainsKey(key)) throw Fail(bytes, keyAt, $"entry \"{key}\" appears twice");
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
                throw Fail(bytes, reader, $"entry \"{key}\" is {DescribeToken(ref reader)}, not an object with \"type\" and \"value\"");

            // "value" may come before "type", so the value is only noted here as token kind, text,
            // description and position. It is converted once the entry's closing brace has been
            // reached and both are known.
            string? type = null;
            bool hasValue = false;
            JsonTokenType valueToken = JsonTokenType.None;
            string valueText = "";
            string valueDescription = "";
            long valueAt = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string prop = ReadName(ref reader, bytes);
                long propAt = reader.TokenStartIndex;
                reader.Read();
                switch (prop)
                {
                    case "type":
                        if (type is not null) throw Fail(bytes, propAt, $"entry \"{key}\" has \"type\" twice");
                        if (reader.TokenType != JsonTokenType.String)
                            throw Fail(bytes, reader, $"entry \"{key}\" has a \"type\" that is {DescribeToken(ref reader)}, not \"int\", \"float\" or \"text\"");
                        type = ReadString(ref reader, bytes, $"the type of entry \"{key}\"");
                        break;
                    case "value":
                        if (hasValue) throw Fail(bytes, propAt, $"entry \"{key}\" has \"value\" twice");
                        hasValue = true;
                        valueToken = reader.TokenType;
                        valueAt = reader.TokenStartIndex;
                        if (valueToken == JsonTokenType.String) valueText = ReadString(ref reader, bytes, $"the value of entry \"{key}\"");
                        else if (valueToken == JsonTokenType.Number) valueText = Encoding.UTF8.GetString(reader.ValueSpan);
                        // Must run before Skip, which moves the reader to the closing bracket; the
                        // description would then name that token instead of the object or array.
                        valueDescription = DescribeToken(ref reader);
                        // Steps over the nested content so that its names aren't taken for
                        // properties of the entry. No type accepts an object or array, so the
                        // entry is refused below.
                        if (valueToken is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                        break;
                    default:
                        throw Fail(bytes, propAt, $"entry \"{key}\" has an unexpected property \"{prop}\", only \"type\" and \"value\" belong there");
                }
            }
            if (type is null) throw Fail(bytes, keyAt, $"entry \"{key}\" has no \"type\"");
            if (!hasValue) throw Fail(bytes, keyAt, $"entry \"{key}\" has no \"value\"");

            object value;
            switch (type)
            {
                case IntType:
                    // Works on the digits as written: -5 passes, while 5.0, 1e3 and the
                    // out-of-range 2147483648 fail.
                    if (valueToken != JsonTokenType.Number
                        || !int.TryParse(valueText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                        throw Fail(bytes, valueAt, $"entry \"{key}\" has type \"int\" but its value is {valueDescription}, expected a whole number from {int.MinValue} to {int.MaxValue}");
                    value = i;
                    break;
                case FloatType:
                    // The finite check is needed because parsing a number too large for a float,
                    // such as 1e39, succeeds and gives infinity. A whole number such as 5 is
                    // accepted as a float.
                    if (valueToken != JsonTokenType.Number
                        || !float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
                        || !float.IsFinite(f))
                        throw Fail(bytes, valueAt, $"entry \"{key}\" has type \"float\" but its value is {valueDescription}, expected a finite number within the float range");
                    value = f;
                    break;
                case TextType:
                    if (valueToken != JsonTokenType.String)
                        throw Fail(bytes, valueAt, $"entry \"{key}\" has type \"text\" but its value is {valueDescription}, expected a string");
                    value = valueText;
                    break;
                default:
                    throw Fail(bytes, keyAt, $"entry \"{key}\" has the unknown type \"{Shorten(type)}\", expected \"int\", \"float\" or \"text\"");
            }
            entries.Add(key, value);
        }
        return entries;
    }

    private static string ReadName(ref Utf8JsonReader reader, ReadOnlySpan<byte> bytes)
        => ReadString(ref reader, bytes, "a property name");

    /// <summary>
    /// The reader checks escapes and encoding only when the string is fetched, and reports bad ones
    /// as InvalidOperationException. Parse catches only JsonException, so the error is converted
    /// here, with its line.
    /// </summary>
    private static string ReadString(ref Utf8JsonReader reader, ReadOnlySpan<byte> bytes, string what)
    {
        try
        {
            return reader.GetString() ?? "";
        }
        catch (InvalidOperationException ex)
        {
            // Invalid UTF-8 or an unpaired \uD800-style escape.
            throw Fail(bytes, reader, $"{what} is not valid text: {TrimPeriod(ex.Message)}");
        }
    }

    /// <summary>
    /// Only looks at the current token and doesn't advance the reader, so it can be used in the
    /// middle of parsing.
    /// </summary>
    private static string DescribeToken(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => $"the text \"{Shorten(SafeString(ref reader))}\"",
        JsonTokenType.Number => $"the number {Shorten(Encoding.UTF8.GetString(reader.ValueSpan))}",
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => "null",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        var other => other.ToString(),
    };

    /// <summary>
    /// Used while an error message is being built, so invalid text gives a placeholder instead of a
    /// second exception that would hide the first.
    /// </summary>
    private static string SafeString(ref Utf8JsonReader reader)
    {
        try { return reader.GetString() ?? ""; }
        catch (InvalidOperationException) { return "(invalid text)"; }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static string TrimPeriod(string s) => s.TrimEnd().TrimEnd('.');

    private static PreferenceFileException Fail(ReadOnlySpan<byte> bytes, Utf8JsonReader reader, string message)
        => Fail(bytes, reader.TokenStartIndex, message);

    private static PreferenceFileException Fail(ReadOnlySpan<byte> bytes, long offset, string message)
    {
        int end = (int)Math.Clamp(offset, 0, bytes.Length);
        int line = bytes[..end].Count((byte)'\n') + 1;
        return new PreferenceFileException($"line {line}: {message}");
    }

    private static string DescribeSyntaxError(JsonException ex, ReadOnlySpan<byte> bytes)
    {
        // The reader's message ends with " LineNumber: 2 | BytePositionInLine: 8." (both counted from 0).
        string message = ex.Message;
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (at >= 0) message = message[..at];
        message = TrimPeriod(message);
        // Without a position there is nothing to locate, so only the reason is given.
        if (ex.LineNumber is not long line) return $"not valid JSON: {message}";

        // Both numbers are shifted to count from 1. The column counts bytes, so after an accented
        // letter it is ahead of the character column an editor shows.
        string where = $"line {line + 1}" + (ex.BytePositionInLine is long col ? $", column {col + 1}" : "");
        return EndsAt(bytes, line, ex.BytePositionInLine ?? 0)
            ? $"{where}: the file ends in the middle of the data, it is probably truncated: {message}"
            : $"{where}: not valid JSON: {message}";
    }

    /// <summary>True when (line, column), both from 0, is at the end of the data, trailing white space aside.</summary>
    private static bool EndsAt(ReadOnlySpan<byte> bytes, long line, long column)
    {
        long offset = 0;
        for (long l = 0; l < line; l++)
        {
            int nl = bytes[(int)offset..].IndexOf((byte)'\n');
            if (nl < 0) return false;
            offset += nl + 1;
        }
        offset += column;
        return offset >= bytes.TrimEnd(" \t\r\n"u8).Length;
    }
}
