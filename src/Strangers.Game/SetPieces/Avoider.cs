using System.Numerics;

namespace Strangers.Game.SetPieces;

/// <summary>
/// A stranger who shies away from the player. It stands still until the player comes nearer than
/// <see cref="avoidRange"/>; then it walks straight away from him, unless another avoider stands
/// close ahead of it, in which case it walks to that one, so that avoiders bunch together. It offers
/// its body to the player's raised hand until its own handshake begins. The handshaking stranger on
/// the same object names it as its mover and switches it off once it has a partner.
/// </summary>
public sealed class Avoider : Behaviour
{
    /// <summary>The character to shy away from; the spawner sets it on every avoider it makes.</summary>
    public Transform? avoidTarget;
    /// <summary>The avoider moves only while <see cref="avoidTarget"/> is nearer than this.</summary>
    public float avoidRange;
    /// <summary>Another avoider nearer than this may draw it.</summary>
    public float approachRange;
    /// <summary>Degrees: another avoider must lie within this angle of the forward direction to draw it.</summary>
    public float approachAngle;
    public RigidBody? body;
    public float moveForce;
    /// <summary>Fastest turn, degrees per second.</summary>
    public float turnSpeed;

    protected override void OnCreated()
    {
        if (body is null) throw SceneWiring.Error(this, nameof(body), "null", "expected the avoider's physics body (\"PhysicsBody\")");
    }

    protected override void OnStart()
    {
        if (body.IsAlive()) ReadyOf(avoidTarget)?.AddShakeTarget(body.Transform);
        CrowdManager.Instance(World)?.avoiders.Add(this);
        GetBehaviour<HandShaker>()?.OnHandShake.AddListener(OnHandShake);
    }

    /// <summary>The own handshake has begun: no longer a target of the player's hand, nor company for others.</summary>
    private void OnHandShake()
    {
        var ready = ReadyOf(avoidTarget);
        if (ready is null) return;
        if (body.IsAlive()) ready.RemoveShakeTarget(body.Transform);
        CrowdManager.Instance(World)?.avoiders.Remove(this);
    }

    protected override void OnDestroyed() => CrowdManager.Instance(World)?.avoiders.Remove(this);

    protected override void OnPhysicsStep()
    {
        if (!body.IsAlive() || !avoidTarget.IsAlive()) return;
        Vector3 own = body.Position;
        Vector3 player = avoidTarget.Position;
        Vector3 d = Vector3.Zero;
        if ((own - player).LengthSquared() < avoidRange * avoidRange)
        {
            var company = FindCompany(own, body.Transform.Forward);
            d = company is not null ? Mathx.Normalise(company.body!.Position - own) : Mathx.Normalise(own - player);
        }

        Vector3 force = d * moveForce;
        body.AddForce(force);
        if (force.LengthSquared() > 0f)
        {
            float a = Mathx.SignedAngle(body.Transform.Forward, force, Mathx.Up);
            body.Transform.Yaw(MathF.Min(MathF.Abs(a), turnSpeed * World.Time.FixedDeltaTime) * Mathx.Sign(a));
        }
    }

    /// <summary>The first other avoider in the registry's order that lies within the approach angle and range.</summary>
    private Avoider? FindCompany(Vector3 own, Vector3 forward)
    {
        var avoiders = CrowdManager.Instance(World)?.avoiders;
        if (avoiders is null) return null;
        for (int i = 0; i < avoiders.Count; i++)
        {
            var c = avoiders[i];
            if (ReferenceEquals(c, this) || !c.IsAlive() || !c.body.IsAlive()) continue;
            Vector3 to = c.body.Position - own;
            if (Mathx.Angle(to, forward) <= approachAngle && to.Length() < approachRange) return c;
        }
        return null;
    }

    private static HandShakeReady? ReadyOf(Transform? target) =>
        target.IsAlive() ? target.Object.GetBehaviourInParent<HandShakeReady>() : null;
}
