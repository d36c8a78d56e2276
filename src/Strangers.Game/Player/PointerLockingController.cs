using System.Numerics;

namespace Strangers.Game.Player;

/// <summary>
/// What the controllers that read the mouse share: a body pushed with <see cref="moveForce"/> and
/// turned at <see cref="turnSpeed"/>, a move input kept between steps, and the pointer locked and
/// hidden from before the first frame until the controller is switched off or destroyed (switched on
/// again, it locks again).
/// </summary>
public abstract class PointerLockingController : Behaviour
{
    public RigidBody? body;
    public float moveForce;
    /// <summary>Turn rate, degrees per second.</summary>
    public float turnSpeed;
    protected Vector2 moveInput;

    private bool started;

    protected override void OnStart()
    {
        started = true;
        PointerLock.Lock(this);
    }

    protected override void OnEnabled()
    {
        if (started) PointerLock.Lock(this);
    }

    protected override void OnDisabled() => PointerLock.Release(this);
}
