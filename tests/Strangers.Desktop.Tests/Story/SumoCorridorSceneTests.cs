using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Strangers.Desktop.Tests.Story;

/// <summary>Logs where the player is every half second of game time ("where t x z"), across scene loads.</summary>
public sealed class PlayerTrail : Behaviour
{
    private float next;

    protected override void OnFrame()
    {
        if (Time < next) return;
        next = Time + 0.5f;
        var body = World.FindPath("Player/PhysicsBody");
        if (body is null) return;
        var p = body.Transform.Position;
        bool led = World.FindObject("Player")?.GetBehaviour<KeyboardController>()?.mindControlled ?? false;
        World.Log.Write(string.Create(CultureInfo.InvariantCulture, $"where {Time:0.0} {p.X:0.00} {p.Z:0.00} {(led ? "walked" : "free")}"));
    }
}

/// <summary>
/// Once the corridor's ending card shows, logs how the chargers stand: how many, the largest angle
/// between a charger's facing and the way to the player, how many clap, and whether footsteps are banned.
/// </summary>
public sealed class AfterTheStop : Behaviour
{
    private bool done;

    protected override void OnFrame()
    {
        if (done || World.FindObject("TitleCard") is not { ActiveInHierarchy: true }) return;
        var player = World.FindPath("Player/PhysicsBody");
        if (player is null) return;
        done = true;
        float worst = 0f;
        int clapping = 0;
        var chargers = World.FindAll<Charger>();
        foreach (var c in chargers)
        {
            var to = player.Transform.Position - c.body!.Position;
            worst = MathF.Max(worst, Mathx.Angle(c.body.Transform.Forward, new Vector3(to.X, 0f, to.Z)));
            if (c.GetBehaviour<Clapper>() is { IsClapping: true }) clapping++;
        }
        bool banned = AudioPolice.Instance(World)?.banAll ?? false;
        World.Log.Write(string.Create(CultureInfo.InvariantCulture, $"after the stop: {chargers.Count} chargers, facing within {worst:0.0}, {clapping} clapping, banned {banned}"));
    }
}

/// <summary>Asks the game manager for a scene on its first frame, as an ending would.</summary>
public sealed class LoadsAtStart : Behaviour
{
    public string scene = "";

    protected override void OnStart() => GameManager.Instance(World)?.LoadScene(scene);
}

/// <summary>The corridor played headless from the shipped content, entered as the story enters it.</summary>
public class SumoCorridorSceneTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sumo-corridor-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Runs "Entrance" (the game manager and the ad bridge, which load SumoCorridor as the scene before
    /// it would) for <paramref name="seconds"/>, the autopilot playing when <paramref name="autoplay"/>;
    /// a stand-in "Avoid" until the real one ships.
    /// </summary>
    internal (string[] Lines, JsonElement State, World World) Play(float seconds, bool autoplay)
    {
        var args = new List<string> { "--headless", "--scene", "Entrance", "--seconds", seconds.ToString(CultureInfo.InvariantCulture) };
        if (autoplay) args.Add("--autoplay");
        string statePath = Path.Combine(dir, "state.json");
        args.AddRange(["--state-out", statePath]);
        var writer = new StringWriter();
        World? world = null;
        int code = Program.Run(args.ToArray(), writer, w =>
        {
            w.App.NetworkCheck = static () => true;
            world = w;
            if (!w.Scenes.Exists("Avoid")) w.Scenes.Register("Avoid", s => s.CreateObject("Night"));
            w.Scenes.Register("Entrance", s =>
            {
                s.CreateObject("GameManager").AddBehaviour<GameManager>();
                var bridge = s.CreateObject("AdBridge");
                bridge.AddBehaviour<AndroidAdLib>();
                bridge.AddBehaviour<AndroidCustomAPI>();
                s.CreateObject("Entrance").AddBehaviour<LoadsAtStart>().scene = "SumoCorridor";
                var trail = s.CreateObject("Trail");
                trail.AddBehaviour<PlayerTrail>();
                trail.AddBehaviour<AfterTheStop>();
                trail.SurviveSceneLoads();
            });
        });
        string output = writer.ToString();
        Assert.True(code == 0, output);
        var state = JsonDocument.Parse(File.ReadAllText(statePath)).RootElement.Clone();
        return (output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries), state, world!);
    }

    private static (float Time, float X, float Z, bool Walked)[] Trail(string[] lines) =>
        lines.Where(l => l.StartsWith("where ", StringComparison.Ordinal)).Select(l =>
        {
            var f = l.Split(' ');
            return (float.Parse(f[1], CultureInfo.InvariantCulture), float.Parse(f[2], CultureInfo.InvariantCulture),
                float.Parse(f[3], CultureInfo.InvariantCulture), f[4] == "walked");
        }).ToArray();

    [Fact]
    public void Walking_the_corridor_through_the_chargers_to_the_last_friend_ends_in_applause_and_loads_Avoid()
    {
        // The autopilot steers for the friend as a player would; the chargers knock it out on the way.
        var (lines, state, world) = Play(64f, autoplay: true);
        var story = lines.Where(l => !l.StartsWith("where ", StringComparison.Ordinal)).ToList();

        // The load, and the rewarded video the game manager asks for after it.
        int load = story.IndexOf("SumoCorridor");
        Assert.True(load >= 0, string.Join("\n", story));
        Assert.Equal("加载了广告", story[load + 1]);
        Assert.StartsWith("调了激励视频", story[load + 2]);

        // Knocked out of the band: one interstitial per exit, the player back at the start and walked in.
        int stop = story.FindIndex(l => l.StartsWith("after the stop:", StringComparison.Ordinal));
        Assert.True(stop > load, string.Join("\n", story));
        Assert.Contains("调了插屏", story.Take(stop).Skip(load));
        var trail = Trail(lines);
        int back = Array.FindIndex(trail, 1, w => w.X < trail[0].X + 1.5f && trail.Take(Array.IndexOf(trail, w)).Any(e => e.X > 5f));
        Assert.True(back > 0, "never put back at the start");
        Assert.True(trail[back].Walked, $"not walked in at {trail[back].Time} s");
        Assert.Equal(0f, trail[back].Z, 1);

        // The last friend reached: the chargers stopped, turned to the player and clapping, footsteps banned.
        var after = story[stop];
        var m = System.Text.RegularExpressions.Regex.Match(after, @"(\d+) chargers, facing within ([\d.]+), (\d+) clapping, banned True");
        Assert.True(m.Success, after);
        int chargers = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(chargers > 10, after);
        Assert.InRange(float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), 0f, 5f);
        Assert.Equal(chargers, int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));

        // After the card, Avoid.
        Assert.Contains("Avoid", story.Skip(stop));
        Assert.Equal("Avoid", world.Scenes.ActiveSceneName);
        Assert.Equal("Avoid", state.GetProperty("scene").GetString());
    }

    [Fact]
    public void The_sumo_ring_stands_clear_of_the_band_so_a_bout_cannot_push_the_player_out_at_the_last_friend()
    {
        var (_, _, world) = Play(0.5f, autoplay: false);
        var corridor = Assert.Single(world.FindAll<Corridor>());
        var bout = Assert.Single(world.FindAll<SumoBout>());
        float reach = world.FindAll<Rikishi>().Max(r => r.dohyoRadius) + 0.5f; // a wrestler pushed out, and his body
        float z = bout.center!.Position.Z;
        Assert.True(z - reach > corridor.maxZ || z + reach < corridor.minZ,
            $"the ring at z {z} reaches {reach} m into the band {corridor.minZ} to {corridor.maxZ}");
    }
}
