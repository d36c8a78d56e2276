/*
 * Builds tiny scenes from JSON fragments, writes them with their templates to a temporary folder
 * and loads them through SceneFiles. The fragment helpers default to correct wiring, so a row of
 * Cases spoils one detail, and the theory looks for the matching text in the ContentException. A
 * second test loads unspoiled fragments together, which shows that the refusals come from the
 * spoiled values and not from the fragments' common shape.
 */
namespace Strangers.Game.Tests.SetPieces;

/// <summary>Scene files whose corridor is wired wrongly are refused at load with one line naming the file, the field and the value.</summary>
public sealed class CorridorWiringTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each case writes to a folder of its own, which
    /// Dispose deletes with its contents.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("corridor-wiring-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Differs from Clapping, apart from its name, only in lacking a Clapper, so a refusal of this
    /// template can be put down to that.
    /// </summary>
    private const string Runner = """{ "template": "Runner", "root": { "name": "Runner", "behaviours": [ { "type": "Charger" } ] } }""";
    private const string Clapping = """{ "template": "Clapping", "root": { "name": "Clapping", "behaviours": [ { "type": "Charger" }, { "type": "Clapper" } ] } }""";

    // A player as the scenes lay him out: the walker on the root, the moving body, the leg stepping below the root.
    private static string Player(float z, bool legs = true, bool walker = true) => $$"""
        {
          "name": "Player", "position": [0, 0, {{z}}],
          "behaviours": [ {{(walker ? """{ "type": "Walker" }""" : "")}} ],
          "children": [ { "name": "PhysicsBody" } {{(legs ? """, { "name": "Rig", "behaviours": [ { "type": "LegIK" } ] }""" : "")}} ]
        }
        """;

    /// <summary>
    /// The text "null" becomes a bare JSON null; any other player path is put in quotes.
    /// </summary>
    private static string Corridor(string player = "Player/PhysicsBody", float minZ = -2, float maxZ = 2) => $$"""
        { "name": "Corridor", "behaviours": [ { "type": "Corridor", "player": {{(player == "null" ? "null" : $"\"{player}\"")}}, "minZ": {{minZ}}, "maxZ": {{maxZ}} } ] }
        """;

    /// <summary>
    /// The spawner sits one level down so that the expected messages can check the whole path,
    /// Spawners/North. The default direction has length 2: a direction need not be a unit vector to
    /// load.
    /// </summary>
    private static string Spawner(string template, string direction = "[0, 0, -2]") => $$"""
        { "name": "Spawners", "children": [ { "name": "North", "behaviours": [ { "type": "ChargerSpawner", "chargerPrefab": "{{template}}", "direction": {{direction}} } ] } ] }
        """;

    /// <summary>
    /// Each row holds a label, the scene's root objects and a part of the expected message. The
    /// null prefab row replaces the quoted name, quotes included, because the helper always quotes
    /// its template. In the band row, 2.5 lies above the default maxZ of 2.
    /// </summary>
    public static TheoryData<string, string[], string> Cases() => new()
    {
        { "a charger that cannot clap", [Spawner("Runner")], "Spawners/North: ChargerSpawner.chargerPrefab \"Runner\": its root carries no Clapper" },
        { "a spawner with nothing to make", [Spawner("Clapping").Replace("\"Clapping\"", "null")], "Spawners/North: ChargerSpawner.chargerPrefab null" },
        { "a spawner with no direction", [Spawner("Clapping", "[0, 0, 0]")], "ChargerSpawner.direction [0, 0, 0]: expected the direction of run" },
        { "the player's root instead of his body", [Player(0), Corridor("Player")], "Corridor: Corridor.player \"Player\": expected the player's moving body" },
        { "a player without leg stepping", [Player(0, legs: false), Corridor()], "Corridor.player \"Player/PhysicsBody\": expected the player's moving body, whose parent" },
        { "a player without a walker", [Player(0, walker: false), Corridor()], "Corridor.player \"Player/PhysicsBody\": expected a Walker" },
        { "no player", [Corridor("null")], "Corridor.player null" },
        { "a start outside the band", [Player(2.5f), Corridor()], "starts at z = 2.5, outside the band [-2, 2]" },
        { "a band upside down", [Player(0), Corridor(minZ: 1, maxZ: -1)], "Corridor.maxZ -1: expected at least minZ (1)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wrongly_wired_corridor_is_a_content_error_at_load(string why, string[] objects, string expected)
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        // Both templates are written whatever the case names, so a missing file can't be what
        // fails the load.
        File.WriteAllText(Path.Combine(root, "templates", "Runner.json"), Runner);
        File.WriteAllText(Path.Combine(root, "templates", "Clapping.json"), Clapping);
        File.WriteAllText(Path.Combine(root, "scenes", "Bad.json"), $$"""{ "scene": "Bad", "objects": [ {{string.Join(", ", objects)}} ] }""");
        var world = new World();
        world.Scenes.AddSource(new SceneFiles(root, typeof(GameManager).Assembly));

        var e = Assert.Throws<ContentException>(() => world.Scenes.LoadNow("Bad"));

        Assert.StartsWith("scenes/Bad.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The label plays no part in the load; it tells the cases apart in the test results.
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void A_well_wired_corridor_loads()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "templates", "Clapping.json"), Clapping);
        // The player starts at z = -2, exactly on the default minZ, so this also shows that a
        // start on the band's lower end is accepted.
        File.WriteAllText(Path.Combine(root, "scenes", "Good.json"),
            $$"""{ "scene": "Good", "objects": [ {{Player(-2)}}, {{Corridor()}}, {{Spawner("Clapping")}} ] }""");
        var world = new World();
        world.Scenes.AddSource(new SceneFiles(root, typeof(GameManager).Assembly));
        world.Scenes.LoadNow("Good");
        Assert.NotNull(world.FindOne<Corridor>());
    }
}
