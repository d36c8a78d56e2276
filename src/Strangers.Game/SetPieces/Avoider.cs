namespace Strangers.Game.SetPieces;

/// <summary>A stranger who avoids the player (its logic lands with the set pieces).</summary>
public class Avoider : Behaviour
{
}
