using System.Numerics;

namespace Strangers.Game.Crowd;

/// <summary>
/// A uniform grid over points on the floor (x and z), for range queries that must not scan every
/// point: the binning under <see cref="CrowdGrid{T}"/>. It is built from a snapshot of positions;
/// a query walks the cells that touch the query's square (<see cref="Block"/>, <see cref="RowSpan"/>),
/// whose points the caller then tests exactly. Reuses its arrays, so building and querying allocate nothing once they are large enough.
/// </summary>
internal sealed class PointGrid
{
    private const int MaxCellsPerPoint = 4;

    private float minX, minZ, cellSize = 1f;
    private int columns = 1, rows = 1, count;
    private int[] cellStart = new int[2];
    private int[] fill = Array.Empty<int>();
    private int[] cellMembers = Array.Empty<int>();
    private int[] memberCell = Array.Empty<int>();
    private Vector3[] memberPoints = Array.Empty<Vector3>();

    /// <summary>Bins the first <paramref name="n"/> points; points that are not finite are left out.</summary>
    public void Build(Vector3[] points, int n, float preferredCell)
    {
        count = n;
        if (memberCell.Length < n)
        {
            // Room for the most cells this many points can have too, so a crowd that spreads out
            // (more cells, same points) grows nothing mid-scene.
            int size = Math.Max(n, memberCell.Length * 2);
            memberCell = new int[size];
            cellMembers = new int[size];
            memberPoints = new Vector3[size];
            int most = MaxCellsPerPoint * size + 16;
            if (cellStart.Length < most + 1) cellStart = new int[most + 1];
            if (fill.Length < most) fill = new int[most];
        }
        float x0 = float.PositiveInfinity, z0 = float.PositiveInfinity, x1 = float.NegativeInfinity, z1 = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = points[i];
            if (!Finite(p)) continue;
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Z < z0) z0 = p.Z;
            if (p.Z > z1) z1 = p.Z;
        }
        if (x0 > x1) x0 = x1 = z0 = z1 = 0f;

        // Cells about as wide as the queries reach, but never more cells than a few per point.
        float extentX = x1 - x0, extentZ = z1 - z0;
        cellSize = float.IsFinite(preferredCell) && preferredCell > 1e-3f ? preferredCell : MathF.Max(1f, MathF.Max(extentX, extentZ));
        long maxCells = (long)MaxCellsPerPoint * n + 16;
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
            Vector3 p = points[i];
            if (!Finite(p)) { memberCell[i] = -1; continue; }
            int cell = CellZ(p.Z) * columns + CellX(p.X);
            memberCell[i] = cell;
            cellStart[cell + 1]++;
        }
        for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
        // Points go into their cells in index order, so each cell lists them ascending.
        if (fill.Length < cells) fill = new int[Math.Max(cells, fill.Length * 2)];
        Array.Copy(cellStart, fill, cells);
        for (int i = 0; i < n; i++)
        {
            int cell = memberCell[i];
            if (cell < 0) continue;
            int k = fill[cell]++;
            cellMembers[k] = i;
            memberPoints[k] = points[i];
        }
    }

    /// <summary>
    /// The cells a query of <paramref name="reach"/> around <paramref name="point"/> visits, as a
    /// block of columns and rows (a hair wider than asked, so rounding at a cell's edge can never lose
    /// a point); false when so many cells would be visited that a plain scan is cheaper, or the query
    /// is not finite.
    /// </summary>
    public bool Block(Vector3 point, float reach, out int c0, out int c1, out int r0, out int r1)
    {
        float search = reach * 1.0001f + 1e-4f;
        c0 = c1 = r0 = r1 = 0;
        if (!float.IsFinite(search) || !float.IsFinite(point.X) || !float.IsFinite(point.Z)) return false;
        c0 = CellX(point.X - search); c1 = CellX(point.X + search);
        r0 = CellZ(point.Z - search); r1 = CellZ(point.Z + search);
        return (long)(c1 - c0 + 1) * (r1 - r0 + 1) <= count;
    }

    /// <summary>Where the members of row <paramref name="row"/>'s cells <paramref name="c0"/> … <paramref name="c1"/> lie in <see cref="Members"/> (the cells of a row are contiguous).</summary>
    public (int Start, int End) RowSpan(int row, int c0, int c1) => (cellStart[row * columns + c0], cellStart[row * columns + c1 + 1]);

    /// <summary>The column and the row of the cells a point at <paramref name="x"/>, <paramref name="z"/> falls in (the nearest edge one for a point outside the grid).</summary>
    public int ColumnOf(float x) => CellX(x);
    public int RowOf(float z) => CellZ(z);

    /// <summary>The west edge of a column's cells and the south edge of a row's, and the cells' width.</summary>
    public float ColumnEdge(int column) => minX + column * cellSize;
    public float RowEdge(int row) => minZ + row * cellSize;
    public float CellSize => cellSize;

    /// <summary>The binned points' indices, cell after cell.</summary>
    public ReadOnlySpan<int> Members => cellMembers;

    /// <summary>The binned points themselves, in the order of <see cref="Members"/> (a walk through a row's cells reads them in turn).</summary>
    public ReadOnlySpan<Vector3> MemberPoints => memberPoints;

    private static bool Finite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - minX) / cellSize), 0, columns - 1);

    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - minZ) / cellSize), 0, rows - 1);
}
