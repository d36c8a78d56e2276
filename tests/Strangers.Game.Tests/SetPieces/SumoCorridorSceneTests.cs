/*
 * Runs the real SumoCorridor content in a test world and checks two links in it: the video request
 * that follows loading, and the handshake that ends the charging. Both tests go through Enter,
 * which returns just after asking the game manager for the scene, so they must run the world
 * before looking at the corridor's objects.
 */
using System.Numerics;
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.SetPieces;

/// <summary>The shipped SumoCorridor scene, entered as the story enters it: from a scene with the game manager and the ad bridge.</summary>
public class SumoCorridorSceneTests
{
    private static (World World, RecordingHost Host, RecordingAudio Audio) Enter()
    {
        var (world, host, audio) = NewWorld();
        // A fixed answer keeps the result independent of the network of the machine running the
        // tests.
        world.App.NetworkCheck = static () => true;
        world.Scenes.AddSource(new SceneFiles(ContentFolder.FindOrThrow(), typeof(GameManager).Assembly));
        RegisterStartScene(world);
        world.Scenes.LoadNow("Start");
        world.Tick(1f / 60f);
        GameManager.Instance(world)!.LoadScene("SumoCorridor");
        return (world, host, audio);
    }

    [Fact]
    public void Loading_the_corridor_asks_for_a_rewarded_video_a_tenth_of_a_second_later()
    {
        var (world, host, _) = Enter();
        float asked = world.Time.Time;
        Run(world, 0.5f, 1f / 60f);
        Assert.Equal("SumoCorridor", world.Scenes.ActiveSceneName);
        var call = Assert.Single(host.Calls, c => c.Method == "showVideoAd");
        // At 60 steps a second, a tenth of a second is 6 steps (0.1) or, if rounding makes it just
        // miss, 7 (about 0.1167); the range admits both.
        Assert.InRange(call.Time - asked, 0.099f, 0.117f);
    }

    [Fact]
    public void The_last_friend_s_finished_handshake_and_nothing_else_stops_the_chargers()
    {
        var (world, _, audio) = Enter();
        Run(world, 6f, 1f / 60f);
        var friend = world.FindObject("Friend")!.GetBehaviour<HandShakeMan>()!;
        var spawners = world.FindAll<ChargerSpawner>();
        Assert.NotEmpty(spawners);

        // The events are invoked directly, so no handshake has to be played; the start event must
        // leave the spawners running and the applause unplayed.
        friend.onHandShakeStarted.Invoke();
        Assert.All(spawners, s => Assert.True(s.Enabled));
        Assert.Empty(audio.OneShots(Corridor.ApplauseEvent));

        friend.onHandShakeFinished.Invoke();
        Assert.All(spawners, s => Assert.False(s.Enabled));
        Assert.Single(audio.OneShots(Corridor.ApplauseEvent));
        var player = world.FindPath("Player/PhysicsBody")!.Transform;
        var chargers = world.FindAll<Charger>();
        Assert.NotEmpty(chargers);
        Assert.All(chargers, c => Assert.Same(player, c.lookAt));

        // A few seconds on, every charger faces the player and claps with its hands before its chest.
        Run(world, 2f, 1f / 60f);
        foreach (var c in world.FindAll<Charger>())
        {
            var to = player.Position - c.body!.Position;
            // The height difference is dropped, so only the turn about the vertical axis counts,
            // with 3 degrees allowed.
            Assert.InRange(Mathx.Angle(c.body.Transform.Forward, new Vector3(to.X, 0f, to.Z)), 0f, 3f);
            var clapper = c.GetBehaviour<Clapper>()!;
            Assert.True(clapper.IsClapping);
            foreach (var hand in clapper.hands!) Assert.True(hand.LocalPosition.Z > 0.2f, $"{hand.GetPath()} at {hand.LocalPosition}");
        }
    }
}
