namespace Strangers.Game.Sandbox;

/// <summary>Types <see cref="text"/> into the label on its object, once, <see cref="delay"/> seconds after the start.</summary>
public sealed class TypedLine : Behaviour
{
    public string text = "";
    /// <summary>Seconds the typing takes.</summary>
    [NonNegative] public float duration = 2f;
    /// <summary>Seconds before the typing begins.</summary>
    [NonNegative] public float delay = 0.5f;

    protected override void OnStart()
    {
        var label = GetBehaviour<Label>();
        if (label is null) return;
        label.text = "";
        Invoke(nameof(StartTyping), delay);
    }

    public void StartTyping()
    {
        var label = GetBehaviour<Label>();
        if (label is not null) World.Tweens.TypeText(label, text, duration);
    }
}
