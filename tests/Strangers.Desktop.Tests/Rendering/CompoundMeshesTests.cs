using System.Numerics;

namespace Strangers.Desktop.Tests.Rendering;

public class CompoundMeshesTests
{
    private static readonly CompoundShape Head = new("head",
        new CompoundPart(Shape.Sphere, Matrix4x4.CreateScale(2f), 0),
        new CompoundPart(Shape.Sphere, Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(0.4f, 0.1f, 0.9f), 1),
        new CompoundPart(Shape.Cylinder, Matrix4x4.CreateScale(0.5f, 0.2f, 0.5f) * Matrix4x4.CreateTranslation(0f, 1f, 0f), 2),
        new CompoundPart(Shape.Box, Matrix4x4.CreateScale(1.3f, 0.1f, 0.9f) * Matrix4x4.CreateTranslation(0f, 0.5f, 1f), 2));

    [Fact]
    public void A_merged_mesh_is_never_coarser_than_its_parts_drawn_one_by_one()
    {
        // Detail runs from Fine (0) to Tiny (3): a merged part may be finer than it needs, never coarser.
        for (float unitPixels = 0.25f; unitPixels < 400f; unitPixels *= 1.07f)
        {
            int level = CompoundMeshes.LevelFor(unitPixels);
            foreach (var part in Head.Parts)
            {
                var alone = part.Shape == Shape.Box ? Detail.Fine : UnitMeshes.DetailFor(ScreenScale.Across(part.Shape, part.Placement) * unitPixels);
                Assert.True(CompoundMeshes.PartDetail(part, level) <= alone, $"{part.Shape} at {unitPixels:0.0} px a unit: level {level}");
            }
        }
        // Where the head is small the eye is cut coarser than the head round it.
        Assert.True(CompoundMeshes.PartDetail(Head.Parts[1], 3) > CompoundMeshes.PartDetail(Head.Parts[0], 3));
    }

    [Fact]
    public void Merged_parts_keep_their_triangles_colour_slots_and_outward_normals()
    {
        const int level = 2;
        var merged = CompoundMeshes.Build(Head, level);
        int expected = 0;
        foreach (var part in Head.Parts) expected += UnitMeshes.Build(part.Shape, CompoundMeshes.PartDetail(part, level)).Positions.Count;
        Assert.Equal(expected, merged.Positions.Count);
        Assert.Equal([0f, 1f, 2f], merged.Uvs.Select(uv => uv.X).Distinct().Order());

        // A squashed sphere's normals follow its surface (the inverse transpose), not its vertices' directions.
        var squashed = new CompoundShape("dome", new CompoundPart(Shape.Sphere, Matrix4x4.CreateScale(2f, 0.5f, 2f), 0));
        var dome = CompoundMeshes.Build(squashed, 0);
        for (int i = 0; i < dome.Positions.Count; i++)
        {
            var p = dome.Positions[i];
            var surface = Vector3.Normalize(new Vector3(p.X / 1f, p.Y / 0.0625f, p.Z / 1f)); // gradient of x²/1 + y²/0.0625 + z²/1
            Assert.Equal(1f, dome.Normals[i].Length(), 3);
            Assert.True(Vector3.Dot(surface, dome.Normals[i]) > 0.999f, $"normal {dome.Normals[i]} at {p}, surface {surface}");
        }
    }
}
