using System.Numerics;

namespace Strangers.Game.Crowd;

/// <summary>Where a member of a <see cref="CrowdGrid{T}"/> is now; false for a member that counts as gone.</summary>
internal delegate bool GridPosition<T>(T member, out Vector3 position);

/// <summary>Which members a <see cref="CrowdGrid{T}.Nearest"/> query may answer.</summary>
internal interface INearestFilter
{
    /// <summary>Whether the member at <paramref name="index"/>, <paramref name="offset"/> from the query's point (<paramref name="distance2"/> its length squared), counts.</summary>
    bool Accepts(int index, Vector3 offset, float distance2);
}

/// <summary>
/// Range queries over a list of the crowd's members (bodies, heads) that answer exactly as a plain
/// scan of the list would: the members strictly closer than the range, in list order. The
/// positions are binned in a <see cref="PointGrid"/> rebuilt once per completed simulation step,
/// when the list changes length, when game code has put a body somewhere else (the physics world
/// counts such moves), when game code reports other moves (<see cref="Invalidate"/>), when anything
/// has been destroyed, when a query reaches much farther than the cells were made for, and, for
/// members that frame steps may move, once per frame. Between rebuilds nothing can have moved or
/// gone, so queries answer from the snapshot alone.
/// </summary>
internal sealed class CrowdGrid<T> where T : Behaviour
{
    private readonly PointGrid grid = new();
    private readonly GridPosition<T> positionOf;
    private readonly bool everyFrame;
    private readonly float cellShare;
    private List<T>? list;
    private int builtCount = -1;
    private long builtStep = -1, builtMoves = -1, builtFrame = -1, builtDestructions = -1;
    private float builtReach;
    private bool built;
    private Vector3[] positions = Array.Empty<Vector3>();
    private int[] candidates = Array.Empty<int>();

    /// <param name="positionOf">Where a member is; read when the grid is built and in a plain scan.</param>
    /// <param name="everyFrame">Rebuild at least once per frame as well as once per step.</param>
    /// <param name="cellShare">The cells' width as a share of the reach the grid is built for.</param>
    public CrowdGrid(GridPosition<T> positionOf, bool everyFrame = false, float cellShare = 1f)
    {
        this.positionOf = positionOf;
        this.everyFrame = everyFrame;
        this.cellShare = cellShare;
    }

    /// <summary>Game code moved members in a way the physics world does not count: rebuild before the next query.</summary>
    public void Invalidate() => built = false;

    /// <summary>How many times the snapshot has been built: while it stays the same, every query answers as before.</summary>
    public long Builds { get; private set; }

    /// <summary>A new array of the members within <paramref name="range"/>, in list order.</summary>
    public T[] Query(List<T> members, Vector3 point, float range, World world)
    {
        int found = Collect(members, point, range, world);
        if (found == 0) return Array.Empty<T>();
        var result = new T[found];
        for (int i = 0; i < found; i++) result[i] = members[candidates[i]];
        return result;
    }

    /// <summary>The same members as <see cref="Query(List{T}, Vector3, float, World)"/>, written into a reused list.</summary>
    public void Query(List<T> members, Vector3 point, float range, World world, List<T> into)
    {
        into.Clear();
        int found = Collect(members, point, range, world);
        for (int i = 0; i < found; i++) into.Add(members[candidates[i]]);
    }

    /// <summary>Leaves the indices of the members in range, ascending, at the start of <see cref="candidates"/>.</summary>
    private int Collect(List<T> members, Vector3 point, float range, World world)
    {
        if (!Prepare(members, range, world)) return 0;
        return InRangeAscending(members, point, range, ref candidates);
    }

    /// <summary>
    /// As <see cref="InRange(List{T}, Vector3, float, ref int[])"/>, the indices ascending (list order,
    /// as a plain scan finds them). Reads only, into the caller's own buffer.
    /// </summary>
    public int InRangeAscending(List<T> members, Vector3 point, float range, ref int[] into)
    {
        int kept = InRange(members, point, range, ref into);
        SortAscending(into, kept);
        return kept;
    }

    /// <summary>
    /// Makes the snapshot current for queries of up to <paramref name="range"/> (rebuilt when it is
    /// stale, on the calling thread, the members' positions read on <paramref name="workers"/> when
    /// given); false when no query of that range can find anything.
    /// </summary>
    public bool Prepare(List<T> members, float range, World world, Workers? workers = null)
    {
        float r2 = range * range;
        if (!(r2 > 0f) || members.Count == 0) return false;
        if (Stale(members, range, world, out long step, out long frame)) Build(members, step, world.Physics.BodyMoves, frame, world.Destructions, MathF.Abs(range), workers);
        return true;
    }

