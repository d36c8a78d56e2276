using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Strangers.Desktop.Fonts;

/// <summary>
/// The UI's glyphs: a Chinese font for Chinese characters and a Latin font for the rest, each
/// loaded with only the codepoints the texts need (plus ASCII). Texts shown with new codepoints
/// are noted with <see cref="Require(string)"/> and the atlases are rebuilt by
/// <see cref="RebuildIfNeeded"/>, at most a few times a second (until then a new glyph leaves a
/// gap); a glyph the fonts lack is drawn as '?'. With no Chinese-capable font one log line says so and the Latin font (or raylib's own)
/// draws everything.
/// </summary>
public sealed unsafe class UiFont : IGlyphMetrics, IDisposable
{
    /// <summary>
    /// Pixel sizes the glyphs are rasterised at: the largest text asked for (rounded up to a step),
    /// so big titles stay sharp; smaller text samples the atlas's mipmaps.
    /// </summary>
    public const int MinBaseSize = 48, MaxBaseSize = 192, BaseSizeStep = 32;

    private int baseSize = 64;
    private float largestSize;

    /// <summary>The size the atlases are rasterised at now.</summary>
    public int BaseSize => baseSize;

    /// <summary>Notes that text is drawn at <paramref name="pixels"/>; a size well above the atlases' asks for a sharper rebuild.</summary>
    public void NeedSize(float pixels)
    {
        if (!(pixels > largestSize)) return;
        largestSize = pixels;
        // Up to a fifth larger than the atlases still looks sharp.
        if (pixels <= baseSize * 1.2f || baseSize >= MaxBaseSize) return;
        baseSize = Math.Clamp((int)MathF.Ceiling(pixels / BaseSizeStep) * BaseSizeStep, MinBaseSize, MaxBaseSize);
        dirty = true;
    }
    private const double MinSecondsBetweenRebuilds = 0.25;

    private struct Glyph
    {
        public int Atlas;
        public Rectangle Source;
        public float OffsetX, OffsetY, Advance;
    }

    /// <summary>Transparent pixels around each glyph in the atlas, so smooth sampling (and the smaller mipmaps) do not bleed.</summary>
    private const int Pad = 4;
    private int AtlasWidth => baseSize <= 64 ? 1024 : 2048;

    private readonly FontChoice choice;
    private readonly Action<string> log;
    private readonly HashSet<int> wanted = new();
    /// <summary>The codepoints the atlases were last built for: one missing from the table then is one the fonts lack.</summary>
    private readonly HashSet<int> built = new();
    private readonly Dictionary<int, Glyph> table = new();
    private readonly Dictionary<string, byte[]?> files = new(StringComparer.Ordinal);
    private readonly HashSet<string> unreadable = new(StringComparer.Ordinal);
    private readonly Texture2D[] atlases = new Texture2D[2];
    private readonly bool[] owned = new bool[2];
    private bool dirty = true;
    private double lastBuild = double.NegativeInfinity;

    public UiFont(FontChoice choice, Action<string> log)
    {
        this.choice = choice;
        this.log = log;
        if (choice.Problem is not null) log(choice.Problem);
        if (choice.ChinesePath is null)
            log($"No Chinese-capable font found (set {FontLocator.SettingName} to a .ttf, .otf or .ttc file); Chinese text will show as '?'.");
        for (int c = 32; c < 127; c++) wanted.Add(c);
        foreach (int c in "…“”‘’–—·•©") wanted.Add(c);
    }

    public int Rebuilds { get; private set; }

