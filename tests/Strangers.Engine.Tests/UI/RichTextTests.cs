namespace Strangers.Engine.Tests.UI;

public class RichTextTests
{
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
}
