using System.Numerics;

namespace Strangers.Game.Player;

/// <summary>
/// Tank steering: the vertical axis pushes the body along its own forward direction and the
/// horizontal axis turns it at <see cref="turnSpeed"/> degrees a second at full input, on the spot
/// too. The input is read every frame and kept between steps. The pointer is locked and hidden while
/// the controller runs, as for <see cref="MouseController"/>.
/// </summary>
public sealed class TankController : PointerLockingController
{
    protected override void OnFrame()
    {
        var input = World.Input;
        moveInput = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
    }

    protected override void OnPhysicsStep()
    {
        if (!body.IsAlive()) return;
        body.AddForce(body.Transform.Forward * moveInput.Y * moveForce);
        if (moveInput.X != 0f) body.Transform.Yaw(turnSpeed * moveInput.X * DeltaTime);
    }
}
