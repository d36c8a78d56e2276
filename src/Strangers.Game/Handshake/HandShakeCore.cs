using System.Numerics;

namespace Strangers.Game.Handshake;

/// <summary>
/// What every handshake does, whoever shakes: sizing up the partner (how far, how far off the
/// facing, how squarely the two face each other), the hand held out or at rest, the moment the
/// handshake begins, the turn towards the partner, and the point where the hands meet and shake.
/// <see cref="HandShakeMan"/> (the stranger who waits for the player) and <see cref="HandShaker"/>
/// (strangers who seek each other out) keep their own loops and timing around it.
/// </summary>
internal static class HandShakeCore
{
    /// <summary>The partner as seen from a body at <paramref name="own"/> facing <paramref name="forward"/>.</summary>
    public readonly struct Sizing
    {
        /// <summary>From the own body to the partner's.</summary>
        public readonly Vector3 ToPartner;
        public readonly float Distance;
        /// <summary>Degrees the partner stands off the own facing.</summary>
        public readonly float Angle;
        /// <summary>Degrees between the partner's facing and the reverse of the own: 0 face to face.</summary>
        public readonly float Facing;

        public Sizing(Vector3 own, Vector3 forward, Vector3 partner, Vector3 partnerForward)
        {
            ToPartner = partner - own;
            Distance = ToPartner.Length();
            Angle = Mathx.Angle(ToPartner, forward);
            Facing = Mathx.Angle(-partnerForward, forward);
        }

        /// <summary>Close enough for the hand to be held out, and in front.</summary>
        public bool InReadyReach(float maxAngle, float readyRange) => Angle <= maxAngle && Distance <= readyRange;

        /// <summary>The handshake begins: close, in front and facing each other (every bound inclusive).</summary>
        public bool Begins(float maxAngle, float range) => Angle <= maxAngle && Facing <= maxAngle && Distance <= range;
    }

    /// <summary>Where the hand reaches: the ready pose swung towards a partner in ready reach, else the rest point.</summary>
    public static Vector3 HandGoal(in Sizing s, Vector3 forward, Transform ready, Transform idle, float maxAngle, float readyRange) =>
        s.InReadyReach(maxAngle, readyRange) ? HandShakeReady.SwungReadyPoint(ready, s.ToPartner, forward) : idle.Position;

    /// <summary>The facing turned a share (<paramref name="turnSpeed"/> × <paramref name="dt"/>, at most all) of the way towards a point, level with the ground.</summary>
    public static Quaternion TurnedTowards(Vector3 forward, Vector3 from, Vector3 to, float turnSpeed, float dt)
    {
        Vector3 d = Mathx.Normalise(new Vector3(to.X - from.X, 0f, to.Z - from.Z));
        float t = Mathx.Clamp(turnSpeed * dt, 0f, 1f);
        Vector3 v = forward + (d - forward) * t;
        return Mathx.LookRotation(v, Mathx.Up);
    }

    /// <summary>Where the hands meet: halfway between the two bodies on the ground, at <paramref name="height"/>.</summary>
    public static Vector3 MeetingPoint(Vector3 a, Vector3 b, float height) =>
        new((a.X + b.X) * 0.5f, height, (a.Z + b.Z) * 0.5f);
}
