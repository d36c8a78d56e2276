using System.Text;

namespace Strangers.Engine.UI;

/// <summary>The small markup of labels: recognising tags, and the text a reader sees.</summary>
public static class RichText
{
    /// <summary>The longest markup tag read, '&lt;' and '&gt;' included.</summary>
    public const int MaxTagLength = 64;

    /// <summary>The length of a markup tag starting at <paramref name="i"/>, or 0 when none starts there.</summary>
    public static int TagLength(string s, int i)
    {
        if (i >= s.Length || s[i] != '<') return 0;
        // No tag is longer than this: a '<' without its '>' nearby is a letter, found without reading on.
        int close = s.IndexOf('>', i + 1, Math.Min(MaxTagLength, s.Length - i - 1));
        if (close < 0) return 0;
        int start = i + 1;
        if (start < close && s[start] == '/') start++;
        int nameEnd = start;
        while (nameEnd < close && char.IsAsciiLetter(s[nameEnd])) nameEnd++;
        // The names are matched as they stand, without a table: the first rich text shown makes nothing.
        if (s.AsSpan(start, nameEnd - start) is not ("b" or "i" or "color" or "size")) return 0;
        bool closing = s[i + 1] == '/';
        return (closing ? nameEnd == close : nameEnd == close || s[nameEnd] == '=') ? close - i + 1 : 0;
    }

    /// <summary>The number of visible characters (tags not counted).</summary>
    public static int VisibleLength(string s, bool rich)
    {
        if (!rich) return s.Length;
        int n = 0;
        for (int i = 0; i < s.Length;)
        {
            int t = TagLength(s, i);
            if (t > 0) { i += t; continue; }
            n++;
            i++;
        }
        return n;
    }

    /// <summary>
    /// The text with its first <paramref name="count"/> visible characters: every tag met on the way
    /// appears whole, as do tags right after the last shown character; characters not reached are absent.
    /// </summary>
    public static string Prefix(string s, int count, bool rich)
    {
        if (!rich) return s.Substring(0, Math.Clamp(count, 0, s.Length));
        var sb = new StringBuilder(s.Length);
        int shown = 0;
        for (int i = 0; i < s.Length;)
        {
            int t = TagLength(s, i);
            if (t > 0)
            {
                sb.Append(s, i, t);
                i += t;
                continue;
            }
            if (shown >= count) break;
            sb.Append(s[i]);
            shown++;
            i++;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Where each stage of typing the text ends, in one pass: element n is the length of
    /// <see cref="Prefix"/>(s, n) (the prefix is always the text's own start, up to its visible
    /// character n); the last element, for every character shown, is the text's length.
    /// </summary>
    public static int[] PrefixEnds(string s, bool rich)
    {
        var ends = new int[VisibleLength(s, rich) + 1];
        int n = 0;
        for (int i = 0; i < s.Length;)
        {
            int t = rich ? TagLength(s, i) : 0;
            if (t > 0) { i += t; continue; }
            ends[n++] = i++;
        }
        ends[n] = s.Length;
        return ends;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length;)
        {
            int t = TagLength(s, i);
            if (t > 0) { i += t; continue; }
            sb.Append(s[i++]);
        }
        return sb.ToString();
    }
}
