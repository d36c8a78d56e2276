using System.Collections;
using System.Numerics;

namespace Strangers.Game.Handshake;

/// <summary>
/// A stranger who waits for the player: he turns towards the player while the player is too far off
/// his forward direction, holds his hand out when the player is within reach in front of him, and
/// takes the player's hand when the player stands close, in front of him and facing him. The player
/// is frozen while the two hands meet and shake; then the player is released and the stranger's hand
/// goes back to rest. Each stranger shakes hands once.
/// </summary>
public sealed class HandShakeMan : Behaviour
{

    /// <summary>
    /// The player's body as the first stranger with a target of his own set it; every later stranger,
    /// in this scene and later ones, greets it instead of his own, until its object is destroyed.
    /// </summary>
    private sealed class StoredTarget
    {
        public Transform? staticTarget;
    }

    /// <summary>Offset from the grip point to a hand target, in the hand bone's axes (both hands).</summary>
    public Vector3 handOffset;
    /// <summary>The stranger's body: origin and facing of every test, turned towards the player.</summary>
    public Transform? body;
    public Transform? handBone;
    public Transform? handTarget;
    public Transform? offhandTarget;
    public Transform? handIdle;
    public Transform? offhandIdle;
    /// <summary>Ready pose of the hand for a player straight ahead; its world height is the meeting height.</summary>
    public Transform? handShakeReady;
    public float handShakeReadyRange;
    public float handShakeRange;
    /// <summary>Degrees: bound on the player's angle off forward and on how far the two are from facing each other.</summary>
    public float maxAngle;
    /// <summary>Degrees: the stranger turns while the player is more than this far off his forward.</summary>
    public float maxTurnAngle;
    public float turnSpeed;
    /// <summary>The player's body.</summary>
    public Transform? handShakeTarget;
    public Transform? handShakeTargetHandTarget;
    public Transform? handShakeTargetHandBone;
    public float handReadyTime;
    public float handShakeTime;
    public float handShakeSmoothTime;
    /// <summary>Angular frequency of the shaking, radians per second.</summary>
    public float handShakeSpeed;
    /// <summary>Amplitude of the shaking, metres.</summary>
    public float handShakeHeight;
    public SceneEvent onHandShakeStarted = new();
    public SceneEvent onHandShakeFinished = new();
    public KeyboardController? playerController;
    /// <summary>Authored per stranger; nothing reads it yet.</summary>
    public bool skipClap;
    /// <summary>Distance to the player, refreshed every frame while waiting.</summary>
    public float distance;
    private Vector3 handVelocity;
    private Vector3 targetHandVelocity;
    /// <summary>Set when the handshake begins, and never cleared.</summary>
    public bool shaking;

    // The handshake's routine, made with the stranger so that the handshake allocates nothing.
    private Routine? shakeHand;

    protected override void OnStart()
    {
        shakeHand = MakeRoutine(ShakeHand());
        var stored = World.Run.Get<StoredTarget>().staticTarget;
        if (stored.IsAlive())
        {
            handShakeTarget = stored;
            playerController = stored.Object.GetBehaviourInParent<KeyboardController>();
            var refs = stored.Object.GetBehaviourInParent<HandReferences>();
            if (refs is not null)
            {
                handShakeTargetHandTarget = refs.handTarget;
                handShakeTargetHandBone = refs.handBone;
            }
        }
        else if (handShakeTarget.IsAlive())
        {
            World.Run.Get<StoredTarget>().staticTarget = handShakeTarget;
        }
        if (handShakeTarget.IsAlive())
            handShakeTarget.Object.GetBehaviourInParent<HandShakeReady>()?.AddShakeTarget(body);
    }

    protected override void OnFrame()
    {
        if (shaking) return;
        if (!handShakeTarget.IsAlive() || !body.IsAlive() || !handTarget.IsAlive() || !handBone.IsAlive()
            || !handIdle.IsAlive() || !handShakeReady.IsAlive()) return;
        float dt = World.Time.FrameDuration;
        Vector3 own = body.Position;
        Vector3 target = handShakeTarget.Position;
        Vector3 forward = body.Forward;
        var sizing = new HandShakeCore.Sizing(own, forward, target, handShakeTarget.Forward);

        distance = sizing.Distance;
        Vector3 goal = HandShakeCore.HandGoal(sizing, forward, handShakeReady, handIdle, maxAngle, handShakeReadyRange);
        handTarget.Position = Mathx.SmoothDamp(handTarget.Position, goal + Mathx.Rotate(handBone.Rotation, handOffset), ref handVelocity, handReadyTime, dt);
        if (offhandTarget.IsAlive() && offhandIdle.IsAlive()) offhandTarget.Position = offhandIdle.Position;

        if (sizing.Begins(maxAngle, handShakeRange) && PlayerHandAlive())
        {
            shaking = true;
            World.Notices.Notify("handshake", body.Object, handShakeTarget.Object);
            if (playerController.IsAlive()) playerController.freeze = true;
            if (shakeHand is { IsDone: false }) StartRoutine(shakeHand);
            else StartRoutine(ShakeHand());
        }

        if (sizing.Angle > maxTurnAngle) body.Rotation = HandShakeCore.TurnedTowards(forward, own, target, turnSpeed, dt);
    }

