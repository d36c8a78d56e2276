using System.Numerics;

namespace Strangers.Game.SetPieces;

/// <summary>
/// An old friend charging across the corridor: every physics step it pushes its body along
/// <see cref="direction"/> × <see cref="moveForce"/> (both set by its spawner) and is removed once its
/// body leaves its own band [<see cref="minZ"/>, <see cref="maxZ"/>] along z. Once <see cref="lookAt"/>
/// is set it pushes no more and only turns to face that point, at most <see cref="turnSpeed"/>
/// degrees a second, keeping whatever motion it has; it is then never removed.
/// </summary>
public sealed class Charger : Behaviour
{
    public RigidBody? body;
    /// <summary>Push factor; set by the spawner.</summary>
    public float moveForce;
    /// <summary>Greatest turn rate, degrees per second, once <see cref="lookAt"/> is set.</summary>
    public float turnSpeed;
    /// <summary>Direction of run; set by the spawner. Not normalised: its length scales the push.</summary>
    public Vector3 direction;
    /// <summary>The charger is removed when its body's z falls below this.</summary>
    public float minZ;
    /// <summary>The charger is removed when its body's z rises above this.</summary>
    public float maxZ;
    /// <summary>Unset while running; the stop of the chargers sets it to the player.</summary>
    public Transform? lookAt;

    protected override void OnPhysicsStep()
    {
        if (!body.IsAlive()) return;
        if (!lookAt.IsAlive())
        {
            body.AddForce(direction * moveForce);
            float z = body.Position.Z;
            if (z > maxZ || z < minZ) Object.Destroy();
            return;
        }
        Vector3 p = body.Position, q = lookAt.Position;
        CappedTurn.Towards(body.Transform, new Vector3(q.X - p.X, 0f, q.Z - p.Z), turnSpeed, DeltaTime);
    }
}
