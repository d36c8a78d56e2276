/*
 * Checks the glyph atlas without opening a window: how long its mip chain is, how the smaller
 * levels are averaged, and where rasterised glyphs land. The first two tests work on plain numbers
 * and a hand-made byte array; the third rasterises a real Chinese font from this machine. Pixels
 * are two bytes, grey then alpha, and the levels lie one after another in a single array, so byte
 * offsets depend on both facts.
 */
using Raylib_cs;

namespace Strangers.Desktop.Tests.Window;

public class GlyphAtlasTests
{
    [Theory]
    [InlineData(1024, 256, 11)]
    [InlineData(2048, 1024, 12)]
    [InlineData(4, 2, 3)]
    [InlineData(1, 1, 1)]
    public void A_mip_chain_runs_down_to_one_pixel(int width, int height, int levels)
    {
        // 4 × 2 goes to 2 × 1 and 1 × 1: three levels, (8 + 2 + 1) × 2 = 22 bytes.
        Assert.Equal(levels, GlyphAtlas.MipLevels(width, height));
        // Every level is half the last (at least one pixel), two bytes a pixel.
        int bytes = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += w * h * 2;
        Assert.Equal(bytes, GlyphAtlas.MipChainBytes(width, height, levels));
    }

    [Fact]
    public void Each_mip_pixel_is_the_mean_of_the_two_by_two_below_it()
    {
        // 4 × 2, grey and alpha: alpha 0, 40, 80, 120 / 200, 240, 255, 255; grey white throughout.
        byte[] alpha = [0, 40, 80, 120, 200, 240, 255, 255];
        var pixels = new byte[GlyphAtlas.MipChainBytes(4, 2, 3)];
        for (int i = 0; i < alpha.Length; i++) (pixels[i * 2], pixels[i * 2 + 1]) = ((byte)255, alpha[i]);
        // Level 1 averages alpha 0, 40, 200, 240 to 120 and 80, 120, 255, 255 to 177.5, rounded up
        // to 178; level 2 averages those two to 149. Level 0 takes the first 16 bytes, which the
        // check skips.
        GlyphAtlas.FillMipChain(pixels, 4, 2, 3);
        // Level 1 is 2 × 1, level 2 is 1 × 1; grey stays white, so a glyph's edge never darkens.
        Assert.Equal(new byte[] { 255, 120, 255, 178, 255, 149 }, pixels[16..]);
    }

    [Fact]
    public void Glyphs_are_packed_apart_inside_the_atlas_and_a_missing_one_is_left_out()
    {
        string? font = Array.Find(FontLocator.KnownChinesePaths, File.Exists);
        Assert.True(font is not null, "No Chinese font here (CI installs fonts-droid-fallback).");
        // The Chinese fallback font has no Latin letters: 'A' is missing from it, as is the private-use codepoint.
        int[] codepoints = ['中', 'A', '陌', '人', 0x10FFFD];
        var atlas = GlyphAtlas.Rasterise(File.ReadAllBytes(font), codepoints, 96, 1024);

        Assert.NotNull(atlas);
        Assert.Equal(['中', '陌', '人'], atlas.Glyphs.Select(g => g.Codepoint));
        Assert.Equal(GlyphAtlas.MipLevels(atlas.Width, atlas.Height), atlas.Levels);
        var rects = atlas.Glyphs.Select(g => g.Source).ToArray();
        foreach (var r in rects)
        {
            Assert.True(r.X >= GlyphAtlas.Pad && r.Y >= GlyphAtlas.Pad && r.X + r.Width <= atlas.Width && r.Y + r.Height <= atlas.Height, $"{r.X},{r.Y} {r.Width}×{r.Height}");
            Assert.True(Inked(atlas, r) > r.Width * r.Height / 10, "a glyph with no ink");
        }
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"glyphs {i} and {j} overlap");
    }

    /// <summary>
    /// Counts the pixels whose alpha, the second byte, is above half.
    /// </summary>
    private static int Inked(GlyphAtlas atlas, Rectangle r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < r.Y + r.Height; y++)
            for (int x = (int)r.X; x < r.X + r.Width; x++)
                if (atlas.Pixels[(y * atlas.Width + x) * 2 + 1] > 128) n++;
        return n;
    }

    /// <summary>
    /// The comparisons are strict: rectangles that share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
