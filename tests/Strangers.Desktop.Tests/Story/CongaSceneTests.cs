using System.Numerics;
using static Strangers.Desktop.Tests.Story.SetPieceScenes;

namespace Strangers.Desktop.Tests.Story;

/// <summary>The conga scene played headless from its start to the load of its successor.</summary>
public class CongaSceneTests
{
    private const string Replay = "conga.replay";

    [Fact]
    public void The_line_forms_behind_the_player_in_join_order()
    {
        // Stopped while the card is typed, 2 s before the load: the line is still on the road.
        float loaded = Play("Conga", Replay, 90f, "SumoCorridor").TimeOf("SumoCorridor");
        var run = Play("Conga", Replay, loaded - 2f, "SumoCorridor");
        Assert.Equal("Conga", run.State.GetProperty("scene").GetString());
        var line = Strangers.Game.SetPieces.CongaFollower.CongaFollowers(run.World);
        var leader = run.World.FindObject("Player")!.GetBehaviour<Strangers.Game.SetPieces.CongaLeader>()!;
        Assert.True(leader.Ending);
        Assert.True(line.Count >= leader.congaLimit, $"{line.Count} in line");
        Assert.Equal("Player/PhysicsBody", line[0]!.GetPath());

        for (int i = 1; i < line.Count; i++)
        {
            var entry = line[i]!;
            var follower = entry.Object.GetBehaviourInParent<Strangers.Game.SetPieces.CongaFollower>()!;
            // Each member follows the one that joined before it, and the state file has it where the line has it.
            Assert.Same(line[i - 1], follower.following);
            Assert.Contains(Positions(run.State, entry.GetPath()), p => Vector3.Distance(p, entry.Position) < 1e-4f);
            // Its ring went when its handshake began.
            Assert.False(follower.Object.Find("Cue")!.ActiveSelf);
        }
        // Those that have been in line a while keep close behind the one in front.
        for (int i = 1; i < line.Count - 2; i++)
            Assert.InRange(Vector3.Distance(line[i]!.Position, line[i - 1]!.Position), 0.3f, 3.5f);
        Assert.True(line.Take(line.Count - 2).All(t => t!.Position.X < line[0]!.Position.X + 0.5f), "a member ahead of the player");
    }

    [Fact]
    public void The_scene_ends_silently_with_its_card_and_loads_SumoCorridor()
    {
        var run = Play("Conga", Replay, 90f, "SumoCorridor");
        string[] story = run.Lines.Where(l => l is "SumoCorridor" or "加载了广告").ToArray();
        Assert.Equal(["SumoCorridor", "加载了广告"], story);
        Assert.Equal("SumoCorridor", run.World.Scenes.ActiveSceneName);

        // Footsteps while the player walked and the handshakes' swishes, then none after the ending
        // began (1.5 s before the card, which typed for 8 s before the load).
        float loaded = run.TimeOf("SumoCorridor");
        var steps = Footsteps(run.Audio);
        Assert.True(steps.Count > 50, $"{steps.Count} footsteps");
        Assert.Contains(run.Audio.Records, r => r.Path == "event:/Character/jacketFastUp");
        Assert.All(steps, t => Assert.True(t < loaded - 9.4f, $"a footstep at {t}"));
    }

    [Fact]
    public void A_player_at_full_speed_turns_when_he_steers_another_way()
    {
        // Down across the road until he walks at full speed, then right along it. The road has no
        // friction and the push fades to nothing at full speed, so without drag on his body he would
        // coast on towards the hedge with his face turned right.
        const int fps = 30;
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Fps = fps }, TextWriter.Null);
        GameSetup.LoadStartScene(world, "Conga");
        var frame = new HostFrame(world) { Replay = ReplayFile.Parse(["4 key Down", "5.2 keyup Down", "5.2 key Right"], "turn") };
        var body = world.FindObject("Player")!.Transform.Find("PhysicsBody")!.Object.GetBehaviour<RigidBody>()!;
        float fastest = 0f;
        while (world.Time.Time < 6.7f)
        {
            frame.Run(1f / fps);
            if (world.Time.Time < 5.2f) fastest = MathF.Max(fastest, body.Velocity.Length());
        }
        Vector3 v = body.Velocity;
        Assert.True(fastest > 2.5f, $"he walked down at only {fastest} m/s");
        // A second and a half on he walks right, give or take a quarter of a right angle.
        Assert.True(v.X > 2f && MathF.Abs(v.Z) < v.X * 0.4f, $"1.5 s after steering right he moves at {v}");
    }
}
