using System.Numerics;
using Raylib_cs;
using Strangers.Desktop.Window;
using RColor = Raylib_cs.Color;

namespace Strangers.Desktop.Fonts;

/// <summary>
/// The UI's glyphs: a Chinese font for Chinese characters and a Latin font for the rest, each
/// loaded with only the codepoints the texts need (plus ASCII). Texts shown with new codepoints
/// are noted with <see cref="Require(string)"/> and the atlases are rebuilt by
/// <see cref="RebuildIfNeeded"/>, at most a few times a second. Until then a missing glyph is drawn
/// as '?'. With no Chinese-capable font one log line says so and the Latin font (or raylib's own)
/// draws everything.
/// </summary>
public sealed unsafe class UiFont : IGlyphMetrics, IDisposable
{
    /// <summary>Pixel size the glyph atlases are rasterised at; drawn sizes scale from it.</summary>
    public const int BaseSize = 64;
    private const double MinSecondsBetweenRebuilds = 0.25;

    private struct Glyph
    {
        public int Font;
        public Rectangle Source;
        public float OffsetX, OffsetY, Advance;
    }

    private readonly FontChoice choice;
    private readonly Action<string> log;
    private readonly HashSet<int> wanted = new();
    private readonly Dictionary<int, Glyph> table = new();
    private readonly Font[] fonts = new Font[2];
    private readonly bool[] owned = new bool[2];
    private bool dirty = true;
    private double lastBuild = double.NegativeInfinity;

    public UiFont(FontChoice choice, Action<string> log)
    {
        this.choice = choice;
        this.log = log;
        if (choice.Problem is not null) log(choice.Problem);
        if (choice.ChinesePath is null)
            log($"No Chinese-capable font found (set {FontLocator.SettingName} to a .ttf or .otf file); Chinese text will show as '?'.");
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

    /// <summary>Which font draws a codepoint: 0 the Latin font, 1 the Chinese font.</summary>
    private int FontFor(int cp)
    {
        bool chineseRange = cp >= 0x2E80;
        if (chineseRange && choice.ChinesePath is not null) return 1;
        if (!chineseRange && choice.LatinPath is not null) return 0;
        return choice.LatinPath is not null ? 0 : choice.ChinesePath is not null ? 1 : 0;
    }

    private void Build()
    {
        Unload();
        table.Clear();
        var latin = new List<int>();
        var chinese = new List<int>();
        foreach (int cp in wanted) (FontFor(cp) == 1 ? chinese : latin).Add(cp);
        fonts[0] = Load(choice.LatinPath ?? (choice.ChinesePath is not null && chinese.Count == 0 ? choice.ChinesePath : null), latin, 0);
        fonts[1] = chinese.Count > 0 && choice.ChinesePath is not null ? Load(choice.ChinesePath, chinese, 1) : fonts[0];
        // Later fonts fill only what earlier ones lack, so each codepoint keeps the font chosen for it.
        for (int f = 1; f >= 0; f--) AddGlyphs(f);
        Rebuilds++;
    }

    private Font Load(string? path, List<int> codepoints, int slot)
    {
        owned[slot] = false;
        if (path is null || codepoints.Count == 0) return Raylib.GetFontDefault();
        var arr = codepoints.ToArray();
        var font = Raylib.LoadFontEx(path, BaseSize, arr, arr.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            log($"Cannot read the font {path}; using raylib's built-in font.");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        owned[slot] = true;
        return font;
    }

    private void AddGlyphs(int f)
    {
        var font = fonts[f];
        float scale = font.BaseSize > 0 ? 1f / font.BaseSize : 1f;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            if (table.TryGetValue(g.Value, out var have) && (FontFor(g.Value) != f || have.Font == f)) continue;
            table[g.Value] = new Glyph
            {
                Font = f,
                Source = rec,
                OffsetX = g.OffsetX * scale,
                OffsetY = g.OffsetY * scale,
                Advance = (g.AdvanceX > 0 ? g.AdvanceX : rec.Width) * scale,
            };
        }
    }

    public bool Has(int codepoint) => table.ContainsKey(codepoint);

    public float Advance(int codepoint, float size)
    {
        if (table.TryGetValue(codepoint, out var g) || table.TryGetValue('?', out g)) return g.Advance * size;
        return size * 0.5f;
    }

    /// <summary>Draws one glyph with its top-left line corner at (x, y), y down; italic slants it, bold thickens it.</summary>
    public void Draw(in PlacedGlyph p, RColor color)
    {
        if (!table.TryGetValue(p.Codepoint, out var g) && !table.TryGetValue('?', out g)) return;
        var font = fonts[g.Font];
        float pad = font.GlyphPadding;
        float k = p.Size / (font.BaseSize > 0 ? font.BaseSize : BaseSize);
        float x = p.X + g.OffsetX * p.Size - pad * k;
        float y = p.Y + g.OffsetY * p.Size - pad * k;
        float w = (g.Source.Width + 2 * pad) * k, h = (g.Source.Height + 2 * pad) * k;
        float slant = p.Italic ? h * 0.2f : 0f;
        Quad(font.Texture, g.Source, pad, x, y, w, h, slant, color);
        if (p.Bold) Quad(font.Texture, g.Source, pad, x + MathF.Max(1f, p.Size * 0.045f), y, w, h, slant, color);
    }

    private static void Quad(Texture2D tex, Rectangle src, float pad, float x, float y, float w, float h, float slant, RColor color)
    {
        float tw = tex.Width, th = tex.Height;
        float u0 = (src.X - pad) / tw, v0 = (src.Y - pad) / th;
        float u1 = (src.X + src.Width + pad) / tw, v1 = (src.Y + src.Height + pad) / th;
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
            if (owned[i]) Raylib.UnloadFont(fonts[i]);
            owned[i] = false;
        }
    }

    public void Dispose() => Unload();
}
