using System.Collections;
using System.Numerics;

namespace Strangers.Game.Handshake;

/// <summary>
/// A physically simulated stranger who seeks out the nearest free handshaker, walks up to it and
/// shakes its hand, for good. Partners steer towards each other by forces, turn to face each other
/// and hold their hands out; the first of the two whose physics step finds the other close, in front
/// and facing it starts the handshake for both, and its routine shakes both hands from then on.
/// </summary>
public sealed class HandShaker : Behaviour
{
    private const string Clap = "event:/Character/clap";

    /// <summary>The behaviour that moves the character otherwise; switched off once it has a partner.</summary>
    public Behaviour? mover;
    /// <summary>Radius of the partner search, and the distance at which the pull starts to weaken.</summary>
    public float approachRange;
    /// <summary>Pull towards the partner at <see cref="approachRange"/> and beyond.</summary>
    public float moveForce;
    /// <summary>Braking force per unit of speed.</summary>
    public float stopForce;
    public float maxStopForce;
    /// <summary>Offset from the grip point to a hand target, in the axes of a hand frame (both hands).</summary>
    public Vector3 handOffset;
    public RigidBody? body;
    /// <summary>The hand bone; the direction from it to its parent bone is the forearm's.</summary>
    public Transform? handBone;
    public Transform? handTarget;
    public Transform? offhandTarget;
    public Transform? handIdle;
    public Transform? offhandIdle;
    /// <summary>Ready pose of the hand for a partner straight ahead; its world height is the meeting height.</summary>
    public Transform? handShakeReady;
    public float handShakeReadyRange;
    /// <summary>Distance within which the handshake may begin and the pull stops.</summary>
    public float handShakeRange;
    public float maxAngle;
    public float maxTurnAngle;
    public float turnSpeed;
    public float handReadyTime;
    public float handShakeSmoothTime;
    /// <summary>Angular frequency of the shaking, radians per second.</summary>
    public float handShakeSpeed;
    /// <summary>Amplitude of the shaking, metres.</summary>
    public float handShakeHeight;
    /// <summary>Distance to the partner, refreshed every physics step while approaching.</summary>
    public float distance;
    private Vector3 handVelocity;
    private Vector3 targetHandVelocity;
    /// <summary>Set when the handshake begins, and never cleared.</summary>
    public bool shaking;
    /// <summary>The partner, or null.</summary>
    public HandShaker? approaching;
    /// <summary>Fired once when a handshake with this character begins.</summary>
    public SceneEvent OnHandShake = new();

    // The handshake's routine, made with the character so that the handshake allocates nothing.
    private Routine? shakeHand;

    protected override void OnStart()
    {
        CrowdManager.Instance(World)?.handShakers.Add(this);
        shakeHand = MakeRoutine(ShakeHand());
    }

    protected override void OnDestroyed() => CrowdManager.Instance(World)?.handShakers.Remove(this);

    protected override void OnPhysicsStep()
    {
        if (!body.IsAlive()) return;
        float dt = World.Time.FixedDeltaTime;
        Vector3 velocity = body.Velocity;
        float speed = velocity.Length();
        if (shaking)
        {
            Brake(velocity, speed);
            return;
        }

        if (!approaching.IsAlive())
        {
            approaching = ChoosePartner();
            if (approaching is not null) approaching.approaching = this;
        }
        var partner = approaching;
        if (partner is null || !partner.body.IsAlive()) return;
        if (!handTarget.IsAlive() || !handBone.IsAlive() || !handIdle.IsAlive() || !handShakeReady.IsAlive()) return;

        Vector3 own = body.Position;
        Vector3 other = partner.body.Position;
        Vector3 forward = body.Transform.Forward;
        var sizing = new HandShakeCore.Sizing(own, forward, other, partner.body.Transform.Forward);
        distance = sizing.Distance;

        Vector3 goal = HandShakeCore.HandGoal(sizing, forward, handShakeReady, handIdle, maxAngle, handShakeReadyRange);
        handTarget.Position = Mathx.SmoothDamp(handTarget.Position, goal + handBone.TransformVector(handOffset), ref handVelocity, handReadyTime, dt);
        if (offhandTarget.IsAlive() && offhandIdle.IsAlive()) offhandTarget.Position = offhandIdle.Position;

        if (sizing.Begins(maxAngle, handShakeRange) && partner.handTarget.IsAlive() && partner.handBone.IsAlive())
        {
            shaking = true;
            partner.shaking = true;
            World.Notices.Notify("handshake", body.Object, partner.body.Object);
            CrowdManager.Instance(World)?.handShakers.Remove(this);
            if (shakeHand is { IsDone: false }) StartRoutine(shakeHand);
            else StartRoutine(ShakeHand());
        }

        if (sizing.Angle > maxTurnAngle)
            body.Transform.Rotation = HandShakeCore.TurnedTowards(forward, body.Transform.Position, other, turnSpeed, dt);

        if (distance > handShakeRange)
        {
            float u = approachRange == handShakeRange ? 0f : Mathx.Clamp((distance - approachRange) / (handShakeRange - approachRange), 0f, 1f);
            float k = moveForce * (1f - u);
            body.AddForce(k * sizing.ToPartner / distance);
        }
        else
        {
            Brake(velocity, speed);
        }

        if (mover.IsAlive()) mover.Enabled = false;
    }

