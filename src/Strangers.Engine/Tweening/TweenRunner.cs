namespace Strangers.Engine;

/// <summary>Starts tweens and advances them every frame after the behaviours' frame steps.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> running = new();

    public int Count => running.Count;

    /// <summary>The tweens still running (the window reads the texts being typed to prepare their glyphs).</summary>
    public IReadOnlyList<Tween> Running => running;

    /// <summary>Types <paramref name="value"/> into <paramref name="label"/> over <paramref name="duration"/> seconds, from the empty text.</summary>
    public Tween TypeText(Label label, string value, float duration, bool richText = true) =>
        Add(new TypeTextTween(label, value, duration, richText));

    /// <summary>Fades <paramref name="group"/>'s alpha to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public Tween Fade(UIGroup group, float to, float duration) => Add(new FadeTween(group, to, duration));

    private Tween Add(Tween t)
    {
        t.Begin();
        running.Add(t);
        return t;
    }

    internal void Update(float dt)
    {
        int count = running.Count;
        bool finished = false;
        for (int i = 0; i < count; i++)
            if (!running[i].Advance(dt)) finished = true;
        if (finished) running.RemoveAll(static t => t.IsComplete || t.IsKilled);
    }
}
