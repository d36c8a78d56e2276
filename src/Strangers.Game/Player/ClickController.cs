using System.Numerics;

namespace Strangers.Game.Player;

/// <summary>
/// While the pointer's button is held the body walks towards the ground point under the pointer:
/// each frame the main camera's ray through the pointer meets the horizontal plane through the body,
/// and each physics step pushes towards that point with a constant force (however far it is), then
/// forgets it, and turns the body towards the push. Released, the body coasts. A ray that never
/// meets the plane in front of the camera aims at the body itself, which is no push.
/// </summary>
public sealed class ClickController : Behaviour
{
    public RigidBody? body;
    public float moveForce;
    /// <summary>Greatest turn rate, degrees per second.</summary>
    public float turnSpeed;
    private Vector2 moveInput;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (!input.PointerHeld || !body.IsAlive()) return;
        Vector3 own = body.Position;
        var ray = input.ScreenPointToRay(input.PointerPosition);
        Vector3 target = Mathx.RayPlane(ray.Origin, ray.Direction, own, Mathx.Up, out float distance)
            ? ray.GetPoint(distance)
            : own;
        moveInput = new Vector2(target.X - own.X, target.Z - own.Z);
    }

    protected override void OnPhysicsStep()
    {
        if (!body.IsAlive()) return;
        Vector3 force = Mathx.Normalise(new Vector3(moveInput.X, 0f, moveInput.Y)) * moveForce;
        body.AddForce(force);
        moveInput = Vector2.Zero;
        Steering.TurnTowards(body, force, turnSpeed, DeltaTime);
    }
}