    /// <summary>The handshake: the hands meet, shake for <see cref="handShakeTime"/>, the player is released, the hand returns to rest.</summary>
    public IEnumerator ShakeHand()
    {
        var ready = handShakeTarget.IsAlive() ? handShakeTarget.Object.GetBehaviourInParent<HandShakeReady>() : null;
        if (ready is not null) ready.Enabled = false;

        float g = Vector3.Distance(handTarget!.Position, handShakeTargetHandTarget!.Position);
        onHandShakeStarted.Invoke();

        while (g > 0.2f && PartsAlive())
        {
            Vector3 p = MeetingPoint();
            float dt = World.Time.FrameDuration;
            handTarget.Position = Mathx.SmoothDamp(handTarget.Position, p + Mathx.Rotate(handBone!.Rotation, handOffset), ref handVelocity, handShakeSmoothTime, dt);
            handShakeTargetHandTarget.Position = Mathx.SmoothDamp(handShakeTargetHandTarget.Position, p + Mathx.Rotate(handShakeTargetHandBone!.Rotation, handOffset), ref targetHandVelocity, handShakeSmoothTime, dt);
            yield return null;
            if (!PartsAlive()) break;
            g = Vector3.Distance(
                handTarget.Position - Mathx.Rotate(handBone.Rotation, handOffset),
                handShakeTargetHandTarget.Position - Mathx.Rotate(handShakeTargetHandBone.Rotation, handOffset));
        }

        float start = Time;
        var rhythm = new ShakeRhythm();
        while (Time - start < handShakeTime && PartsAlive())
        {
            float s = MathF.Sin((Time - start) * handShakeSpeed);
            if (rhythm.Next(s) is { } sound) World.Audio.PlayOneShot(sound, body!.Position);

            Vector3 q = MeetingPoint() + new Vector3(0f, s * handShakeHeight, 0f);
            float dt = World.Time.FrameDuration;
            handTarget.Position = Mathx.SmoothDamp(handTarget.Position, q + handBone!.TransformVector(handOffset), ref handVelocity, handShakeSmoothTime, dt);
            handShakeTargetHandTarget.Position = Mathx.SmoothDamp(handShakeTargetHandTarget.Position, q + Mathx.Rotate(handShakeTargetHandBone!.Rotation, handOffset), ref targetHandVelocity, handShakeSmoothTime, dt);
            yield return null;
        }

        onHandShakeFinished.Invoke();
        RemoveReadyTarget();
        if (ready.IsAlive()) ready.Enabled = true;
        if (playerController.IsAlive()) playerController.freeze = false;

        if (!handTarget.IsAlive() || !handIdle.IsAlive()) yield break;
        float r = Vector3.Distance(handTarget.Position, handIdle.Position);
        while (r > 0.05f)
        {
            handTarget.Position = Mathx.SmoothDamp(handTarget.Position, handIdle.Position, ref handVelocity, handShakeSmoothTime, World.Time.FrameDuration);
            r = Vector3.Distance(handTarget.Position, handIdle.Position);
            yield return null;
            if (!handTarget.IsAlive() || !handIdle.IsAlive()) yield break;
        }
        handTarget.Position = handIdle.Position;
    }

    /// <summary>The stranger is no longer a target of the player's hand readiness.</summary>
    public void RemoveReadyTarget()
    {
        if (!handShakeTarget.IsAlive()) return;
        handShakeTarget.Object.GetBehaviourInParent<HandShakeReady>()?.RemoveShakeTarget(body);
    }

    protected override void OnDestroyed() => RemoveReadyTarget();

    /// <summary>Halfway between the two bodies on the ground, at the height of the ready pose.</summary>
    private Vector3 MeetingPoint() => HandShakeCore.MeetingPoint(body!.Position, handShakeTarget!.Position, handShakeReady!.Position.Y);

    private bool PlayerHandAlive() => handShakeTargetHandTarget.IsAlive() && handShakeTargetHandBone.IsAlive();

    private bool PartsAlive() =>
        PlayerHandAlive() && handShakeTarget.IsAlive() && body.IsAlive() && handTarget.IsAlive() && handBone.IsAlive() && handShakeReady.IsAlive();
}
