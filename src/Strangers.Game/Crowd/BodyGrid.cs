using System.Numerics;
using Strangers.Engine;

namespace Strangers.Game;

/// <summary>
/// A uniform grid over the crowd's floor positions that answers range queries exactly as a plain
/// scan of the list would: the same members, in list order. It is rebuilt once per completed
/// simulation step (bodies move only in the simulation), when the list changes length, and when
/// game code reports that it moved bodies by hand. Candidates are always tested against their
/// current positions, so a stale cell can never add a member that a plain scan would leave out.
/// </summary>
internal sealed class BodyGrid
{
    private const int MaxCellsPerBody = 4;

    private List<Boid>? list;
    private int builtCount = -1;
    private long builtStep = -1;
    private bool built;

    private float minX, minZ, cellSize = 1f;
    private int columns, rows;
    private int[] cellStart = new int[1];
    private int[] fill = Array.Empty<int>();
    private int[] cellMembers = Array.Empty<int>();
    private int[] memberCell = Array.Empty<int>();
    private int[] candidates = Array.Empty<int>();
    private Boid[] scratch = Array.Empty<Boid>();

    public void Invalidate() => built = false;

    public Boid[] Query(List<Boid> boids, Vector3 point, float range, Clock clock)
    {
        float r2 = range * range;
        if (!(r2 > 0f) || boids.Count == 0) return Array.Empty<Boid>();
        float reach = MathF.Abs(range);
        // A hair wider than the range, so rounding at a cell's edge can never lose a member.
        float search = reach * 1.0001f + 1e-4f;
        // A completed-step counter: inside a step the simulation has not yet moved anything.
        long step = clock.PhysicsStepCount - (clock.InPhysicsStep ? 1 : 0);
        if (!built || !ReferenceEquals(list, boids) || builtCount != boids.Count || builtStep != step)
            Build(boids, step, reach);
        if (!float.IsFinite(reach) || !float.IsFinite(point.X) || !float.IsFinite(point.Z)) return PlainScan(boids, point, r2);

        int c0 = CellX(point.X - search), c1 = CellX(point.X + search);
        int r0 = CellZ(point.Z - search), r1 = CellZ(point.Z + search);
        long cellsToVisit = (long)(c1 - c0 + 1) * (r1 - r0 + 1);
        if (cellsToVisit > boids.Count) return PlainScan(boids, point, r2);

        int found = 0;
        for (int row = r0; row <= r1; row++)
        {
            for (int col = c0; col <= c1; col++)
            {
                int cell = row * columns + col;
                for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                {
                    int index = cellMembers[k];
                    if (Inside(boids[index], point, r2)) candidates[found++] = index;
                }
            }
        }
        if (found == 0) return Array.Empty<Boid>();
        Array.Sort(candidates, 0, found);
        var result = new Boid[found];
        for (int i = 0; i < found; i++) result[i] = boids[candidates[i]];
        return result;
    }

    private static bool Inside(Boid? b, Vector3 point, float r2)
    {
        if (!b.IsAlive() || !b.body.IsAlive()) return false;
        Vector3 d = b.body.Position - point;
        return Vector3.Dot(d, d) < r2;
    }

    private Boid[] PlainScan(List<Boid> boids, Vector3 point, float r2)
    {
        if (scratch.Length < boids.Count) scratch = new Boid[Math.Max(boids.Count, scratch.Length * 2)];
        int found = 0;
        for (int i = 0; i < boids.Count; i++)
            if (Inside(boids[i], point, r2)) scratch[found++] = boids[i];
        if (found == 0) return Array.Empty<Boid>();
        var result = new Boid[found];
        Array.Copy(scratch, result, found);
        Array.Clear(scratch, 0, found);
        return result;
    }

    private void Build(List<Boid> boids, long step, float reach)
    {
        list = boids;
        builtCount = boids.Count;
        builtStep = step;
        built = true;
        int n = boids.Count;
        if (memberCell.Length < n)
        {
            int size = Math.Max(n, memberCell.Length * 2);
            memberCell = new int[size];
            cellMembers = new int[size];
            candidates = new int[size];
        }

        // Bounds of the members that can ever be found (alive, with a finite floor position).
        float x0 = float.PositiveInfinity, z0 = float.PositiveInfinity, x1 = float.NegativeInfinity, z1 = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            if (!TryFloor(boids[i], out float x, out float z)) continue;
            if (x < x0) x0 = x;
            if (x > x1) x1 = x;
            if (z < z0) z0 = z;
            if (z > z1) z1 = z;
        }
        if (x0 > x1) { x0 = x1 = z0 = z1 = 0f; }

        // Cells about as wide as the query reach, but never more cells than a few per member.
        float extentX = x1 - x0, extentZ = z1 - z0;
        float size0 = float.IsFinite(reach) && reach > 1e-3f ? reach : MathF.Max(1f, MathF.Max(extentX, extentZ));
        cellSize = size0;
        long maxCells = (long)MaxCellsPerBody * n + 16;
        while (true)
        {
            columns = (int)MathF.Min(extentX / cellSize, 1e6f) + 1;
            rows = (int)MathF.Min(extentZ / cellSize, 1e6f) + 1;
            if ((long)columns * rows <= maxCells) break;
            cellSize *= 2f;
        }
        minX = x0;
        minZ = z0;

        int cells = columns * rows;
        if (cellStart.Length < cells + 1) cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        Array.Clear(cellStart, 0, cells + 1);
        for (int i = 0; i < n; i++)
        {
            if (!TryFloor(boids[i], out float x, out float z)) { memberCell[i] = -1; continue; }
            int cell = CellZ(z) * columns + CellX(x);
            memberCell[i] = cell;
            cellStart[cell + 1]++;
        }
        for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
        // Members go into their cells in list order, so each cell lists them ascending.
        if (fill.Length < cells) fill = new int[Math.Max(cells, fill.Length * 2)];
        Array.Copy(cellStart, fill, cells);
        for (int i = 0; i < n; i++)
        {
            int cell = memberCell[i];
            if (cell >= 0) cellMembers[fill[cell]++] = i;
        }
    }

    private static bool TryFloor(Boid? b, out float x, out float z)
    {
        x = z = 0f;
        if (!b.IsAlive() || !b.body.IsAlive()) return false;
        Vector3 p = b.body.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        x = p.X;
        z = p.Z;
        return true;
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - minX) / cellSize), 0, columns - 1);

    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - minZ) / cellSize), 0, rows - 1);
}
