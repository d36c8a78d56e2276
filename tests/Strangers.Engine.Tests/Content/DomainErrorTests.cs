using System.Text;

namespace Strangers.Engine.Tests.Content;

/// <summary>Values outside the domain their field declares: one line naming the file, the path, the value and the domain.</summary>
public class DomainErrorTests
{
    /// <summary>A scene named Bad with one object whose behaviours are <paramref name="behaviours"/>.</summary>
    private static string Scene(string behaviours) => $$"""{ "scene": "Bad", "objects": [ { "name": "A", "behaviours": [ {{behaviours}} ] } ] }""";

    public static TheoryData<string, string, string[]> Cases => new()
    {
        // Positive: sizes, radii and masses above 0, every component of a vector.
        { "a floor of negative size", Scene("""{ "type": "Collider", "size": [-40, 1, 40] }"""), ["$.objects[0].behaviours[0].size[0]", "above 0", "Collider.size", "found -40"] },
        { "a box of no size", Scene("""{ "type": "Collider", "size": [0, 0, 0] }"""), ["$.objects[0].behaviours[0].size[0]", "above 0"] },
        { "a zero mass", Scene("""{ "type": "Collider" }, { "type": "RigidBody", "mass": 0 }"""), ["$.objects[0].behaviours[1].mass", "above 0", "RigidBody.mass", "found 0"] },
        { "a negative mass", Scene("""{ "type": "RigidBody", "mass": -5 }"""), ["$.objects[0].behaviours[0].mass", "found -5"] },
        // NonNegative: stiffness and damping, counts and durations.
        { "a negative spring", Scene("""{ "type": "SpringJoint", "spring": -100 }"""), ["$.objects[0].behaviours[0].spring", "from 0 up", "SpringJoint.spring", "found -100"] },
        { "a negative drag", Scene("""{ "type": "RigidBody", "drag": -1 }"""), ["$.objects[0].behaviours[0].drag", "from 0 up"] },
        // Within: a closed range.
        { "a restitution above 1", Scene("""{ "type": "Collider", "restitution": 1.5 }"""), ["$.objects[0].behaviours[0].restitution", "from 0 to 1", "found 1.5"] },
        { "a field of view of 180°", Scene("""{ "type": "Camera", "fieldOfView": 180 }"""), ["$.objects[0].behaviours[0].fieldOfView", "from 1 to 179"] },
        // NotAbove: min ≤ max, the other half from the entry or from the default.
        { "a near clip beyond the far one", Scene("""{ "type": "Camera", "nearClip": 50, "farClip": 10 }"""), ["$.objects[0].behaviours[0].nearClip", "Camera.nearClip (50) not above Camera.farClip (10)"] },
        { "a far clip before the default near one", Scene("""{ "type": "Camera", "farClip": 0.05 }"""), ["$.objects[0].behaviours[0].farClip", "not above Camera.farClip (0.05"] },
        // Every number: finite and within a physical bound (3e38 fits a float but its product with anything does not).
        { "a mass of 3e38", Scene("""{ "type": "RigidBody", "mass": 3e38 }"""), ["$.objects[0].behaviours[0].mass", "from -1e6 to 1e6", "3e38"] },
        { "a position of 1e30", """{ "scene": "Bad", "objects": [ { "name": "A", "position": [0, 1e30, 0] } ] }""", ["$.objects[0].position[1]", "from -1e6 to 1e6"] },
        { "a number too large for a double", Scene("""{ "type": "ContentProbe", "precise": 1e400 }"""), ["$.objects[0].behaviours[0].precise", "expected a number"] },
        // Lists are checked element by element.
        { "a negative weight", Scene("""{ "type": "ContentProbe", "gaps": [1, -2] }"""), ["$.objects[0].behaviours[0].gaps[1]", "from 0 up", "found -2"] },
        { "a negative count", Scene("""{ "type": "ContentProbe", "copies": -1 }"""), ["$.objects[0].behaviours[0].copies", "from 0 up", "found -1"] },
        // A key with a line break in it is shown escaped: the message stays one line.
        { "a key with a line break", """{ "scene": "Bad", "objects": [ { "name": "A", "rotatio\n": [0, 0, 0] } ] }""", ["$.objects[0]['rotatio\\n']", "unknown key \"rotatio\\n\""] },
        // A scene-event method is the behaviour's own, never every object's.
        { "ToString as an event method", Scene("""{ "type": "ContentProbe", "onPing": [ { "target": "A", "method": "ToString" } ] }"""), ["$.objects[0].behaviours[0].onPing[0].method", "no behaviour on \"A\" has a public method ToString()"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_value_outside_its_domain_is_one_line_naming_file_path_value_and_domain(string what, string json, string[] pieces)
    {
        using var content = new ContentFixture().Scene("Bad", json);
        var world = new World();
        world.Scenes.AddSource(content.Loader());

        var e = Assert.IsType<ContentException>(Record.Exception(() => world.Scenes.LoadNow("Bad")));

        Assert.StartsWith("scenes/Bad.json: ", e.Message);
        foreach (var piece in pieces) Assert.True(e.Message.Contains(piece, StringComparison.Ordinal), $"{what}: \"{piece}\" missing from: {e.Message}");
        Assert.DoesNotContain('\n', e.Message);
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void An_override_is_checked_and_its_pairs_only_when_it_sets_both_halves()
    {
        using var content = new ContentFixture()
            .Template("Cam", """{ "template": "Cam", "root": { "name": "C", "behaviours": [ { "type": "Camera", "nearClip": 500, "farClip": 1000 } ] } }""")
            .Scene("Fine", """{ "scene": "Fine", "objects": [ { "name": "A", "template": "Cam", "overrides": [ { "behaviour": "Camera", "values": { "farClip": 600 } } ] } ] }""")
            .Scene("Bad", """{ "scene": "Bad", "objects": [ { "name": "A", "template": "Cam", "overrides": [ { "behaviour": "Camera", "values": { "nearClip": 9, "farClip": 8 } } ] } ] }""")
            .Scene("Negative", """{ "scene": "Negative", "objects": [ { "name": "A", "template": "Cam", "overrides": [ { "behaviour": "Camera", "values": { "farClip": -1 } } ] } ] }""");
        // The template's near clip (500) is not the default's (0.1): an override of the far one alone is fine.
        Assert.Equal(600f, content.Load("Fine").FindOne<Camera>()!.farClip);
        Assert.Contains("$.objects[0].overrides[0].values.nearClip", Assert.Throws<ContentException>(() => content.Load("Bad")).Message);
        Assert.Contains("$.objects[0].overrides[0].values.farClip: expected a number above 0", Assert.Throws<ContentException>(() => content.Load("Negative")).Message);
    }

    [Theory]
    // Invalid UTF-8 in a string value, in a key, and in a comment (named by the last key read before it).
    [InlineData("{ \"scene\": \"Bad\", \"objects\": [ { \"name\": \"A\u00ff\" } ] }", "$.objects[0].name", "byte 0xFF at line 1, column 44")]
    [InlineData("{ \"scene\": \"Bad\", \"objects\": [ { \"na\u00c3me\": \"A\" } ] }", "$.objects[0]", "0xC3")]
    [InlineData("{ \"scene\": \"Bad\",\n  // caf\u00e9\n  \"objects\": [] }", "$.scene", "line 2, column 9")]
    public void Invalid_utf8_is_a_content_error_with_file_path_and_place(string latin1, string path, string piece)
    {
        using var content = new ContentFixture();
        // Each \u00NN above is one raw byte, none of them UTF-8.
        File.WriteAllBytes(Path.Combine(content.Root, "scenes", "Bad.json"), Encoding.Latin1.GetBytes(latin1));
        var world = new World();
        world.Scenes.AddSource(content.Loader());

        var e = Assert.IsType<ContentException>(Record.Exception(() => world.Scenes.LoadNow("Bad")));

        Assert.StartsWith($"scenes/Bad.json: {path}: expected text in UTF-8", e.Message);
        Assert.Contains(piece, e.Message);
    }
}
