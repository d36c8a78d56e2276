/*
 * Pins down how TextLayout turns a string with style tags into positioned glyphs: which characters
 * are drawn, their style, where lines break, which lines are dropped and how the block is aligned.
 * Most tests go through Lay, which builds a fresh TextLayout at size 10 and varies only the
 * arguments under test; the allocation test calls Layout itself so that it can reuse one instance.
 * Fixed glyph widths replace a real font, so expected positions can be worked out by hand.
 */
namespace Strangers.Desktop.Tests.Window;

public class TextLayoutTests
{
    /// <summary>Latin glyphs half the size wide, Chinese ones the full size.</summary>
    private sealed class FixedMetrics : IGlyphMetrics
    {
        /// <summary>
        /// Width follows the same check that allows a break at any character, so at size 10 an 'a'
        /// advances 5 and 陌 advances 10.
        /// </summary>
        public float Advance(int codepoint, float size) => TextLayout.BreaksAnywhere(codepoint) ? size : size * 0.5f;
    }

    private static readonly FixedMetrics Metrics = new();

    private static TextLayout Lay(string text, float width = 1000f, float height = 1000f, TextAlign align = TextAlign.UpperLeft,
        HorizontalOverflow h = HorizontalOverflow.Wrap, VerticalOverflow v = VerticalOverflow.Truncate, bool rich = true, float unitScale = 1f)
    {
        var layout = new TextLayout();
        layout.Layout(text, rich, 10f, unitScale, Color.White, align, h, v, 0f, 0f, 0f, width, height, Metrics);
        return layout;
    }

    /// <summary>
    /// Joins the codepoints of the laid-out glyphs in order. Spaces yield no glyph, which is why "a
    /// &lt;notatag&gt; b" is expected back as "a&lt;notatag&gt;b".
    /// </summary>
    private static string Drawn(TextLayout l)
    {
        var s = new System.Text.StringBuilder();
        foreach (var g in l.Glyphs) s.Append(char.ConvertFromUtf32(g.Codepoint));
        return s.ToString();
    }

    [Theory]
    [InlineData("<b>Hi</b> <i>you</i>", true, "Hiyou")]
    [InlineData("<color=#ff0000>red</color>", true, "red")]
    [InlineData("<size=20>big</size>", true, "big")]
    [InlineData("<b>Hi</b>", false, "<b>Hi</b>")]
    [InlineData("a <notatag> b", true, "a<notatag>b")]
    [InlineData("陌生人", true, "陌生人")]
    public void Tags_are_never_drawn(string text, bool rich, string expected) => Assert.Equal(expected, Drawn(Lay(text, rich: rich)));

    [Fact]
    public void Tags_style_what_they_enclose_and_close_back_to_the_label()
    {
        var l = Lay("a<b>b<color=#ff0000>c<size=20>d</size></color></b><i>e</i>", unitScale: 2f);
        var g = l.Glyphs;
        Assert.False(g[0].Bold);
        Assert.True(g[1].Bold);
        Assert.Equal(new Color(1f, 0f, 0f), g[2].Color);
        // The tag's 20 is multiplied by the unit scale of 2, while the label's own 10, checked
        // below on 'e', is used as passed.
        Assert.Equal(40f, g[3].Size);
        Assert.Equal(Color.White, g[4].Color);
        Assert.Equal(10f, g[4].Size);
        Assert.True(g[4].Italic && !g[4].Bold);
    }

    [Theory]
    // Width 30 holds six Latin glyphs of 5 or three Chinese glyphs of 10.
    [InlineData("aaa bbb", 30f, HorizontalOverflow.Wrap, 2)]
    [InlineData("aaa bbb", 30f, HorizontalOverflow.Overflow, 1)]
    [InlineData("aaaaaaaaaaaa", 30f, HorizontalOverflow.Wrap, 2)]       // a word longer than the line is cut
    [InlineData("陌生人陌生人陌", 30f, HorizontalOverflow.Wrap, 3)]       // Chinese breaks between characters
    [InlineData("one\ntwo", 1000f, HorizontalOverflow.Overflow, 2)]
    public void Lines_wrap_within_the_width(string text, float width, HorizontalOverflow h, int lines) =>
        Assert.Equal(lines, Lay(text, width, h: h).LineCount);

    [Fact]
    public void A_wrapped_line_starts_with_the_next_word()
    {
        var l = Lay("aaa bbb", 30f);
        // Index 3 rather than 4, since the space between the words has no glyph.
        Assert.Equal(0f, l.Glyphs[3].X);  // the first 'b'
        Assert.Equal(10f, l.Glyphs[3].Y);  // on the second line
    }

    [Fact]
    public void Truncation_drops_the_lines_below_the_rectangle_but_keeps_the_first()
    {
        // Lines are 10 high: two end at 20, within 25, and a third would end at 30.
        Assert.Equal(2, Lay("a\nb\nc\nd", height: 25f).LineCount);
        Assert.Equal(1, Lay("a\nb", height: 3f).LineCount);
        Assert.Equal(4, Lay("a\nb\nc\nd", height: 25f, v: VerticalOverflow.Overflow).LineCount);
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 0f, 0f)]
    [InlineData(TextAlign.MiddleCenter, 45f, 45f)]
    [InlineData(TextAlign.LowerRight, 90f, 90f)]
    public void Lines_are_aligned_in_the_rectangle(TextAlign align, float x, float y)
    {
        // "ab" is 10 wide and 10 high in a 100 × 100 rectangle.
        var g = Lay("ab", 100f, 100f, align).Glyphs[0];
        // For the centred case x is (100 − 10) / 2 = 45, and for the lower right 100 − 10 = 90.
        Assert.Equal(x, g.X, 3);
        Assert.Equal(y, g.Y, 3);
    }

    [Fact]
    public void Laying_out_again_allocates_nothing()
    {
        var layout = new TextLayout();
        const string text = "<b>Hello</b> strangers, <color=#ffd040>你好</color> and a line long enough to wrap twice over";
        // This call stays outside the measurement so that one-time allocations are over before the
        // ten identical calls are counted.
        layout.Layout(text, true, 10f, 1f, Color.White, TextAlign.MiddleCenter, HorizontalOverflow.Wrap, VerticalOverflow.Truncate, 0.2f, 0f, 0f, 120f, 200f, Metrics);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            layout.Layout(text, true, 10f, 1f, Color.White, TextAlign.MiddleCenter, HorizontalOverflow.Wrap, VerticalOverflow.Truncate, 0.2f, 0f, 0f, 120f, 200f, Metrics);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
