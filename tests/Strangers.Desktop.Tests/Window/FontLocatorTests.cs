/*
 * Checks which font files are chosen for Chinese and Latin text, and how UiFont acts on that
 * choice. The choice is tested through Find, which replaces both the fontconfig query and the file
 * system with fixed answers, so those tests do not depend on installed fonts. The order they pin
 * down is the user's setting, then fontconfig's match if it covers Chinese, then a known path. The
 * last two tests hand a FontChoice straight to UiFont.
 */
namespace Strangers.Desktop.Tests.Window;

public class FontLocatorTests
{
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static FontChoice Find(string? setting, string? fcMatch, params string[] files) =>
        FontLocator.Find(setting, (pattern, _) => pattern.Contains("zh") ? fcMatch : null, p => Array.IndexOf(files, p) >= 0);

    [Fact]
    public void The_setting_comes_first()
    {
        // All the candidates exist here, so only precedence can decide between them.
        var c = Find("/fonts/mine.otf", "/fonts/other.ttf|en|zh-cn", "/fonts/mine.otf", "/fonts/other.ttf", Droid, DejaVu);
        Assert.Equal("/fonts/mine.otf", c.ChinesePath);
        Assert.Equal(DejaVu, c.LatinPath);
        Assert.Null(c.Problem);
    }

    [Theory]
    [InlineData("/fonts/missing.ttf", "no such file")]
    [InlineData("/fonts/mine.woff2", "expected a .ttf, .otf or .ttc")]
    public void A_bad_setting_is_explained_and_passed_over(string setting, string why)
    {
        // The .woff2 file is listed as existing, so it is turned down for its extension;
        // missing.ttf is not listed and fails on existence.
        var c = Find(setting, null, "/fonts/mine.woff2", Droid);
        Assert.Equal(Droid, c.ChinesePath);
        Assert.Contains(why, c.Problem);
    }

    /// <summary>
    /// A match is the path followed by its languages, separated by bars. The Latin one exists too,
    /// yet is passed over because no zh entry follows it.
    /// </summary>
    [Theory]
    [InlineData("/fonts/cjk.ttf|en|zh-cn|ja", "/fonts/cjk.ttf")]   // fontconfig's match covers Chinese
    [InlineData("/fonts/latin.ttf|en|fr", Droid)]                   // it falls back to a font without Chinese
    [InlineData("/fonts/cjk.ttc|zh-cn", "/fonts/cjk.ttc")]          // a collection: its first face is used
    public void Fontconfig_counts_only_when_its_match_has_Chinese(string match, string expected) =>
        Assert.Equal(expected, Find(null, match, "/fonts/cjk.ttf", "/fonts/latin.ttf", "/fonts/cjk.ttc", Droid).ChinesePath);

    [Fact]
    public void Without_any_Chinese_font_the_choice_says_none()
    {
        var c = Find(null, null, DejaVu);
        Assert.Null(c.ChinesePath);
        Assert.Equal(DejaVu, c.LatinPath);
    }

    [Fact]
    public void Without_a_Chinese_font_the_window_says_so_once()
    {
        var lines = new List<string>();
        // Lines are collected until the font is disposed, so a second warning at any point in its
        // life would break the single-line check.
        using (var font = new UiFont(new FontChoice(null, DejaVu, null), lines.Add)) { }
        var line = Assert.Single(lines);
        Assert.Contains(FontLocator.SettingName, line);
    }

    /// <summary>
    /// The base size moves from 64 to 128 and then to the maximum: 70 is tolerated at 64, 113 is
    /// not, and 900 is capped.
    /// </summary>
    [Fact]
    public void Glyphs_are_rasterised_at_the_largest_size_asked_for_in_steps()
    {
        using var font = new UiFont(new FontChoice(Droid, DejaVu, null), _ => { });
        Assert.Equal(64, font.BaseSize);
        font.NeedSize(70f);    // close enough to 64: no rebuild for it
        Assert.Equal(64, font.BaseSize);
        font.NeedSize(113f);
        Assert.Equal(128, font.BaseSize);
        font.NeedSize(40f);    // smaller text never shrinks the atlases
        Assert.Equal(128, font.BaseSize);
        font.NeedSize(900f);
        Assert.Equal(UiFont.MaxBaseSize, font.BaseSize);
    }
}
