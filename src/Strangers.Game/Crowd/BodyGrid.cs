using System.Numerics;

namespace Strangers.Game.Crowd;

/// <summary>
/// Range queries over the crowd that answer exactly as a plain scan of the list would: the same
/// members, in list order. The positions are binned in a <see cref="PointGrid"/> rebuilt once per
/// completed simulation step, when the list changes length, when game code has put a body
/// somewhere else (the physics world counts such moves), and when game code reports other moves.
/// Candidates are always tested against their current positions, so a stale cell can never add a
/// member a plain scan would leave out.
/// </summary>
internal sealed class BodyGrid
{
    private readonly PointGrid grid = new();
    private List<Boid>? list;
    private int builtCount = -1;
    private long builtStep = -1;
    private long builtMoves = -1;
    private bool built;
    private Vector3[] positions = Array.Empty<Vector3>();
    private int[] candidates = Array.Empty<int>();

    public void Invalidate() => built = false;

    /// <summary>A new array of the members within <paramref name="range"/>, in list order.</summary>
    public Boid[] Query(List<Boid> boids, Vector3 point, float range, World world)
    {
        int found = Collect(boids, point, range, world);
        if (found == 0) return Array.Empty<Boid>();
        var result = new Boid[found];
        for (int i = 0; i < found; i++) result[i] = boids[candidates[i]];
        return result;
    }

    /// <summary>The same members as <see cref="Query"/>, written into a reused list instead of a new array.</summary>
    public void Query(List<Boid> boids, Vector3 point, float range, World world, List<Boid> into)
    {
        into.Clear();
        int found = Collect(boids, point, range, world);
        for (int i = 0; i < found; i++) into.Add(boids[candidates[i]]);
    }

    /// <summary>Leaves the indices of the members in range, ascending, at the start of <see cref="candidates"/>.</summary>
    private int Collect(List<Boid> boids, Vector3 point, float range, World world)
    {
        var clock = world.Time;
        long moves = world.Physics.BodyMoves;
        float r2 = range * range;
        int n = boids.Count;
        if (!(r2 > 0f) || n == 0) return 0;
        // A completed-step counter: inside a step the simulation has not yet moved anything.
        long step = clock.PhysicsStepCount - (clock.InPhysicsStep ? 1 : 0);
        float reach = MathF.Abs(range);
        if (!built || !ReferenceEquals(list, boids) || builtCount != n || builtStep != step || builtMoves != moves)
        {
            Build(boids, step, reach);
            builtMoves = moves;
        }

        int found = grid.CandidatesInAnyOrder(point, reach, ref candidates);
        if (found < 0)
        {
            // Plain scan.
            if (candidates.Length < n) candidates = new int[Math.Max(n, candidates.Length * 2)];
            found = 0;
            for (int i = 0; i < n; i++)
                if (Inside(boids[i], point, r2)) candidates[found++] = i;
            return found;
        }
        // Nothing has moved since the positions were taken (else the grid would have been rebuilt),
        // so the snapshot is tested; only members that pass are looked at themselves.
        // The few that pass are then put in list order.
        int kept = 0;
        for (int k = 0; k < found; k++)
        {
            int i = candidates[k];
            Vector3 d = positions[i] - point;
            if (Vector3.Dot(d, d) < r2 && boids[i].IsAlive()) candidates[kept++] = i;
        }
        SortAscending(candidates, kept);
        return kept;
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

    private static bool Inside(Boid? b, Vector3 point, float r2)
    {
        if (!b.IsAlive() || !b.body.IsAlive()) return false;
        Vector3 d = b.body.Position - point;
        return Vector3.Dot(d, d) < r2;
    }

    private void Build(List<Boid> boids, long step, float reach)
    {
        list = boids;
        builtCount = boids.Count;
        builtStep = step;
        built = true;
        int n = boids.Count;
        if (positions.Length < n) positions = new Vector3[Math.Max(n, positions.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var b = boids[i];
            positions[i] = b.IsAlive() && b.body.IsAlive() ? b.body.Position : new Vector3(float.NaN);
        }
        grid.Build(positions, n, reach);
    }
}
