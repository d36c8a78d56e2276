namespace Strangers.Game.Handshake;

/// <summary>Names a character's shaking hand: the point its arm reaches for and the hand's bone.</summary>
public sealed class HandReferences : Behaviour
{
    /// <summary>The point that the character's shaking arm reaches for.</summary>
    public Transform? handTarget;

    /// <summary>The bone of that hand; its orientation turns hand offsets into world directions.</summary>
    public Transform? handBone;
}
