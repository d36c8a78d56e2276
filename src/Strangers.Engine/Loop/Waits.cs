namespace Strangers.Engine.Loop;

/// <summary>Yielded by a routine: resume on the first frame at or past this many game seconds from now.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Something a routine can wait for, such as a tween's completion.</summary>
public interface IAwaitable
{
    bool IsComplete { get; }
}

/// <summary>Yielded by a routine: resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil : IAwaitable
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    public bool IsComplete => condition();
}
