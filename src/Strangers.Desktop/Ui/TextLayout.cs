using System.Globalization;

namespace Strangers.Desktop.Ui;

/// <summary>How wide glyphs are; the UI font answers, tests use fixed widths.</summary>
public interface IGlyphMetrics
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/> at <paramref name="size"/> pixels.</summary>
    float Advance(int codepoint, float size);
}

/// <summary>One glyph to draw: its top-left corner in screen pixels (y down) and its style.</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public float X, Y, Size;
    public Color Color;
    public bool Bold, Italic;
}

/// <summary>
/// Lays a label's text out in its rectangle: the markup &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB(AA)&gt; and
/// &lt;size=N&gt; (N in canvas units) styles what follows up to its end tag, and tags are never drawn;
/// lines wrap at spaces (or between Chinese characters, or inside a word too long for a line) when
/// wrapping is on; lines below the rectangle are dropped when vertical overflow truncates (the first
/// line always shows); each line is aligned on its own. The arrays are kept between calls, so laying
/// out again allocates nothing once they are big enough.
/// </summary>
public sealed class TextLayout
{
    private const int MaxDepth = 16;

    private int[] cps = new int[128];
    private float[] sizes = new float[128];
    private Color[] colors = new Color[128];
    private byte[] flags = new byte[128];
    private float[] advances = new float[128];
    private int count;

    private int[] lineStart = new int[16], lineEnd = new int[16];
    private float[] lineWidth = new float[16], lineSize = new float[16];
    private int lineCount;

    private PlacedGlyph[] glyphs = new PlacedGlyph[128];

    private readonly Color[] colorStack = new Color[MaxDepth];
    private readonly float[] sizeStack = new float[MaxDepth];

    private const byte BoldFlag = 1, ItalicFlag = 2;

    public int GlyphCount { get; private set; }
    public ReadOnlySpan<PlacedGlyph> Glyphs => glyphs.AsSpan(0, GlyphCount);

    /// <summary>Lines laid out (after truncation).</summary>
    public int LineCount => lineCount;

    /// <summary>
    /// Lays out <paramref name="text"/> in the rectangle (<paramref name="left"/>, <paramref name="top"/>,
    /// <paramref name="width"/>, <paramref name="height"/>) in screen pixels, y down. <paramref name="fontSize"/>
    /// is in pixels; <paramref name="unitScale"/> turns a &lt;size=N&gt; value into pixels.
    /// </summary>
    public void Layout(string text, bool rich, float fontSize, float unitScale, Color color, TextAlign align,
        HorizontalOverflow horizontal, VerticalOverflow vertical, float lineSpacing,
        float left, float top, float width, float height, IGlyphMetrics metrics)
    {
        Parse(text, rich, fontSize, unitScale, color);
        for (int i = 0; i < count; i++)
            advances[i] = cps[i] == '\n' ? 0f : metrics.Advance(cps[i], sizes[i]);
        BreakLines(horizontal == HorizontalOverflow.Wrap ? width : float.PositiveInfinity, fontSize);

        float spacing = 1f + MathF.Max(lineSpacing, -0.9f);
        float total = 0f;
        int kept = 0;
        for (int l = 0; l < lineCount; l++)
        {
            float h = lineSize[l] * (l == 0 ? 1f : spacing);
            if (vertical == VerticalOverflow.Truncate && l > 0 && total + h > height + 0.5f) break;
            total += h;
            kept++;
        }
        lineCount = kept;

        int row = (int)align / 3, column = (int)align % 3;
        float y = top + row switch { 0 => 0f, 1 => (height - total) * 0.5f, _ => height - total };
        GlyphCount = 0;
        for (int l = 0; l < lineCount; l++)
        {
            if (l > 0) y += lineSize[l] * (spacing - 1f);
            float x = left + column switch { 0 => 0f, 1 => (width - lineWidth[l]) * 0.5f, _ => width - lineWidth[l] };
            for (int i = lineStart[l]; i < lineEnd[l]; i++)
            {
                int cp = cps[i];
                if (cp != ' ' && cp != '\n')
                {
                    if (GlyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
                    ref var g = ref glyphs[GlyphCount++];
                    g.Codepoint = cp;
                    g.X = x;
                    // Baselines line up when sizes mix: a smaller glyph sits lower in the line.
                    g.Y = y + (lineSize[l] - sizes[i]) * 0.8f;
                    g.Size = sizes[i];
                    g.Color = colors[i];
                    g.Bold = (flags[i] & BoldFlag) != 0;
                    g.Italic = (flags[i] & ItalicFlag) != 0;
                }
                x += advances[i];
            }
            y += lineSize[l];
        }
    }

    private void Parse(string s, bool rich, float fontSize, float unitScale, Color color)
    {
        count = 0;
        int depthColor = 0, depthSize = 0, bold = 0, italic = 0;
        Color c = color;
        float size = fontSize;
        for (int i = 0; i < s.Length;)
        {
            if (rich && s[i] == '<')
            {
                int t = RichText.TagLength(s, i);
                if (t > 0)
                {
                    ApplyTag(s.AsSpan(i + 1, t - 2), ref c, ref size, ref depthColor, ref depthSize, ref bold, ref italic, color, fontSize, unitScale);
                    i += t;
                    continue;
                }
            }
            int cp;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i += 2;
            }
            else
            {
                cp = s[i];
                i++;
            }
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            Push(cp, size, c, (byte)((bold > 0 ? BoldFlag : 0) | (italic > 0 ? ItalicFlag : 0)));
        }
    }

