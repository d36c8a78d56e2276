namespace Strangers.Engine.Scenes;

/// <summary>
/// A value shared by every object of a class for the length of one run (one <see cref="World"/>):
/// it outlives scene loads but starts afresh in a new run, so runs (and tests) never see each
/// other's leftovers.
/// </summary>
public sealed class ClassWide<T>
{
    private readonly Func<T> initial;
    private T value = default!;
    private long run = -1;

    public ClassWide(Func<T> initial) => this.initial = initial;

    public T Value
    {
        get
        {
            if (run != World.RunId) { value = initial(); run = World.RunId; }
            return value;
        }
        set
        {
            this.value = value;
            run = World.RunId;
        }
    }
}
