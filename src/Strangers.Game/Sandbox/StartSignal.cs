namespace Strangers.Game.Sandbox;

/// <summary>Raises <see cref="onStart"/> once, <see cref="delay"/> seconds after its first frame: scene wiring for things nothing else starts.</summary>
public sealed class StartSignal : Behaviour
{
    public float delay;
    public SceneEvent onStart = new();

    protected override void OnStart()
    {
        if (delay > 0f) Invoke(nameof(Fire), delay);
        else Fire();
    }

    /// <summary>Raises the event now.</summary>
    public void Fire() => onStart.Invoke();
}