    private void ApplyTag(ReadOnlySpan<char> tag, ref Color c, ref float size, ref int depthColor, ref int depthSize,
        ref int bold, ref int italic, Color baseColor, float baseSize, float unitScale)
    {
        bool closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = eq < 0 ? tag : tag[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : tag[(eq + 1)..].Trim().Trim('"');
        switch (name)
        {
            case "b": bold = Math.Max(0, bold + (closing ? -1 : 1)); break;
            case "i": italic = Math.Max(0, italic + (closing ? -1 : 1)); break;
            case "color":
                if (closing)
                {
                    if (depthColor > 0) depthColor--;
                    c = depthColor > 0 ? colorStack[depthColor - 1] : baseColor;
                }
                else
                {
                    if (TryHex(value, out var parsed)) c = parsed;
                    if (depthColor < MaxDepth) colorStack[depthColor++] = c;
                }
                break;
            case "size":
                if (closing)
                {
                    if (depthSize > 0) depthSize--;
                    size = depthSize > 0 ? sizeStack[depthSize - 1] : baseSize;
                }
                else
                {
                    if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) && n > 0f) size = n * unitScale;
                    if (depthSize < MaxDepth) sizeStack[depthSize++] = size;
                }
                break;
        }
    }

    private static bool TryHex(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        if (s.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    private void Push(int cp, float size, Color c, byte f)
    {
        if (count == cps.Length)
        {
            int n = cps.Length * 2;
            Array.Resize(ref cps, n);
            Array.Resize(ref sizes, n);
            Array.Resize(ref colors, n);
            Array.Resize(ref flags, n);
            Array.Resize(ref advances, n);
        }
        cps[count] = cp;
        sizes[count] = size;
        colors[count] = c;
        flags[count] = f;
        count++;
    }

    /// <summary>Chinese and Japanese characters may break a line on either side.</summary>
    internal static bool BreaksAnywhere(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private void BreakLines(float maxWidth, float fontSize)
    {
        lineCount = 0;
        int start = 0;
        float width = 0f;
        int lastBreak = -1; // where the next line would start if the line broke at the last opportunity
        for (int i = 0; i < count; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                AddLine(start, i, TrimmedWidth(start, i), fontSize);
                start = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            if (cp != ' ' && i > start && width + advances[i] > maxWidth + 0.01f)
            {
                // Before a Chinese character, else at the last space, else inside the word.
                int next = BreaksAnywhere(cp) || lastBreak <= start ? i : lastBreak;
                AddLine(start, next, TrimmedWidth(start, next), fontSize);
                start = next;
                while (start < i && cps[start] == ' ') start++;
                width = 0f;
                for (int k = start; k < i; k++) width += advances[k];
                lastBreak = -1;
            }
            width += advances[i];
            if (cp == ' ' || BreaksAnywhere(cp)) lastBreak = i + 1;
        }
        AddLine(start, count, TrimmedWidth(start, count), fontSize);
    }

    private float TrimmedWidth(int from, int to)
    {
        while (to > from && (cps[to - 1] == ' ' || cps[to - 1] == '\n')) to--;
        float w = 0f;
        for (int i = from; i < to; i++) w += advances[i];
        return w;
    }

    private void AddLine(int from, int to, float width, float fontSize)
    {
        if (lineCount == lineStart.Length)
        {
            int n = lineStart.Length * 2;
            Array.Resize(ref lineStart, n);
            Array.Resize(ref lineEnd, n);
            Array.Resize(ref lineWidth, n);
            Array.Resize(ref lineSize, n);
        }
        float size = 0f;
        for (int i = from; i < to; i++) if (cps[i] != '\n') size = MathF.Max(size, sizes[i]);
        if (size <= 0f) size = from < count ? sizes[Math.Min(from, count - 1)] : fontSize;
        if (size <= 0f) size = fontSize;
        lineStart[lineCount] = from;
        lineEnd[lineCount] = to;
        lineWidth[lineCount] = width;
        lineSize[lineCount] = size;
        lineCount++;
    }
}
