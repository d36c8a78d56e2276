using System.Collections;

namespace Strangers.Game.Handshake;

/// <summary>
/// A handshake through a physical spring. Every frame a free spring handshaker walks the run's
/// registry in order and takes the first other free one that stands in front of it, faces it and is
/// within <see cref="shakeRange"/> (all tests strict). It then ties its own grip point to the
/// partner's with a spring joint between the two hand bodies, gives both bodies the handshake drag,
/// and after <see cref="shakeDuration"/> seconds removes the spring and gives both bodies its own
/// normal drags; <see cref="cooldown"/> seconds later both are free again. Only the starter holds the
/// partner, the joint and the routine. The routine and its waits are made when the handshaker starts
/// and the joint at its first handshake; they serve all its handshakes (the joint switched off in
/// between, the routine waiting for the next), so handshakes after the first allocate nothing.
/// </summary>
/// <remarks>
/// A handshaker leaves the registry when it is destroyed, so neither a later frame nor a scene
/// loaded again finds it. A partner destroyed during the handshake costs only its own part: the
/// timing runs on and the starter's drags come back. A starter destroyed during the handshake or its
/// cooldown takes its spring with it and frees its partner, giving the partner its own normal drags.
/// </remarks>
public sealed class HandShakerSpring : Behaviour
{
    /// <summary>Every live spring handshaker of the run, in order of registration.</summary>
    private sealed class Registry
    {
        public readonly List<HandShakerSpring> handShakers = new();
    }

    /// <summary>The character's body: position and facing of the partner tests; its drag changes during a handshake.</summary>
    public RigidBody? body;
    /// <summary>The hand's body; the spring is attached to it.</summary>
    public RigidBody? hand;
    /// <summary>The grip point on the hand, where the spring's end sits.</summary>
    public Transform? handAnchor;
    /// <summary>Degrees: bound on the partner's angle off forward and on how far the two are from facing each other.</summary>
    public float shakeConeAngle;
    public float shakeRange;
    public float shakeSpring;
    public float shakeDamper;
    public float shakeDuration;
    /// <summary>Drag of both bodies while joined; their angular drag is twice this.</summary>
    public float shakeDrag;
    public float cooldown;
    /// <summary>From the start of a handshake to the end of its cooldown, on both partners.</summary>
    public bool isShaking;
    private HandShakerSpring? shakeTarget;
    private SpringJoint? shakeJoint;
    private Routine? shakes;
    private bool shakesStarted;
    private bool begun;
    private WaitSeconds? holdWait, cooldownWait;
    private float normalDrag;
    private float normalAngularDrag;

    /// <summary>While the spring holds the two hands together, on both partners.</summary>
    public bool Joined { get; private set; }

    /// <summary>The partner, held only by the handshaker that started the handshake.</summary>
    public HandShakerSpring? ShakeTarget => shakeTarget;

    /// <summary>The run's live spring handshakers, in order of registration.</summary>
    public static IReadOnlyList<HandShakerSpring> Registered(World world) => world.Run.Get<Registry>().handShakers;

    private List<HandShakerSpring> HandShakers => World.Run.Get<Registry>().handShakers;

    protected override void OnStart()
    {
        HandShakers.Add(this);
        shakes = MakeRoutine(Shakes());
        Wait(ref holdWait, shakeDuration);
        Wait(ref cooldownWait, cooldown);
        if (!body.IsAlive()) return;
        normalDrag = body.drag;
        normalAngularDrag = body.angularDrag;
    }

    protected override void OnFrame()
    {
        if (isShaking) return;
        if (!body.IsAlive() || !hand.IsAlive() || !handAnchor.IsAlive()) return;
        var list = HandShakers;
        for (int i = 0; i < list.Count; i++)
        {
            var h = list[i];
            if (!Qualifies(h)) continue;
            Begin(h);
            return;
        }
    }

