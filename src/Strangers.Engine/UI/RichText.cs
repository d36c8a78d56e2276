using System.Text;

namespace Strangers.Engine.UI;

/// <summary>The small markup of labels: recognising tags, and the text a reader sees.</summary>
public static class RichText
{
    private static readonly string[] TagNames = { "b", "i", "color", "size" };

    /// <summary>The length of a markup tag starting at <paramref name="i"/>, or 0 when none starts there.</summary>
    public static int TagLength(string s, int i)
    {
        if (i >= s.Length || s[i] != '<') return 0;
        int close = s.IndexOf('>', i + 1);
        if (close < 0) return 0;
        int start = i + 1;
        if (start < close && s[start] == '/') start++;
        int nameEnd = start;
        while (nameEnd < close && char.IsAsciiLetter(s[nameEnd])) nameEnd++;
        var name = s.AsSpan(start, nameEnd - start);
        foreach (var t in TagNames)
        {
            if (!name.SequenceEqual(t)) continue;
            bool closing = s[i + 1] == '/';
            if (closing ? nameEnd == close : nameEnd == close || s[nameEnd] == '=') return close - i + 1;
        }
        return 0;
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
