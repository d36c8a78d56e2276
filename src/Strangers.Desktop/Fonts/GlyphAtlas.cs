using Raylib_cs;

namespace Strangers.Desktop.Fonts;

/// <summary>One glyph's rectangle in its atlas (pixels) and its metrics in units of the size it was rasterised at.</summary>
public readonly record struct AtlasGlyph(int Codepoint, Rectangle Source, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// Glyphs rasterised from a font file and packed into one grey-and-alpha image together with its
/// whole chain of mipmaps, ready to upload as a texture. Nothing here touches the GPU, so atlases
/// are built on a worker thread while the window draws; only the upload is the window's.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Transparent pixels around each glyph, so smooth sampling (and the smaller mipmaps) do not bleed.</summary>
    public const int Pad = 4;

    private GlyphAtlas(int width, int height, int levels, byte[] pixels, AtlasGlyph[] glyphs)
    {
        Width = width;
        Height = height;
        Levels = levels;
        Pixels = pixels;
        Glyphs = glyphs;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The number of images in <see cref="Pixels"/>: the atlas, then each half the size of the last, down to 1×1.</summary>
    public int Levels { get; }

    /// <summary>Two bytes a pixel (grey, alpha), every level one after the other.</summary>
    public byte[] Pixels { get; }

    /// <summary>The glyphs the font has; a codepoint it lacks is left out.</summary>
    public AtlasGlyph[] Glyphs { get; }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> from <paramref name="font"/> (a .ttf or .otf file's
    /// bytes) at <paramref name="baseSize"/> pixels into an atlas <paramref name="width"/> pixels wide;
    /// null when the font cannot be read.
    /// </summary>
    public static unsafe GlyphAtlas? Rasterise(byte[] font, int[] codepoints, int baseSize, int width)
    {
        if (codepoints.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* d = font)
        fixed (int* c = codepoints)
            glyphs = Raylib.LoadFontData(d, font.Length, baseSize, c, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        try
        {
            // Shelf packing: glyphs left to right in rows as tall as their tallest glyph.
            var at = new (int X, int Y)[codepoints.Length];
            int x = Pad, y = Pad, row = 0;
            for (int i = 0; i < codepoints.Length; i++)
            {
                var img = glyphs[i].Image;
                if (x + img.Width + Pad > width) { x = Pad; y += row + Pad; row = 0; }
                at[i] = (x, y);
                x += img.Width + Pad;
                row = Math.Max(row, img.Height);
            }
            int height = 1;
            while (height < y + row + Pad) height *= 2;

            int levels = MipLevels(width, height);
            var pixels = new byte[MipChainBytes(width, height, levels)];
            // Luminance is white everywhere (the glyph is its alpha), so colour tints it and filtering never darkens an edge.
            for (int o = 0; o < width * height * 2; o += 2) pixels[o] = 255;
            var placed = new List<AtlasGlyph>(codepoints.Length);
            float unit = 1f / baseSize;
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                var img = g.Image;
                byte* src = (byte*)img.Data;
                if (src is not null && img.Format == PixelFormat.UncompressedGrayscale)
                    for (int py = 0; py < img.Height; py++)
                    {
                        int row0 = ((at[i].Y + py) * width + at[i].X) * 2 + 1;
                        for (int px = 0; px < img.Width; px++) pixels[row0 + px * 2] = src[py * img.Width + px];
                    }
                // A codepoint the font lacks comes back empty: leave it out, so it draws as '?'.
                if (img.Width == 0 && g.AdvanceX == 0) continue;
                placed.Add(new AtlasGlyph(g.Value, new Rectangle(at[i].X, at[i].Y, img.Width, img.Height),
                    g.OffsetX * unit, g.OffsetY * unit, (g.AdvanceX > 0 ? g.AdvanceX : img.Width) * unit));
            }
            FillMipChain(pixels, width, height, levels);
            return new GlyphAtlas(width, height, levels, pixels, placed.ToArray());
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>How many levels a full chain of mipmaps has for a <paramref name="width"/> × <paramref name="height"/> image (as the GPU counts them).</summary>
    public static int MipLevels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>The bytes of every level together, at two bytes a pixel.</summary>
    public static int MipChainBytes(int width, int height, int levels)
    {
        int bytes = 0;
        for (int i = 0; i < levels; i++)
        {
            bytes += width * height * 2;
            (width, height) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
        }
        return bytes;
    }

    /// <summary>
    /// Fills levels 1 and on of a chain whose level 0 is drawn: each pixel the mean of the two by two
    /// below it (clamped at an edge of one pixel), each level half the last in each direction, at least 1.
    /// </summary>
    public static void FillMipChain(Span<byte> pixels, int width, int height, int levels)
    {
        int from = 0;
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            int to = from + width * height * 2;
            var src = pixels.Slice(from, width * height * 2);
            var dst = pixels.Slice(to, w * h * 2);
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, height - 1) * width, y1 = Math.Min(2 * y + 1, height - 1) * width;
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                    int a = (y0 + x0) * 2, b = (y0 + x1) * 2, c = (y1 + x0) * 2, d = (y1 + x1) * 2;
                    int o = (y * w + x) * 2;
                    dst[o] = (byte)((src[a] + src[b] + src[c] + src[d] + 2) >> 2);
                    dst[o + 1] = (byte)((src[a + 1] + src[b + 1] + src[c + 1] + src[d + 1] + 2) >> 2);
                }
            }
            from = to;
            (width, height) = (w, h);
        }
    }
}
