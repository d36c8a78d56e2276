namespace Strangers.Engine.Tweening;

/// <summary>
/// Starts tweens and advances them every frame after the behaviours' frame steps. A tween first
/// advances on the frame after the one it was started in, so its duration counts from the time it
/// was started, whether a frame step, a routine or code between frames started it.
/// </summary>
public sealed class TweenRunner
{
    // Room for the tweens a scene runs at once, so a fade or typing started mid-scene does not grow the list.
    private readonly List<Tween> running = new(16);
    private readonly Clock? clock;

    public TweenRunner() { }

    internal TweenRunner(Clock clock) => this.clock = clock;

    public int Count => running.Count;

    /// <summary>The tweens still running (the window reads the texts being typed to prepare their glyphs).</summary>
    public IReadOnlyList<Tween> Running => running;

    /// <summary>Types <paramref name="value"/> into <paramref name="label"/> over <paramref name="duration"/> seconds, from the empty text.</summary>
    public Tween TypeText(Label label, string value, float duration, bool richText = true) =>
        Add(new TypeTextTween(label, value, duration, richText));

    /// <summary>Fades <paramref name="group"/>'s alpha to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public Tween Fade(UIGroup group, float to, float duration) => Add(new FadeTween(group, to, duration));

    /// <summary>
    /// Starts a tween made ahead of time, as the tween of the same name would start now: a script
    /// that makes its tweens when it starts allocates nothing at the beats that play them. A tween
    /// starts once.
    /// </summary>
    public Tween Play(Tween tween)
    {
        if (tween.Started) throw new InvalidOperationException("A tween is started once; this one has been.");
        return Add(tween);
    }

    private Tween Add(Tween t)
    {
        t.Started = true;
        t.Begin();
        t.StartFrame = clock?.FrameCount ?? -1;
        running.Add(t);
        return t;
    }

    internal void Update(float dt)
    {
        int count = running.Count;
        bool finished = false;
        long frame = clock?.FrameCount ?? -2;
        for (int i = 0; i < count; i++)
        {
            var t = running[i];
            if (t.StartFrame == frame) continue;
            if (!t.Advance(dt)) finished = true;
        }
        if (finished) running.RemoveAll(static t => t.IsComplete || t.IsKilled);
    }
}
