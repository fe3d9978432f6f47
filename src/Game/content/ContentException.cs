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
