/*
 * Checks that hex colour text is read pair by pair into channels, and that malformed text is
 * refused by both TryParseHex and Hex.
 */
namespace Strangers.Engine.Tests.Maths;

public class ColorTests
{
    [Theory]
    // Each channel its own value, so a channel read from the wrong digits shows.
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#10a0f0", 16, 160, 240, 255)]
    [InlineData("#0a141e28", 10, 20, 30, 40)]
    [InlineData("#D4574A", 212, 87, 74, 255)]
    public void A_hex_colour_gives_each_channel_its_own_two_digits(string hex, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(hex, out var c));
        // For "#0a141e28" the pairs give 10, 20, 30 and alpha 40, each over 255; with six digits
        // alpha is 255, fully opaque.
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), c);
        Assert.Equal(c, Color.Hex(hex));
    }

    [Theory]
    [InlineData("ff8000")]
    [InlineData("#ff80")]
    [InlineData("#gg8000")]
    [InlineData("#ff80001")]
    public void Anything_else_is_not_a_colour(string text)
    {
        Assert.False(Color.TryParseHex(text, out _));
        Assert.Throws<FormatException>(() => Color.Hex(text));
    }
}