    /// <summary>
    /// What <see cref="Prepare"/> would answer, without building anything: null when the snapshot
    /// would have to be built first. It only reads, so any thread may ask; while it is not null, a
    /// query of <paramref name="range"/> may be made at once.
    /// </summary>
    public bool? PreparedFor(List<T> members, float range, World world)
    {
        float r2 = range * range;
        if (!(r2 > 0f) || members.Count == 0) return false;
        return Stale(members, range, world, out _, out _) ? null : true;
    }

    /// <summary>Whether the snapshot must be rebuilt for queries of <paramref name="range"/>, and the completed step and frame it would be built at.</summary>
    private bool Stale(List<T> members, float range, World world, out long step, out long frame)
    {
        var clock = world.Time;
        // A completed-step counter: inside a step the simulation has not yet moved anything.
        step = clock.PhysicsStepCount - (clock.InPhysicsStep ? 1 : 0);
        frame = everyFrame ? clock.FrameCount : 0;
        return !built || !ReferenceEquals(list, members) || builtCount != members.Count || builtStep != step
            || builtMoves != world.Physics.BodyMoves || builtFrame != frame || builtDestructions != world.Destructions
            || MathF.Abs(range) > builtReach * 4f;
    }

    /// <summary>
    /// The members within <paramref name="range"/> as indices into <paramref name="members"/>, in no
    /// particular order, written into <paramref name="into"/> (grown as needed): the caller's own
    /// buffer, so several threads may ask at once. Reads only; the snapshot must be current
    /// (<see cref="Prepare"/>, with a range at least this one, since the last move or destruction).
    /// </summary>
    public int InRange(List<T> members, Vector3 point, float range, ref int[] into)
    {
        float r2 = range * range;
        int n = members.Count;
        if (!(r2 > 0f) || n == 0) return 0;
        if (!grid.Block(point, MathF.Abs(range), out int c0, out int c1, out int r0, out int r1))
        {
            // Plain scan.
            if (into.Length < n) into = new int[Math.Max(n, into.Length * 2)];
            int found = 0;
            for (int i = 0; i < n; i++)
                if (positionOf(members[i], out var p) && Vector3.Dot(p - point, p - point) < r2) into[found++] = i;
            return found;
        }
        // A row's cells lie together, their points beside their indices: read in turn. The snapshot
        // holds only members alive when it was taken, and none has been destroyed since.
        int candidates = 0;
        for (int row = r0; row <= r1; row++)
        {
            var (start, end) = grid.RowSpan(row, c0, c1);
            candidates += end - start;
        }
        if (into.Length < candidates) into = new int[Math.Max(candidates, into.Length * 2)];
        var cells = grid.Members;
        var points = grid.MemberPoints;
        int kept = 0;
        for (int row = r0; row <= r1; row++)
        {
            var (start, end) = grid.RowSpan(row, c0, c1);
            for (int k = start; k < end; k++)
            {
                // Every candidate is written and only those in range are kept: no branch to guess.
                Vector3 d = points[k] - point;
                into[kept] = cells[k];
                kept += Vector3.Dot(d, d) < r2 ? 1 : 0;
            }
        }
        return kept;
    }

