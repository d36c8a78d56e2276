using Raylib_cs;

namespace Strangers.Desktop.Rendering;

/// <summary>
/// Each <see cref="CompoundShape"/>'s parts merged into one mesh, at one of <see cref="Levels"/>
/// levels chosen by how many pixels one unit of the compound spans on screen. A level serves a
/// range of sizes and cuts every part as finely as the part needs at the top of that range, so a
/// merged mesh is never coarser than its parts drawn one by one; an eye stays coarse while the head
/// round it is fine. A part's colour slot rides in its corners' texture coordinate u (0, 1 or 2)
/// for the instanced shader. Meshes are built the first time a compound is seen at a level and kept.
/// </summary>
internal sealed class CompoundMeshes : IDisposable
{
    public const int Levels = 8;

    /// <summary>A compound whose unit spans at least this many pixels has every part at the finest detail; each level below halves it.</summary>
    public const float FinestFromPixels = 64f;

    private readonly Dictionary<CompoundShape, Mesh[]> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<CompoundShape, bool[]> built = new(ReferenceEqualityComparer.Instance);

    /// <summary>The level for a compound whose unit spans <paramref name="unitPixels"/> on screen.</summary>
    public static int LevelFor(float unitPixels)
    {
        float from = FinestFromPixels;
        int level = 0;
        while (level < Levels - 1 && !(unitPixels >= from))
        {
            from *= 0.5f;
            level++;
        }
        return level;
    }

    /// <summary>The detail of a part at a level: what the part needs at the largest size the level serves.</summary>
    public static Detail PartDetail(in CompoundPart part, int level)
    {
        if (level == 0 || part.Shape == Shape.Box) return Detail.Fine;
        float largestUnit = FinestFromPixels * 2f / (1 << level);
        return UnitMeshes.DetailFor(ScreenScale.Across(part.Shape, part.Placement) * largestUnit);
    }

    /// <summary>The compound's triangles at a level, each part's corners carrying its colour slot.</summary>
    public static MeshBuilder Build(CompoundShape compound, int level)
    {
        var merged = new MeshBuilder();
        foreach (var part in compound.Parts)
            merged.Append(UnitMeshes.Build(part.Shape, PartDetail(part, level)), part.Placement, part.Colour);
        return merged;
    }

    public Mesh Of(CompoundShape compound, int level)
    {
        if (!meshes.TryGetValue(compound, out var set))
        {
            meshes[compound] = set = new Mesh[Levels];
            built[compound] = new bool[Levels];
        }
        var done = built[compound];
        if (!done[level])
        {
            set[level] = UnitMeshes.Upload(Build(compound, level));
            done[level] = true;
        }
        return set[level];
    }

    public void Dispose()
    {
        foreach (var (compound, set) in meshes)
        {
            var done = built[compound];
            for (int i = 0; i < set.Length; i++)
                if (done[i]) Raylib.UnloadMesh(set[i]);
        }
        meshes.Clear();
        built.Clear();
    }
}
