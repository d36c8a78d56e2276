namespace Strangers.Engine.Tweening;

/// <summary>
/// A change carried out over a duration with a linear ease. It completes once, calling its
/// completion callback; a routine can wait for it by yielding it.
/// </summary>
public abstract class Tween : IAwaitable
{
    private Action? onComplete;

    protected Tween(ISceneThing target, float duration)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    public ISceneThing Target { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>Whether a runner has started the tween.</summary>
    internal bool Started { get; set; }

    /// <summary>The frame the tween was started in; it advances from the next one.</summary>
    internal long StartFrame { get; set; } = -1;

    /// <summary>Sets the completion callback (replacing any earlier one).</summary>
    public Tween OnComplete(Action? action)
    {
        onComplete = action;
        return this;
    }

    /// <summary>Stops the tween where it is; it never completes.</summary>
    public void Kill() => IsKilled = true;

    /// <summary>Applies the value at <paramref name="t"/>, 0 to 1 of the way.</summary>
    protected abstract void Apply(float t);

    internal bool Advance(float dt)
    {
        if (IsKilled || IsComplete) return false;
        if (!Target.IsAlive()) { IsKilled = true; return false; }
        Elapsed += dt;
        if (Elapsed >= Duration)
        {
            Elapsed = Duration;
            Apply(1f);
            IsComplete = true;
            onComplete?.Invoke();
            return false;
        }
        Apply(Duration <= 0f ? 1f : Elapsed / Duration);
        return true;
    }

    internal void Begin() => Apply(0f);
}

/// <summary>
/// Types a string into a label: the number of shown characters grows evenly with time; markup tags
/// appear whole. A shown stage is always a prefix of the text (every tag met on the way and the tags
/// right after the last shown character), so the tween keeps where each stage ends: memory linear
/// in the text. Texts up to <see cref="CachedStageCharacters"/> characters over all their stages
/// (every title and hint) have their stages made when the tween starts, so advancing allocates
/// nothing; a longer text makes each stage's string when it is shown.
/// </summary>
public sealed class TypeTextTween : Tween
{
    /// <summary>The most characters, summed over all stages, whose strings are made up front (128 KB).</summary>
    public const long CachedStageCharacters = 1 << 16;

    private readonly Label label;
    private readonly string value;
    private readonly int[] ends;
    private readonly string[]? stages;
    private int shown = -1;

    internal TypeTextTween(Label label, string value, float duration, bool rich) : base(label, duration)
    {
        this.label = label;
        this.value = value ??= "";
        ends = RichText.PrefixEnds(value, rich);
        int visible = ends.Length - 1;
        long total = 0;
        foreach (int end in ends) total += end;
        if (total > CachedStageCharacters) return;
        stages = new string[visible + 1];
        for (int n = 0; n <= visible; n++) stages[n] = n == visible ? value : value[..ends[n]];
    }

    /// <summary>The whole text being typed.</summary>
    public string Value => value;

    protected override void Apply(float t)
    {
        int visible = ends.Length - 1;
        int n = t >= 1f ? visible : Math.Min(visible, (int)(visible * t));
        if (n == shown) return;
        shown = n;
        label.text = stages is not null ? stages[n] : n == visible ? value : value[..ends[n]];
    }
}

/// <summary>Fades a group's alpha from where it is when started to a value.</summary>
public sealed class FadeTween : Tween
{
    private readonly UIGroup group;
    private readonly float to;
    private float from;
    private bool started;

    /// <summary>A fade to be started later by <see cref="TweenRunner.Play"/>; it takes the group's alpha then.</summary>
    public FadeTween(UIGroup group, float to, float duration) : base(group, duration)
    {
        this.group = group;
        this.to = to;
    }

    protected override void Apply(float t)
    {
        if (!started) { from = group.alpha; started = true; }
        // At the end exactly the target value, which from + (to − from) × 1 can miss by a rounding.
        group.alpha = t >= 1f ? to : from + (to - from) * t;
    }
}
