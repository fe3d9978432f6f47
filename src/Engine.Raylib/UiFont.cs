using System.Diagnostics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A TTF face rasterised once at a large size (so scaled-down text stays smooth through mipmaps), with
/// its glyph metrics copied into managed arrays so measuring and laying out text never calls native
/// code. Without a usable TTF it falls back to raylib's built-in font.
/// </summary>
internal sealed unsafe class UiFont : ITextMeasurer, IDisposable
{
    public const int AtlasSize = 96;
    /// <summary>Lines are 1.2 em apart, the same as the headless measurer, so layouts agree.</summary>
    public const float LineSpacing = 1.2f;

    public readonly struct Glyph
    {
        public readonly float Advance, OffsetX, OffsetY, X, Y, W, H;

        public Glyph(float advance, float offsetX, float offsetY, float x, float y, float w, float h)
        {
            Advance = advance; OffsetX = offsetX; OffsetY = offsetY; X = x; Y = y; W = w; H = h;
        }
    }

    private Font font;
    private readonly bool owned;
    private readonly Glyph[] ascii = new Glyph[128];
    private readonly bool[] hasAscii = new bool[128];
    private readonly Dictionary<int, Glyph> others = new();
    private readonly Glyph fallback;

    public UiFont(string? path)
    {
        if (path is not null && File.Exists(path))
        {
            var codepoints = Codepoints();
            font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            owned = font.Texture.Id != 0 && font.GlyphCount > 0;
        }
        if (!owned)
        {
            font = Raylib.GetFontDefault();
            Path = null;
        }
        else
        {
            Path = path;
            var tex = font.Texture;
            Raylib.GenTextureMipmaps(&tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            font.Texture = tex;
        }
        BaseSize = Math.Max(1, font.BaseSize);
        Padding = font.GlyphPadding;
        TextureId = font.Texture.Id;
        TextureWidth = font.Texture.Width;
        TextureHeight = font.Texture.Height;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var gi = font.Glyphs[i];
            var rec = font.Recs[i];
            var g = new Glyph(gi.AdvanceX == 0 ? rec.Width : gi.AdvanceX, gi.OffsetX, gi.OffsetY, rec.X, rec.Y, rec.Width, rec.Height);
            if (gi.Value >= 0 && gi.Value < 128) { ascii[gi.Value] = g; hasAscii[gi.Value] = true; }
            else others[gi.Value] = g;
        }
        fallback = hasAscii['?'] ? ascii['?'] : default;
    }

    /// <summary>The TTF in use, or null with the built-in font.</summary>
    public string? Path { get; }
    public bool IsBuiltIn => !owned;
    public int BaseSize { get; }
    public int Padding { get; }
    public uint TextureId { get; }
    public int TextureWidth { get; }
    public int TextureHeight { get; }

    public Glyph Get(int codepoint)
    {
        if (codepoint >= 0 && codepoint < 128) return hasAscii[codepoint] ? ascii[codepoint] : fallback;
        return others.TryGetValue(codepoint, out var g) ? g : fallback;
    }

    public float LineWidth(ReadOnlySpan<char> line, float fontSize, bool bold)
    {
        float scale = fontSize / BaseSize;
        float w = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length) { cp = char.ConvertToUtf32(line[i], line[i + 1]); i++; }
            w += Get(cp).Advance;
        }
        return w * scale;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>ASCII, Latin-1 and the punctuation and symbols game texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20B9, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x221E, 0x2264, 0x2265 });
        return list.ToArray();
    }

    /// <summary>
    /// Asks fontconfig for a file (for example "sans-serif:bold"); null when fc-match is missing or
    /// names no readable file.
    /// </summary>
    public static string? FindFontFile(string pattern)
    {
        // fontconfig answers in milliseconds; a stuck cache rebuild must not hold the window back for long
        var result = ProcessRunner.Run("fc-match", new[] { "-f", "%{file}", pattern }, TimeSpan.FromSeconds(5), 4096);
        if (!result.Started || result.TimedOut || result.ExitCode != 0) return null;
        string file = result.Output.Trim();
        return file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
    }
}

/// <summary>Line breaking for drawing, with the same rules the UI layout counts lines by.</summary>
internal static class TextLines
{
    /// <summary>
    /// Breaks at line feeds and, with wrapping, at spaces; a word is cut between letters only when it
    /// alone is wider than the line. Spaces at a wrap are dropped.
    /// </summary>
    public static void Break(ITextMeasurer m, string text, float fontSize, bool bold, bool wrap, float width, List<(int start, int length)> lines)
    {
        lines.Clear();
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i;
            if (end > start && text[end - 1] == '\r') end--;
            if (!wrap || width <= 0) lines.Add((start, end - start));
            else Wrap(m, text, start, end, fontSize, bold, width, lines);
            start = i + 1;
        }
    }

    private static void Wrap(ITextMeasurer m, string text, int from, int to, float size, bool bold, float width, List<(int, int)> lines)
    {
        if (from == to) { lines.Add((from, 0)); return; }
        var s = text.AsSpan();
        int lineStart = from;
        while (lineStart < to)
        {
            int lineEnd = lineStart, pos = lineStart;
            while (pos < to)
            {
                int wordEnd = pos;
                while (wordEnd < to && text[wordEnd] != ' ') wordEnd++;
                float w = m.LineWidth(s[lineStart..wordEnd], size, bold);
                if (w <= width + 1e-3f || lineEnd == lineStart)
                {
                    if (w > width + 1e-3f)
                    {
                        int cut = lineStart + 1;
                        while (cut < wordEnd && m.LineWidth(s[lineStart..(cut + 1)], size, bold) <= width + 1e-3f) cut++;
                        lineEnd = cut;
                        pos = cut;
                        break;
                    }
                    lineEnd = wordEnd;
                    pos = wordEnd;
                    while (pos < to && text[pos] == ' ') pos++;
                    if (pos >= to) break;
                }
                else break;
            }
            lines.Add((lineStart, lineEnd - lineStart));
            if (pos <= lineStart) pos = lineStart + 1;
            lineStart = pos;
            while (lineStart < to && text[lineStart] == ' ') lineStart++;
        }
    }
}

/// <summary>The regular and bold faces of the interface; text measures and draws with the face its command asks for.</summary>
internal sealed class UiFonts : ITextMeasurer, IDisposable
{
    public UiFonts(string? regularPath, string? boldPath)
    {
        Bold = new UiFont(boldPath ?? regularPath);
        Regular = regularPath is not null && regularPath != Bold.Path ? new UiFont(regularPath) : Bold;
        if (Regular.IsBuiltIn && !Bold.IsBuiltIn) Regular = Bold;
    }

    public UiFont Regular { get; private set; }
    public UiFont Bold { get; }

    public UiFont Face(bool bold) => bold ? Bold : Regular;

    public float LineWidth(ReadOnlySpan<char> line, float fontSize, bool bold) => Face(bold).LineWidth(line, fontSize, bold);

    public float LineHeight(float fontSize) => fontSize * UiFont.LineSpacing;

    public void Dispose()
    {
        Bold.Dispose();
        if (!ReferenceEquals(Regular, Bold)) Regular.Dispose();
    }
}
