/*
 * Writes small JSON templates and one scene into a temporary directory, loads the scene through
 * the real SceneFiles loader, and checks the outcome. Each bad case breaks one piece of wiring and
 * must raise a ContentException from LoadNow; the good case must leave both spawners in the world.
 * The template constants differ in which behaviours their root carries, and that difference
 * decides which spawner accepts them.
 */
namespace Strangers.Game.Tests.SetPieces;

/// <summary>Scene files whose conga line or avoiders are wired wrongly are refused at load with one line naming the file, the field and the value.</summary>
public sealed class CongaAvoidWiringTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// empty directory and Dispose removes it afterwards.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("conga-avoid-wiring-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Can join a conga but has neither Avoider nor HandShaker, so it suits CongaSpawner and is
    /// refused by AvoiderSpawner.
    /// </summary>
    private const string Follower = """{ "template": "Follower", "root": { "name": "Follower", "behaviours": [ { "type": "CongaFollower", "body": "Body" } ], "children": [ { "name": "Body", "behaviours": [ { "type": "RigidBody" } ] } ] } }""";
    /// <summary>
    /// Avoids but lacks a HandShaker, which isolates that single check of AvoiderSpawner.
    /// </summary>
    private const string Loner = """{ "template": "Loner", "root": { "name": "Loner", "behaviours": [ { "type": "Avoider", "body": "Body" } ], "children": [ { "name": "Body", "behaviours": [ { "type": "RigidBody" } ] } ] } }""";
    /// <summary>
    /// Carries both behaviours AvoiderSpawner asks for and no CongaFollower, so it is also the
    /// wrong template for CongaSpawner.
    /// </summary>
    private const string Shy = """{ "template": "Shy", "root": { "name": "Shy", "behaviours": [ { "type": "Avoider", "body": "Body" }, { "type": "HandShaker" } ], "children": [ { "name": "Body", "behaviours": [ { "type": "RigidBody" } ] } ] } }""";
    private const string Player = """{ "name": "Player", "children": [ { "name": "PhysicsBody", "behaviours": [ { "type": "RigidBody" } ] } ] }""";

    /// <summary>
    /// Both arguments are pasted in as raw JSON: a name must bring its own quotes, while null goes
    /// in bare to make the reference empty.
    /// </summary>
    private static string CongaSpawner(string template, string leader = "\"Player/PhysicsBody\"") =>
        $$"""{ "name": "Strangers", "behaviours": [ { "type": "CongaSpawner", "congaGuyPrefab": {{template}}, "congaLeader": {{leader}} } ] }""";

    private static string AvoiderSpawner(string template, string target = "\"Player/PhysicsBody\"") =>
        $$"""{ "name": "Strangers", "behaviours": [ { "type": "AvoiderSpawner", "avoiderPrefab": {{template}}, "avoidTarget": {{target}} } ] }""";

    /// <summary>
    /// Each row holds a label, the scene's objects and a fragment the error message must contain.
    /// Rows that test the template include Player, so that the leader or target path resolves and
    /// only the template is wrong.
    /// </summary>
    public static TheoryData<string, string[], string> Cases() => new()
    {
        { "a conga spawner with nothing to make", [Player, CongaSpawner("null")], "Strangers: CongaSpawner.congaGuyPrefab null: expected the template" },
        { "strangers who cannot join", [Player, CongaSpawner("\"Shy\"")], "CongaSpawner.congaGuyPrefab \"Shy\": its root carries no CongaFollower" },
        { "no leader", [CongaSpawner("\"Follower\"", "null")], "CongaSpawner.congaLeader null" },
        { "a follower without a body", ["""{ "name": "Stranger", "behaviours": [ { "type": "CongaFollower" } ] }"""], "Stranger: CongaFollower.body null" },
        { "a leader without a body", ["""{ "name": "Player", "behaviours": [ { "type": "CongaLeader", "congaLimit": 5 } ] }"""], "Player: CongaLeader.body null" },
        { "an avoider spawner with nothing to make", [Player, AvoiderSpawner("null")], "AvoiderSpawner.avoiderPrefab null" },
        { "avoiders who cannot shake hands", [Player, AvoiderSpawner("\"Loner\"")], "AvoiderSpawner.avoiderPrefab \"Loner\": its root carries no HandShaker" },
        { "avoiders who do not avoid", [Player, AvoiderSpawner("\"Follower\"")], "its root carries no Avoider" },
        { "nobody to shy away from", [AvoiderSpawner("\"Shy\"", "null")], "AvoiderSpawner.avoidTarget null" },
        { "an avoider without a body", ["""{ "name": "Shy", "behaviours": [ { "type": "Avoider" } ] }"""], "Shy: Avoider.body null" },
    };

    /// <summary>
    /// All three templates are written whatever the scene uses, so a row can name any of them
    /// without further setup.
    /// </summary>
    private SceneFiles Files(string scene, params string[] objects)
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "templates", "Follower.json"), Follower);
        File.WriteAllText(Path.Combine(root, "templates", "Loner.json"), Loner);
        File.WriteAllText(Path.Combine(root, "templates", "Shy.json"), Shy);
        File.WriteAllText(Path.Combine(root, "scenes", scene + ".json"), $$"""{ "scene": "{{scene}}", "objects": [ {{string.Join(", ", objects)}} ] }""");
        return new SceneFiles(root, typeof(GameManager).Assembly);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wrongly_wired_conga_or_avoid_scene_is_a_content_error_at_load(string why, string[] objects, string expected)
    {
        var world = new World();
        world.Scenes.AddSource(Files("Bad", objects));

        var e = Assert.Throws<ContentException>(() => world.Scenes.LoadNow("Bad"));

        Assert.StartsWith("scenes/Bad.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The label only describes the row in the test output; asserting on it keeps the parameter
        // in use.
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void Well_wired_spawners_load()
    {
        var world = new World();
        // The replacement renames the second spawner, since both helpers call their object
        // "Strangers" and the scene would otherwise hold two roots of that name.
        world.Scenes.AddSource(Files("Good", Player, CongaSpawner("\"Follower\""), AvoiderSpawner("\"Shy\"").Replace("\"Strangers\"", "\"Shy strangers\"")));
        world.Scenes.LoadNow("Good");
        Assert.NotNull(world.FindOne<CongaSpawner>());
        Assert.NotNull(world.FindOne<AvoiderSpawner>());
    }
}