    /// <summary>The nearest free handshaker strictly within <see cref="approachRange"/>; the earlier in the registry on a tie.</summary>
    private HandShaker? ChoosePartner()
    {
        var list = CrowdManager.Instance(World)?.handShakers;
        if (list is null) return null;
        Vector3 own = body!.Position;
        HandShaker? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var h = list[i];
            if (ReferenceEquals(h, this) || !h.IsAlive() || h.shaking || h.approaching.IsAlive() || !h.body.IsAlive()) continue;
            float d = Vector3.Distance(h.body.Position, own);
            if (d < approachRange && d < bestDistance)
            {
                best = h;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>A push straight against the velocity, of speed × stopForce at most maxStopForce.</summary>
    private void Brake(Vector3 velocity, float speed)
    {
        if (speed <= 0f) return;
        float s = MathF.Min(speed * stopForce, maxStopForce);
        body!.AddForce(-s * velocity / speed);
    }

    protected override void OnFrame()
    {
        if (!handBone.IsAlive() || !handTarget.IsAlive() || !body.IsAlive()) return;
        var parent = handBone.Parent;
        if (!parent.IsAlive()) return;
        Vector3 w = parent.Position - handBone.Position;
        Vector3 u;
        if (shaking && approaching.IsAlive() && approaching.body.IsAlive())
        {
            Vector3 side = Mathx.Rotate(Mathx.AngleAxis(90f, Mathx.Up), approaching.body.Position - body.Position);
            u = Mathx.ProjectOnPlane(Mathx.Rotate(Mathx.AngleAxis(90f, side), w), side);
        }
        else
        {
            u = Mathx.Rotate(Mathx.AngleAxis(90f, body.Transform.Right), w);
        }
        handTarget.Rotation = Mathx.LookRotation(Vector3.Cross(w, u), u);
    }

    /// <summary>
    /// The initiator's handshake: both callbacks, a clap, the hands brought together, then both hands
    /// shaken up and down for as long as the two exist.
    /// </summary>
    public IEnumerator ShakeHand()
    {
        var partner = approaching;
        if (!partner.IsAlive()) yield break;
        var partnerHand = partner.handTarget;
        var partnerBone = partner.handBone;
        if (!partnerHand.IsAlive() || !partnerBone.IsAlive()) yield break;

        float g = Vector3.Distance(handTarget!.Position, partnerHand.Position);
        OnHandShake.Invoke();
        partner.Object.GetBehaviourInParent<HandShaker>()?.OnHandShake.Invoke();
        World.Audio.PlayOneShot(Clap, body!.Position);

        while (g > 0.1f)
        {
            if (!Alive(partner, partnerHand, partnerBone)) yield break;
            Vector3 p = MeetingPoint(partner);
            float dt = World.Time.FrameDuration;
            handTarget.Position = Mathx.SmoothDamp(handTarget.Position, p + handBone!.TransformVector(handOffset), ref handVelocity, handShakeSmoothTime, dt);
            partnerHand.Position = Mathx.SmoothDamp(partnerHand.Position, p + partnerBone.TransformVector(handOffset), ref targetHandVelocity, handShakeSmoothTime, dt);
            yield return null;
            if (!Alive(partner, partnerHand, partnerBone)) yield break;
            g = Vector3.Distance(
                handTarget.Position - handBone.TransformVector(handOffset),
                partnerHand.Position - partnerBone.TransformVector(handOffset));
        }

        float start = Time;
        var rhythm = new ShakeRhythm();
        while (Alive(partner, partnerHand, partnerBone))
        {
            float s = MathF.Sin((Time - start) * handShakeSpeed);
            if (rhythm.Next(s) is { } sound) World.Audio.PlayOneShot(sound, body.Position);

            Vector3 q = MeetingPoint(partner) + new Vector3(0f, s * handShakeHeight, 0f);
            handTarget.Position = q + handTarget.TransformVector(handOffset);
            partnerHand.Position = q + partnerHand.TransformVector(handOffset);
            yield return null;
        }
    }

    /// <summary>Halfway between the two bodies on the ground, at the height of the own ready pose.</summary>
    private Vector3 MeetingPoint(HandShaker partner) => HandShakeCore.MeetingPoint(body!.Position, partner.body!.Position, handShakeReady!.Position.Y);

    /// <summary>Whether both sides of a running handshake still exist (a destroyed partner ends the shaking).</summary>
    private bool Alive(HandShaker partner, Transform partnerHand, Transform partnerBone) =>
        partner.IsAlive() && partner.body.IsAlive() && partnerHand.IsAlive() && partnerBone.IsAlive()
        && body.IsAlive() && handTarget.IsAlive() && handBone.IsAlive() && handShakeReady.IsAlive();
}
