using System.Numerics;

namespace Strangers.Game.Player;

/// <summary>
/// Mouse movement pushes a body in the ground plane: the pointer's movement is summed every frame,
/// and each physics step pushes with the sum so far (not normalised: a faster mouse pushes harder),
/// clears it and turns the body towards the push at no more than <see cref="turnSpeed"/> degrees a
/// second. The pointer is locked and hidden from before the first frame until the controller is
/// switched off or destroyed; switched on again, it locks again.
/// </summary>
public sealed class MouseController : PointerLockingController
{
    protected override void OnFrame()
    {
        var input = World.Input;
        moveInput.X += input.GetAxis("Mouse X");
        moveInput.Y += input.GetAxis("Mouse Y");
    }

    protected override void OnPhysicsStep()
    {
        if (!body.IsAlive()) return;
        Vector3 force = new(moveInput.X * moveForce, 0f, moveInput.Y * moveForce);
        body.AddForce(force);
        moveInput = Vector2.Zero;
        Steering.TurnTowards(body, force, turnSpeed, DeltaTime);
    }
}