    /// <summary>Notes the codepoints of a text (tags included: harmless); true when some were new.</summary>
    public bool Require(string text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32) continue;
            if (wanted.Add(cp)) added = true;
        }
        if (added) dirty = true;
        return added;
    }

    /// <summary>Rebuilds the atlases when new codepoints were noted (<paramref name="now"/> is wall-clock seconds; <paramref name="force"/> ignores the rate limit).</summary>
    public void RebuildIfNeeded(double now, bool force = false)
    {
        if (!dirty) return;
        if (!force && now - lastBuild < MinSecondsBetweenRebuilds) return;
        lastBuild = now;
        dirty = false;
        Build();
    }

    private static bool IsEastAsian(int cp) => cp >= 0x2E80;

    private void Build()
    {
        Unload();
        table.Clear();
        built.Clear();
        built.UnionWith(wanted);
        var latin = new List<int>();
        var chinese = new List<int>();
        foreach (int cp in wanted)
        {
            if (!IsEastAsian(cp)) latin.Add(cp);
            // Without a Chinese font these stay out of the atlases and draw as '?'.
            else if (choice.ChinesePath is not null) (choice.LatinPath is null ? latin : chinese).Add(cp);
        }
        string? latinPath = choice.LatinPath ?? choice.ChinesePath;
        if (!LoadAtlas(0, latinPath, latin)) UseDefaultFont(0);
        if (chinese.Count > 0 && !LoadAtlas(1, choice.ChinesePath, chinese)) UseDefaultFont(1);
        Rebuilds++;
    }

    /// <summary>Rasterises <paramref name="codepoints"/> from a font file into one atlas texture of our own packing.</summary>
    private bool LoadAtlas(int slot, string? path, List<int> codepoints)
    {
        if (path is null || codepoints.Count == 0 || unreadable.Contains(path)) return false;
        if (!files.TryGetValue(path, out var data))
        {
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { data = null; }
            if (data is not null && FontCollection.IsCollection(data)) data = FontCollection.FirstFace(data);
            files[path] = data;
        }
        var cps = codepoints.ToArray();
        GlyphInfo* glyphs = null;
        if (data is not null)
            fixed (byte* d = data)
            fixed (int* c = cps)
                glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
        if (glyphs is null)
        {
            unreadable.Add(path);
            log($"Cannot read the font {path}; using raylib's built-in font.");
            return false;
        }
        try
        {
            // Shelf packing: glyphs left to right in rows as tall as their tallest glyph.
            var at = new (int X, int Y)[cps.Length];
            int x = Pad, y = Pad, row = 0;
            for (int i = 0; i < cps.Length; i++)
            {
                var img = glyphs[i].Image;
                if (x + img.Width + Pad > AtlasWidth) { x = Pad; y += row + Pad; row = 0; }
                at[i] = (x, y);
                x += img.Width + Pad;
                row = Math.Max(row, img.Height);
            }
            int height = 1;
            while (height < y + row + Pad) height *= 2;
            byte* pixels = (byte*)Raylib.MemAlloc((uint)(AtlasWidth * height * 2));
            new Span<byte>(pixels, AtlasWidth * height * 2).Clear();
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var img = g.Image;
                byte* src = (byte*)img.Data;
                if (src is not null && img.Format == PixelFormat.UncompressedGrayscale)
                    for (int py = 0; py < img.Height; py++)
                        for (int px = 0; px < img.Width; px++)
                        {
                            int o = ((at[i].Y + py) * AtlasWidth + at[i].X + px) * 2;
                            pixels[o] = 255;
                            pixels[o + 1] = src[py * img.Width + px];
                        }
                // A codepoint the font lacks comes back empty: leave it out, so it draws as '?'.
                if (img.Width == 0 && g.AdvanceX == 0) continue;
                float unit = 1f / BaseSize;
                table[g.Value] = new Glyph
                {
                    Atlas = slot,
                    Source = new Rectangle(at[i].X, at[i].Y, img.Width, img.Height),
                    OffsetX = g.OffsetX * unit,
                    OffsetY = g.OffsetY * unit,
                    Advance = (g.AdvanceX > 0 ? g.AdvanceX : img.Width) * unit,
                };
            }
            var atlas = new Image { Data = pixels, Width = AtlasWidth, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            atlases[slot] = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            Raylib.GenTextureMipmaps(ref atlases[slot]);
            Raylib.SetTextureFilter(atlases[slot], TextureFilter.Trilinear);
            owned[slot] = true;
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
    }

    /// <summary>Raylib's own small font (ASCII only) in a slot whose file could not be read.</summary>
    private void UseDefaultFont(int slot)
    {
        var font = Raylib.GetFontDefault();
        atlases[slot] = font.Texture;
        owned[slot] = false;
        float unit = font.BaseSize > 0 ? 1f / font.BaseSize : 1f;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (table.ContainsKey(g.Value)) continue;
            var rec = font.Recs[i];
            table[g.Value] = new Glyph
            {
                Atlas = slot,
                Source = rec,
                OffsetX = g.OffsetX * unit,
                OffsetY = g.OffsetY * unit,
                Advance = (g.AdvanceX > 0 ? g.AdvanceX : rec.Width) * unit,
            };
        }
    }

    public bool Has(int codepoint) => table.ContainsKey(codepoint);

    public float Advance(int codepoint, float size)
    {
        if (table.TryGetValue(codepoint, out var g)) return g.Advance * size;
        // A gap as wide as the glyph will likely be, until it is rasterised.
        if (IsEastAsian(codepoint) && !built.Contains(codepoint)) return size;
        return table.TryGetValue('?', out g) ? g.Advance * size : size * 0.5f;
    }

    /// <summary>Draws one glyph with its top-left line corner at (x, y), y down; italic slants it, bold thickens it.</summary>
    public void Draw(in PlacedGlyph p, RColor color)
    {
        if (!table.TryGetValue(p.Codepoint, out var g))
        {
            // Not rasterised yet (the atlases are about to be rebuilt): leave a gap rather than a '?'.
            if (!built.Contains(p.Codepoint) || !table.TryGetValue('?', out g)) return;
        }
        if (g.Source.Width <= 0f || g.Source.Height <= 0f) return;
        // One pixel of the transparent margin on every side keeps the glyph's smoothed edge.
        var src = new Rectangle(g.Source.X - 1f, g.Source.Y - 1f, g.Source.Width + 2f, g.Source.Height + 2f);
        float k = p.Size / BaseSize;
        if (!owned[g.Atlas]) k = p.Size / MathF.Max(1f, Raylib.GetFontDefault().BaseSize);
        float x = p.X + g.OffsetX * p.Size - k, y = p.Y + g.OffsetY * p.Size - k;
        float w = src.Width * k, h = src.Height * k;
        float slant = p.Italic ? h * 0.2f : 0f;
        var tex = atlases[g.Atlas];
        Quad(tex, src, x, y, w, h, slant, color);
        if (p.Bold) Quad(tex, src, x + MathF.Max(1f, p.Size * 0.045f), y, w, h, slant, color);
    }

    private static void Quad(Texture2D tex, Rectangle src, float x, float y, float w, float h, float slant, RColor color)
    {
        float tw = tex.Width, th = tex.Height;
        float u0 = src.X / tw, v0 = src.Y / th;
        float u1 = (src.X + src.Width) / tw, v1 = (src.Y + src.Height) / th;
        Rlgl.SetTexture(tex.Id);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x + slant, y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w + slant, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Unload()
    {
        for (int i = 0; i < 2; i++)
        {
            if (owned[i]) Raylib.UnloadTexture(atlases[i]);
            owned[i] = false;
        }
    }

    public void Dispose() => Unload();
}
