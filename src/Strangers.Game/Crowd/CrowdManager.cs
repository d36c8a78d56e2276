using System.Numerics;

namespace Strangers.Game.Crowd;

/// <summary>
/// The scene's registry through which characters find one another: the flocking crowd members,
/// the looking heads, the handshaking strangers and the avoiders. It holds the scene's flocking
/// values, hands them to every crowd member every frame, and answers range queries over the crowd.
/// </summary>
public sealed class CrowdManager : Simpleton<CrowdManager>, IParallelStep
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

    private readonly CrowdGrid<Boid> bodyGrid = new(static (Boid b, out Vector3 p) =>
    {
        bool alive = b.IsAlive() && b.body.IsAlive();
        p = alive ? b.body!.Position : default;
        return alive;
    });

    // Necks move with their bodies in the simulation, and frame steps may carry them too. A head
    // looks for the nearest, mostly well within its reach: cells of half the reach let it stop early.
    private readonly CrowdGrid<HeadIK> headGrid = new(static (HeadIK h, out Vector3 p) =>
    {
        bool alive = h.IsAlive() && h.neck.IsAlive();
        p = alive ? h.neck!.Position : default;
        return alive;
    }, everyFrame: true, cellShare: 0.5f);

    // The members' headings in a step, by index into crowdBoids, each with the step it holds for
    // (see Headings): what a member sums of its neighbours', read here rather than from each of them.
    private readonly PoseWriteTally memberWrites = new();
    private Vector3[] headings = [];
    private long[] headingSteps = [];
    private long headingsStep = -1, writesAtStart, turnWrites, movesAtStart;
    private bool headingsBroken;

    /// <summary>Appends a crowd member; duplicates are not checked.</summary>
    public void AddBody(Boid body) => crowdBoids.Add(body);

    /// <summary>Counts the pose writes of the members' bodies; a member hands it to its body.</summary>
    internal PoseWriteTally MemberWrites => memberWrites;

    /// <summary>
    /// A new array of every crowd member, in registration order, whose body's physics position p
    /// satisfies |p − point|² &lt; range². A member exactly at <paramref name="range"/> is left out.
    /// </summary>
    public Boid[] GetBodiesWithinRange(Vector3 point, float range) => bodyGrid.Query(crowdBoids, point, range, World);

    /// <summary>The members <see cref="GetBodiesWithinRange"/> would return, written into a reused list.</summary>
    public void GetBodiesWithinRange(Vector3 point, float range, List<Boid> into) => bodyGrid.Query(crowdBoids, point, range, World, into);

    /// <summary>
    /// The list a member gathers its neighbours into when it works its heading out in the step's
    /// main part. Members do that one after another, so one list serves the whole crowd; room for a
    /// dense flock from the start, so a member meeting more neighbours than ever does not grow it mid-scene.
    /// </summary>
    internal List<Boid> ScratchNeighbours { get; } = new(128);

    /// <summary>How many times <see cref="BodiesMoved"/> has been called.</summary>
    internal long MovesReported { get; private set; }

    /// <summary>Makes the members' snapshot current for <see cref="BodiesInRange"/> queries of up to <paramref name="range"/>; false when none can find anything.</summary>
    internal bool PrepareBodies(float range) => bodyGrid.Prepare(crowdBoids, range, World);

    /// <summary>
    /// What <see cref="PrepareBodies"/> would answer without making anything (null: the snapshot
    /// would have to be made first); it only reads, so members may ask at once from several threads.
    /// </summary>
    internal bool? BodiesPreparedFor(float range) => bodyGrid.PreparedFor(crowdBoids, range, World);

    /// <summary>Each physics step, before the members' parallel parts: the snapshot they query, made for the scene's range, and room for their headings.</summary>
    void IParallelStep.BeforeParallelStep()
    {
        PrepareBodies(flockRange);
        int n = crowdBoids.Count;
        if (headings.Length < n)
        {
            int room = Math.Max(n, headings.Length * 2);
            headings = new Vector3[room];
            headingSteps = new long[room];
            Array.Fill(headingSteps, -1L);
        }
        headingsStep = World.Physics.StepCount;
        (writesAtStart, turnWrites, movesAtStart, headingsBroken) = (memberWrites.Count, 0, MovesReported, false);
    }

    /// <summary>
    /// The members' headings, by index into <see cref="crowdBoids"/>, as each member's own heading
    /// answers in <paramref name="step"/>: a heading counts where its entry in <paramref name="steps"/>
    /// is the step. False, and no headings, once anything but the members' own turns has written one
    /// of their bodies in this step, or a move has been reported: then each is asked.
    /// </summary>
    internal bool Headings(long step, out ReadOnlySpan<Vector3> each, out ReadOnlySpan<long> steps)
    {
        bool hold = headingsStep == step && !headingsBroken && memberWrites.Count == writesAtStart + turnWrites && MovesReported == movesAtStart;
        each = hold ? headings : default;
        steps = hold ? headingSteps : default;
        return hold;
    }

    /// <summary>
    /// A member's heading in <paramref name="step"/>, as its own heading answers while its body is
    /// not written: the member at <paramref name="index"/> writes only its own entry, so members
    /// may share theirs at once from several threads. Kept only for a member whose body this
    /// registry's tally counts.
    /// </summary>
    internal void ShareHeading(int index, Boid member, Vector3 heading, long step)
    {
        if ((uint)index >= (uint)headings.Length || index >= crowdBoids.Count || !ReferenceEquals(crowdBoids[index], member)) return;
        if (!ReferenceEquals(member.body?.WriteTally, memberWrites)) return;
        headings[index] = heading;
        headingSteps[index] = step;
    }

    /// <summary>
    /// A member turned its body: <paramref name="own"/> writes to its body, <paramref name="counted"/>
    /// of this tally's. Writes beyond the member's own leave the headings to be asked for the rest of the step.
    /// </summary>
    internal void Turned(long own, long counted)
    {
        if (own == counted) turnWrites += counted;
        else headingsBroken = true;
    }

    void IParallelStep.RunParallelStep() { }

    /// <summary>Counts the builds of the members' snapshot: while it is unchanged, <see cref="BodiesInRange"/> answers as it did.</summary>
    internal long BodiesSnapshot => bodyGrid.Builds;

    /// <summary>
    /// The members <see cref="GetBodiesWithinRange(Vector3, float)"/> would return, as indices into
    /// <see cref="crowdBoids"/> in that order, written into the caller's buffer (grown as needed): it
    /// only reads, so members may ask at once from several threads after <see cref="PrepareBodies"/>.
    /// </summary>
    internal int BodiesInRange(Vector3 point, float range, ref int[] into) => bodyGrid.InRangeAscending(crowdBoids, point, range, ref into);

    /// <summary>Where each member's body was when the snapshot was taken, by index into <see cref="crowdBoids"/>: while <see cref="BodiesSnapshot"/> is unchanged, where it is.</summary>
    internal ReadOnlySpan<Vector3> BodyPositions => bodyGrid.Positions;

    /// <summary>
    /// Tells the registry that game code has moved characters other than through their bodies'
    /// positions (a moved character root, say); moves of a body's position are noticed by themselves.
    /// </summary>
    public void BodiesMoved()
    {
        MovesReported++;
        bodyGrid.Invalidate();
        headGrid.Invalidate();
    }

    /// <summary>
    /// Writes into <paramref name="into"/>, in <see cref="IKHeads"/> order, every live head whose
    /// neck lies strictly closer than <paramref name="range"/> to <paramref name="point"/>.
    /// </summary>
    public void GetHeadsWithinRange(Vector3 point, float range, List<HeadIK> into) => headGrid.Query(IKHeads, point, range, World, into);

    /// <summary>
    /// Makes the heads' snapshot current for <see cref="NearestHead"/> queries of up to
    /// <paramref name="range"/> (the necks read on the world's workers); false when none can find anything.
    /// </summary>
    public bool PrepareHeads(float range) => headGrid.Prepare(IKHeads, range, World, World.Workers);

    /// <summary>
    /// Where each head's neck was as the heads' snapshot was taken, by index into <see cref="IKHeads"/>:
    /// where it is now, while <see cref="PrepareHeads"/> has found the snapshot current and nothing has moved since.
    /// </summary>
    internal ReadOnlySpan<Vector3> HeadNecks => headGrid.Positions;

    /// <summary>
    /// Of the heads <see cref="GetHeadsWithinRange(Vector3, float, List{HeadIK})"/> would find, the
    /// nearest one <paramref name="filter"/> accepts (the first registered of equally near ones), as
    /// an index into <see cref="IKHeads"/> or −1, and where its neck is: it only reads, so heads may
    /// ask at once from several threads after <see cref="PrepareHeads"/>.
    /// </summary>
    internal int NearestHead<TFilter>(Vector3 point, float range, ref TFilter filter, out Vector3 neck, int likely = -1)
        where TFilter : struct, INearestFilter => headGrid.Nearest(IKHeads, point, range, ref filter, out neck, likely);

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
