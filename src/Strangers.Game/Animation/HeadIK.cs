using System.Numerics;

namespace Strangers.Game.Animation;

/// <summary>
/// Turns a character's head, about the vertical only, towards the nearest other registered head in
/// front of it and within reach, or towards an override target; with nothing in view it faces the
/// way the body faces. The neck's up axis is read as where the head points now, and the neck turns
/// a share of the remaining way each frame.
/// </summary>
public sealed class HeadIK : Behaviour
{
    /// <summary>The character's body; its forward axis is the facing.</summary>
    public Transform? body;
    /// <summary>The neck bone whose world rotation this sets; its position is the head's position.</summary>
    public Transform? neck;
    /// <summary>A head this far away or farther is not looked at.</summary>
    public float maxLookDistance;
    /// <summary>A head or override target this many degrees or more off the facing is not looked at.</summary>
    public float maxNeckRotation;
    /// <summary>Share of the remaining turn made per second.</summary>
    public float neckRotationSpeed;
    /// <summary>The neck's rotation relative to the body, taken before the first frame.</summary>
    private Quaternion neckRotation = Quaternion.Identity;
    /// <summary>The head looked at in the last frame that searched for one.</summary>
    public HeadIK? closestHead;
    /// <summary>When set, looked at instead of other heads.</summary>
    public Transform? overrideTarget;

    private readonly List<HeadIK> nearby = new();

    protected override void OnStart()
    {
        CrowdManager.Instance(World)?.IKHeads.Add(this);
        if (body.IsAlive() && neck.IsAlive()) neckRotation = Quaternion.Inverse(body.Rotation) * neck.Rotation;
    }

    protected override void OnDestroyed() => CrowdManager.Instance(World)?.IKHeads.Remove(this);

    protected override void OnFrame()
    {
        if (!body.IsAlive() || !neck.IsAlive()) return;
        Vector3 n = neck.Position;
        Vector3 forward = body.Forward;
        Vector3 d;
        if (overrideTarget.IsAlive())
        {
            Vector3 v = overrideTarget.Position - n;
            d = Mathx.Angle(v, forward) < maxNeckRotation ? v : forward;
        }
        else
        {
            closestHead = FindClosestHead(n, forward);
            d = closestHead is not null ? closestHead.neck!.Position - n : forward;
        }

        Vector3 look = Mathx.Flat(d);
        Vector3 current = Mathx.Flat(neck.Up);
        float t = Mathx.Clamp01(neckRotationSpeed * World.Time.FrameDuration);
        Vector3 f = current + (look - current) * t;
        neck.Rotation = Mathx.LookRotation(f, Mathx.Up) * neckRotation;
    }

    private HeadIK? FindClosestHead(Vector3 n, Vector3 forward)
    {
        var crowd = CrowdManager.Instance(World);
        if (crowd is null) return null;
        // Room for every head at once, so a denser crowd never grows the list mid-scene.
        if (nearby.Capacity < crowd.IKHeads.Count) nearby.Capacity = crowd.IKHeads.Count;
        // The registry lists, in IKHeads order, the heads strictly closer than maxLookDistance.
        crowd.GetHeadsWithinRange(n, maxLookDistance, nearby);
        HeadIK? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < nearby.Count; i++)
        {
            var h = nearby[i];
            if (ReferenceEquals(h, this)) continue;
            Vector3 m = h.neck!.Position;
            float distance = Vector3.Distance(m, n);
            if (!(distance < maxLookDistance)) continue;
            if (!(Mathx.Angle(m - n, forward) < maxNeckRotation)) continue;
            if (best is null || distance < bestDistance)
            {
                best = h;
                bestDistance = distance;
            }
        }
        nearby.Clear();
        return best;
    }
}