    private bool Qualifies(HandShakerSpring h)
    {
        if (ReferenceEquals(h, this) || !h.IsAlive() || h.isShaking) return false;
        if (!h.body.IsAlive() || !h.hand.IsAlive() || !h.handAnchor.IsAlive()) return false;
        var own = body!;
        var toOther = h.body.Position - own.Position;
        var forward = own.Transform.Forward;
        return Mathx.Angle(toOther, forward) < shakeConeAngle
            && Mathx.Angle(forward, -h.body.Transform.Forward) < shakeConeAngle
            && toOther.Length() < shakeRange;
    }

    private void Begin(HandShakerSpring h)
    {
        isShaking = true;
        h.isShaking = true;
        shakeTarget = h;

        var joint = KeptJoint();
        joint.autoConfigureConnectedAnchor = false;
        joint.connectedBody = h.hand;
        joint.anchor = hand!.Transform.InverseTransformPoint(handAnchor!.Position);
        joint.connectedAnchor = h.hand!.Transform.InverseTransformPoint(h.handAnchor!.Position);
        joint.spring = shakeSpring;
        joint.damper = shakeDamper;
        Joined = true;
        h.Joined = true;

        SetDrags(body!, shakeDrag, shakeDrag * 2f);
        SetDrags(h.body!, shakeDrag, shakeDrag * 2f);
        World.Notices.Notify("handshake", body!.Object, h.body!.Object);
        begun = true;
        // The first handshake starts the routine (it takes this one at once); later ones find it waiting.
        if (!shakesStarted && shakes is { IsDone: false }) StartRoutine(shakes);
        else if (shakes is not { IsDone: false }) shakes = StartRoutine(Shakes());
        shakesStarted = true;
    }

    /// <summary>
    /// Ends each handshake begun by this handshaker, one after another: the spring stays
    /// <see cref="shakeDuration"/> seconds, then the cooldown; then it waits for the next.
    /// </summary>
    private IEnumerator Shakes()
    {
        while (true)
        {
            if (!begun)
            {
                yield return null;
                continue;
            }
            begun = false;
            yield return Wait(ref holdWait, shakeDuration);
            var partner = shakeTarget;
            if (body.IsAlive()) SetDrags(body, normalDrag, normalAngularDrag);
            if (partner.IsAlive())
            {
                if (partner.body.IsAlive()) SetDrags(partner.body, normalDrag, normalAngularDrag);
                partner.Joined = false;
            }
            SwitchOffJoint();
            Joined = false;

            yield return Wait(ref cooldownWait, cooldown);
            isShaking = false;
            if (partner.IsAlive()) partner.isShaking = false;
            shakeTarget = null;
        }
    }

    /// <summary>A wait of <paramref name="seconds"/>, kept for the next time it is asked for the same length.</summary>
    private static WaitSeconds Wait(ref WaitSeconds? kept, float seconds) =>
        kept is not null && kept.Seconds == seconds ? kept : kept = new WaitSeconds(seconds);

    protected override void OnDestroyed()
    {
        HandShakers.Remove(this);
        if (shakeJoint.IsAlive()) World.Destroy(shakeJoint);
        SwitchOffJoint();
        var partner = shakeTarget;
        shakeTarget = null;
        if (!partner.IsAlive()) return;
        // Only this handshaker could end the partner's handshake: free it now.
        if (partner.body.IsAlive()) SetDrags(partner.body, partner.normalDrag, partner.normalAngularDrag);
        partner.Joined = false;
        partner.isShaking = false;
    }

    /// <summary>The spring kept on the hand, switched on; made on the first handshake (or when the hand is another object now).</summary>
    private SpringJoint KeptJoint()
    {
        if (shakeJoint.IsAlive() && shakeJoint.Object.IsSame(hand!.Object))
        {
            shakeJoint.Enabled = true;
            return shakeJoint;
        }
        if (shakeJoint.IsAlive()) World.Destroy(shakeJoint);
        return shakeJoint = hand!.Object.AddBehaviour<SpringJoint>();
    }

    /// <summary>Takes the spring out of the simulation now; it is kept for the next handshake.</summary>
    private void SwitchOffJoint()
    {
        if (shakeJoint.IsAlive()) shakeJoint.Enabled = false;
    }

    private static void SetDrags(RigidBody b, float drag, float angularDrag)
    {
        b.drag = drag;
        b.angularDrag = angularDrag;
    }
}
