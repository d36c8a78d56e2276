using System.Numerics;

namespace Strangers.Game.Flow;

/// <summary>
/// The credits: once <see cref="StartRolling"/> has been called, every frame moves
/// <see cref="container"/> up by <see cref="rollSpeed"/> user-interface units per second. The roll
/// never stops by itself.
/// </summary>
public sealed class CreditRoll : Behaviour
{
    private bool rolling;
    /// <summary>The block of credits, moved by its anchored position.</summary>
    public UIRect? container;
    /// <summary>Upward speed in user-interface units per second.</summary>
    public float rollSpeed;

    /// <summary>Whether the credits move.</summary>
    public bool Rolling => rolling;

    public void StartRolling() => rolling = true;

    protected override void OnFrame()
    {
        if (!rolling || !container.IsAlive()) return;
        container.AnchoredPosition += new Vector2(0f, 1f) * rollSpeed * World.Time.FrameDuration;
    }
}
