using System.Numerics;

namespace Strangers.Game.Crowd;

/// <summary>
/// The scene's registry through which characters find one another: the flocking crowd members,
/// the looking heads, the handshaking strangers and the avoiders. It holds the scene's flocking
/// values, hands them to every crowd member every frame, and answers range queries over the crowd.
/// </summary>
public sealed class CrowdManager : Simpleton<CrowdManager>
{
    public List<Boid> crowdBoids = new();
    public List<HeadIK> IKHeads = new();
    public List<HandShaker> handShakers = new();
    public List<Avoider> avoiders = new();
    /// <summary>Neighbourhood radius of a crowd member, metres.</summary>
    public float flockRange;
    public float flockAlignment;
    public float flockCohesion;
    public float flockSeparation;

    private readonly BodyGrid grid = new();
    private readonly PointGrid headGrid = new();
    private Vector3[] neckPositions = Array.Empty<Vector3>();
    private int[] headCandidates = Array.Empty<int>();
    private List<HeadIK>? headList;
    private int headCount = -1;
    private long headFrame = -1, headStep = -1, headMoves = -1;
    private float headCell;
    private bool headsBuilt;

    /// <summary>Appends a crowd member; duplicates are not checked.</summary>
    public void AddBody(Boid body) => crowdBoids.Add(body);

    /// <summary>
    /// A new array of every crowd member, in registration order, whose body's physics position p
    /// satisfies |p − point|² &lt; range². A member exactly at <paramref name="range"/> is left out.
    /// </summary>
    public Boid[] GetBodiesWithinRange(Vector3 point, float range) => grid.Query(crowdBoids, point, range, World);

    /// <summary>The members <see cref="GetBodiesWithinRange"/> would return, written into a reused list.</summary>
    public void GetBodiesWithinRange(Vector3 point, float range, List<Boid> into) => grid.Query(crowdBoids, point, range, World, into);

    /// <summary>
    /// Tells the registry that game code has moved characters other than through their bodies'
    /// positions (a moved character root, say); moves of a body's position are noticed by themselves.
    /// </summary>
    public void BodiesMoved()
    {
        grid.Invalidate();
        headsBuilt = false;
    }

    /// <summary>
    /// Writes into <paramref name="into"/>, in <see cref="IKHeads"/> order, every live head whose
    /// neck lies strictly closer than <paramref name="range"/> to <paramref name="point"/>.
    /// </summary>
    public void GetHeadsWithinRange(Vector3 point, float range, List<HeadIK> into)
    {
        into.Clear();
        float r2 = range * range;
        int n = IKHeads.Count;
        if (!(r2 > 0f) || n == 0) return;
        float reach = MathF.Abs(range);
        // Necks move with their bodies in the simulation; heads only turn them in frame steps.
        long frame = World.Time.FrameCount, step = World.Time.PhysicsStepCount - (World.Time.InPhysicsStep ? 1 : 0);
        if (!headsBuilt || !ReferenceEquals(headList, IKHeads) || headCount != n || headFrame != frame || headStep != step || headMoves != World.Physics.BodyMoves || reach > headCell * 4f)
            BuildHeads(frame, step, reach);
        int found = headGrid.Candidates(point, reach, ref headCandidates);
        if (found < 0)
        {
            for (int i = 0; i < n; i++) AddHeadInRange(IKHeads[i], point, r2, into);
            return;
        }
        for (int k = 0; k < found; k++) AddHeadInRange(IKHeads[headCandidates[k]], point, r2, into);
    }

    private static void AddHeadInRange(HeadIK? h, Vector3 point, float r2, List<HeadIK> into)
    {
        if (!h.IsAlive() || !h.neck.IsAlive()) return;
        Vector3 d = h.neck.Position - point;
        if (Vector3.Dot(d, d) < r2) into.Add(h);
    }

    private void BuildHeads(long frame, long step, float reach)
    {
        headsBuilt = true;
        headList = IKHeads;
        headCount = IKHeads.Count;
        headFrame = frame;
        headStep = step;
        headMoves = World.Physics.BodyMoves;
        headCell = reach;
        if (neckPositions.Length < headCount) neckPositions = new Vector3[Math.Max(headCount, neckPositions.Length * 2)];
        for (int i = 0; i < headCount; i++)
        {
            var h = IKHeads[i];
            neckPositions[i] = h.IsAlive() && h.neck.IsAlive() ? h.neck.Position : new Vector3(float.NaN);
        }
        headGrid.Build(neckPositions, headCount, reach);
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < crowdBoids.Count; i++)
        {
            var b = crowdBoids[i];
            if (b is null) continue;
            b.flockRange = flockRange;
            b.flockAlignment = flockAlignment;
            b.flockCohesion = flockCohesion;
            b.flockSeparation = flockSeparation;
        }
    }
}
