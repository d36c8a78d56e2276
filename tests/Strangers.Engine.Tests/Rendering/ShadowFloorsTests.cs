/*
 * Checks the lookup of the floor height beneath shapes that cast a shadow. Each test builds a
 * world with one flat floor, adds visuals above it, calls Update by hand in place of a frame, and
 * reads the heights with TryGet. Update handles only a limited number of shapes per call, so
 * several calls are needed before every shape has an answer.
 */
using System.Numerics;

namespace Strangers.Engine.Tests.Rendering;

public class ShadowFloorsTests
{
    private static World WithFloor(out Collider floor)
    {
        var w = new World();
        var o = w.CreateObject("Floor");
        o.Transform.Position = new Vector3(0f, -0.5f, 0f); // top at y = 0
        floor = o.AddBehaviour<Collider>();
        floor.size = new Vector3(20f, 1f, 20f);
        return w;
    }

    private static Visual Shape(World w, Vector3 at, bool casts = true)
    {
        var o = w.CreateObject("Shape");
        o.Transform.Position = at;
        var v = o.AddBehaviour<Visual>();
        v.castShadow = casts;
        return v;
    }

    [Fact]
    public void A_shape_over_a_floor_finds_its_top_and_one_over_nothing_or_casting_none_finds_none()
    {
        var w = WithFloor(out _);
        var over = Shape(w, new Vector3(2f, 3f, -1f));
        // The floor is 20 wide around the origin and ends at x = 10, so 30 has nothing below it.
        var beyond = Shape(w, new Vector3(30f, 3f, 0f));
        var tooHigh = Shape(w, new Vector3(0f, ShadowFloors.Reach + 2f, 0f));
        var none = Shape(w, new Vector3(1f, 1f, 1f), casts: false);

        w.Rendering.Floors.Update(w);

        Assert.True(w.Rendering.Floors.TryGet(over, out float floor));
        Assert.Equal(0f, floor, 4);
        Assert.False(w.Rendering.Floors.TryGet(beyond, out _));
        Assert.False(w.Rendering.Floors.TryGet(tooHigh, out _));
        Assert.False(w.Rendering.Floors.TryGet(none, out _));
    }

    [Fact]
    public void With_more_shapes_than_a_frame_looks_up_every_one_gets_its_floor_in_turn_and_keeps_it()
    {
        var w = WithFloor(out var floor);
        var shapes = new List<Visual>();
        // Two full updates and five shapes more, so a third update is needed to reach them all.
        // The grid has 19 columns, x from -9 to 9, which stays on the floor.
        for (int i = 0; i < ShadowFloors.LookupsPerFrame * 2 + 5; i++) shapes.Add(Shape(w, new Vector3(-9f + (i % 19), 1f, -9f + i / 19)));
        var floors = w.Rendering.Floors;

        floors.Update(w);
        int found = shapes.Count(v => floors.TryGet(v, out _));
        Assert.Equal(ShadowFloors.LookupsPerFrame, found);
        floors.Update(w);
        floors.Update(w);
        Assert.All(shapes, v => Assert.True(floors.TryGet(v, out _)));

        // Floors once found are kept between look-ups: a raised floor shows only when its turn comes again.
        floor.Object.Transform.Position = new Vector3(0f, 0f, 0f);
        floors.Update(w);
        int raised = shapes.Count(v => floors.TryGet(v, out float y) && y > 0.25f);
        Assert.InRange(raised, 1, ShadowFloors.LookupsPerFrame);
    }
}
