namespace Strangers.Game.Player;

/// <summary>Pushes a body along its own forward direction every physics step, whichever way it faces.</summary>
public sealed class ForwardController : Behaviour
{
    public RigidBody? body;
    public float moveForce;

    protected override void OnPhysicsStep()
    {
        if (!body.IsAlive()) return;
        body.AddForce(body.Transform.Forward * moveForce);
    }
}
