using Strangers.Engine;

namespace Strangers.Game;

/// <summary>A stranger who pairs up with another and shakes hands (its logic lands with the handshakes).</summary>
public class HandShaker : Behaviour
{
}
