/*
 * Checks how RichText tells tags from plain text and cuts a string by visible characters.
 * TagLength decides what is a tag, while Prefix, VisibleLength and PrefixEnds must agree on the
 * characters left over.
 */
namespace Strangers.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// The length covers both brackets, and 0 means the text at that index is no tag.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b>", 0, 3)]
    [InlineData("<b>bold</b>", 7, 4)]
    [InlineData("<color=#ff00ff>x", 0, 15)]
    [InlineData("<size=30>x", 0, 9)]
    [InlineData("</color>", 0, 8)]
    [InlineData("<bold>", 0, 0)]     // not one of ours: plain text
    [InlineData("a < b", 2, 0)]
    [InlineData("<b", 0, 0)]          // never closed
    [InlineData("</size=3>", 0, 0)]   // end tags take no value
    public void Tags_are_recognised_whole(string s, int at, int length) => Assert.Equal(length, RichText.TagLength(s, at));

    /// <summary>
    /// Tags directly after the last counted character are kept, so 2 gives "&lt;b&gt;ab&lt;/b&gt;";
    /// a count past the end gives the whole string.
    /// </summary>
    [Theory]
    [InlineData("<b>ab</b>c", 0, "<b>")]
    [InlineData("<b>ab</b>c", 2, "<b>ab</b>")]
    [InlineData("<b>ab</b>c", 3, "<b>ab</b>c")]
    [InlineData("<b>ab</b>c", 9, "<b>ab</b>c")]
    [InlineData("a < b", 3, "a <")]
    public void A_prefix_shows_its_characters_with_the_tags_around_them(string s, int count, string expected)
    {
        Assert.Equal(expected, RichText.Prefix(s, count, rich: true));
        Assert.Equal(RichText.Strip(s).Length, RichText.VisibleLength(s, rich: true));
    }

    [Theory]
    [InlineData("<b>ab</b>c", true)]
    [InlineData("ab<color=#ff0000>cd</color>e<b>fgh</b>ij", true)]
    [InlineData("a < b <i>", true)]
    [InlineData("<b>ab</b>c", false)]
    [InlineData("", true)]
    public void The_prefix_ends_are_the_lengths_of_every_prefix(string s, bool rich)
    {
        // For "<b>ab</b>c" the ends are 3, 4, 9 and 10, one for each count from 0 to 3. An empty
        // string has the single end 0, and with rich off tags count as letters.
        var ends = RichText.PrefixEnds(s, rich);
        Assert.Equal(RichText.VisibleLength(s, rich) + 1, ends.Length);
        for (int n = 0; n < ends.Length - 1; n++) Assert.Equal(RichText.Prefix(s, n, rich), s[..ends[n]]);
        Assert.Equal(s.Length, ends[^1]);
    }

    [Fact]
    public void A_lone_angle_bracket_is_a_letter_however_far_a_closing_one_is()
    {
        // The closing bracket falls beyond MaxTagLength, so every character counts as visible,
        // both brackets included.
        string s = "<b" + new string('x', RichText.MaxTagLength) + ">";
        Assert.Equal(0, RichText.TagLength(s, 0));
        Assert.Equal(s.Length, RichText.VisibleLength(s, rich: true));
    }
}
