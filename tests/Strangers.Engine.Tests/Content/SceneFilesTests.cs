/*
 * Checks what well-formed content files turn into: field values, references, events, template
 * instances, and the lookup of names and folders. Most tests write JSON into a temporary
 * ContentFixture, load it into a new world and then read the ContentProbe fields of the objects
 * found by path. SpeedWhenCreated runs through several of them as proof that values are in place
 * before OnCreated. The Crate template is shared by the test of overrides and the one that
 * instantiates at run time.
 */
using System.Numerics;

namespace Strangers.Engine.Tests.Content;

public class SceneFilesTests
{
    /// <summary>
    /// Compares by distance, because rotated vectors carry rounding errors and would rarely be
    /// exactly equal.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => (a - b).Length() < 1e-4f;

    [Fact]
    public void ValuesOfEveryKindLandInTheirFieldsBeforeCreation()
    {
        using var content = new ContentFixture().Scene("Values", """
            {
              "scene": "Values",
              "objects": [
                {
                  "name": "P",
                  "position": [1, 2, 3],
                  "rotation": [90, 90, 0],
                  "scale": [2, 2, 2],
                  "behaviours": [
                    {
                      "type": "ContentProbe",
                      "speed": 2.5, "precise": 0.125, "count": 7, "big": 5000000000, "flag": true,
                      "label": "陌生人", "mood": "Restless",
                      "offset": [1, 2], "point": [3, 4, 5], "turn": [0, 90, 0],
                      "tint": "#ff000080", "area": [1, 2, 3, 4],
                      "curve": [[1, 10], [0, 0, 0, 5]],
                      "weights": [1, 2.5], "words": ["a", "b"], "points": [[1, 0, 0], [0, 1, 0]]
                    },
                    { "type": "Visual", "color": [0, 0.5, 1] }
                  ]
                },
                { "name": "Off", "active": false, "behaviours": [ { "type": "ContentProbe", "speed": 1 } ] }
              ]
            }
            """);
        var world = content.Load("Values");

        var p = world.FindPath("P")!;
        var probe = p.GetBehaviour<ContentProbe>()!;
        // The value was copied in OnCreated, so 2.5 here means the field was set before that call,
        // not just before this line.
        Assert.Equal(2.5f, probe.SpeedWhenCreated);
        // 5000000000 doesn't fit in an int, so it shows that long fields are read at full width.
        Assert.Equal((0.125, 7, 5000000000L, true, "陌生人", Mood.Restless), (probe.precise, probe.count, probe.big, probe.flag, probe.label, probe.mood));
        Assert.Equal(new Vector2(1, 2), probe.offset);
        Assert.Equal(new Vector3(3, 4, 5), probe.point);
        // Rotations are written as [pitch, yaw, roll] in degrees: a yaw of 90 turns +z to +x.
        Assert.True(Near(Vector3.Transform(Vector3.UnitZ, probe.turn), Vector3.UnitX));
        // The last two hex digits are alpha: 80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.tint);
        Assert.Equal(new Rect(1, 2, 3, 4), probe.area);
        // The file lists the key at time 1 first, so finding time 0 here shows that keys are
        // sorted by time.
        Assert.Equal(0f, probe.curve!.Keys[0].Time);
        // Time 5 lies past the last key, at time 1, and the curve holds that key's value of 10.
        Assert.Equal(10f, probe.curve.Evaluate(5f));
        Assert.Equal([1f, 2.5f], probe.weights);
        Assert.Equal(["a", "b"], probe.words);
        Assert.Equal([Vector3.UnitX, Vector3.UnitY], probe.points);
        // The file gives three numbers; the missing alpha becomes 1.
        Assert.Equal(new Color(0, 0.5f, 1, 1), p.GetBehaviour<Visual>()!.color);

        Assert.Equal(new Vector3(1, 2, 3), p.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), p.Transform.LocalScale);
        // yaw × pitch: pitch 90 tips forward down, then yaw 90 turns up towards +x.
        Assert.True(Near(p.Transform.Forward, -Vector3.UnitY), $"forward {p.Transform.Forward}");
        // The pitch tips up towards +z, and the yaw then carries +z to +x. In the other order up
        // would end elsewhere.
        Assert.True(Near(p.Transform.Up, Vector3.UnitX), $"up {p.Transform.Up}");

