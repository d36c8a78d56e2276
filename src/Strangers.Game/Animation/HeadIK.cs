using System.Numerics;

namespace Strangers.Game.Animation;

/// <summary>
/// Turns a character's head, about the vertical only, towards the nearest other registered head in
/// front of it and within reach, or towards an override target; with nothing in view it faces the
/// way the body faces. The neck's up axis is read as where the head points now, and the neck turns
/// a share of the remaining way each frame.
/// </summary>
public sealed class HeadIK : Behaviour, IParallelFrame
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

    // The scene's registry, whether its heads can be searched this frame, and the neck's new rotation.
    private CrowdManager? crowd;
    private bool searches;
    private Quaternion turned;
    private bool turns;
    // Where the last head looked at stood in the registry (−1 for none), and where this one stands.
    private int closestIndex = -1;
    private int registryIndex = -1;
    // The neck's limit the cosine was worked out for.
    private float neckLimit = float.NaN, neckLimitCosine;

    protected override void OnStart()
    {
        CrowdManager.Instance(World)?.IKHeads.Add(this);
        if (body.IsAlive() && neck.IsAlive()) neckRotation = Quaternion.Inverse(body.Rotation) * neck.Rotation;
    }

    protected override void OnDestroyed() => CrowdManager.Instance(World)?.IKHeads.Remove(this);

    /// <summary>Heads turn together, in the frame's first pass; a rig reads the turned neck when its frame is drawn.</summary>
    int IParallelFrame.ParallelPass => 0;

    void IParallelFrame.BeforeParallel()
    {
        // While it lives the registry is the scene's one: the look-up would answer it again.
        if (!crowd.IsAlive()) crowd = CrowdManager.Instance(World);
        searches = crowd is not null && crowd.PrepareHeads(maxLookDistance);
        if (!searches) return;
        var heads = crowd!.IKHeads;
        if ((uint)registryIndex >= (uint)heads.Count || !ReferenceEquals(heads[registryIndex], this)) registryIndex = heads.IndexOf(this);
    }

    /// <summary>Works out where the head looks and the neck's turn this frame; only the head's own fields are written.</summary>
    void IParallelFrame.RunParallel()
    {
        turns = false;
        if (!body.IsAlive() || !neck.IsAlive()) return;
        // The registry's snapshot has just read this head's neck, as it read every other head's.
        var necks = searches ? crowd!.HeadNecks : default;
        Vector3 n = (uint)registryIndex < (uint)necks.Length ? necks[registryIndex] : neck.Position;
        // The body's rotation is read once: its facing, and the neck's parent's turn when it hangs on the body.
        Quaternion bodyRotation = body.Rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, bodyRotation);
        Vector3 d;
        if (overrideTarget.IsAlive())
        {
            Vector3 v = overrideTarget.Position - n;
            d = Mathx.Angle(v, forward) < maxNeckRotation ? v : forward;
        }
        else
        {
            closestHead = FindClosestHead(n, forward, out Vector3 at);
            d = closestHead is not null ? at - n : forward;
        }

        Vector3 look = Mathx.Flat(d);
        Vector3 current = Mathx.Flat(Vector3.Transform(Vector3.UnitY, NeckRotation(neck, body, bodyRotation)));
        float t = Mathx.Clamp01(neckRotationSpeed * World.Time.FrameDuration);
        Vector3 f = current + (look - current) * t;
        turned = Mathx.LookRotation(f, Mathx.Up) * neckRotation;
        turns = true;
    }

    /// <summary>
    /// The neck's world rotation, as its transform makes it from its parent's and its own local one,
    /// without building the rest of its world values: the turn last frame left them out of date, and
    /// nothing else of the neck is read until a rig draws it.
    /// </summary>
    private static Quaternion NeckRotation(Transform neck, Transform body, Quaternion bodyRotation) =>
        neck.Parent is { } parent
            ? Quaternion.Normalize((ReferenceEquals(parent, body) ? bodyRotation : parent.Rotation) * neck.LocalRotation)
            : neck.LocalRotation;

    void IParallelFrame.AfterParallel()
    {
        if (turns && neck.IsAlive()) neck.Rotation = turned;
    }

    /// <summary>
    /// The nearest other head strictly closer than <see cref="maxLookDistance"/> and less than
    /// <see cref="maxNeckRotation"/> off the facing, and where its neck is; of heads equally near,
    /// the first registered (as a scan of the registry in order would find). Squared distances and
    /// the limit's cosine stand in for distances and angles.
    /// </summary>
    private HeadIK? FindClosestHead(Vector3 n, Vector3 forward, out Vector3 at)
    {
        at = default;
        if (!searches) return null;
        if (maxNeckRotation != neckLimit) (neckLimit, neckLimitCosine) = (maxNeckRotation, MathF.Cos(maxNeckRotation * Mathx.Deg2Rad));
        var view = new InView(this, forward, neckLimitCosine);
        // The head looked at last is most often the nearest still: looked at first, it rules out the heads farther off.
        var heads = crowd!.IKHeads;
        int likely = (uint)closestIndex < (uint)heads.Count && ReferenceEquals(heads[closestIndex], closestHead) ? closestIndex : -1;
        int i = closestIndex = crowd.NearestHead(n, maxLookDistance, ref view, out at, likely);
        return i < 0 ? null : heads[i];
    }

    /// <summary>The heads this one may look at: another live one within the neck's limit off the facing.</summary>
    private readonly struct InView(HeadIK self, Vector3 forward, float cosLimit) : INearestFilter
    {
        private readonly float forward2 = forward.LengthSquared();

        public bool Accepts(int index, Vector3 offset, float distance2)
        {
            var h = self.crowd!.IKHeads[index];
            return !ReferenceEquals(h, self) && self.WithinLimit(offset, distance2, forward, forward2, cosLimit) && h.IsAlive();
        }
    }

    /// <summary>Whether the angle between <paramref name="v"/> and the facing is below the limit whose cosine is given (a zero vector is at no angle).</summary>
    private bool WithinLimit(Vector3 v, float v2, Vector3 forward, float forward2, float cosLimit)
    {
        // A head behind, or level with, the facing is beyond a limit of 90 degrees or less: told without the root.
        float product = v2 * forward2;
        float dot = Vector3.Dot(v, forward);
        if (dot <= 0f && cosLimit >= 0f && product > 1e-28f && !(maxNeckRotation > 180f)) return false;
        float length = MathF.Sqrt(product);
        if (length < 1e-15f) return 0f < maxNeckRotation;
        if (maxNeckRotation > 180f) return true;
        return dot > cosLimit * length;
    }
}
