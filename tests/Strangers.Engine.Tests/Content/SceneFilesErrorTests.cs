/*
 * Feeds broken scene and template files to the loader and checks that each ends in one readable
 * error and leaves no objects behind. The table of cases pairs a JSON text with fragments its
 * message must contain, and one theory writes the text as scene Bad, loads it into an empty world
 * and compares. Two further tests cover what a single failed load can't show: that the same loader
 * still works afterwards, and that names which are not plain file names never reach a file.
 */
namespace Strangers.Engine.Tests.Content;

/// <summary>Malformed files: each gives one ContentException naming the file, the JSON path and what was expected.</summary>
public class SceneFilesErrorTests
{
    /// <summary>
    /// A valid object to put before a faulty one. It moves the fault to $.objects[1], which shows
    /// that the index in the path is counted, and it serves as a reference target that has a
    /// ContentProbe but no Collider.
    /// </summary>
    private const string Good = """{ "name": "Ok", "behaviours": [ { "type": "ContentProbe" } ] }""";

    /// <summary>A scene named Bad whose objects are <paramref name="objects"/>.</summary>
    private static string Scene(string objects) => $$"""{ "scene": "Bad", "objects": [ {{objects}} ] }""";

    /// <summary>
    /// Each row holds a label used only in failure output, the text of scenes/Bad.json, and
    /// fragments that must all occur in the message. A path names the deepest place known to be
    /// wrong. In the first row the colon is missing after the second "name", so the reader stops at
    /// the quote that opens "B", which is column 58 counted from 1. When the fault lies in a
    /// template, the fragments name the template's file instead of the scene. For Ping and Pong
    /// that is Pong.json, because its reference closes the circle.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        {
            "broken JSON",
            """{ "scene": "Bad", "objects": [ { "name": "A" }, { "name" "B" } ] }""",
            ["scenes/Bad.json", "$.objects[1]", "valid JSON", "line 1, column 58"]
        },
        {
            "an empty file",
            "",
            ["scenes/Bad.json", "$:", "valid JSON"]
        },
        {
            "an unknown behaviour type with a near miss",
            Scene("""{ "name": "A", "behaviours": [ { "type": "Colider" } ] }"""),
            ["scenes/Bad.json", "$.objects[0].behaviours[0].type", "unknown behaviour type \"Colider\"", "did you mean \"Collider\""]
        },
        {
            "a .NET type that is not a behaviour",
            Scene(Good + """, { "name": "B", "behaviours": [ { "type": "System.Diagnostics.Process" } ] }"""),
            ["scenes/Bad.json", "$.objects[1].behaviours[0].type", "unknown behaviour type \"System.Diagnostics.Process\""]
        },
        {
            "a file-system type by its simple name",
            Scene("""{ "name": "A", "behaviours": [ { "type": "File" } ] }"""),
            ["scenes/Bad.json", "$.objects[0].behaviours[0].type", "unknown behaviour type \"File\""]
        },
        {
            "the abstract behaviour base",
            Scene("""{ "name": "A", "behaviours": [ { "type": "Behaviour" } ] }"""),
            ["$.objects[0].behaviours[0].type", "unknown behaviour type \"Behaviour\""]
        },
        {
            "an unknown field with a near miss",
            Scene("""{ "name": "A", "behaviours": [ { "type": "Collider", "radiuss": 2 } ] }"""),
            ["scenes/Bad.json", "$.objects[0].behaviours[0].radiuss", "Collider has no field \"radiuss\"", "did you mean \"radius\""]
        },
        {
            "a property is not a field",
            Scene("""{ "name": "A", "behaviours": [ { "type": "ContentProbe", "Speed": 2 } ] }"""),
            ["$.objects[0].behaviours[0].Speed", "ContentProbe has no field \"Speed\"", "did you mean \"speed\""]
        },
        {
            "a static field",
            Scene("""{ "name": "A", "behaviours": [ { "type": "ContentProbe", "shared": 2 } ] }"""),
            ["$.objects[0].behaviours[0].shared", "ContentProbe has no field \"shared\""]
        },
        {
            "a read-only field",
            Scene("""{ "name": "A", "behaviours": [ { "type": "ContentProbe", "fixedValue": 2 } ] }"""),
            ["$.objects[0].behaviours[0].fixedValue", "ContentProbe has no field \"fixedValue\""]
        },
        {
            "a private field",
            Scene("""{ "name": "A", "behaviours": [ { "type": "ContentProbe", "hidden": 2 } ] }"""),
            ["$.objects[0].behaviours[0].hidden", "ContentProbe has no field \"hidden\""]
        },
        {
            "a string where a number belongs",
            Scene("""{ "name": "A", "behaviours": [ { "type": "Collider", "radius": "big" } ] }"""),
            ["scenes/Bad.json", "$.objects[0].behaviours[0].radius", "expected a number", "found the string \"big\""]
        },
        {
            "a vector of the wrong length",
            Scene("""{ "name": "A", "position": [1, 2] }"""),
            ["$.objects[0].position", "expected 3 numbers"]
        },
        {
            "a fraction where a whole number belongs",
            Scene("""{ "name": "A", "behaviours": [ { "type": "ContentProbe", "count": 1.5 } ] }"""),
            ["$.objects[0].behaviours[0].count", "expected a whole number"]
        },
        {
            "an unknown enum name",
            Scene("""{ "name": "A", "behaviours": [ { "type": "Collider", "shape": "Sphre" } ] }"""),
            ["$.objects[0].behaviours[0].shape", "one of Box, Sphere, Capsule, Cylinder", "did you mean \"Sphere\""]
        },
        {
            "a bad colour",
            Scene("""{ "name": "A", "behaviours": [ { "type": "Visual", "color": "#12345" } ] }"""),
            ["$.objects[0].behaviours[0].color", "#RRGGBB"]
        },
        {
            "a bad curve key",
            Scene("""{ "name": "A", "behaviours": [ { "type": "ContentProbe", "curve": [[0, 1], [1, 2, 3]] } ] }"""),
            ["$.objects[0].behaviours[0].curve[1]", "[time, value]"]
        },
        {
            "a bad list element",
            Scene("""{ "name": "A", "behaviours": [ { "type": "ContentProbe", "weights": [1, "two"] } ] }"""),
            ["$.objects[0].behaviours[0].weights[1]", "expected a number"]
        },
        {
            "a missing reference",
            Scene(Good + """, { "name": "B", "behaviours": [ { "type": "ContentProbe", "other": "Ok/Lid" } ] }"""),
            ["scenes/Bad.json", "$.objects[1].behaviours[0].other", "no object at \"Ok/Lid\"", "\"Ok\" has no child \"Lid\""]
        },
        {
            "a reference to a root with a near miss",
            Scene(Good + """, { "name": "B", "behaviours": [ { "type": "ContentProbe", "anchor": "Okk" } ] }"""),
            ["$.objects[1].behaviours[0].anchor", "no root object \"Okk\"", "did you mean \"Ok\""]
        },
        {
            "a reference to an object without the behaviour",
            Scene(Good + """, { "name": "B", "behaviours": [ { "type": "ContentProbe", "body": "Ok" } ] }"""),
            ["$.objects[1].behaviours[0].body", "an object with a Collider", "\"Ok\" has ContentProbe"]
        },
        {
            "an event calling a missing method",
            Scene(Good + """, { "name": "B", "behaviours": [ { "type": "ContentProbe", "onPing": [ { "target": "Ok", "method": "Pong" } ] } ] }"""),
            ["$.objects[1].behaviours[0].onPing[0].method", "public method Pong()", "did you mean \"Ping\""]
        },
        {
            "an event calling a method that takes arguments",
            Scene(Good + """, { "name": "B", "behaviours": [ { "type": "ContentProbe", "onPing": [ { "target": "Ok", "method": "Take" } ] } ] }"""),
            ["$.objects[1].behaviours[0].onPing[0].method", "public method Take() without parameters"]
        },
        {
            "an unknown object key",
            Scene("""{ "name": "A", "postion": [0, 0, 0] }"""),
            ["$.objects[0].postion", "unknown key", "did you mean \"position\""]
        },
        {
            "an object without a name",
            Scene("""{ "active": true }"""),
            ["$.objects[0]", "needs a \"name\""]
        },
        {
            "a scene whose name is not its file's",
            """{ "scene": "Other", "objects": [] }""",
            ["scenes/Bad.json", "$.scene", "expected \"Bad\""]
        },
        {
            "a missing template",
            Scene("""{ "name": "A", "template": "Crat" }"""),
            ["$.objects[0].template", "no template \"Crat\"", "did you mean \"Crate\""]
        },
        {
            "a template name that is a path",
            Scene("""{ "name": "A", "template": "../scenes/Bad" }"""),
            ["$.objects[0].template", "expected a template name"]
        },
        {
            "an override of a missing object",
            Scene("""{ "name": "A", "template": "Crate", "overrides": [ { "path": "Lidd", "active": false } ] }"""),
            ["$.objects[0].overrides[0].path", "the root has no child \"Lidd\"", "did you mean \"Lid\"", "template \"Crate\""]
        },
        {
            "an override of a behaviour the object lacks",
            Scene("""{ "name": "A", "template": "Crate", "overrides": [ { "path": "Lid", "behaviour": "Collider", "values": {} } ] }"""),
            ["$.objects[0].overrides[0].behaviour", "\"Lid\" has no Collider"]
        },
        {
            "overrides on an object that is no template instance",
            Scene("""{ "name": "A", "overrides": [] }"""),
            ["$.objects[0].overrides", "only on a template instance"]
        },
        {
            "a broken template names the template's file",
            Scene("""{ "name": "A", "template": "Broken" }"""),
            ["templates/Broken.json", "$.root.behaviours[0].speed", "expected a number"]
        },
        {
            "a template that includes itself",
            Scene("""{ "name": "A", "template": "Loop" }"""),
            ["templates/Loop.json", "$.root.children[0].template", "includes itself (Loop → Loop)"]
        },
        {
            "templates that include each other",
            Scene("""{ "name": "A", "template": "Ping" }"""),
            ["templates/Pong.json", "$.root.template", "includes itself (Ping → Pong → Ping)"]
        },
        {
            "a template field naming a broken template",
            Scene("""{ "name": "A", "behaviours": [ { "type": "ContentProbe", "spawn": "Broken" } ] }"""),
            ["templates/Broken.json", "$.root.behaviours[0].speed"]
        },
        {
            "a dot path in a scene file",
            Scene("""{ "name": "A", "behaviours": [ { "type": "ContentProbe", "other": "." } ] }"""),
            ["$.objects[0].behaviours[0].other", "template's root"]
        },
        {
            "a repeated key",
            Scene("""{ "name": "A", "behaviours": [ { "type": "ContentProbe", "speed": 1, "speed": 2 } ] }"""),
            ["$.objects[0].behaviours[0].speed", "repeated"]
        },
    };

    /// <summary>
    /// Runs once per row of Cases. The fragments are searched one by one in any order, so wording
    /// between them may change without breaking a row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BadContentIsOneClearMessageAndMakesNothing(string what, string json, string[] pieces)
    {
        // Every row gets the same templates, though few use them. Crate is the sound one; Broken,
        // Loop, Ping and Pong are faulty on purpose. Since they lie beside every case, a loader
        // that read all templates up front would report the wrong file. Crate and Lid also supply
        // the near misses for "Crat" and "Lidd".
        using var content = new ContentFixture()
            .Scene("Bad", json)
            .Template("Crate", """{ "template": "Crate", "root": { "name": "Crate", "children": [ { "name": "Lid", "behaviours": [ { "type": "ContentProbe" } ] } ] } }""")
            .Template("Broken", """{ "template": "Broken", "root": { "name": "B", "behaviours": [ { "type": "ContentProbe", "speed": [1] } ] } }""")
            .Template("Loop", """{ "template": "Loop", "root": { "name": "L", "children": [ { "name": "Again", "template": "Loop" } ] } }""")
            .Template("Ping", """{ "template": "Ping", "root": { "name": "P", "children": [ { "name": "Other", "template": "Pong" } ] } }""")
            .Template("Pong", """{ "template": "Pong", "root": { "name": "Q", "template": "Ping" } }""");
        // A new world has no roots, so any root found at the end was left by the failed load.
        var world = new World();
        world.Scenes.AddSource(content.Loader());

        // Catches whatever is thrown, or gives null when the load succeeds, and leaves the
        // judgement to the next assertion.
        var e = Record.Exception(() => world.Scenes.LoadNow("Bad"));

        // Demands exactly ContentException, so a JSON or file exception that slips through
        // unwrapped fails here, and so does a load that throws nothing.
        var ce = Assert.IsType<ContentException>(e);
        // The comparison is ordinal, so case and punctuation count. The failure text shows the
        // label and the whole message, as the row is otherwise hard to tell.
        foreach (var piece in pieces) Assert.True(ce.Message.Contains(piece, StringComparison.Ordinal), $"{what}: \"{piece}\" missing from: {ce.Message}");
        Assert.DoesNotContain('\n', ce.Message);
        // Rows that begin with Good matter most here: their first object is valid, and it too must
        // be gone when the second one fails.
        Assert.Empty(world.Roots);
    }

    /// <summary>
    /// A failure must not stay in the loader's memory: the test fails twice over the same template
    /// and then loads a sound scene with the same loader and world.
    /// </summary>
    [Fact]
    public void AFailedLoadLeavesTheLoaderUsable()
    {
        // The scene itself is well formed; it fails because its spawn field pulls in Later, where
        // count is a string. Scene always writes the name Bad, so the text for Fine has it
        // replaced, as a scene's name must equal its file's.
        using var content = new ContentFixture()
            .Scene("Bad", Scene("""{ "name": "A", "behaviours": [ { "type": "ContentProbe", "spawn": "Later" } ] }"""))
            .Scene("Fine", Scene("""{ "name": "A" }""").Replace("\"Bad\"", "\"Fine\""))
            .Template("Later", """{ "template": "Later", "root": { "name": "L", "behaviours": [ { "type": "ContentProbe", "count": "x" } ] } }""");
        // Kept in a variable because the world and the direct LoadTemplate call must share one
        // loader; a second one would have no memory of the failure.
        var loader = content.Loader();
        var world = new World();
        world.Scenes.AddSource(loader);

        // First failure: reading the scene starts reading Later, which breaks off halfway.
        Assert.Throws<ContentException>(() => world.Scenes.LoadNow("Bad"));
        // The half-read template is forgotten: asking again reports it again instead of handing out an empty one.
        var again = Assert.Throws<ContentException>(() => loader.LoadTemplate("Later"));
        // The message names the template's file and the path inside it even though no scene asked
        // this time.
        Assert.Contains("templates/Later.json: $.root.behaviours[0].count", again.Message);

        world.Scenes.LoadNow("Fine");
        // Exactly one root also shows that the object of Bad was not left in the world.
        Assert.Equal("A", Assert.Single(world.Roots).Name);
    }

    /// <summary>
    /// Covers steps up the tree, subfolders, an empty name, an extension, a trailing space and
    /// absolute paths in Unix and Windows form. Each must be refused on every platform.
    /// </summary>
    [Theory]
    [InlineData("../scenes/Fine")]
    [InlineData("scenes/Fine")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("Fine.json")]
    [InlineData("Fine ")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Fine")]
    public void NamesThatAreNotPlainFileNamesAreNoScenes(string name)
    {
        using var content = new ContentFixture().Scene("Fine", """{ "scene": "Fine" }""");
        // Puts a real file where "scenes/Fine" would lead. Without it that name would fail merely
        // because nothing is there; with it, only a check of the name itself can refuse it.
        // "../scenes/Fine" likewise leads back to the existing Fine.json.
        Directory.CreateDirectory(Path.Combine(content.Root, "scenes", "scenes"));
        File.WriteAllText(Path.Combine(content.Root, "scenes", "scenes", "Fine.json"), """{ "scene": "Fine" }""");
        var loader = content.Loader();

        // Has answers false for a bad name instead of throwing.
        Assert.False(loader.Has(name));
        // Build, in contrast, has to give an object tree or fail, so the same name is a
        // ContentException here.
        Assert.Throws<ContentException>(() => loader.Build(name, new World()));
        // The counter-check: the plain name is found, so the refusals above don't come from a
        // loader that finds nothing.
        Assert.True(loader.Has("Fine"));
    }
}
