using System.Numerics;

namespace Strangers.Desktop.Tests.Story;

/// <summary>
/// The story scenes have edges the set shows (hedges on kerbs): a player who walks one way for a
/// minute, played headless from the shipped content, stays inside them and on the floor.
/// </summary>
public class SceneEdgeTests
{
    public static TheoryData<string, string, float, float> Walks()
    {
        var data = new TheoryData<string, string, float, float>();
        // Scene, key held, and the half-extents of its walkable area (inner faces of its hedges).
        foreach (var key in new[] { "Left", "Right", "Up", "Down" })
        {
            data.Add("Handshake", key, 15f, 7f);
            data.Add("Crowd", key, 20f, 14.5f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void Walking_one_way_for_a_minute_stays_inside_the_scene(string scene, string key, float halfX, float halfZ)
    {
        const int fps = 30;
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Fps = fps }, TextWriter.Null);
        GameSetup.LoadStartScene(world, scene);
        // Past the walk-in, then one key held for a minute.
        var frame = new HostFrame(world) { Replay = ReplayFile.Parse([$"6 key {key}", $"66 keyup {key}"], "walk") };
        Vector3 farthest = Vector3.Zero;
        for (int n = 0; n < 67 * fps && world.Scenes.ActiveSceneName == scene; n++)
        {
            frame.Run(1f / fps);
            if (world.Scenes.ActiveSceneName != scene) break;
            var body = world.FindObject("Player")?.Transform.Find("PhysicsBody");
            if (body is null) continue;
            Vector3 p = body.Position;
            // The capsule's radius (a quarter of a metre) keeps its centre inside the hedges, give or take a contact's give.
            Assert.True(MathF.Abs(p.X) <= halfX - 0.15f && MathF.Abs(p.Z) <= halfZ - 0.15f && p.Y > 0.5f,
                $"{scene}, {key} held: the player is at {p} at {world.Time.Time:0.00} s");
            if (Mathx.Flat(p).Length() > Mathx.Flat(farthest).Length()) farthest = p;
        }
        // He got somewhere: the walk reached the edge's neighbourhood (or the stranger, walking right in the first scene).
        Assert.True(Mathx.Flat(farthest).Length() > 5f, $"{scene}, {key}: the player only got to {farthest}");
    }
}
