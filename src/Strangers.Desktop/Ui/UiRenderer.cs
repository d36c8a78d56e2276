using System.Numerics;
using Raylib_cs;
using EColor = Strangers.Engine.Maths.Color;
using RColor = Raylib_cs.Color;

namespace Strangers.Desktop.Ui;

/// <summary>
/// Draws the user interface over the scene: canvases in order of <see cref="Canvas.sortOrder"/>
/// (ties in the order they were made), and under each canvas its objects depth first, parents
/// before children. A <see cref="UIRect"/> sits at its transform's world position (screen pixels,
/// origin bottom left, flipped here for raylib) with its size scaled like its transform.
/// Images and labels are hidden with their behaviour or object, and faded by their groups' alpha.
/// With <see cref="Subtitles"/> a label whose whole text (markup aside) has a line there shows that
/// line under it, smaller, in the label's colour and with a dark shadow so it reads on a bright
/// scene too; a text being typed shows its whole text's line from the start, under where the whole
/// text will end, so the line neither jumps down nor covers letters still to come.
/// What it draws (panels, fades, texts and their lines, all but the faintest) is noted in the areas
/// given to <see cref="Draw"/>, so the window's own overlays can keep out of it.
/// </summary>
internal sealed class UiRenderer
{
    private readonly UiFont font;
    private readonly TextLayout layout = new();
    private readonly List<Canvas> order = new();
    private readonly Dictionary<Label, string> seenTexts = new(ReferenceEqualityComparer.Instance);
    // Each label's subtitle for the text it showed when last looked at (null: none).
    private readonly Dictionary<Label, string?> subtitleOf = new(ReferenceEqualityComparer.Instance);
    // The subtitle of each text met, by the text's reference (a text typed is met once).
    private readonly Dictionary<string, string?> subtitleOfText = new(ReferenceEqualityComparer.Instance);
    // The whole text of each label being typed this frame.
    private readonly Dictionary<Label, string> typingWhole = new(ReferenceEqualityComparer.Instance);
    private long seenLoadCount = -1;
    private int screenWidth, screenHeight;
    private ScreenAreas? filled;
    // A text on screen lacks glyphs: the next Draw waits for them (the time is the last PrepareGlyphs's).
    private bool glyphsWanted;
    private double now;

    public UiRenderer(UiFont font) => this.font = font;

    /// <summary>The lines shown under texts, by Chinese text; none shows no subtitles.</summary>
    public IReadOnlyDictionary<string, string>? Subtitles { get; set; }

    private string? SubtitleFor(string text)
    {
        if (Subtitles is not { } lines) return null;
        if (subtitleOfText.TryGetValue(text, out var known)) return known;
        string key = text.Contains('<') ? RichText.Strip(text).Trim() : text.Trim();
        string? line = lines.TryGetValue(key, out var l) ? l : null;
        subtitleOfText[text] = line;
        if (line is not null) font.Require(line);
        return line;
    }

