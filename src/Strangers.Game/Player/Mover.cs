namespace Strangers.Game.Player;

/// <summary>A behaviour with no fields and no steps: a placeholder where a scene wants a mover that does nothing.</summary>
public sealed class Mover : Behaviour
{
}
