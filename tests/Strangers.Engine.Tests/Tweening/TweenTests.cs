/*
 * Drives tweens through World.Tick with chosen steps and checks what they write to labels and
 * group alphas. A tween is started from the world's Tweens, or built by hand and given to Play;
 * ticks then advance it, and it reports through OnComplete, IsComplete and IsKilled. The later
 * tests start fades from behaviours, where the moment of starting within a frame and a delay shift
 * the timing. Steps such as 0.25 s keep the expected values easy to work out.
 */
namespace Strangers.Engine.Tests.Tweening;

public class TweenTests
{
    private static (World, Label) LabelWorld()
    {
        var w = new World();
        var canvas = w.CreateObject("Canvas");
        canvas.AddBehaviour<Canvas>();
        var o = w.CreateObject("Text", canvas);
        o.AddBehaviour<UIRect>();
        return (w, o.AddBehaviour<Label>());
    }

    /// <summary>
    /// Ten visible characters, a to j, with a tag pair around cd and another around fgh.
    /// </summary>
    private const string Marked = "ab<color=#ff0000>cd</color>e<b>fgh</b>ij";

    [Fact]
    public void Typing_shows_characters_in_proportion_to_time_and_never_half_a_tag()
    {
        var (w, label) = LabelWorld();
        label.text = "old";
        int completed = 0;
        w.Tweens.TypeText(label, Marked, 1f).OnComplete(() => completed++);
        // Starting the tween empties the label at once, so the old text doesn't linger until the
        // first tick.
        Assert.Equal("", label.text);
        var seen = new List<string> { label.text };
        // Twenty steps of 0.05 s cover the whole second. The list already holds the text from
        // before the first tick, so seen[i] is the text after i ticks and seen[5] belongs to 0.25
        // s.
        for (int i = 0; i < 20; i++)
        {
            w.Tick(0.05f);
            seen.Add(label.text);
        }
        foreach (var text in seen)
        {
            // The marked text has no bare '<', so each one found must open a complete tag.
            for (int i = text.IndexOf('<'); i >= 0; i = text.IndexOf('<', i + 1))
                Assert.True(RichText.TagLength(text, i) > 0, $"half a tag in \"{text}\"");
            // The first argument is the expected start: the stripped text must be a prefix of the
            // ten letters.
            Assert.StartsWith(RichText.Strip(text), "abcdefghij");
        }
        // 10 visible characters over 1 s: after 0.25 s two are shown, after 0.5 s five (the tags around them whole).
        Assert.Equal("ab<color=#ff0000>", seen[5]);
        Assert.Equal("ab<color=#ff0000>cd</color>e<b>", seen[10]);
        Assert.Equal(Marked, seen[20]);
        Assert.Equal(1, completed);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void Typing_a_long_text_keeps_memory_linear_in_its_length()
    {
        // Every prefix of a million characters would be 10^12 bytes; the tween keeps where each ends.
        var (w, label) = LabelWorld();
        // Each piece is 13 characters, with two whole tags and a "<cd" that has no closing bracket
        // of its own, which makes 1.3 million characters in all.
        string text = string.Concat(Enumerable.Repeat("<b>ab</b> <cd", 100_000));
        // The counter covers this thread only, so tests running on others don't add to it. The
        // text and label are made beforehand and stay out of the measure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Tweens.TypeText(label, text, 1f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit comes to 26 million bytes, about 20 per character, which a stored string for
        // every prefix would far exceed.
        Assert.True(made < 20L * text.Length, $"starting the tween allocated {made} bytes for {text.Length} characters");
        w.Tick(0.5f);
        Assert.Equal(RichText.Prefix(text, RichText.VisibleLength(text, true) / 2, true), label.text);
        w.Tick(0.6f);
        // After 1.1 s the tween is past its end, and the label must hold the very string passed
        // in, not an equal copy.
        Assert.Same(text, label.text);
    }

    [Fact]
    public void Typing_without_rich_text_types_the_tags_letter_by_letter()
    {
        var (w, label) = LabelWorld();
        // Eight characters over 0.8 s is one every 0.1 s, so 0.2 s shows two.
        w.Tweens.TypeText(label, "<b>x</b>", 0.8f, richText: false);
        w.Tick(0.2f);
        Assert.Equal("<b", label.text);
    }

    [Fact]
    public void A_fade_moves_the_groups_alpha_evenly_and_groups_multiply()
    {
        var w = new World();
        var outer = w.CreateObject("Outer");
        var outerGroup = outer.AddBehaviour<UIGroup>();
        var inner = w.CreateObject("Inner", outer);
        var innerGroup = inner.AddBehaviour<UIGroup>();
        innerGroup.alpha = 0.5f;
        var leaf = w.CreateObject("Leaf", inner);
        bool done = false;
        var fade = w.Tweens.Fade(outerGroup, 0f, 1f).OnComplete(() => done = true);
        w.Tick(0.25f);
        Assert.Equal(0.75f, outerGroup.alpha, 5);
        // The leaf has no group of its own; its alpha is the product of those above it, 0.75 *
        // 0.5.
        Assert.Equal(0.375f, UIGroup.EffectiveAlpha(leaf), 5);
        w.Tick(0.25f);
        w.Tick(0.25f);
        Assert.False(done);
        w.Tick(0.25f);
        Assert.True(done);
        Assert.True(fade.IsComplete);
        Assert.Equal(0f, outerGroup.alpha);
        Assert.Equal(0f, UIGroup.EffectiveAlpha(leaf));
        innerGroup.Enabled = false;
        outerGroup.alpha = 1f;
        // A disabled group drops out of the product; counted, its 0.5 would halve this.
        Assert.Equal(1f, UIGroup.EffectiveAlpha(leaf));
    }

    [Fact]
    public void A_fade_made_ahead_starts_from_the_alpha_it_finds_when_played_and_plays_once()
    {
        var w = new World();
        var group = w.CreateObject("Group").AddBehaviour<UIGroup>();
        // Built directly, the fade belongs to no world yet, so the tick before Play leaves the
        // alpha alone. It then runs from 0.2 to 1 and passes 0.6 halfway.
        var fade = new FadeTween(group, 1f, 1f);
        group.alpha = 0.2f;
        w.Tick(0.5f);
        Assert.Equal(0.2f, group.alpha);
        w.Tweens.Play(fade);
        w.Tick(0.5f);
        Assert.Equal(0.6f, group.alpha, 5);
        w.Tick(0.5f);
        Assert.True(fade.IsComplete);
        Assert.Throws<InvalidOperationException>(() => w.Tweens.Play(fade));
        // Tweens.Fade has already started this one, so playing it again is refused just as for a
        // finished tween.
        Assert.Throws<InvalidOperationException>(() => w.Tweens.Play(w.Tweens.Fade(group, 0f, 1f)));
    }

    [Fact]
    public void A_killed_tween_or_one_whose_target_goes_never_completes()
    {
        var w = new World();
        var a = w.CreateObject("A").AddBehaviour<UIGroup>();
        var b = w.CreateObject("B").AddBehaviour<UIGroup>();
        int completions = 0;
        var fa = w.Tweens.Fade(a, 0f, 0.5f).OnComplete(() => completions++);
        var fb = w.Tweens.Fade(b, 0f, 0.5f).OnComplete(() => completions++);
        w.Tick(0.1f);
        fa.Kill();
        // Only the target is destroyed; the ticks that follow must leave its tween killed without
        // a call to Kill.
        b.Object.Destroy();
        for (int i = 0; i < 10; i++) w.Tick(0.1f);
        Assert.Equal(0, completions);
        Assert.False(fa.IsComplete);
        Assert.True(fb.IsKilled);
        // One tick of 0.1 s out of 0.5 s took off a fifth, and the kill leaves the alpha there.
        Assert.Equal(0.8f, a.alpha, 5);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void A_tween_started_in_a_frame_step_counts_its_duration_from_then()
    {
        var w = new World();
        var starter = w.CreateObject("S").AddBehaviour<FadeOnSecondFrame>();
        for (int i = 0; i < 8; i++) w.Tick(0.25f);
        // Started at 0.5 s for 1 s: done on the frame reaching 1.5 s, at alpha 0.75 after 0.25 s.
        Assert.Equal([1f, 0.75f, 0.5f, 0.25f, 0f, 0f, 0f], starter.Alphas); // seen from frame 2 (0.5 s) on
        Assert.Equal(1.5f, starter.DoneAt);
    }

    private sealed class FadeOnSecondFrame : Behaviour
    {
        public List<float> Alphas = new();
        /// <summary>
        /// Stays at -1 unless the fade completes.
        /// </summary>
        public float DoneAt = -1f;
        private UIGroup? group;

        protected internal override void OnFrame()
        {
            // The group is added and faded inside the frame step, so this frame's 0.25 s must not
            // count towards the fade: the alpha at 0.5 s is still 1.
            if (World.Time.FrameCount == 2)
            {
                group = Object.AddBehaviour<UIGroup>();
                World.Tweens.Fade(group, 0f, 1f).OnComplete(() => DoneAt = World.Time.Time);
            }
        }

        protected internal override void OnStart() => World.Routines.Start(this, Watch());

        private System.Collections.IEnumerator Watch()
        {
            while (true)
            {
                // Yielding before the first sample means the frame that starts the routine records
                // nothing, so eight ticks give seven values.
                yield return null;
                // Reads 1 while there is no group, the same as a group not yet faded.
                Alphas.Add(group?.alpha ?? 1f);
            }
        }
    }

    [Fact]
    public void A_zero_length_tween_completes_on_the_next_frame()
    {
        var w = new World();
        var g = w.CreateObject("G").AddBehaviour<UIGroup>();
        var t = w.Tweens.Fade(g, 0.2f, 0f);
        // Even with no duration the tween waits for a tick, which leaves the caller time to attach
        // OnComplete.
        Assert.False(t.IsComplete);
        w.Tick(0.01f);
        Assert.True(t.IsComplete);
        Assert.Equal(0.2f, g.alpha);
    }

    [Fact]
    public void A_fade_behaviour_waits_its_delay_then_fades_its_group_once()
    {
        var w = new World();
        var o = w.CreateObject("Curtain");
        var g = o.AddBehaviour<UIGroup>();
        var fade = o.AddBehaviour<UIFade>();
        // These are set after AddBehaviour and still take effect, because no tick has run yet.
        fade.delay = 0.5f;
        fade.seconds = 1f;
        fade.to = 0f;
        w.Tick(0.25f); // started at 0.25 s: the fade begins at 0.75 s
        w.Tick(0.25f);
        Assert.Equal(1f, g.alpha);
        w.Tick(0.25f);
        w.Tick(0.5f);
        // The clock stands at 1.25 s, half a second into a fade that began at 0.75 s.
        Assert.Equal(0.5f, g.alpha, 3);
        w.Tick(0.5f);
        Assert.Equal(0f, g.alpha);
        // Raised by hand to show the fade is over: a repeat or a tween still running would pull it
        // down again in the next tick.
        g.alpha = 1f;
        w.Tick(0.5f);
        Assert.Equal(1f, g.alpha);
    }
}
