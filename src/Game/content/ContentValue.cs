/*
 * Holds one JSON string, number, true, false or null as its token kind plus text, leaving numbers
 * unparsed as ContentReader.ReadValue found them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.Content;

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

    /// <summary>
    /// Completes messages such as "the file must hold a JSON object, not a number"; the fallback
    /// arm serves null.
    /// </summary>
    internal override string KindName => Kind switch
    {
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        _ => "null",
    };
}
