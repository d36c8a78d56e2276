using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Strangers.Desktop.Fonts;

/// <summary>
/// The UI's glyphs: a Chinese font for Chinese characters and a Latin font for the rest, each
/// rasterised with only the codepoints the texts need (plus ASCII) into an atlas of its own. Texts
/// with new codepoints are noted with <see cref="Require(string)"/>; <see cref="Update"/> then
/// rebuilds the atlases that lack them on a worker thread (at most a few times a second) and
/// uploads them once built, and <see cref="Complete"/> waits for every glyph noted so far, for a
/// text that is on screen now. Until its atlas is uploaded a new glyph leaves a gap; a glyph the
/// fonts lack is drawn as '?'. With no Chinese-capable font one log line says so and the Latin
/// font (or raylib's own) draws everything.
/// </summary>
public sealed unsafe class UiFont : IGlyphMetrics, IDisposable
{
    /// <summary>
    /// Pixel sizes the glyphs are rasterised at: the largest text asked for (rounded up to a step),
    /// so big titles stay sharp; smaller text samples the atlas's mipmaps.
    /// </summary>
    public const int MinBaseSize = 48, MaxBaseSize = 192, BaseSizeStep = 32;

    private const double MinSecondsBetweenRebuilds = 0.25;

    /// <summary>Atlas 0 holds Latin letters (everything, when there is one font only); atlas 1 Chinese.</summary>
    private const int Latin = 0, Chinese = 1;

    private int baseSize = 64;
    private float largestSize;

    /// <summary>The size the next atlases are rasterised at.</summary>
    public int BaseSize => baseSize;

    /// <summary>Notes that text is drawn at <paramref name="pixels"/>; a size well above the atlases' asks for a sharper rebuild.</summary>
    public void NeedSize(float pixels)
    {
        if (!(pixels > largestSize)) return;
        largestSize = pixels;
        // Up to a fifth larger than the atlases still looks sharp.
        if (pixels <= baseSize * 1.2f || baseSize >= MaxBaseSize) return;
        baseSize = Math.Clamp((int)MathF.Ceiling(pixels / BaseSizeStep) * BaseSizeStep, MinBaseSize, MaxBaseSize);
        dirty[Latin] = dirty[Chinese] = true;
    }

    private struct Glyph
    {
        public int Atlas;
        public Rectangle Source;
        public float OffsetX, OffsetY, Advance;
    }

    /// <summary>One atlas to rebuild: asked for on the window's thread, rasterised on a worker.</summary>
    private sealed record AtlasBuild(int Slot, string? Path, int[] Codepoints, int Size)
    {
        public GlyphAtlas? Atlas { get; set; }
        public string? Problem { get; set; }
    }

    private static int AtlasWidth(int size) => size <= 64 ? 1024 : 2048;

    private readonly FontChoice choice;
    private readonly Action<string> log;
    private readonly HashSet<int>[] wanted = [new(), new()];
    private readonly bool[] dirty = new bool[2];
    /// <summary>The codepoints decided: in the atlases uploaded, or known to be missing (then they draw as '?').</summary>
    private readonly HashSet<int> built = new();
    private readonly Dictionary<int, Glyph> table = new();
    private readonly FontFiles files = new();
    private readonly Texture2D[] atlases = new Texture2D[2];
    private readonly bool[] owned = new bool[2];
    private readonly int[] atlasSize = new int[2];
    private Task<AtlasBuild[]>? pending;
    private double lastBuild = double.NegativeInfinity;

    public UiFont(FontChoice choice, Action<string> log)
    {
        this.choice = choice;
        this.log = log;
        if (choice.Problem is not null) log(choice.Problem);
        if (choice.ChinesePath is null)
            log($"No Chinese-capable font found (set {FontLocator.SettingName} to a .ttf, .otf or .ttc file); Chinese text will show as '?'.");
        for (int c = 32; c < 127; c++) Want(c);
        foreach (int c in "…“”‘’–—·•©") Want(c);
    }

    public int Rebuilds { get; private set; }

