/*
 * Turns each scene and template name found in the content folder into a test case, so a newly
 * added one is covered without a change here. Scenes go through the world's scene loading and are
 * ticked, then every object is checked for finite values; templates are only read and
 * instantiated.
 */
using System.Numerics;

namespace Strangers.Game.Tests.Content;

/// <summary>Every scene file the game ships loads and runs headless for a few seconds.</summary>
public class ShippedScenesTests
{
    /// <summary>
    /// At 1/60 s a frame this is three seconds.
    /// </summary>
    private const int Frames = 180;

    private static string Root => ContentFolder.FindOrThrow();

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in new SceneFiles(Root, typeof(GameManager).Assembly).Names) data.Add(name);
        return data;
    }

    public static TheoryData<string> TemplateNames()
    {
        // Without a templates folder the list is simply empty. The ordinal sort keeps the cases in
        // one order, as directory listing promises none.
        var data = new TheoryData<string>();
        string dir = Path.Combine(Root, "templates");
        if (Directory.Exists(dir))
            foreach (var f in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
                data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void RunsHeadlessForThreeSeconds(string scene)
    {
        // A fixed seed makes a failing run repeatable.
        var world = new World(new WorldOptions { Seed = 7 });
        world.Scenes.AddSource(new SceneFiles(Root, typeof(GameManager).Assembly));

        // The source has to be added first, as the scene is looked up by name. The asserts that
        // follow run before any tick, so the load must be complete on return.
        world.Scenes.LoadNow(scene);
        Assert.Equal(scene, world.Scenes.ActiveSceneName);
        Assert.NotEmpty(world.Roots);
        for (int i = 0; i < Frames; i++) world.Tick(1f / 60f);

        foreach (var root in world.Roots) AssertFinite(root);
    }

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void EveryTemplateReadsAndBuilds(string template)
    {
        var world = new World();
        var t = new SceneFiles(Root, typeof(GameManager).Assembly).LoadTemplate(template);

        var made = world.Instantiate(t, new Vector3(0, 0, 0), Quaternion.Identity);

        Assert.True(made.IsAlive());
    }

    /// <summary>
    /// Walks the object and all its descendants; the path in the message tells which one went
    /// wrong.
    /// </summary>
    private static void AssertFinite(SceneObject o)
    {
        Vector3 p = o.Transform.Position;
        Quaternion q = o.Transform.Rotation;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{o.Transform.GetPath()} is at {p}");
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{o.Transform.GetPath()} is turned {q}");
        foreach (var c in o.Transform.Children) AssertFinite(c.Object);
    }
}
