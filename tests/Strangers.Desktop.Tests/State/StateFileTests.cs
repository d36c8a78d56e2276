/*
 * Checks the JSON snapshot of a world that StateFile writes. The first two tests take it from
 * complete headless runs of the Drift scene, and the others build a World directly and call Write.
 * They cover repeatability, the order and paths of objects, and values that plain JSON numbers
 * cannot express.
 */
using System.Text.Json;

namespace Strangers.Desktop.Tests.State;

public class StateFileTests
{
    /// <summary>
    /// Runs Drift for two simulated seconds and returns the state as text; extra arguments are
    /// added at the end of the command line.
    /// </summary>
    private static string RunDrift(ulong seed, params string[] extra) =>
        TestScenes.RunForState(["--headless", "--scene", "Drift", "--seconds", "2", "--seed", seed.ToString(), .. extra]);

    [Fact]
    public void Equal_runs_give_byte_identical_files_and_another_seed_another_file()
    {
        string a = RunDrift(7), b = RunDrift(7), c = RunDrift(8);
        // Comparing the raw text also catches changes in key order or number format, which
        // comparing parsed values would miss.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void The_file_lists_every_object_depth_first_with_its_world_pose()
    {
        using var doc = JsonDocument.Parse(RunDrift(3, "--fps", "50"));
        var root = doc.RootElement;
        Assert.Equal("Drift", root.GetProperty("scene").GetString());
        Assert.Equal(2.0, root.GetProperty("time").GetDouble(), 5);
        var objects = root.GetProperty("objects").EnumerateArray().ToList();
        // A parent comes just before its children, and a child's path starts with its parent's.
        // Inactive objects are listed too, as Hidden shows with active set to false.
        Assert.Equal(["Mover", "Mover/Marker", "Hidden", "Keeper"], objects.Select(o => o.GetProperty("path").GetString()));
        Assert.Equal([true, true, false, true], objects.Select(o => o.GetProperty("active").GetBoolean()));

        float[] Vec(JsonElement o, string name) => o.GetProperty(name).EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var mover = Vec(objects[0], "position");
        var marker = Vec(objects[1], "position");
        Assert.Equal(3, mover.Length);
        Assert.Equal(4, Vec(objects[0], "rotation").Length);
        // The mover must have left x = 0, or a marker position written in local space could pass
        // the x comparison below.
        Assert.NotEqual(0f, mover[0]);
        // The marker sits one unit above the mover, in world space.
        Assert.Equal(mover[0], marker[0], 4);
        Assert.Equal(mover[1] + 1f, marker[1], 4);
        Assert.Equal(mover[2], marker[2], 4);
    }

    [Fact]
    public void Objects_that_survive_a_scene_load_are_listed_under_the_new_scene()
    {
        var world = new Strangers.Engine.World();
        TestScenes.Register(world);
        world.Scenes.LoadNow("Drift");
        world.Scenes.LoadNow("Quitter");
        using var doc = JsonDocument.Parse(Desktop.State.StateFile.Write(world));
        Assert.Equal("Quitter", doc.RootElement.GetProperty("scene").GetString());
        // Keeper outlives the load and comes before the new scene's Q, while Mover and Hidden are
        // gone.
        Assert.Equal(["Keeper", "Q"], doc.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()));
    }

    [Fact]
    public void Numbers_that_are_not_finite_are_still_valid_json()
    {
        var world = new Strangers.Engine.World();
        // The quotes in the name check escaping: unescaped, they would end the JSON string early.
        var o = world.CreateObject("Lost \"one\"");
        o.Transform.Position = new System.Numerics.Vector3(float.NaN, float.PositiveInfinity, 1e-7f);
        string text = Desktop.State.StateFile.Write(world);
        using var doc = JsonDocument.Parse(text);
        var p = doc.RootElement.GetProperty("objects")[0].GetProperty("position");
        // JSON has no literal for NaN or infinity, so these are written as strings, while the
        // finite 1e-7 stays a number and reads back exactly. A reader of positions must expect
        // both kinds.
        Assert.Equal("NaN", p[0].GetString());
        Assert.Equal("Infinity", p[1].GetString());
        Assert.Equal(1e-7f, p[2].GetSingle());
        Assert.Equal("Lost \"one\"", doc.RootElement.GetProperty("objects")[0].GetProperty("path").GetString());
    }
}