    /// <summary>
    /// Notes the codepoints of every label's text and of texts being typed, and starts rebuilding
    /// the font's atlases on a worker when some are new. A text on screen whose glyphs are not in
    /// the atlases yet makes <see cref="Draw"/> wait for them, so no shown letter is ever missing;
    /// texts not shown yet (a byline about to be typed) get theirs meanwhile.
    /// </summary>
    public void PrepareGlyphs(World world, double now)
    {
        bool sceneLoaded = world.Scenes.LoadCount != seenLoadCount;
        if (sceneLoaded)
        {
            seenLoadCount = world.Scenes.LoadCount;
            seenTexts.Clear();
            subtitleOf.Clear();
            subtitleOfText.Clear();
        }
        var labels = world.Ui.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (l.IsDestroyed) continue;
            font.NeedSize(l.fontSize * MathF.Abs(l.Transform.LossyScale.Y));
            string t = l.text ?? "";
            if (seenTexts.TryGetValue(l, out var last) && ReferenceEquals(last, t)) continue;
            seenTexts[l] = t;
            font.Require(t);
            subtitleOf[l] = SubtitleFor(t);
        }
        var tweens = world.Tweens.Running;
        typingWhole.Clear();
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i] is TypeTextTween typing)
            {
                font.Require(typing.Value);
                // A text being typed is measured as its whole text and shows the whole text's line from its first letter.
                if (typing.Target is Label typed)
                {
                    typingWhole[typed] = typing.Value;
                    if (Subtitles is not null) subtitleOf[typed] = SubtitleFor(typing.Value);
                }
            }
        glyphsWanted = !font.Settled && ShownTextLacksGlyphs(labels);
        // A scene's texts are gathered in one go as it loads, so one rebuild serves them all.
        font.Update(now, force: sceneLoaded || glyphsWanted);
        this.now = now;
    }

    /// <summary>Whether a label that may be drawn now (or its subtitle) has a codepoint the atlases do not hold yet.</summary>
    private bool ShownTextLacksGlyphs(IReadOnlyList<Label> labels)
    {
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (l.IsDestroyed || !l.IsActiveAndEnabled || string.IsNullOrEmpty(l.text)) continue;
            if (!font.Covers(l.text)) return true;
            if (subtitleOf.TryGetValue(l, out var line) && line is not null && !font.Covers(line)) return true;
        }
        return false;
    }

    public void Draw(World world, int width, int height, ScreenAreas? filled = null)
    {
        if (glyphsWanted) font.Complete(now);
        glyphsWanted = false;
        screenWidth = width;
        screenHeight = height;
        this.filled = filled;
        order.Clear();
        var canvases = world.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            int at = order.Count;
            order.Add(c);
            while (at > 0 && order[at - 1].sortOrder > c.sortOrder)
            {
                order[at] = order[at - 1];
                at--;
            }
            order[at] = c;
        }
        for (int i = 0; i < order.Count; i++)
        {
            var root = order[i].Object;
            // Groups above the canvas fade it too; the canvas's own and those below are met on the way down.
            float alpha = root.Parent is { } above ? UIGroup.EffectiveAlpha(above) : 1f;
            DrawObject(root, alpha, isCanvasRoot: true);
        }
    }

    private void DrawObject(SceneObject o, float alpha, bool isCanvasRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var behaviours = o.Behaviours;
        UIRect? rect = null;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.IsDestroyed) continue;
            if (!isCanvasRoot && b is Canvas) return; // a nested canvas draws in its own turn
            if (b is UIGroup g && g.Enabled) alpha *= Math.Clamp(g.alpha, 0f, 1f);
            if (b is UIRect r && rect is null) rect = r;
        }
        if (alpha > 0.001f)
        {
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if (!b.IsActiveAndEnabled) continue;
                if (b is UIImage img) DrawImage(img, rect, alpha);
                else if (b is Label label) DrawLabel(label, rect, alpha);
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(children[i].Object, alpha, false);
    }

    private (Rectangle Rect, Vector2 Scale) ScreenRect(SceneObject o, UIRect? rect) => ScreenRect(o, rect, screenHeight);

    /// <summary>The rectangle of <paramref name="o"/> in raylib's pixels (origin top left) on a screen <paramref name="screenHeight"/> tall, and the transform's scale.</summary>
    internal static (Rectangle Rect, Vector2 Scale) ScreenRect(SceneObject o, UIRect? rect, int screenHeight)
    {
        Vector3 p = o.Transform.Position;
        Vector3 s = o.Transform.LossyScale;
        var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        if (rect is null) return (new Rectangle(p.X, screenHeight - p.Y, 0f, 0f), scale);
        float w = rect.size.X * scale.X, h = rect.size.Y * scale.Y;
        float left = p.X - rect.pivot.X * w;
        float bottom = p.Y - rect.pivot.Y * h;
        return (new Rectangle(left, screenHeight - (bottom + h), w, h), scale);
    }

    private void DrawImage(UIImage img, UIRect? rect, float alpha)
    {
        var (r, scale) = ScreenRect(img.Object, rect);
        var color = Faded(img.color, alpha);
        if (color.A == 0 || r.Width <= 0f || r.Height <= 0f) return;
        if (img.coverTextsBelow >= 0f && img.Object.Parent is { } parent)
        {
            float lowest = LowestTextUnder(parent);
            if (lowest != float.MinValue) r.Height = MathF.Max(r.Height, lowest + img.coverTextsBelow * scale.Y - r.Y);
        }
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        float thickness = MathF.Max(1f, img.thickness * scale.Y);
        if (color.A >= MinNotedAlpha) filled?.Add(r);
        switch (img.shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleRec(r, color);
                break;
            case ImageShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(r, 0.5f, 12, color);
                break;
            case ImageShape.Circle:
                Ellipse(centre, r.Width * 0.5f, r.Height * 0.5f, color);
                break;
            case ImageShape.Ring:
                Raylib.DrawRing(centre, MathF.Max(0f, radius - thickness), radius, 0f, 360f, 64, color);
                break;
            case ImageShape.Arrow:
                DrawArrow(centre, MathF.Max(r.Width, r.Height), img.angle, thickness, color);
                break;
        }
    }

    /// <summary>An arrow through <paramref name="centre"/>, <paramref name="length"/> long, pointing <paramref name="degrees"/> counter-clockwise from screen right.</summary>
    private static void DrawArrow(Vector2 centre, float length, float degrees, float thickness, RColor color)
    {
        float a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), -MathF.Sin(a)); // raylib's y points down
        var n = new Vector2(-d.Y, d.X);
        float head = MathF.Min(length * 0.45f, MathF.Max(thickness * 3f, length * 0.3f));
        Vector2 tip = centre + d * (length * 0.5f), tail = centre - d * (length * 0.5f);
        Vector2 neck = tip - d * head;
        Raylib.DrawLineEx(tail, neck + d * 0.5f, thickness, color);
        Triangle(tip, neck + n * head * 0.6f, neck - n * head * 0.6f, color);
    }

    /// <summary>A filled ellipse, smooth at any size.</summary>
    private static void Ellipse(Vector2 centre, float rx, float ry, RColor color)
    {
        int segments = Math.Clamp((int)(MathF.Max(rx, ry) * 0.6f), 24, 96);
        var last = centre + new Vector2(rx, 0f);
        for (int i = 1; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var p = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            Triangle(centre, last, p, color);
            last = p;
        }
    }

    /// <summary>A filled triangle in any winding (raylib draws only one).</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }

    private void DrawLabel(Label label, UIRect? rect, float alpha) => LayOut(label, rect, alpha, draw: true);

    /// <summary>
    /// Lays out a label's text and the line under it, and draws them when <paramref name="draw"/>;
    /// returns the lowest edge of what it laid out (float.MinValue: nothing). A text being typed is
    /// measured as its whole text, and its line goes under where the whole text will end.
    /// </summary>
    private float LayOut(Label label, UIRect? rect, float alpha, bool draw)
    {
        string text = label.text ?? "";
        if (text.Length == 0) return float.MinValue;
        var (r, scale) = ScreenRect(label.Object, rect);
        bool free = rect is null;
        float size = label.fontSize * scale.Y;
        if (!(size > 0.5f)) return float.MinValue;
        var horizontal = free ? HorizontalOverflow.Overflow : label.horizontalOverflow;
        var vertical = free ? VerticalOverflow.Overflow : label.verticalOverflow;
        string? subtitle = null;
        if (Subtitles is not null) subtitleOf.TryGetValue(label, out subtitle);
        // The line goes just under the text as laid out (the whole text's, while it is typed), into the
        // empty foot of its letters' em squares where its last line has nothing that reaches down there.
        float tuck = 0f;
        float bottom = float.MinValue;
        bool typing = typingWhole.TryGetValue(label, out var whole) && !ReferenceEquals(whole, text);
        if (typing && (subtitle is not null || !draw))
        {
            layout.Layout(whole!, label.richText, size, scale.Y, label.color, label.alignment, horizontal, vertical,
                label.lineSpacing, r.X, r.Y, r.Width, r.Height, font);
            bottom = GlyphsBottom();
            tuck = FootTuck(bottom, size);
        }
        if (draw || !typing)
        {
            layout.Layout(text, label.richText, size, scale.Y, label.color, label.alignment, horizontal, vertical,
                label.lineSpacing, r.X, r.Y, r.Width, r.Height, font);
            if (draw) DrawGlyphs(alpha, shadow: false);
            if (!typing)
            {
                bottom = GlyphsBottom();
                tuck = FootTuck(bottom, size);
            }
        }
        if (subtitle is null || bottom == float.MinValue) return bottom;
        // Three quarters of the text's size, kept readable: from 15 px to 30 px on a 720 px tall
        // screen, down to 21 px on one narrower than 4:3, where more lines would wrap below the text.
        float tall = screenHeight / 720f;
        float most = 30f * MathF.Min(tall, MathF.Max(screenWidth / 1024f, 0.7f * tall));
        float lineSize = Math.Clamp(size * 0.75f, 15f, MathF.Max(15f, most));
        var alignment = (TextAlign)((int)label.alignment % 3); // upper row, same column
        layout.Layout(subtitle, false, lineSize, scale.Y, label.color, alignment,
            free ? HorizontalOverflow.Overflow : HorizontalOverflow.Wrap, VerticalOverflow.Overflow,
            label.lineSpacing, r.X, bottom - tuck, r.Width, lineSize * 4f, font);
        if (draw) DrawGlyphs(alpha * 0.9f, shadow: true);
        return MathF.Max(bottom, GlyphsBottom());
    }

    /// <summary>The lowest edge on screen of the texts (and their lines) of <paramref name="parent"/>'s children that are drawn; float.MinValue when none is.</summary>
    private float LowestTextUnder(SceneObject parent)
    {
        float lowest = float.MinValue;
        var children = parent.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].Object;
            if (o.IsDestroyed || !o.ActiveInHierarchy || UIGroup.EffectiveAlpha(o) <= 0.001f) continue;
            var label = o.GetBehaviour<Label>();
            if (label is null || !label.IsActiveAndEnabled) continue;
            lowest = MathF.Max(lowest, LayOut(label, o.GetBehaviour<UIRect>(), 1f, draw: false));
        }
        return lowest;
    }

    /// <summary>The lowest edge of the glyphs laid out, or float.MinValue when there are none.</summary>
    /// <summary>
    /// How far a line under the glyphs laid out may tuck into the foot of their last line's em
    /// squares: an eighth of the text's size, left empty by Chinese letters, unless a letter there
    /// reaches down into it (a comma or full stop of either script, a Latin descender).
    /// </summary>
    private float FootTuck(float bottom, float size)
    {
        foreach (ref readonly var g in layout.Glyphs)
            if (g.Y + g.Size > bottom - 0.5f && Descends(g.Codepoint)) return 0f;
        return size * 0.12f;
    }

    private static bool Descends(int c) => c is ',' or '.' or ';' or '_' or '(' or ')' or 'g' or 'j' or 'p' or 'q' or 'y'
        or '，' or '。' or '、' or '；' or '（' or '）' or '…';

    private float GlyphsBottom()
    {
        float bottom = float.MinValue;
        foreach (ref readonly var g in layout.Glyphs) bottom = MathF.Max(bottom, g.Y + g.Size);
        return bottom;
    }

    // Below a tenth of full ink a panel or text is too faint to be covered by anything.
    private const byte MinNotedAlpha = 26;

    private void DrawGlyphs(float alpha, bool shadow)
    {
        var glyphs = layout.Glyphs;
        if (filled is not null && glyphs.Length > 0)
        {
            // Each glyph within its em square: a little wide for Latin letters, never short.
            float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
            bool seen = false;
            for (int i = 0; i < glyphs.Length; i++)
            {
                ref readonly var g = ref glyphs[i];
                if (g.Color.A * alpha * 255f < MinNotedAlpha) continue;
                seen = true;
                left = MathF.Min(left, g.X);
                top = MathF.Min(top, g.Y);
                right = MathF.Max(right, g.X + g.Size);
                bottom = MathF.Max(bottom, g.Y + g.Size);
            }
            if (seen) filled.Add(new Rectangle(left, top, right - left, bottom - top));
        }
        for (int i = 0; i < glyphs.Length; i++)
        {
            var c = Faded(glyphs[i].Color, alpha);
            if (c.A == 0) continue;
            if (shadow)
            {
                var under = glyphs[i];
                float offset = MathF.Max(1f, MathF.Round(under.Size * 0.07f));
                under.X += offset;
                under.Y += offset;
                font.Draw(under, new RColor((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.7f)));
            }
            font.Draw(glyphs[i], c);
        }
    }

    private static RColor Faded(EColor c, float alpha) => SceneRenderer.ToRaylib(c with { A = c.A * alpha });
}