        var off = world.FindPath("Off")!;
        Assert.False(off.ActiveSelf);
        // The behaviour exists on the inactive object, but OnCreated has not run, so the starting
        // NaN is still there.
        Assert.True(float.IsNaN(off.GetBehaviour<ContentProbe>()!.SpeedWhenCreated));
    }

    [Fact]
    public void ReferencesAndEventsResolveToTheNamedObjects()
    {
        // Caller stands before Room in the file, so its references point to objects listed later
        // and can be resolved only once all are known.
        using var content = new ContentFixture().Scene("Refs", """
            {
              "scene": "Refs",
              "objects": [
                { "name": "Caller", "behaviours": [ {
                    "type": "ContentProbe",
                    "other": "Room/Door", "anchor": "Room", "body": "Room/Door", "partner": "Room/Door",
                    "stops": ["Room", "Room/Door"],
                    "onPing": [ { "target": "Room/Door", "method": "Ping" }, { "target": "Room/Door", "method": "PingAndCount" } ]
                } ] },
                { "name": "Room", "children": [
                    { "name": "Door", "behaviours": [ { "type": "Collider" }, { "type": "ContentProbe", "anchor": null } ] }
                ] }
              ]
            }
            """);
        var world = content.Load("Refs");

        var caller = world.FindPath("Caller")!.GetBehaviour<ContentProbe>()!;
        var door = world.FindPath("Room/Door")!;
        Assert.Same(door, caller.other);
        // The same kind of path gives what the field's type asks for: the object, its Transform,
        // or its behaviour of that type.
        Assert.Same(world.FindPath("Room")!.Transform, caller.anchor);
        Assert.Same(door.GetBehaviour<Collider>(), caller.body);
        Assert.Same(door.GetBehaviour<ContentProbe>(), caller.partner);
        Assert.Equal([world.FindPath("Room")!.Transform, door.Transform], caller.stops);
        Assert.Null(door.GetBehaviour<ContentProbe>()!.anchor);

        caller.onPing.Invoke();
        // One ping from each entry. PingAndCount returns an int, so a method with a result is
        // accepted and the result dropped.
        Assert.Equal(2, door.GetBehaviour<ContentProbe>()!.Pings);
    }

    /// <summary>
    /// Both uses of "Lid" are paths from the template's root, so they must find the lid of
    /// whichever instance is built.
    /// </summary>
    private const string Crate = """
        {
          "template": "Crate",
          "root": {
            "name": "Crate",
            "position": [0, 1, 0],
            "behaviours": [ { "type": "ContentProbe", "speed": 1, "weights": [1], "other": "Lid", "onPing": [ { "target": "Lid", "method": "Ping" } ] } ],
            "children": [ { "name": "Lid", "behaviours": [ { "type": "ContentProbe", "label": "lid" } ] } ]
          }
        }
        """;

    [Fact]
    public void TemplateInstancesTakeOverridesAndAdditionsAndKeepTheirOwnPaths()
    {
        // Red combines everything an instance may add. The path "" means its root, "Lid" appears
        // twice and both entries must apply, and "Extra" names a child that Red itself adds, so
        // additions have to exist before overrides are applied. "Plain" is looked up in the scene,
        // not in the template.
        using var content = new ContentFixture().Template("Crate", Crate).Scene("Crates", """
            {
              "scene": "Crates",
              "objects": [
                { "name": "Plain", "template": "Crate" },
                {
                  "name": "Red", "template": "Crate", "position": [5, 0, 0],
                  "overrides": [
                    { "path": "", "behaviour": "ContentProbe", "values": { "speed": 9, "anchor": "Plain" } },
                    { "path": "Lid", "behaviour": "ContentProbe", "values": { "label": "red lid" } },
                    { "path": "Extra", "active": false },
                    { "path": "Lid", "position": [0.5, 2, 0] }
                  ],
                  "behaviours": [ { "type": "Collider" } ],
                  "children": [ { "name": "Extra" } ]
                }
              ]
            }
            """);
        var world = content.Load("Crates");

        var plain = world.FindPath("Plain")!;
        var red = world.FindPath("Red")!;
        var plainProbe = plain.GetBehaviour<ContentProbe>()!;
        var redProbe = red.GetBehaviour<ContentProbe>()!;
        Assert.Equal(new Vector3(0, 1, 0), plain.Transform.Position);
        // The instance's position replaces the template's (0, 1, 0) and is not added to it, or y
        // would be 1.
        Assert.Equal(new Vector3(5, 0, 0), red.Transform.Position);
        Assert.Equal((1f, 9f), (plainProbe.speed, redProbe.speed));
        // Overrides land before creation too: OnCreated saw 9, never the template's 1.
        Assert.Equal(9f, redProbe.SpeedWhenCreated);
        Assert.Equal(("lid", "red lid"), (plain.Find("Lid")!.GetBehaviour<ContentProbe>()!.label, red.Find("Lid")!.GetBehaviour<ContentProbe>()!.label));
        Assert.Same(plain.Transform, redProbe.anchor);
        Assert.NotNull(red.GetBehaviour<Collider>());
        Assert.False(red.Find("Extra")!.ActiveSelf);
        Assert.Equal((Vector3.Zero, new Vector3(0.5f, 2, 0)), (plain.Find("Lid")!.Transform.LocalPosition, red.Find("Lid")!.Transform.LocalPosition));

        // Each instance's own paths point into itself, and no two share a list.
        Assert.Same(plain.Find("Lid"), plainProbe.other);
        Assert.Same(red.Find("Lid"), redProbe.other);
        Assert.NotSame(plainProbe.weights, redProbe.weights);
        redProbe.onPing.Invoke();
        // Red's event reaches only Red's lid.
        Assert.Equal((0, 1), (plain.Find("Lid")!.GetBehaviour<ContentProbe>()!.Pings, red.Find("Lid")!.GetBehaviour<ContentProbe>()!.Pings));
    }

    [Fact]
    public void TemplateFieldsInstantiateAtRunTime()
    {
        using var content = new ContentFixture().Template("Crate", Crate).Scene("Spawner", """
            { "scene": "Spawner", "objects": [ { "name": "Spawner", "behaviours": [ { "type": "ContentProbe", "spawn": "Crate" } ] } ] }
            """);
        var world = content.Load("Spawner");
        var spawner = world.FindPath("Spawner")!;
        var template = spawner.GetBehaviour<ContentProbe>()!.spawn!;

        // Builds the instance while the world is already running, with the spawner as its parent.
        var made = world.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity, spawner.Transform);

        Assert.Equal("Crate", template.Name);
        // A file's template can tell what its root carries without being built; a code template cannot.
        Assert.Equal((true, false), (template.RootCarries(typeof(ContentProbe)), template.RootCarries(typeof(Collider))));
        Assert.Null(new CodeTemplate("Code", _ => { }).RootCarries(typeof(ContentProbe)));
        Assert.Same(spawner, made.Parent);
        Assert.Equal(new Vector3(3, 0, 0), made.Transform.Position);
        // Values from the template precede OnCreated here just as in a scene load.
        Assert.Equal(1f, made.GetBehaviour<ContentProbe>()!.SpeedWhenCreated);
        Assert.Same(made.Find("Lid"), made.GetBehaviour<ContentProbe>()!.other);
    }

    [Fact]
    public void ATemplateMaySpawnItselfThroughAField()
    {
        // Unlike a template nested among its own children, which is an error, a field only holds
        // the template and builds nothing, so there is no endless nesting.
        using var content = new ContentFixture().Template("Seed", """
            { "template": "Seed", "root": { "name": "Seed", "behaviours": [ { "type": "ContentProbe", "spawn": "Seed" } ] } }
            """);
        var seed = content.Loader().LoadTemplate("Seed");
        var world = new World();

        var made = world.Instantiate(seed, Vector3.Zero, Quaternion.Identity);

        // The field holds the very template object that the loader returned, not a second reading
        // of the file.
        Assert.Same(seed, made.GetBehaviour<ContentProbe>()!.spawn);
    }

    [Fact]
    public void TheSceneListsItsFilesAndKnowsItsNames()
    {
        using var content = new ContentFixture()
            .Scene("B", """{ "scene": "B" }""")
            .Scene("A", """{ "scene": "A", "objects": [] }""");
        var loader = content.Loader();

        // B was written first, so this order shows that the names come sorted.
        Assert.Equal(["A", "B"], loader.Names);
        Assert.True(loader.Has("A"));
        Assert.False(loader.Has("C"));
    }

    [Fact]
    public void TheContentFolderIsFoundAboveTheCurrentDirectory()
    {
        using var content = new ContentFixture();
        // The parent of the fixture's folder is the system's temporary folder, which is where the
        // checkout is made.
        string repo = Path.GetDirectoryName(content.Root)!;
        // The fixture's folder stands in for a checkout: <repo>/content with scenes/ inside.
        string checkout = Path.Combine(repo, "checkout-" + Guid.NewGuid().ToString("N"));
        // Two levels below the checkout, so the search has to climb more than one step.
        string nested = Path.Combine(checkout, "src", "deep");
        Directory.CreateDirectory(nested);
        Directory.CreateDirectory(Path.Combine(checkout, "content", "scenes"));
        try
        {
            Assert.Equal(Path.Combine(checkout, "content"), ContentFolder.Find(nested));
        }
        finally
        {
            // The checkout lies beside the fixture's folder, not in it, so disposing the fixture
            // would leave it behind.
            Directory.Delete(checkout, recursive: true);
        }
    }
}
