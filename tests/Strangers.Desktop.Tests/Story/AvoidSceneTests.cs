using System.Numerics;
using static Strangers.Desktop.Tests.Story.SetPieceScenes;

namespace Strangers.Desktop.Tests.Story;

/// <summary>The avoider scene played headless from its start to the load of its successor.</summary>
public class AvoidSceneTests
{
    private const string Replay = "avoid.replay";

    [Fact]
    public void Avoiders_flee_and_pair_off_and_the_players_hand_reaches_in_vain()
    {
        // Stopped while the card is typed, 2 s before the load.
        float loaded = Play("Avoid", Replay, 90f, "WakeUp").TimeOf("WakeUp");
        var run = Play("Avoid", Replay, loaded - 2f, "WakeUp");
        Assert.Equal("Avoid", run.State.GetProperty("scene").GetString());
        var spawner = run.World.FindObject("Strangers")!.GetBehaviour<Strangers.Game.SetPieces.AvoiderSpawner>()!;
        Assert.True(spawner.Ended);
        Assert.True(spawner.Shakers >= spawner.minShakers, $"{spawner.Shakers} began a handshake");

        // The strangers shake hands with each other, in pairs, never with the player.
        var shakers = spawner.Object.GetBehavioursInChildren<HandShaker>();
        var shaking = shakers.Where(h => h.shaking).ToList();
        Assert.True(shaking.Count >= 4);
        Assert.All(shaking, h => Assert.True(h.approaching.IsAlive() && h.approaching.shaking && ReferenceEquals(h.approaching.approaching, h)));
        Assert.False(run.World.FindObject("Player")!.GetBehaviour<KeyboardController>()!.freeze);
        // Everyone on the ground stays within the street; one made beyond its edge drops away.
        var avoiders = Positions(run.State, "Strangers/AvoiderStranger/PhysicsBody");
        var standing = avoiders.Where(p => p.Y > 0.5f).ToList();
        Assert.True(standing.Count >= 4, $"{standing.Count} avoiders in the street");
        Assert.All(standing, p => Assert.InRange(p.Z, -7.1f, 7.1f));
        Assert.All(avoiders.Except(standing), p => Assert.True(MathF.Abs(p.Z) > 7f, $"{p} fell inside the street"));
    }

    [Fact]
    public void The_scene_ends_with_the_alarm_after_the_footsteps_fall_silent_and_loads_WakeUp()
    {
        var run = Play("Avoid", Replay, 90f, "WakeUp");
        string[] story = run.Lines.Where(l => l is "WakeUp" or "加载了广告").ToArray();
        Assert.Equal(["WakeUp", "加载了广告"], story);
        Assert.Equal("WakeUp", run.World.Scenes.ActiveSceneName);

        var alarm = Assert.Single(run.Audio.OneShots(Strangers.Game.SetPieces.AvoiderSpawner.Alarm));
        Assert.Equal(Vector3.Zero, alarm.Position);
        var steps = Footsteps(run.Audio);
        Assert.True(steps.Count > 50, $"{steps.Count} footsteps");
        // The footsteps were silenced 1.5 s before the alarm.
        Assert.All(steps, t => Assert.True(t < alarm.Time - 1.4f, $"a footstep at {t}, the alarm at {alarm.Time}"));
        Assert.Contains(run.Audio.Records, r => r.Path == "event:/Character/clap" && r.Time < alarm.Time);
    }
}
