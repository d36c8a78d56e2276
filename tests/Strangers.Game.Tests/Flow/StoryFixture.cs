using System.Numerics;

namespace Strangers.Game.Tests.Flow;

/// <summary>A host class that records the static calls made on it.</summary>
public sealed class RecordingHost : IHostObject
{
    public List<(float Time, string Method, string[] Args)> Calls { get; } = new();
    private readonly World world;

    public RecordingHost(World world) => this.world = world;

    public void CallStatic(string method, params string[] arguments) => Calls.Add((world.Time.Time, method, arguments));

    public int Count(string method) => Calls.Count(c => c.Method == method);
}

/// <summary>Small worlds built in code for the story behaviours.</summary>
public static class StoryFixture
{
    /// <summary>A world with a recording ad host registered under the default class name and a recording audio backend.</summary>
    public static (World World, RecordingHost Host, RecordingAudio Audio) NewWorld()
    {
        var world = new World();
        var host = new RecordingHost(world);
        world.Java.Register(AndroidAdLib.DefaultHostClass, () => host);
        var audio = new RecordingAudio(() => world.Time.Time);
        world.Audio.Backend = audio;
        return (world, host, audio);
    }

    /// <summary>Registers a scene holding the game manager and the ad bridge (object "AdBridge").</summary>
    public static void RegisterStartScene(World world, string name = "Start", Action<World>? more = null)
    {
        world.Scenes.Register(name, w =>
        {
            w.CreateObject("GameManager").AddBehaviour<GameManager>();
            var bridge = w.CreateObject("AdBridge");
            bridge.AddBehaviour<AndroidAdLib>();
            bridge.AddBehaviour<AndroidCustomAPI>();
            more?.Invoke(w);
        });
    }

    /// <summary>Registers empty scenes by name (each with one marker object).</summary>
    public static void RegisterEmptyScenes(World world, params string[] names)
    {
        foreach (var n in names) world.Scenes.Register(n, w => w.CreateObject("Marker of " + n));
    }

    public static void Run(World world, float seconds, float dt = 0.125f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) world.Tick(dt);
    }

    public static SceneObject Obj(World world, string name, Vector3 position, SceneObject? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.Position = position;
        return o;
    }
}
