using System.Numerics;

namespace Strangers.Game.Tests.Sandbox;

/// <summary>The playground scene file, run headless: every station moves and stays sound.</summary>
public sealed class PlaygroundSceneTests
{
    private const float Frame = 1f / 60f;

    private static World Load()
    {
        var world = new World(new WorldOptions { Seed = 3 });
        world.Scenes.AddSource(new SceneFiles(ContentFolder.FindOrThrow(), typeof(GameManager).Assembly));
        world.Scenes.LoadNow("Playground");
        return world;
    }

    private static RigidBody Body(World w, string path) => w.FindPath(path + "/PhysicsBody")!.GetBehaviour<RigidBody>()!;

    [Fact]
    public void A_minute_of_the_playground_keeps_every_station_moving_and_every_pose_finite()
    {
        var w = Load();
        var pair = w.FindPath("SpringPair/Left")!.GetBehaviour<HandShakerSpring>()!;
        var partner = w.FindPath("SpringPair/Right")!.GetBehaviour<HandShakerSpring>()!;
        var ring = w.FindPath("SpringRing")!.Transform.Children.Select(c => c.Object.GetBehaviour<HandShakerSpring>()!).ToList();
        var flock = w.FindPath("Flock")!.Transform.Children.Select(c => Body(w, "Flock/" + c.Object.Name)).ToList();
        var flockLast = flock.Select(b => b.Position).ToArray();
        var flockWalked = new float[flock.Count];

        int pairShakes = 0, ringShakes = 0;
        bool pairWas = false;
        var ringWas = new bool[ring.Count];
        float closestHands = float.MaxValue;
        for (int i = 0; i < 60 * 60; i++)
        {
            w.Tick(Frame);
            if (pair.Joined && !pairWas) pairShakes++;
            pairWas = pair.Joined;
            if (pair.Joined) closestHands = MathF.Min(closestHands, Vector3.Distance(pair.hand!.Position, partner.hand!.Position));
            if (i % 60 == 0)
                for (int k = 0; k < flock.Count; k++)
                {
                    flockWalked[k] += Vector3.Distance(flockLast[k], flock[k].Position);
                    flockLast[k] = flock[k].Position;
                }
            for (int k = 0; k < ring.Count; k++)
            {
                if (ring[k].Joined && !ringWas[k] && ring[k].ShakeTarget is not null) ringShakes++;
                ringWas[k] = ring[k].Joined;
            }
        }

        Assert.True(pairShakes >= 2, $"the pair shook hands {pairShakes} times");
        Assert.True(closestHands < 0.15f, $"the pair's hands came no closer than {closestHands}");
        Assert.True(ringShakes >= 4, $"the ring shook hands {ringShakes} times");
        var bout = w.FindPath("Sumo Bout")!.GetBehaviour<SumoBout>()!;
        Assert.True(bout.Restarts >= 2, $"the sumo bout started again {bout.Restarts} times");
        var clappers = w.FindPath("Clappers")!.Transform.Children.Select(c => c.Object.GetBehaviour<Clapper>()!).ToList();
        Assert.NotEmpty(clappers);
        Assert.All(clappers, c => Assert.True(c.IsClapping));
        for (int k = 0; k < flock.Count; k++)
            Assert.True(flockWalked[k] > 10f, $"flock member {k} walked only {flockWalked[k]} m");
        foreach (var root in w.Roots) AssertFinite(root);
    }

    [Fact]
    public void Space_cycles_the_controllers_and_names_the_one_driving()
    {
        var w = Load();
        var label = w.FindPath("Hud/Controller")!.GetBehaviour<Label>()!;
        var joystick = w.FindPath("Canvas/Joystick")!;
        string[] modes = ["Walker", "Mouse", "Tank", "Click", "Forward", "Walker"];
        w.Tick(Frame);
        foreach (var mode in modes)
        {
            foreach (var m in modes) Assert.Equal(m == mode, w.FindPath("Player/" + m)!.ActiveSelf);
            Assert.Equal(mode == "Walker", joystick.ActiveSelf);
            Assert.Equal(mode is "Mouse" or "Tank" or "Forward", w.Input.PointerLocked);
            Assert.Contains(mode == "Walker" ? "KeyboardController" : mode + "Controller", label.text);
            w.Input.BeginFrame();
            w.Input.SetKey(Key.Space, true);
            w.Tick(Frame);
            w.Input.BeginFrame();
            w.Input.SetKey(Key.Space, false);
            w.Tick(Frame); // a locking controller takes the pointer before its first frame
        }
    }

    private static void AssertFinite(SceneObject o)
    {
        Vector3 p = o.Transform.Position;
        Quaternion q = o.Transform.Rotation;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{o.Transform.GetPath()} is at {p}");
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W), $"{o.Transform.GetPath()} is turned {q}");
        foreach (var c in o.Transform.Children) AssertFinite(c.Object);
    }
}
