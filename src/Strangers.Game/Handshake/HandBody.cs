using System.Numerics;

namespace Strangers.Game.Handshake;

/// <summary>
/// A character's hand as a rigid body of its own, held to the character, and the arm that follows
/// it. Each physics step a damped spring pulls the hand towards its hold point, carried by the body
/// (the hand's rest, or its ready point while a spring handshake joins it to another hand, bobbing
/// as it shakes), and a stiff one-sided spring keeps it within <see cref="reach"/> of the shoulder;
/// each pulls the body back as much as the hand, so two joined hands pull at their characters. Each
/// frame the arm's hand target is put on the hand.
/// </summary>
public sealed class HandBody : Behaviour
{
    /// <summary>The character's body that carries the hold points and takes the pull back.</summary>
    public RigidBody? body;
    public RigidBody? hand;
    /// <summary>The shoulder; the hand stays within <see cref="reach"/> of it.</summary>
    public Transform? shoulder;
    public Transform? rest;
    public Transform? ready;
    /// <summary>What the arm reaches for; written every frame.</summary>
    public Transform? handTarget;
    /// <summary>The spring handshake whose joined hand this is held out while joined; none holds it at rest.</summary>
    public HandShakerSpring? shaker;
    public float holdSpring = 300f;
    public float holdDamper = 12f;
    /// <summary>Factor on the hold spring while joined, so the handshake's spring can bring the hands together.</summary>
    public float joinedHold = 0.25f;
    public float reach = 0.5f;
    public float reachSpring = 1500f;
    /// <summary>Angular frequency of the hold point's bob while joined, radians per second.</summary>
    public float shakeSpeed = 11f;
    /// <summary>Amplitude of that bob, metres.</summary>
    public float shakeHeight = 0.06f;

    private float joinedSince;
    private bool wasJoined;

    /// <summary>Where the hand is held now, in the world.</summary>
    public Vector3 HoldPoint
    {
        get
        {
            bool joined = shaker.IsAlive() && shaker.Joined;
            var point = joined && ready.IsAlive() ? ready : rest;
            if (!point.IsAlive()) return hand.IsAlive() ? hand.Position : Vector3.Zero;
            var p = point.Position;
            if (joined) p.Y += MathF.Sin((Time - joinedSince) * shakeSpeed) * shakeHeight;
            return p;
        }
    }

    protected override void OnStart()
    {
        if (hand.IsAlive() && rest.IsAlive()) hand.Position = rest.Position;
    }

    protected override void OnPhysicsStep()
    {
        if (!body.IsAlive() || !hand.IsAlive()) return;
        bool joined = shaker.IsAlive() && shaker.Joined;
        if (joined && !wasJoined) joinedSince = Time;
        wasJoined = joined;

        Vector3 h = hand.Position;
        Vector3 relative = hand.Velocity - body.Velocity;
        float k = joined ? holdSpring * joinedHold : holdSpring;
        Vector3 force = -k * (h - HoldPoint) - holdDamper * relative;

        if (shoulder.IsAlive())
        {
            Vector3 out_ = h - shoulder.Position;
            float length = out_.Length();
            if (length > reach)
            {
                Vector3 n = out_ / length;
                float outward = MathF.Max(0f, Vector3.Dot(relative, n));
                force -= n * (reachSpring * (length - reach) + holdDamper * outward);
            }
        }
        hand.AddForce(force);
        body.AddForce(-force);
    }

    protected override void OnFrame()
    {
        if (hand.IsAlive() && handTarget.IsAlive()) handTarget.Position = hand.Position;
    }
}