    /// <summary>
    /// Where each member was when the snapshot was taken, by index (not a finite point for one that
    /// counted as gone): while the snapshot is current, where it is now.
    /// </summary>
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, Math.Max(builtCount, 0));

    /// <summary>
    /// The member nearest to <paramref name="point"/>, strictly closer than <paramref name="range"/>,
    /// that <paramref name="filter"/> accepts, as its index into <paramref name="members"/> (−1 for
    /// none), and where it is in <paramref name="at"/>; of members equally near, the lowest index
    /// (as a plain scan in list order finds). The filter is asked only about a member that would be
    /// the nearest yet, so few are looked at themselves. Reads only, so several threads may ask at
    /// once; the snapshot must be current (<see cref="Prepare"/>, with a range at least this one,
    /// since the last move), and its positions are the members' own: nothing has moved since. It
    /// left out the members gone when it was taken; the filter tests a member's liveness if one
    /// destroyed since could be asked about. A <paramref name="likely"/> member (last time's answer,
    /// say) is looked at first: when it still counts, cells farther off than it are not searched.
    /// </summary>
    public int Nearest<TFilter>(List<T> members, Vector3 point, float range, ref TFilter filter, out Vector3 at, int likely = -1)
        where TFilter : struct, INearestFilter
    {
        at = default;
        float r2 = range * range;
        int n = members.Count;
        if (!(r2 > 0f) || n == 0) return -1;
        int best = -1;
        float bestDistance2 = r2;
        if (!grid.Block(point, MathF.Abs(range), out int c0, out int c1, out int r0, out int r1))
        {
            // Plain scan, in list order: a tie keeps the one found first.
            for (int i = 0; i < n; i++)
            {
                if (!positionOf(members[i], out var p)) continue;
                Vector3 d = p - point;
                float d2 = Vector3.Dot(d, d);
                if (d2 < bestDistance2 && filter.Accepts(i, d, d2))
                {
                    (best, bestDistance2, at) = (i, d2, p);
                }
            }
            return best;
        }
        if ((uint)likely < (uint)builtCount)
        {
            // Where the snapshot has it; a member gone when it was taken is nowhere (NaN) and never counts.
            Vector3 p = positions[likely];
            Vector3 d = p - point;
            float d2 = Vector3.Dot(d, d);
            if (d2 < bestDistance2 && filter.Accepts(likely, d, d2)) (best, bestDistance2, at) = (likely, d2, p);
        }
        // Row by row, the point's own first and then outwards, and in each row only the cells that
        // reach within the nearest yet across the floor: a row's cells lie together, read in turn.
        // Which members are looked at depends on the order, but not which one wins: the nearest
        // accepted, the lowest index of equally near ones. The edges are moved a hair towards the
        // point and the reach a hair out, so a point binned across an edge by rounding is never left out.
        int pr = grid.RowOf(point.Z);
        int rows = Math.Max(pr - r0, r1 - pr);
        float margin = grid.CellSize * 1e-3f
            + (MathF.Abs(point.X) + MathF.Abs(point.Z) + MathF.Abs(grid.ColumnEdge(0)) + MathF.Abs(grid.RowEdge(0))) * 1e-5f;
        for (int k = 0; k <= rows; k++)
        {
            bool any = false;
            for (int side = k == 0 ? 1 : 0; side < 2; side++)
            {
                int row = side == 0 ? pr - k : pr + k;
                if (row < r0 || row > r1) continue;
                float dz = MathF.Max(MathF.Max(grid.RowEdge(row) - point.Z, point.Z - grid.RowEdge(row + 1)) - margin, 0f);
                float across = bestDistance2 - dz * dz;
                if (!(across >= 0f)) continue;
                any = true;
                float w = MathF.Sqrt(across) + margin;
                int from = Math.Max(c0, grid.ColumnOf(point.X - w)), to = Math.Min(c1, grid.ColumnOf(point.X + w));
                if (from > to) continue;
                var (first, last) = grid.RowSpan(row, from, to);
                NearestOf(first, last, point, ref filter, ref best, ref bestDistance2, ref at);
            }
            // Rows farther out lie farther off still.
            if (!any && k > 0) break;
        }
        return best;
    }

    /// <summary>The nearest of the members binned from <paramref name="start"/> to <paramref name="end"/>, as <see cref="Nearest"/> keeps it: a member replaces the best yet if nearer, or as near with a lower index.</summary>
    private void NearestOf<TFilter>(int start, int end, Vector3 point, ref TFilter filter, ref int best, ref float bestDistance2, ref Vector3 at)
        where TFilter : struct, INearestFilter
    {
        var cells = grid.Members;
        var points = grid.MemberPoints;
        for (int k = start; k < end; k++)
        {
            Vector3 d = points[k] - point;
            float d2 = Vector3.Dot(d, d);
            if (!(d2 <= bestDistance2)) continue;
            int i = cells[k];
            if ((d2 < bestDistance2 || i < best) && filter.Accepts(i, d, d2))
            {
                (best, bestDistance2, at) = (i, d2, points[k]);
            }
        }
    }

    private static void SortAscending(int[] a, int n)
    {
        if (n > 32)
        {
            Array.Sort(a, 0, n);
            return;
        }
        for (int i = 1; i < n; i++)
        {
            int v = a[i], j = i - 1;
            while (j >= 0 && a[j] > v) { a[j + 1] = a[j]; j--; }
            a[j + 1] = v;
        }
    }

    private void Build(List<T> members, long step, long moves, long frame, long destructions, float reach, Workers? workers)
    {
        list = members;
        builtCount = members.Count;
        builtStep = step;
        builtMoves = moves;
        builtFrame = frame;
        builtDestructions = destructions;
        builtReach = reach;
        built = true;
        Builds++;
        int n = members.Count;
        if (positions.Length < n)
        {
            positions = new Vector3[Math.Max(n, positions.Length * 2)];
            // No query finds more than every member: a query that meets more of them than ever
            // before grows nothing mid-scene.
            if (candidates.Length < positions.Length) candidates = new int[positions.Length];
        }
        if (workers is null) for (int i = 0; i < n; i++) ReadPosition(i);
        else workers.For(n, reader ??= new PositionReader(this));
        grid.Build(positions, n, reach * cellShare);
    }

    private PositionReader? reader;

    private void ReadPosition(int i) => positions[i] = positionOf(list![i], out var p) ? p : new Vector3(float.NaN);

    /// <summary>Reads the members' positions into the snapshot, each index its own slot, on any thread.</summary>
    private sealed class PositionReader(CrowdGrid<T> grid) : IParallelWork
    {
        public void Run(int index) => grid.ReadPosition(index);
    }
}
