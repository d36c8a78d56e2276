using System.Numerics;

namespace Strangers.Game.Handshake;

/// <summary>
/// Holds a character's hand out to the nearest registered shake target that is within reach and in
/// front of the body, by easing the hand target towards a ready point swung towards that target;
/// with no such target the hand eases back to its idle point.
/// </summary>
public sealed class HandShakeReady : Behaviour
{
    /// <summary>The character's body: origin and facing of the range and angle tests.</summary>
    public Transform? body;
    /// <summary>The hand's target point, moved by this behaviour.</summary>
    public Transform? handTarget;
    /// <summary>Where the hand rests when there is no target.</summary>
    public Transform? idleTransform;
    /// <summary>The ready pose for a target straight ahead; its local position under its parent is used.</summary>
    public Transform? readyTransform;
    public float readySmoothTime;
    private Vector3 readyVelocity;
    public float readyRange;
    public float readyAngle;
    /// <summary>Registered targets in order of registration; duplicates allowed.</summary>
    public List<Transform?> shakeTargets = new();
    /// <summary>The target chosen in the latest frame, or null.</summary>
    public Transform? shakeTarget;

    public void AddShakeTarget(Transform? target) => shakeTargets.Add(target);

    /// <summary>Removes the first entry that is <paramref name="target"/>.</summary>
    public void RemoveShakeTarget(Transform? target)
    {
        for (int i = 0; i < shakeTargets.Count; i++)
        {
            if (ReferenceEquals(shakeTargets[i], target))
            {
                shakeTargets.RemoveAt(i);
                return;
            }
        }
    }

    protected override void OnFrame()
    {
        for (int i = shakeTargets.Count - 1; i >= 0; i--)
            if (!shakeTargets[i].IsAlive()) shakeTargets.RemoveAt(i);

        if (!body.IsAlive() || !handTarget.IsAlive()) return;
        Vector3 origin = body.Position;
        Vector3 forward = body.Forward;

        shakeTarget = null;
        float best = float.MaxValue;
        for (int i = 0; i < shakeTargets.Count; i++)
        {
            var t = shakeTargets[i]!;
            Vector3 d = t.Position - origin;
            if (d.Length() > readyRange) continue;
            if (Mathx.Angle(d, forward) > readyAngle) continue;
            float sq = d.LengthSquared();
            if (sq < best)
            {
                best = sq;
                shakeTarget = t;
            }
        }

        Vector3 goal;
        if (shakeTarget is null)
        {
            if (!idleTransform.IsAlive()) return;
            goal = idleTransform.Position;
        }
        else
        {
            if (!readyTransform.IsAlive()) return;
            goal = SwungReadyPoint(readyTransform, shakeTarget.Position - origin, forward);
        }
        handTarget.Position = Mathx.SmoothDamp(handTarget.Position, goal, ref readyVelocity, readySmoothTime, World.Time.FrameDuration);
    }

    /// <summary>
    /// The ready point swung towards a target: <paramref name="ready"/>'s local position turned by −a
    /// degrees about its parent's up axis, where a is the signed angle from the direction to the
    /// target to the body's forward about world up, and taken to world space. A target to the right
    /// swings the point to the right.
    /// </summary>
    public static Vector3 SwungReadyPoint(Transform ready, Vector3 toTarget, Vector3 forward)
    {
        float a = Mathx.SignedAngle(toTarget, forward, Mathx.Up);
        Vector3 local = Mathx.Rotate(Mathx.AngleAxis(-a, Vector3.UnitY), ready.LocalPosition);
        return ready.Parent is null ? local : ready.Parent.TransformPoint(local);
    }
}