    /// <summary>Notes the codepoints of a text (tags included: harmless); true when some were new.</summary>
    public bool Require(string text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && Want(rune.Value)) added = true;
        return added;
    }

    private bool Want(int cp)
    {
        int slot = SlotOf(cp);
        // Without a Chinese font nothing can draw it: it is a '?' from the start.
        if (slot < 0) return built.Add(cp);
        if (!wanted[slot].Add(cp)) return false;
        dirty[slot] = true;
        return true;
    }

    private static bool IsEastAsian(int cp) => cp >= 0x2E80;

    private int SlotOf(int cp)
    {
        if (!IsEastAsian(cp)) return Latin;
        if (choice.ChinesePath is null) return -1;
        return choice.LatinPath is null ? Latin : Chinese;
    }

    private string? PathOf(int slot) => slot == Chinese ? choice.ChinesePath : choice.LatinPath ?? choice.ChinesePath;

    /// <summary>Whether every codepoint of <paramref name="text"/> is decided: drawn from an atlas, or as '?'.</summary>
    public bool Covers(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && !built.Contains(rune.Value)) return false;
        return true;
    }

    /// <summary>Every codepoint noted is in the atlases uploaded: no rebuild waits or runs.</summary>
    public bool Settled => pending is null && !Outstanding;

    private bool Outstanding => (dirty[Latin] && wanted[Latin].Count > 0) || (dirty[Chinese] && wanted[Chinese].Count > 0);

    /// <summary>
    /// Uploads an atlas a worker has finished and starts rebuilding those that lack codepoints noted
    /// since (<paramref name="now"/> is wall-clock seconds; <paramref name="force"/> ignores the rate limit).
    /// </summary>
    public void Update(double now, bool force = false)
    {
        TakeFinished();
        if (pending is null && Outstanding && (force || now - lastBuild >= MinSecondsBetweenRebuilds)) Start(now);
    }

    /// <summary>Waits until every codepoint noted so far is in the atlases, rebuilding them now if need be.</summary>
    public void Complete(double now)
    {
        while (!Settled)
        {
            if (pending is null) Start(now);
            pending!.Wait();
            TakeFinished();
        }
    }

    /// <summary>Rasterises the atlases that lack codepoints on a worker thread; one build runs at a time.</summary>
    private void Start(double now)
    {
        lastBuild = now;
        var builds = new List<AtlasBuild>(2);
        for (int slot = Latin; slot <= Chinese; slot++)
        {
            if (!dirty[slot] || wanted[slot].Count == 0) continue;
            dirty[slot] = false;
            var cps = wanted[slot].ToArray();
            Array.Sort(cps);
            builds.Add(new AtlasBuild(slot, PathOf(slot), cps, baseSize));
        }
        var jobs = builds.ToArray();
        var fontFiles = files;
        pending = Task.Run(() => Rasterise(jobs, fontFiles));
    }

    private static AtlasBuild[] Rasterise(AtlasBuild[] builds, FontFiles files)
    {
        foreach (var b in builds)
        {
            if (b.Path is null || files.IsRejected(b.Path)) continue;
            var data = files.Read(b.Path);
            b.Atlas = data is null ? null : GlyphAtlas.Rasterise(data, b.Codepoints, b.Size, AtlasWidth(b.Size));
            if (b.Atlas is not null) continue;
            files.Reject(b.Path);
            b.Problem = $"Cannot read the font {b.Path}; using raylib's built-in font.";
        }
        return builds;
    }

    private void TakeFinished()
    {
        if (pending is not { IsCompleted: true } done) return;
        pending = null;
        foreach (var b in done.Result)
        {
            if (b.Problem is not null) log(b.Problem);
            Unload(b.Slot);
            if (b.Atlas is { } atlas) Upload(b.Slot, atlas, b.Size);
            else UseDefaultFont(b.Slot);
            built.UnionWith(b.Codepoints);
        }
        Rebuilds++;
    }

    private void Upload(int slot, GlyphAtlas atlas, int size)
    {
        fixed (byte* pixels = atlas.Pixels)
        {
            var image = new Image { Data = pixels, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Levels, Format = PixelFormat.UncompressedGrayAlpha };
            atlases[slot] = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(atlases[slot], TextureFilter.Trilinear);
        owned[slot] = true;
        atlasSize[slot] = size;
        foreach (var g in atlas.Glyphs)
            table[g.Codepoint] = new Glyph { Atlas = slot, Source = g.Source, OffsetX = g.OffsetX, OffsetY = g.OffsetY, Advance = g.Advance };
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
        float k = p.Size / (owned[g.Atlas] ? atlasSize[g.Atlas] : MathF.Max(1f, Raylib.GetFontDefault().BaseSize));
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

    /// <summary>Drops an atlas and its glyphs from the table.</summary>
    private void Unload(int slot)
    {
        if (owned[slot]) Raylib.UnloadTexture(atlases[slot]);
        owned[slot] = false;
        foreach (var (cp, g) in table)
            if (g.Atlas == slot) table.Remove(cp);
    }

    public void Dispose()
    {
        // A build still running touches no texture; it is let finish so no worker outlives the window's font.
        pending?.Wait();
        Unload(Latin);
        Unload(Chinese);
    }
}
