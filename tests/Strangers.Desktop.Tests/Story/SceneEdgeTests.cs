using System.Numerics;

namespace Strangers.Desktop.Tests.Story;

/// <summary>
/// The story scenes have edges the set shows (hedges on kerbs): a player who walks one way for a
/// minute, played headless from the shipped content, stays inside them and on the floor, and one
/// walking along the near edge stays in the camera's sight.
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

    [Theory]
    // Scene, the edge walked into, the way along it, the sign of x along it.
    [InlineData("Handshake", "Up", "Left", -1)]
    [InlineData("Handshake", "Down", "Left", -1)]
    [InlineData("Crowd", "Down", "Left", -1)]
    [InlineData("Crowd", "Up", "Right", 1)]
    [InlineData("WakeUp", "Down", "Left", -1)]
    [InlineData("Conga", "Down", "Right", 1)]
    public void A_player_pressing_along_an_edge_slides_along_it(string scene, string into, string along, int sign)
    {
        // A drag that leans into a hedge as well as along it, as a player's drag does: he slides on,
        // he does not cling to the hedge.
        const int fps = 30;
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Fps = fps }, TextWriter.Null);
        GameSetup.LoadStartScene(world, scene);
        var frame = new HostFrame(world) { Replay = ReplayFile.Parse([$"7 key {into}", $"11 key {along}"], "slide") };
        var body = world.FindPath("Player/PhysicsBody")!.Transform;
        float start = 0f;
        for (int n = 0; n < 14 * fps; n++)
        {
            frame.Run(1f / fps);
            if (n == 11 * fps) start = body.Position.X;
        }
        Assert.Equal(scene, world.Scenes.ActiveSceneName);
        float slid = (body.Position.X - start) * sign;
        Assert.True(slid > 3f, $"{scene}: pressing {into} and {along}, the player slid {slid:0.00} m in 3 s, to {body.Position}");
    }

    [Theory]
    [InlineData("Conga", "Right")]
    [InlineData("Handshake", "Right")]
    [InlineData("Handshake", "Left")]
    [InlineData("Crowd", "Right")]
    [InlineData("Crowd", "Left")]
    [InlineData("Avoid", "Right")]
    [InlineData("WakeUp", "Right")]
    [InlineData("WakeUp", "Left")]
    public void A_player_walking_along_the_near_edge_is_never_hidden_from_the_camera(string scene, string along)
    {
        const int fps = 30;
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Fps = fps }, TextWriter.Null);
        GameSetup.LoadStartScene(world, scene);
        // Past the walk-in, down to the near edge and along it, pressing into it: the camera at its nearest to
        // the set's near side; then facing the camera, still pressing in, so it aims ahead of him and backs off.
        var frame = new HostFrame(world) { Replay = ReplayFile.Parse(["6 key Down", $"9 key {along}", $"40 keyup {along}", "44 keyup Down"], "walk") };
        var camera = world.FindObject("Camera")!.Transform;
        // A post, a pole or a rail hides only a sliver of him: what is thinner than 30 cm two ways is left out.
        // A slab is not (a hedge's flat top hides him as the hedge does).
        var visuals = world.FindAll<Visual>().Select(v => (v.Object.Name, Box: Bounds(v)))
            .Where(v => !Slender(v.Box)).ToList();
        for (int n = 0; n < 44 * fps && world.Scenes.ActiveSceneName == scene; n++)
        {
            frame.Run(1f / fps);
            if (world.Time.Time < 9f || world.Scenes.ActiveSceneName != scene) continue;
            // The middle of him, his shirt: a hedge may hide his legs, not the colour he is found by.
            Vector3 middle = world.FindPath("Player/PhysicsBody")!.Transform.Position + new Vector3(0f, 0.1f, 0f);
            foreach (var (name, box) in visuals)
                Assert.False(Crosses(camera.Position, middle, box), $"{name} hides the middle of the player at {middle} from the camera at {camera.Position} ({world.Time.Time:0.0} s)");
        }
    }

    [Theory]
    [InlineData("Handshake")]
    [InlineData("Crowd")]
    [InlineData("Conga")]
    [InlineData("SumoCorridor")]
    [InlineData("Avoid")]
    [InlineData("WakeUp")]
    [InlineData("Finale")]
    public void In_a_tall_window_every_camera_of_a_story_scene_sees_as_wide_as_in_a_squarish_one(string scene)
    {
        // A phone held upright: the hero and his goal, side by side on a wide screen, stay in frame.
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Width = 600, Height = 900 }, TextWriter.Null);
        GameSetup.LoadStartScene(world, scene);
        new HostFrame(world).Run(1f / 60f);
        static float Wide(float fov, float aspect) => 2f * MathF.Atan(MathF.Tan(fov * 0.5f * Mathx.Deg2Rad) * aspect) * Mathx.Rad2Deg;
        var cameras = world.FindAll<Camera>();
        Assert.NotEmpty(cameras);
        foreach (var c in cameras)
            Assert.True(Wide(c.ViewFieldOfView, c.Aspect) >= Wide(c.fieldOfView, 1.2f) - 0.01f,
                $"{scene}: {c.Object.Name} sees {Wide(c.ViewFieldOfView, c.Aspect):0.0} degrees across in a 600 x 900 window, {Wide(c.fieldOfView, 1.2f):0.0} at 1.2");
    }

    [Theory]
    // Scene, the stranger to reach, seconds after which the player is his own (walked in, woken), window.
    [InlineData("Handshake", "Stranger", 6f, 600, 900)]
    [InlineData("Handshake", "Stranger", 6f, 1280, 720)]
    [InlineData("WakeUp", "PasserBy", 4f, 600, 900)]
    [InlineData("WakeUp", "PasserBy", 4f, 1280, 720)]
    public void Once_the_player_is_his_own_the_camera_frames_him_and_the_stranger_he_must_reach(string scene, string stranger, float seconds, int width, int height)
    {
        // The two stand a few steps apart: the goal is seen at a glance, not found by its arrow.
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Width = width, Height = height }, TextWriter.Null);
        GameSetup.LoadStartScene(world, scene);
        var frame = new HostFrame(world);
        for (int n = 0; n < seconds * 60; n++) frame.Run(1f / 60f);
        var view = world.FindObject("Camera")!.GetBehaviour<Camera>()!;
        foreach (string who in new[] { "Player", stranger })
        {
            var shirt = world.FindPath(who + "/PhysicsBody")!.Transform.Position + new Vector3(0f, 0.1f, 0f);
            Assert.True(view.WorldToView(shirt, out var at) && MathF.Abs(at.X) <= 0.9f && MathF.Abs(at.Y) <= 0.9f,
                $"{scene}, {width} x {height}, {seconds} s: {who} at {shirt} is not well inside the view ({at})");
        }
    }

    [Theory]
    [InlineData(600, 900)]
    [InlineData(1280, 720)]
    [InlineData(900, 900)]
    public void The_corridor_camera_at_its_stop_sees_the_far_end_of_the_band_to_its_wall(int width, int height)
    {
        // Past the last friend the heir can walk on to the end wall; the camera stops sliding at
        // its targetX, and from there he must stay in view wherever he stands in the band.
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Width = width, Height = height }, TextWriter.Null);
        GameSetup.LoadStartScene(world, "SumoCorridor");
        new HostFrame(world).Run(1f / 60f);
        var camera = world.FindObject("Camera")!;
        var stop = camera.GetBehaviour<CorridorCamera>()!.targetX;
        camera.Transform.Position = camera.Transform.Position with { X = stop };
        var corridor = world.FindOne<Corridor>()!;
        var wall = world.FindObject("East Wall")!;
        float inner = wall.Transform.Position.X - wall.GetBehaviour<Collider>()!.size.X * 0.5f;
        float friend = world.FindPath("Friend/PhysicsBody")!.Transform.Position.X;
        var view = camera.GetBehaviour<Camera>()!;
        // His shirt, his body's radius off the wall, at both edges of the band, from the friend to the wall.
        foreach (float x in new[] { friend, inner - 0.25f })
            foreach (float z in new[] { corridor.minZ, corridor.maxZ })
            {
                var shirt = new Vector3(x, 0.85f, z);
                Assert.True(view.WorldToView(shirt, out var at) && MathF.Abs(at.X) <= 1f && MathF.Abs(at.Y) <= 1f,
                    $"{width} x {height}: with the camera stopped at x {stop}, a player at {shirt} is off screen ({at})");
            }
    }

    [Theory]
    [InlineData("Handshake", "Stranger")]
    [InlineData("Crowd", "Waiting")]
    [InlineData("SumoCorridor", "Friend")]
    [InlineData("WakeUp", "PasserBy")]
    public void A_scene_with_one_stranger_to_reach_points_the_way_to_him_when_he_is_out_of_sight(string scene, string stranger)
    {
        // Walked away from him to a corner, the player would otherwise have nothing telling him where to go.
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Scene = scene }, TextWriter.Null);
        world.App.NetworkCheck = static () => true;
        GameSetup.LoadStartScene(world, scene);
        var cue = world.FindOne<OffscreenCue>();
        Assert.True(cue is not null, $"{scene} has no arrow to its stranger");
        Assert.Same(world.FindPath(stranger + "/PhysicsBody")!.Transform, cue.target);
        Assert.Same(world.FindObject(stranger)!.GetBehaviour<HandShakeMan>(), cue.handShakeMan);
        Assert.Same(world.FindObject("Player")!.GetBehaviour<KeyboardController>(), cue.controller);
    }

    /// <summary>The world-space box round a visual's unit shape.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Visual v)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (float x in new[] { -0.5f, 0.5f })
            foreach (float y in new[] { -0.5f, 0.5f })
                foreach (float z in new[] { -0.5f, 0.5f })
                {
                    var c = Vector3.Transform(new Vector3(x, y, z), v.DrawMatrix);
                    min = Vector3.Min(min, c);
                    max = Vector3.Max(max, c);
                }
        return (min, max);
    }

    /// <summary>Whether the box is thinner than 30 cm along two of its axes: a post, a pole or a rail.</summary>
    private static bool Slender((Vector3 Min, Vector3 Max) box)
    {
        Vector3 e = box.Max - box.Min;
        int thin = (e.X < 0.3f ? 1 : 0) + (e.Y < 0.3f ? 1 : 0) + (e.Z < 0.3f ? 1 : 0);
        return thin >= 2;
    }

    /// <summary>Whether the segment from a to b passes through the box (slab test).</summary>
    private static bool Crosses(Vector3 a, Vector3 b, (Vector3 Min, Vector3 Max) box)
    {
        float enter = 0f, leave = 1f;
        Vector3 d = b - a;
        for (int i = 0; i < 3; i++)
        {
            float o = a[i], s = d[i], lo = box.Min[i], hi = box.Max[i];
            if (MathF.Abs(s) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) / s, t1 = (hi - o) / s;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return true;
    }
}
