namespace Engine;

/// <summary>
/// Measures text for layout (content-size fitting, best fit, wrapping). The window backend can plug
/// in its real font; headless runs use <see cref="ApproxTextMeasurer"/>, which is deterministic.
/// All sizes are in the units of <c>fontSize</c> (canvas units during layout).
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of one line (no line breaks in <paramref name="line"/>).</summary>
    float LineWidth(ReadOnlySpan<char> line, float fontSize, bool bold);

    /// <summary>Distance from one baseline to the next.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A font-free measurer: per-character advances typical of a sans-serif face.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public static readonly ApproxTextMeasurer Instance = new();

    public float LineWidth(ReadOnlySpan<char> line, float fontSize, bool bold)
    {
        float em = 0;
        foreach (char ch in line) em += Advance(ch);
        return em * fontSize * (bold ? 1.06f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static float Advance(char c)
    {
        switch (c)
        {
            case ' ': return 0.28f;
            case 'i': case 'l': case 'j': case 'I': case '!': case '.': case ',': case ':': case ';': case '|': case '\'': case '1':
                return 0.28f;
            case 'f': case 't': case 'r': case '(': case ')': case '[': case ']': case '-':
                return 0.36f;
            case 'm': case 'w': case 'M': case 'W': case '@': case '%':
                return 0.86f;
        }
        if (c >= '0' && c <= '9') return 0.56f;
        if (c >= 'A' && c <= 'Z') return 0.66f;
        if (c < 128) return 0.52f;
        return 0.6f;
    }
}

/// <summary>Line breaking and sizes built on a measurer; allocation-free.</summary>
internal static class TextLayout
{
    /// <summary>Width of the widest explicit line (no wrapping).</summary>
    public static float MaxLineWidth(ITextMeasurer m, string text, float fontSize, bool bold)
    {
        float best = 0;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                best = MathF.Max(best, m.LineWidth(text.AsSpan(start, i - start), fontSize, bold));
                start = i + 1;
            }
        }
        return best;
    }

    /// <summary>
    /// Number of lines the text takes when wrapped to <paramref name="width"/>: breaks at spaces, and
    /// inside a word only when the word alone is wider than the line. Also reports the widest line.
    /// </summary>
    public static int CountLines(ITextMeasurer m, string text, float fontSize, bool bold, bool wrap, float width, out float widest)
    {
        widest = 0;
        if (text.Length == 0) return 0;
        int lines = 0;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var para = text.AsSpan(start, i - start);
            if (!wrap || width <= 0)
            {
                lines++;
                widest = MathF.Max(widest, m.LineWidth(para, fontSize, bold));
            }
            else
            {
                lines += WrapParagraph(m, para, fontSize, bold, width, ref widest);
            }
            start = i + 1;
        }
        return lines;
    }

    private static int WrapParagraph(ITextMeasurer m, ReadOnlySpan<char> para, float fontSize, bool bold, float width, ref float widest)
    {
        if (para.Length == 0) return 1;
        int lines = 0;
        int lineStart = 0;
        while (lineStart < para.Length)
        {
            // grow the line word by word while it fits
            int lineEnd = lineStart;      // exclusive end of the accepted text
            int pos = lineStart;
            while (pos < para.Length)
            {
                int wordEnd = pos;
                while (wordEnd < para.Length && para[wordEnd] != ' ') wordEnd++;
                float w = m.LineWidth(para.Slice(lineStart, wordEnd - lineStart), fontSize, bold);
                if (w <= width + 1e-3f || lineEnd == lineStart)
                {
                    if (w > width + 1e-3f)
                    {
                        // a single word wider than the line: cut it where it stops fitting
                        int cut = lineStart + 1;
                        while (cut < wordEnd && m.LineWidth(para.Slice(lineStart, cut + 1 - lineStart), fontSize, bold) <= width + 1e-3f) cut++;
                        lineEnd = cut;
                        pos = cut;
                        break;
                    }
                    lineEnd = wordEnd;
                    pos = wordEnd;
                    while (pos < para.Length && para[pos] == ' ') pos++;
                    if (pos >= para.Length) break;
                }
                else
                {
                    break;
                }
            }
            widest = MathF.Max(widest, m.LineWidth(para.Slice(lineStart, lineEnd - lineStart), fontSize, bold));
            lines++;
            if (pos <= lineStart) pos = lineStart + 1;
            lineStart = pos;
            while (lineStart < para.Length && para[lineStart] == ' ') lineStart++;
        }
        return Math.Max(lines, 1);
    }
}
